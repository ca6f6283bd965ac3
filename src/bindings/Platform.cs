/*
 * Registers a small set of .NET types on the registry that Create passes in, between the engine
 * areas and the shell areas. The method returns nothing; its whole effect is the calls it makes on
 * that registry. Members are given through nameof, so a misspelled or removed member stops the
 * build, and no property is read while registering. A name stands for its whole overload group, so
 * these lists cannot pick out a single overload.
 */
using System.Diagnostics;
using System.Text;

namespace VuziVevide.Bindings;

public static partial class ScriptBindings
{
    /// <summary>The few platform types scripts rely on: date-time, time span, stopwatch, text, base object.</summary>
    private static void Platform(HostEngine.Lua.LuaBindings b)
    {
        // Static members such as Now and instance members such as AddDays share one list.
        // Subtracting two dates gives a TimeSpan, which is why that type is registered as well.
        b.Class<DateTime>().Constructors().Operators().Members(
            nameof(DateTime.Now), nameof(DateTime.UtcNow), nameof(DateTime.Today), nameof(DateTime.Year), nameof(DateTime.Month),
            nameof(DateTime.Day), nameof(DateTime.Hour), nameof(DateTime.Minute), nameof(DateTime.Second),
            nameof(DateTime.Millisecond), nameof(DateTime.DayOfWeek), nameof(DateTime.DayOfYear), nameof(DateTime.Ticks),
            nameof(DateTime.Kind), nameof(DateTime.AddDays), nameof(DateTime.AddHours), nameof(DateTime.AddMinutes),
            nameof(DateTime.AddSeconds), nameof(DateTime.AddMilliseconds), nameof(DateTime.AddTicks), nameof(DateTime.Subtract),
            nameof(DateTime.ToLocalTime), nameof(DateTime.ToUniversalTime), nameof(DateTime.ToString), nameof(DateTime.Compare));
        // DateTime.Kind and DateTime.DayOfWeek return these two enums.
        b.Enum<DateTimeKind>();
        b.Enum<DayOfWeek>();
        b.Class<TimeSpan>().Constructors().Operators().Members(
            nameof(TimeSpan.Ticks), nameof(TimeSpan.Days), nameof(TimeSpan.Hours), nameof(TimeSpan.Minutes), nameof(TimeSpan.Seconds),
            nameof(TimeSpan.Milliseconds), nameof(TimeSpan.TotalDays), nameof(TimeSpan.TotalHours), nameof(TimeSpan.TotalMinutes),
            nameof(TimeSpan.TotalSeconds), nameof(TimeSpan.TotalMilliseconds), nameof(TimeSpan.FromDays), nameof(TimeSpan.FromHours),
            nameof(TimeSpan.FromMinutes), nameof(TimeSpan.FromSeconds), nameof(TimeSpan.FromMilliseconds), nameof(TimeSpan.Zero));
        // Elapsed returns a TimeSpan. ElapsedTicks counts timer ticks, whose length depends on
        // Stopwatch.Frequency, not the 100-nanosecond ticks of TimeSpan.Ticks.
        b.Class<Stopwatch>().Constructors().Members(
            nameof(Stopwatch.StartNew), nameof(Stopwatch.Start), nameof(Stopwatch.Stop), nameof(Stopwatch.Reset),
            nameof(Stopwatch.Restart), nameof(Stopwatch.IsRunning), nameof(Stopwatch.ElapsedMilliseconds),
            nameof(Stopwatch.ElapsedTicks), nameof(Stopwatch.Elapsed));
        b.Class<StringBuilder>().Constructors().Members(
            nameof(StringBuilder.Length), nameof(StringBuilder.Append), nameof(StringBuilder.AppendLine),
            nameof(StringBuilder.Clear), nameof(StringBuilder.ToString));
        b.Class<string>().Members(nameof(string.IsNullOrEmpty), nameof(string.Format), nameof(string.Empty));
        // The bare names compile because this static class itself derives from object; they yield
        // "ToString" and "Equals".
        b.Class<object>().Members(nameof(ToString), nameof(Equals));
    }
}

// Small classes the bridge tests register; they stand for the shell's and the engine's classes.
namespace Samples;

/// <summary>
/// Gives the bridge one member of each kind to bind: fields, properties, overloads, optional and
/// out parameters, delegates, arrays and nested types. The static fields are shared by every
/// runtime in the process, so a test sets the one it relies on.
/// </summary>
public class Counter
{
    public int count;

    public Counter()
    {
    }

    public Counter(int start)
    {
        count = start;
    }

    public static Counter? Shared;

    public static int StaticValue { get; set; }

    public string Name { get; set; } = string.Empty;

    public int Answer => 42;

    public int Broken => throw new InvalidOperationException("broken getter");

    public int Add(int n) => count += n;

    public static int Twice(int x) => x * 2;

    /// <summary>
    /// Each Describe overload starts with its own word, so the result shows which one the bridge
    /// chose.
    /// </summary>
    public static string Describe(int x) => "integer " + x;

    /// <summary>
    /// The invariant culture keeps 2.5 as "number 2.5" on every machine.
    /// </summary>
    public static string Describe(double x) => "number " + x.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Describe(string x) => "text " + x;

    public static string Describe(Counter c) => "counter " + c.count;

    /// <summary>
    /// Greet("Bob", "hi", 2) gives "hi hi Bob"; with the defaults it gives "hello Bob".
    /// </summary>
    public static string Greet(string name, string greeting = "hello", int times = 1) =>
        string.Join(" ", Enumerable.Repeat(greeting, times)) + " " + name;

    public static bool TryParse(string s, out int value) => int.TryParse(s, out value);

    public static void Fail(string message) => throw new InvalidOperationException(message);

    /// <summary>
    /// Calls f at once on the same thread, so an error raised in a Lua callback has to cross this
    /// C# frame.
    /// </summary>
    public static int Apply(Func<int, int> f, int x) => f(x);

    public static Func<int, int>? Kept;

    public static void Keep(Func<int, int> f) => Kept = f;

    /// <summary>
    /// True only when the bridge passes the very same delegate object again, not merely one that
    /// behaves alike.
    /// </summary>
    public static bool SameAsKept(Func<int, int> f) => ReferenceEquals(f, Kept);

    public static Action? Hook;

    public static void RunHook() => Hook?.Invoke();

    public static string TypeName(Type t) => t.Name;

    public static int Sum(int[] xs) => xs.Sum();

    /// <summary>
    /// Consecutive spaces produce empty entries: "a  b" gives three words.
    /// </summary>
    public static List<string> Words(string s) => s.Split(' ').ToList();

    public static string Echo(string s) => s;

    public static int Length(string s) => s.Length;

    public static string Widths(sbyte a, byte b, short c, ushort d, int e, uint f, long g, ulong h, float i, double j) =>
        FormattableString.Invariant($"{a} {b} {c} {d} {e} {f} {g} {h} {i} {j}");

    /// <summary>
    /// Any value other than On, even an undefined one, becomes On.
    /// </summary>
    public static Mode Flip(Mode m) => m == Mode.On ? Mode.Off : Mode.On;

    public static void Nop(double x)
    {
    }

    public static DateTime Epoch() => new(2020, 1, 2, 3, 4, 5, DateTimeKind.Utc);

    public enum Mode
    {
        Off = 0,
        /// <summary>
        /// The value differs from the member's position, so mixing up the two would show.
        /// </summary>
        On = 5,
    }

    public static class Inner
    {
        public static string Hello() => "inner";
    }
}

public class Thing
{
    /// <summary>
    /// Destroy only sets this flag; the object stays usable, and IsDestroyed treats null the same
    /// as a destroyed one.
    /// </summary>
    public bool destroyed;

    public string name = "thing";

    public static bool IsDestroyed(Thing? t) => t is null || t.destroyed;

    public void Destroy() => destroyed = true;
}

public class SpecialThing : Thing
{
    public int Special() => 7;
}

/// <summary>A class with methods and nothing readable (its objects index their methods table directly).</summary>
public class Tally
{
    private int total;

    public void Add(int n) => total += n;

    public int Total() => total;
}

public static class CounterExtensions
{
    public static int Doubled(this Counter c) => c.count * 2;
}

/// <summary>
/// A value type: Scale changes the instance it is called on, so scaling a copy leaves the source as
/// it was, while the operators return new points.
/// </summary>
public struct Point
{
    public float x;
    public float y;

    public Point(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public readonly float Length => MathF.Sqrt((x * x) + (y * y));

    public void Scale(float f)
    {
        x *= f;
        y *= f;
    }

    public static Point operator +(Point a, Point b) => new(a.x + b.x, a.y + b.y);

    public static Point operator -(Point a) => new(-a.x, -a.y);

    public static Point operator *(Point a, float f) => new(a.x * f, a.y * f);

    /// <summary>
    /// C# does not swap operands by itself, so 2 * p needs its own overload beside p * 2.
    /// </summary>
    public static Point operator *(float f, Point a) => new(a.x * f, a.y * f);

    /// <summary>
    /// Compares exactly, without tolerance, so a point holding NaN does not equal itself.
    /// </summary>
    public static bool operator ==(Point a, Point b) => a.x == b.x && a.y == b.y;

    public static bool operator !=(Point a, Point b) => !(a == b);

    public override readonly bool Equals(object? obj) => obj is Point p && p == this;

    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => FormattableString.Invariant($"({x}, {y})");
}

/// <summary>A stand-in wait object.</summary>
public sealed class Wait
{
    public Wait(float seconds)
    {
        this.seconds = seconds;
    }

    public float seconds;
}

using System.Globalization;

namespace VuziVevide;

/// <summary>
/// One entry of <see cref="UIComponent.SetVerticalLayout"/>: an element named by its widget path,
/// or (without a name) a spacer of <see cref="min"/> units, else <see cref="max"/>. Scripts build it
/// as <c>CS.VuziVevide.LayoutItem(name, min, max)</c>; min and max read as nil when absent.
/// </summary>
public sealed class LayoutItem
{
    private int? minValue;
    private int? maxValue;

    /// <summary>An item; every part may be left out.</summary>
    public LayoutItem(string? name = null, object? min = null, object? max = null)
    {
        this.name = name;
        minValue = ToSize(min, nameof(min));
        maxValue = ToSize(max, nameof(max));
    }

    /// <summary>The element's widget path; none makes the item a spacer.</summary>
    public string? name { get; set; }

    /// <summary>The spacer size, preferred when present; nil (none) when absent. Whole numbers only.</summary>
    public object? min
    {
        get => minValue;
        set => minValue = ToSize(value, nameof(min));
    }

    /// <summary>The spacer size used when <see cref="min"/> is absent; nil (none) when absent.</summary>
    public object? max
    {
        get => maxValue;
        set => maxValue = ToSize(value, nameof(max));
    }

    /// <summary>The spacer size: <see cref="min"/> when present, else <see cref="max"/>, else 0.</summary>
    internal int spacerSize => minValue ?? maxValue ?? 0;

    /// <summary>Whether the item has a size of its own (a spacer with min or max).</summary>
    internal bool hasSize => minValue.HasValue || maxValue.HasValue;

    // Scripts hand over Lua numbers (long or double); a size must be a whole 32-bit number.
    private static int? ToSize(object? value, string what) => value switch
    {
        null => null,
        int i => i,
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        double d when d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue => (int)d,
        float f when f == MathF.Floor(f) && f is >= int.MinValue and <= int.MaxValue => (int)f,
        short or sbyte or byte or ushort => Convert.ToInt32(value, CultureInfo.InvariantCulture),
        _ => throw new ArgumentException($"LayoutItem.{what} must be a whole number or nil, not {value}", what),
    };
}

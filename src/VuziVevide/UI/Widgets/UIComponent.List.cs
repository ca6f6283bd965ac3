// The scroll-list operations of a UI component: each finds a ScrollList widget by name (never adds
// one) and forwards to it; a missing list does nothing or answers a neutral value. Optional
// arguments come from scripts as nil or a value, so they are taken loosely and converted here.
using System.Globalization;
using HostEngine.Lua;

namespace VuziVevide;

public sealed partial class UIComponent
{
    /// <summary>Binds the list <paramref name="name"/> (see <see cref="ScrollList.SetList"/>); all but the two callbacks are optional.</summary>
    public void SetList(
        string? name,
        LuaFunction? onScroll,
        LuaFunction? onSelect,
        object? count = null,
        object? selectedIndex = null,
        LuaTable? selectedIndices = null,
        object? selectedCount = null,
        object? multiClick = null,
        object? mapIndex = null,
        LuaFunction? onMap = null,
        LuaFunction? onScrollTo = null,
        object? scrolledPivot = null)
    {
        if (GetWidget<ScrollList>(name) is not { } list)
            return;
        list.SetList(
            onScroll?.ToDelegate<Action<LuaTable?, int, bool>>(),
            onSelect?.ToDelegate<Action<int>>(),
            ListInt(count),
            ListInt(selectedIndex),
            ListIndices(selectedIndices),
            ListInt(selectedCount),
            ListBool(multiClick),
            ListInt(mapIndex),
            onMap?.ToDelegate<Func<int, int>>(),
            onScrollTo?.ToDelegate<Action<int>>(),
            ListFloat(scrolledPivot));
    }

    /// <summary>Changes the data or selection of the list <paramref name="name"/> (see <see cref="ScrollList.RefreshList"/>); all optional.</summary>
    public void RefreshList(
        string? name,
        object? count = null,
        object? selectedIndex = null,
        LuaTable? selectedIndices = null,
        object? selectedCount = null,
        object? multiClick = null,
        object? scrollToIndex = null,
        object? scrollTween = null)
    {
        if (GetWidget<ScrollList>(name) is not { } list)
            return;
        list.RefreshList(ListInt(count), ListInt(selectedIndex), ListIndices(selectedIndices), ListInt(selectedCount), ListBool(multiClick), ListInt(scrollToIndex), ListBool(scrollTween));
    }

    /// <summary>The selected entry of the list <paramref name="name"/>; −1 when missing.</summary>
    public int GetListSelectedIndex(string? name) => GetWidget<ScrollList>(name)?.GetSelectedIndex() ?? -1;

    /// <summary>A 1-based table of the selected entries of the list <paramref name="name"/>; nil when missing.</summary>
    public LuaTable? GetListSelectedIndices(string? name) => GetWidget<ScrollList>(name)?.GetSelectedIndices();

    /// <summary>The marker's script table of the list <paramref name="name"/>; nil when missing or without a marker.</summary>
    public LuaTable? GetListSelectedEffect(string? name) => GetWidget<ScrollList>(name)?.GetSelectedEffect();

    /// <summary>The slot at fraction <paramref name="scrolledPivot"/> of the viewport of the list <paramref name="name"/>; −1 when missing.</summary>
    public int GetListScrolledIndex(string? name, object? scrolledPivot = null) => GetWidget<ScrollList>(name)?.ScrolledIndex(ListFloat(scrolledPivot)) ?? -1;

    private static int? ListInt(object? value) => value switch
    {
        null => null,
        long l => (int)Math.Clamp(l, int.MinValue, int.MaxValue),
        int i => i,
        double d when double.IsFinite(d) => (int)Math.Clamp(Math.Floor(d), int.MinValue, int.MaxValue),
        float f when float.IsFinite(f) => (int)Math.Clamp(MathF.Floor(f), int.MinValue, int.MaxValue),
        _ => throw new ArgumentException("a whole number or nil was expected, got " + Convert.ToString(value, CultureInfo.InvariantCulture)),
    };

    private static float? ListFloat(object? value) => value switch
    {
        null => null,
        long l => l,
        int i => i,
        double d => (float)d,
        float f => f,
        _ => throw new ArgumentException("a number or nil was expected, got " + Convert.ToString(value, CultureInfo.InvariantCulture)),
    };

    private static bool? ListBool(object? value) => value switch
    {
        null => null,
        bool b => b,
        _ => throw new ArgumentException("true, false or nil was expected, got " + Convert.ToString(value, CultureInfo.InvariantCulture)),
    };

    // The table's values in its iteration order (a sequence table: 1, 2, 3, …).
    private static List<int>? ListIndices(LuaTable? table)
    {
        if (table is null)
            return null;
        var result = new List<int>();
        foreach (var (_, value) in table.Pairs<object, object?>())
        {
            if (ListInt(value) is { } k)
                result.Add(k);
        }
        return result;
    }
}

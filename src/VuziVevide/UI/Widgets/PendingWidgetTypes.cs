using HostEngine;
using HostEngine.Lua;

namespace VuziVevide;

/// <summary>
/// The scroll list's widget type, found by name in the shell's
/// assembly, and the operations the content setters need of them. Until a type exists its setters
/// do nothing and its getters answer their neutral values; a type that exists takes effect once it
/// implements the matching interface below.
/// </summary>
internal static class PendingWidgetTypes
{
    private static Type? scrollList;
    private static bool resolved;

    public static Type? ScrollList
    {
        get
        {
            Resolve();
            return scrollList;
        }
    }

    private static void Resolve()
    {
        if (resolved)
            return;
        resolved = true;
        var shell = typeof(UIComponent).Assembly;
        scrollList = Component(shell.GetType("VuziVevide.ScrollList"));
    }

    private static Type? Component(Type? t) => t is not null && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract ? t : null;
}

/// <summary>
/// What the content setters forward to a scroll list, as the scripts passed it: a nil (none) optional
/// argument means "not given", which the list tells apart from any value.
/// </summary>
internal interface IScrollListSetters
{
    void SetList(LuaFunction? onScroll, LuaFunction? onSelect, object? count, object? selectedIndex, LuaTable? selectedIndices, object? selectedCount,
        object? multiClick, object? mapIndex, LuaFunction? onMap, LuaFunction? onScrollTo, object? scrolledPivot);

    void RefreshList(object? count, object? selectedIndex, LuaTable? selectedIndices, object? selectedCount, object? multiClick, object? scrollToIndex, object? scrollTween);

    int GetSelectedIndex();

    LuaTable? GetSelectedEffect();

    LuaTable? GetSelectedIndices();

    int GetScrolledIndex(object? scrolledPivot);
}


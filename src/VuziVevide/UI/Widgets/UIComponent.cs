// A UI subtree as one object for the scripts: its nodes (widgets) are looked up by name or path and
// cached, its named state machines (controllers) drive the tweens listed on it, and one well-known
// controller shows and hides it. A UIComponent is a boundary: the lookups of an outer component do
// not search inside the subtree of an inner one (the uncached ">" lookup excepted).
using System.Globalization;
using HostEngine;
using HostEngine.Lua;

namespace VuziVevide;

/// <summary>Widget lookup, controllers and show/hide of a UI subtree. Main thread only.</summary>
public sealed partial class UIComponent : Behaviour, IResetForLua
{
    /// <summary>The name of the entry controller ("panel animation").</summary>
    public const string UI_ANIMATION = "面板动画";

    /// <summary>The entry controller's state index for shown.</summary>
    public const int UI_SHOW = 0;

    /// <summary>The entry controller's state index for hidden.</summary>
    public const int UI_HIDE = 1;

    /// <summary>A named state machine: its states by index, the current one and the pending completion of the last switch.</summary>
    public sealed class Controller
    {
        /// <summary>The controller's name; several controllers may share one.</summary>
        public string name = string.Empty;

        /// <summary>State names; a state is identified by its index.</summary>
        public List<string> states = [];

        /// <summary>Current state index.</summary>
        public int state;

        /// <summary>Completion reports still awaited for the current switch.</summary>
        public int count;

        /// <summary>Completion action of the current switch, or none.</summary>
        public Action? callback;

        /// <summary>One completion report: when none are awaited any more the completion action runs (once).</summary>
        public void Callback()
        {
            count--;
            if (count > 0 || callback is not { } action)
                return;
            // Cleared before it runs: the action may start a new switch with a new action of its own.
            callback = null;
            action();
        }
    }

    /// <summary>A designer binding of a name to a component of the subtree; seeds the widget cache.</summary>
    public struct Widget
    {
        /// <summary>The name (path) scripts use.</summary>
        public string name;

        /// <summary>The bound component.</summary>
        public Component? component;
    }

    /// <summary>How a controller is saved in templates.</summary>
    private struct SavedController
    {
        public string name;
        public string[] states;
        public int state;
    }

    private static readonly char[] PathSeparator = ['>'];

    /// <summary>The node's controllers; a controller is identified by its index here.</summary>
    public List<Controller> controllers = [];

    /// <summary>Every tween that reacts to this node's controllers, in play order.</summary>
    [SavedField]
    public List<UITween?> tweens = [];

    /// <summary>Name-to-component bindings that seed the widget cache.</summary>
    [SavedField]
    public List<Widget> widgets = [];

    /// <summary>The widget cache: path → component found (none when nothing was found). Only grows.</summary>
    public readonly Dictionary<string, Component?> cachedWidgets = new(StringComparer.Ordinal);

    private bool seeded;

    [SavedField("controllers")]
    private SavedController[] savedControllers
    {
        get => [.. controllers.Select(c => new SavedController { name = c.name, states = [.. c.states], state = c.state })];
        set => controllers = [.. (value ?? []).Select(c => new Controller { name = c.name ?? string.Empty, states = [.. c.states ?? []], state = c.state })];
    }

    protected override void Awake() => Seed();

    private void Seed()
    {
        if (seeded)
            return;
        seeded = true;
        foreach (var widget in widgets)
        {
            if (widget.name is not null && !IsDestroyed(widget.component))
                cachedWidgets.TryAdd(widget.name, widget.component);
        }
    }

    // ---- Widgets ----

    /// <summary>The component of <paramref name="type"/> named by <paramref name="name"/>, or none; never adds.</summary>
    public Component? GetWidget(string? name, Type type) => Lookup(name, type, add: false);

    /// <summary>As <see cref="GetWidget"/>, adding the component to the found node when it lacks one.</summary>
    public Component? GetOrAddWidget(string? name, Type type) => Lookup(name, type, add: true);

    /// <summary>The widget cast to <typeparamref name="T"/>; none when missing or of another type.</summary>
    public T? GetWidget<T>(string? path, bool addIfNotExists = false) where T : class => Lookup(path, typeof(T), addIfNotExists) as T;

    /// <summary>Every component of <paramref name="type"/> in the found node's subtree (the node itself and inactive ones included); none when the node is not found.</summary>
    public Component[]? GetWidgets(string? name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (GetWidget<Transform>(name) is not { } node)
            return null;
        return [.. node.GetComponentsInChildren<Component>(includeInactive: true).Where(type.IsInstanceOfType)];
    }

    /// <summary>The script object of the nested <see cref="UIComponent"/> named <paramref name="name"/>, made once through the scripts' UI-creation callback.</summary>
    public LuaTable? GetChild(string? name)
    {
        if (GetWidget<UIComponent>(name) is not { } child)
            return null;
        var link = child.gameObject.GetOrAddComponent<LuaObject>();
        link.luaObj ??= LuaManager.CreateLuaUI(child);
        return link.luaObj;
    }

    /// <summary>The scene object of the widget named <paramref name="name"/>, or none.</summary>
    public GameObject? GetChildGameObject(string? name) => GetWidget<Transform>(name)?.gameObject;

    /// <summary>The node at <paramref name="path"/>, looked up now and not cached; a ">" path also searches inside nested components.</summary>
    public GameObject? GetChildGameObjectImmediate(string? path)
    {
        path ??= string.Empty;
        if (path.Length == 0)
            return gameObject;
        if (path.Contains('>', StringComparison.Ordinal))
            return NodeB(transform, Segments(path), 0)?.gameObject;
        return NodeA(transform, path)?.gameObject;
    }

    private Component? Lookup(string? path, Type type, bool add)
    {
        ArgumentNullException.ThrowIfNull(type);
        path ??= string.Empty;
        Seed();
        if (cachedWidgets.TryGetValue(path, out var cached))
        {
            if (IsDestroyed(cached))
                return null;
            if (cached!.GetType() == type)
                return cached;
            var node = cached.gameObject;
            return node.GetComponent(type) ?? (add ? node.AddComponent(type) : null);
        }

        Component? found;
        if (path.Length == 0)
            found = GetComponent(type) ?? (add ? gameObject.AddComponent(type) : null);
        else if (path.Contains('>', StringComparison.Ordinal))
            found = StepB(transform, Segments(path), 0, type, add);
        else
            found = StepA(transform, path, type, add);
        cachedWidgets[path] = found;
        return found;
    }

    private static string[] Segments(string path) =>
        path.Split(PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private bool IsBoundary(Transform node) => node != transform && node.GetComponent<UIComponent>() is not null;

    // Plain path: the relative-path lookup at the own node, then at each descendant in pre-order.
    private Component? StepA(Transform node, string path, Type type, bool add)
    {
        if (IsBoundary(node))
            return null;
        if (node.Find(path) is { } hit)
        {
            if (hit.GetComponent(type) is { } c)
                return c;
            if (add)
                return hit.gameObject.AddComponent(type);
        }
        for (var i = 0; i < node.childCount; i++)
        {
            if (StepA(node.GetChild(i), path, type, add) is { } r)
                return r;
        }
        return null;
    }

    // ">" path: segment i names a node at any depth below the node matched by segment i − 1.
    private Component? StepB(Transform node, string[] segments, int i, Type type, bool add)
    {
        if (IsBoundary(node) || i >= segments.Length)
            return null;
        for (var k = 0; k < node.childCount; k++)
        {
            var child = node.GetChild(k);
            if (child.name == segments[i])
            {
                var r = i + 1 < segments.Length
                    ? StepB(child, segments, i + 1, type, add)
                    : child.GetComponent(type) ?? (add ? child.gameObject.AddComponent(type) : null);
                if (r is not null)
                    return r;
            }
            if (StepB(child, segments, i, type, add) is { } deeper)
                return deeper;
        }
        return null;
    }

    private Transform? NodeA(Transform node, string path)
    {
        if (IsBoundary(node))
            return null;
        if (node.Find(path) is { } hit)
            return hit;
        for (var i = 0; i < node.childCount; i++)
        {
            if (NodeA(node.GetChild(i), path) is { } r)
                return r;
        }
        return null;
    }

    private static Transform? NodeB(Transform node, string[] segments, int i)
    {
        if (i >= segments.Length)
            return null;
        for (var k = 0; k < node.childCount; k++)
        {
            var child = node.GetChild(k);
            if (child.name == segments[i])
            {
                var r = i + 1 < segments.Length ? NodeB(child, segments, i + 1) : child;
                if (r is not null)
                    return r;
            }
            if (NodeB(child, segments, i) is { } deeper)
                return deeper;
        }
        return null;
    }

    // ---- Controllers ----

    /// <summary>
    /// Switches controller <paramref name="index"/> to state <paramref name="state"/> and hands the switch to
    /// every listed tween; <paramref name="callback"/> runs when all have reported (at once without tweens).
    /// Indices out of range do nothing (the callback does not run).
    /// </summary>
    internal void SetController(int index, int state, bool tween, Action? callback)
    {
        if (index < 0 || index >= controllers.Count)
            return;
        var controller = controllers[index];
        if (state < 0 || state >= controller.states.Count)
            return;
        controller.state = state;
        controller.callback = callback;
        var count = tweens.Count;
        controller.count = count;
        if (count == 0)
        {
            controller.callback = null;
            callback?.Invoke();
            return;
        }
        for (var i = 0; i < count && i < tweens.Count; i++)
        {
            var t = tweens[i];
            // A tween that is gone cannot play; it reports at once so the completion is not held back.
            if (IsDestroyed(t))
                controller.Callback();
            else
                t!.Play(controller, index, tween);
        }
    }

    private int EntryController()
    {
        for (var i = 0; i < controllers.Count; i++)
        {
            if (controllers[i].name == UI_ANIMATION)
                return i;
        }
        return -1;
    }

    /// <summary>Activates the node and switches the entry controller to shown (animated: from hidden); without one the callback runs at once.</summary>
    public void Show(bool tween = true, Action? callback = null)
    {
        if (!gameObject.activeSelf)
            gameObject.SetActive(true);
        var entry = EntryController();
        if (entry < 0)
        {
            callback?.Invoke();
            return;
        }
        if (tween)
        {
            SetController(entry, UI_HIDE, false, null);
            SetController(entry, UI_SHOW, true, callback);
        }
        else
        {
            SetController(entry, UI_SHOW, false, callback);
        }
    }

    /// <summary>Switches the entry controller to hidden; the node stays active. Without one the callback runs at once.</summary>
    public void Hide(bool tween = true, Action? callback = null)
    {
        var entry = EntryController();
        if (entry < 0)
        {
            callback?.Invoke();
            return;
        }
        SetController(entry, UI_HIDE, tween, callback);
    }

    /// <summary>
    /// Plays the exit (as <see cref="Hide"/>) and then destroys the panel's object, so a closed panel is
    /// gone instead of lingering hidden; the callback runs after. A second call while closing does nothing.
    /// </summary>
    public void Close(bool tween = true, Action? callback = null)
    {
        if (closing)
            return;
        closing = true;
        Hide(tween, () =>
        {
            if (!IsDestroyed(gameObject))
                Destroy(gameObject);
            callback?.Invoke();
        });
    }

    private bool closing;

    /// <summary>
    /// At the first controller named <paramref name="controllerName"/> that has both states: jumps to
    /// <paramref name="from"/>, then animates to <paramref name="to"/>. Without one the callback runs at once.
    /// </summary>
    public void Play(string controllerName, string from, string to, Action? callback = null)
    {
        for (var k = 0; k < controllers.Count; k++)
        {
            var c = controllers[k];
            if (c.name != controllerName)
                continue;
            var f = c.states.LastIndexOf(from);
            var t = c.states.LastIndexOf(to);
            if (f < 0 || t < 0)
                continue;
            SetController(k, f, false, null);
            SetController(k, t, true, callback);
            return;
        }
        callback?.Invoke();
    }

    /// <summary>Whether any controller is named <paramref name="name"/>.</summary>
    public bool ContainsController(string name) => controllers.Exists(c => c.name == name);

    /// <summary>
    /// Switches the first controller named <paramref name="name"/> to its state <paramref name="state"/>; an
    /// unknown controller or state logs an error, changes nothing and does not run the callback.
    /// </summary>
    public void SetController(string name, string state, bool tween = true, Action? callback = null)
    {
        var k = controllers.FindIndex(c => c.name == name);
        if (k < 0)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "找不到控制器 {0}", name));
            return;
        }
        var s = controllers[k].states.IndexOf(state);
        if (s < 0)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "找不到控制器<{0}>的状态 {1}", name, state));
            return;
        }
        SetController(k, s, tween, callback);
    }

    /// <summary>Whether the first controller named <paramref name="name"/> with a valid state index is in state <paramref name="state"/>; logs an error when none is.</summary>
    public bool IsControllerState(string name, string state)
    {
        foreach (var c in controllers)
        {
            if (c.name == name && c.state >= 0 && c.state < c.states.Count)
                return c.states[c.state] == state;
        }
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "找不到控制器 {0}", name));
        return false;
    }

    /// <summary>Drops every pending completion action of the old scripts; states, counts and the cache stay.</summary>
    public void ResetForLua()
    {
        foreach (var c in controllers)
            c.callback = null;
    }
}

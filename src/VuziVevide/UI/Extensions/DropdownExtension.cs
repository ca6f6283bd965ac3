using HostEngine;
using HostEngine.Lua;

namespace VuziVevide;

/// <summary>The shell's side of a dropdown: options from a script list, silent selection and one replaceable callback. Main thread only.</summary>
public sealed class DropdownExtension : Behaviour, IResetForLua
{
    /// <summary>The dropdown; found (or added) on the same object when not saved.</summary>
    [SavedField]
    public Dropdown? dropdown;

    private bool inited;
    private Dropdown? subscribed;
    private Action<int>? callback;

    protected override void Awake() => Init();

    private void Init()
    {
        if (inited)
            return;
        inited = true;
        if (IsDestroyed(dropdown))
            dropdown = gameObject.GetComponent<Dropdown>() ?? gameObject.AddComponent<Dropdown>();
        subscribed = dropdown;
        subscribed!.onValueChanged.AddListener(OnValueChanged);
    }

    private void OnValueChanged(int index) => callback?.Invoke(index);

    /// <summary>Replaces the options with the texts of the script list <paramref name="options"/> (1 to #options, in order).</summary>
    public void SetOptions(LuaTable? options)
    {
        Init();
        // A list of this dropdown's own: the dropdown keeps the list it is given.
        var list = new List<Dropdown.OptionData>();
        if (options is not null)
        {
            var n = options.Length;
            for (var i = 1; i <= n; i++)
            {
                options.TryGet(i, out object? value);
                list.Add(new Dropdown.OptionData(value switch
                {
                    null => string.Empty,
                    string s => s,
                    IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
                    _ => value.ToString(),
                }));
            }
        }
        dropdown!.options = list;
    }

    /// <summary>Selects option <paramref name="input"/> without calling the callback.</summary>
    public void SetValueWithoutNotify(int input)
    {
        Init();
        dropdown!.SetValueWithoutNotify(input);
    }

    /// <summary>Replaces the callback, called with the chosen index.</summary>
    public void SetCallback(Action<int>? callback)
    {
        Init();
        this.callback = callback;
    }

    /// <summary>Drops the callback.</summary>
    public void Clear() => callback = null;

    /// <summary>Drops the callback of the old scripts.</summary>
    public void ResetForLua() => callback = null;

    protected override void OnDestroy()
    {
        callback = null;
        if (subscribed != null && !IsDestroyed(subscribed))
            subscribed.onValueChanged.RemoveListener(OnValueChanged);
    }
}

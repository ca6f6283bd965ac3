using HostEngine;

namespace VuziVevide;

/// <summary>
/// The shell's side of a toggle group: one replaceable script callback told the index (in sibling
/// order) and object name of the member turned on, a sound per choice, and silent or notified
/// selection by index or name. Initialised after the other components of its objects so that the
/// members have joined the group first. Main thread only.
/// </summary>
[ExecutionOrder(10000)]
public sealed class ToggleGroupExtension : Behaviour, IAudioClipPlayer, IResetForLua
{
    /// <summary>The group; found (or added) on the same object when not saved.</summary>
    [SavedField]
    public ToggleGroup? toggleGroup;

    /// <summary>The group's own sound; none plays the global toggle clip.</summary>
    [SavedField]
    public AudioClip? clip;

    /// <summary>No sound while set.</summary>
    [SavedField]
    public bool mute;

    // A sorted copy of the group's members: the group's own list changes as members enable and
    // disable, which would shift the indices under the listeners (or fail a walk over it).
    private Toggle[]? toggles;
    private Action<bool>[] listeners = [];
    private Action<int, string>? callback;

    protected override void Start() => Init();

    private void Init()
    {
        if (toggles is { Length: > 0 })
            return;
        if (IsDestroyed(toggleGroup))
            toggleGroup = gameObject.GetComponent<ToggleGroup>() ?? gameObject.AddComponent<ToggleGroup>();
        Unsubscribe();
        var members = toggleGroup!.toggles.Where(static t => !IsDestroyed(t)).ToArray();
        // Stable: members with equal sibling indices (under different parents) keep their joining order.
        toggles = [.. members.OrderBy(static t => t.transform.GetSiblingIndex())];
        listeners = new Action<bool>[toggles.Length];
        for (var k = 0; k < toggles.Length; k++)
        {
            var index = k;
            var member = toggles[k];
            listeners[k] = v => Report(index, member, v);
            member.onValueChanged.AddListener(listeners[k]);
        }
    }

    private void Unsubscribe()
    {
        if (toggles is null)
            return;
        for (var k = 0; k < toggles.Length; k++)
        {
            if (!IsDestroyed(toggles[k]))
                toggles[k].onValueChanged.RemoveListener(listeners[k]);
        }
        toggles = null;
        listeners = [];
    }

    /// <summary>The members in sibling order, as the callback numbers them.</summary>
    public IReadOnlyList<Toggle> members
    {
        get
        {
            Init();
            return toggles!;
        }
    }

    /// <summary>Replaces the script's callback (index and object name of the member turned on; −1 and "" when all went off).</summary>
    public void SetCallback(Action<int, string>? callback)
    {
        Init();
        this.callback = callback;
    }

    /// <summary>Drops the script's callback.</summary>
    public void Clear() => callback = null;

    /// <inheritdoc/>
    public void SetMute(bool mute) => this.mute = mute;

    private void Report(int index, Toggle toggle, bool value)
    {
        if (callback is null)
            return;
        var group = toggleGroup;
        // The member a choice switches off reports too; only the member turned on (or the last one
        // turned off) sounds, so one choice sounds once.
        var allOff = !value && group is not null && group.allowSwitchOff && !group.AnyTogglesOn();
        if (!value && !allOff)
            return;
        if (!mute)
            AudioManager.PlaySound(clip != null ? clip : SettingManager.toggleClip);
        if (value)
            callback?.Invoke(index, toggle.gameObject.name);
        else
            callback?.Invoke(-1, string.Empty);
    }

    /// <summary>
    /// Turns member <paramref name="isOnIndex"/> on and the others off (−1, or an index outside the
    /// members: every member off, even where the group keeps one on). With <paramref name="notify"/>
    /// the change sounds and reaches the callback once; without, it is silent.
    /// </summary>
    public void SetIsOn(int isOnIndex, bool notify)
    {
        Init();
        var list = toggles!;
        if (list.Length == 0 || toggleGroup is null)
            return;
        if (isOnIndex < 0 || isOnIndex >= list.Length)
        {
            // A group without switch-off would force its last member back on.
            toggleGroup.SetAllTogglesOff(notify);
        }
        else
        {
            // The target first: turning the others off first would leave the group empty for a moment,
            // and a group without switch-off would force one back on (with a callback and a sound).
            Set(list[isOnIndex], true, notify);
            for (var k = 0; k < list.Length; k++)
            {
                if (k != isOnIndex)
                    Set(list[k], false, notify);
            }
        }
        if (!notify)
        {
            foreach (var t in list)
            {
                if (!IsDestroyed(t) && t.GetComponent<ToggleSwitch>() is { } shown)
                    shown.ResetShowState();
            }
        }
    }

    /// <summary>As <see cref="SetIsOn(int, bool)"/> for the member whose object is named <paramref name="toggleName"/> (none: all off).</summary>
    public void SetIsOn(string? toggleName, bool notify)
    {
        Init();
        var list = toggles!;
        var index = -1;
        for (var k = 0; k < list.Length; k++)
        {
            if (!IsDestroyed(list[k]) && list[k].gameObject.name == toggleName)
            {
                index = k;
                break;
            }
        }
        SetIsOn(index, notify);
    }

    private static void Set(Toggle toggle, bool on, bool notify)
    {
        if (IsDestroyed(toggle))
            return;
        if (notify)
            toggle.isOn = on;
        else
            toggle.SetIsOnWithoutNotify(on);
    }

    /// <summary>Drops the script's callback.</summary>
    public void ResetForLua() => callback = null;

    protected override void OnDestroy()
    {
        callback = null;
        Unsubscribe();
    }
}

using HostEngine;

namespace VuziVevide;

/// <summary>
/// The shell's side of a toggle: one replaceable script callback, a sound on every change (the
/// toggle's own clip or the global one), hooks for the scroll list and the guide, and silent
/// changes. Main thread only.
/// </summary>
public sealed class ToggleExtension : Behaviour, IAudioClipPlayer, IResetForLua
{
    /// <summary>The toggle; found (or added) on the same object when not saved.</summary>
    [SavedField]
    public Toggle? toggle;

    /// <summary>The toggle's own sound; none plays the global toggle clip.</summary>
    [SavedField]
    public AudioClip? clip;

    /// <summary>No sound while set.</summary>
    [SavedField]
    public bool mute;

    private bool inited;
    private Toggle? subscribed;
    private Action<Toggle, bool>? scrollListCallback;
    private Action<bool>? callback;
    private Action? guideCallback;

    protected override void Awake() => Init();

    private void Init()
    {
        if (inited)
            return;
        inited = true;
        if (IsDestroyed(toggle))
            toggle = gameObject.GetComponent<Toggle>() ?? gameObject.AddComponent<Toggle>();
        subscribed = toggle;
        subscribed!.onValueChanged.AddListener(OnValueChanged);
    }

    /// <summary>Replaces the script's callback, called with the new value on every change.</summary>
    public void SetCallback(Action<bool>? callback)
    {
        Init();
        this.callback = callback;
    }

    /// <summary>Replaces the scroll list's hook (called before the script's callback).</summary>
    public void SetScrollListCallback(Action<Toggle, bool>? callback)
    {
        Init();
        scrollListCallback = callback;
    }

    /// <summary>Replaces the guide's hook, called when the toggle turns on.</summary>
    public void SetGuideCallback(Action? guideCallback)
    {
        Init();
        this.guideCallback = guideCallback;
    }

    /// <summary>Sets the toggle without any event, sound or callback.</summary>
    public void SetIsOnWithoutNotify(bool isOn)
    {
        Init();
        toggle!.SetIsOnWithoutNotify(isOn);
    }

    /// <summary>Sets the toggle normally: a change plays the sound and reaches the callbacks.</summary>
    public void SetIsOnWithNotify(bool isOn)
    {
        Init();
        toggle!.isOn = isOn;
    }

    /// <inheritdoc/>
    public void SetMute(bool mute) => this.mute = mute;

    private void OnValueChanged(bool value)
    {
        if (!mute)
            AudioManager.PlaySound(clip != null ? clip : SettingManager.toggleClip);
        if (scrollListCallback is { } list && toggle is { } t)
            list(t, value);
        callback?.Invoke(value);
        if (value)
            guideCallback?.Invoke();
    }

    /// <summary>Drops every script callback of the old scripts.</summary>
    public void ResetForLua()
    {
        scrollListCallback = null;
        callback = null;
        guideCallback = null;
    }

    protected override void OnDestroy()
    {
        scrollListCallback = null;
        callback = null;
        if (subscribed != null && !IsDestroyed(subscribed))
            subscribed.onValueChanged.RemoveListener(OnValueChanged);
    }
}

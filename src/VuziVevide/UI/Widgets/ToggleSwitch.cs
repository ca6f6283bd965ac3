using HostEngine;

namespace VuziVevide;

/// <summary>Shows one of two objects after a toggle's value: <see cref="show"/> while on, <see cref="hide"/> while off.</summary>
public sealed class ToggleSwitch : Behaviour
{
    /// <summary>Active while the toggle is on.</summary>
    [SavedField]
    public GameObject? show;

    /// <summary>Active while the toggle is off.</summary>
    [SavedField]
    public GameObject? hide;

    /// <summary>The toggle; found on the same object when not saved.</summary>
    [SavedField]
    public Toggle? toggle;

    private Toggle? subscribed;

    protected override void Awake()
    {
        if (IsDestroyed(toggle))
            toggle = gameObject.GetComponent<Toggle>();
        subscribed = toggle;
        subscribed?.onValueChanged.AddListener(Apply);
    }

    /// <summary>Shows what the toggle's current value asks for (after a silent change).</summary>
    public void ResetShowState()
    {
        if (!IsDestroyed(toggle))
            Apply(toggle!.isOn);
    }

    private void Apply(bool on)
    {
        if (!IsDestroyed(show))
            show!.SetActive(on);
        if (!IsDestroyed(hide))
            hide!.SetActive(!on);
    }

    protected override void OnDestroy()
    {
        if (subscribed != null && !IsDestroyed(subscribed))
            subscribed.onValueChanged.RemoveListener(Apply);
    }
}

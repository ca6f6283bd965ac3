using HostEngine;

namespace VuziVevide;

/// <summary>
/// The shell's side of a slider: values set at once or animated at <see cref="fillSpeed"/>, float
/// and whole-number ranges (an empty whole-number range shows full and locked), and one
/// replaceable callback. Main thread only.
/// </summary>
public sealed class SliderExtension : Behaviour, IResetForLua
{
    /// <summary>Animation speed of value changes, value units per second; 0 or less sets values at once.</summary>
    [SavedField]
    public float fillSpeed;

    /// <summary>The slider on the same object (added when missing).</summary>
    public Slider? slider { get; private set; }

    private Slider? subscribed;
    private Action<float>? callback;
    // The running value animation, if any (the handle is inert once it has ended).
    private TweenHandle valueTween;
    private bool quiet;

    protected override void Awake() => Init();

    private void Init()
    {
        if (slider is not null && !IsDestroyed(slider))
            return;
        slider = gameObject.GetComponent<Slider>() ?? gameObject.AddComponent<Slider>();
        subscribed = slider;
        subscribed.onValueChanged.AddListener(OnValueChanged);
    }

    private void OnValueChanged(float value)
    {
        if (!quiet)
            callback?.Invoke(value);
    }

    // Range, mode and value applied as one change: the range setters move the value on their own
    // (clamping, rounding) and each move would reach the callback; only the final value does.
    private void Apply(bool wholeNumbers, float? min, float? max, float value, bool? interactable)
    {
        var s = slider!;
        var before = s.value;
        quiet = true;
        try
        {
            s.wholeNumbers = wholeNumbers;
            if (min is { } lo)
                s.minValue = lo;
            if (max is { } hi)
                s.maxValue = hi;
            s.SetValueWithoutNotify(value);
            if (interactable is { } on)
                s.interactable = on;
        }
        finally
        {
            quiet = false;
        }
        if (s.value != before)
            s.onValueChanged.Invoke(s.value);
    }

    /// <summary>Sets (or, with <paramref name="tween"/> and a speed, animates) the value in float mode; then stores the callback.</summary>
    public void SetSlider(float value, bool tween, Action<float>? callback)
    {
        Init();
        if (!Animate(value, tween))
        {
            StopTween();
            Apply(false, null, null, value, null);
        }
        this.callback = callback;
    }

    /// <summary>Sets range and value in float mode (an animated change leaves the range as it is); then stores the callback.</summary>
    public void SetFloatSlider(float value, float min, float max, bool tween, Action<float>? callback)
    {
        Init();
        if (!Animate(value, tween))
        {
            StopTween();
            Apply(false, min, max, value, null);
        }
        this.callback = callback;
    }

    /// <summary>
    /// Sets a whole-number range and value; when <paramref name="min"/> ≥ <paramref name="max"/> the
    /// slider shows full and is not interactable. Then stores the callback (it receives floats).
    /// </summary>
    public void SetIntSlider(int value, int min, int max, bool tween, Action<float>? callback)
    {
        Init();
        if (!Animate(value, tween))
        {
            StopTween();
            if (min < max)
                Apply(true, min, max, value, true);
            else
                // An empty range has no position of its own: a hair of range lets the slider show full.
                Apply(false, min, max + 0.01f, max + 0.01f, false);
        }
        this.callback = callback;
    }

    /// <summary>Sets the value, only while the slider is in whole-number mode.</summary>
    public void SetIntSliderValue(int value)
    {
        Init();
        if (slider!.wholeNumbers)
        {
            StopTween();
            slider.value = value;
        }
    }

    private bool Animate(float value, bool tween)
    {
        if (!tween || fillSpeed <= 0f)
            return false;
        var current = slider!.value;
        TweenValue(value, MathF.Abs(current - value) / fillSpeed);
        return true;
    }

    // Moves the value through the tween runner at a steady rate (the duration comes from the speed);
    // each step goes through the slider's event, so it reaches the callback stored when it runs.
    // An earlier animation stops where it is first; a tween a script runs on the slider is left alone.
    internal void TweenValue(float target, float seconds)
    {
        StopTween();
        if (!(seconds > 0f))
        {
            slider!.value = target;
            return;
        }
        valueTween = slider!.TweenValue(target, seconds).SetEase(Ease.Linear);
    }

    private void StopTween() => valueTween.Kill();

    /// <summary>Drops the callback of the old scripts.</summary>
    public void ResetForLua() => callback = null;

    protected override void OnDestroy()
    {
        callback = null;
        StopTween();
        if (subscribed != null && !IsDestroyed(subscribed))
            subscribed.onValueChanged.RemoveListener(OnValueChanged);
    }
}

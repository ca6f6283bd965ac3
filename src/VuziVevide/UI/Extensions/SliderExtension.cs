using HostEngine;

namespace VuziVevide;

/// <summary>
/// The shell's side of a slider: values set at once or animated at <see cref="fillSpeed"/>, float
/// and whole-number ranges (an empty whole-number range shows full and locked), and one
/// replaceable callback. Main thread only.
/// </summary>
public sealed class SliderExtension : Behaviour, IResetForLua, ITweenUpdate
{
    /// <summary>Animation speed of value changes, value units per second; 0 or less sets values at once.</summary>
    [SavedField]
    public float fillSpeed;

    /// <summary>The slider on the same object (added when missing).</summary>
    public Slider? slider { get; private set; }

    private Slider? subscribed;
    private Action<float>? callback;
    private float tweenFrom;
    private float tweenTo;
    private float tweenTime;
    private float tweenDuration;
    private bool tweening;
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

    // The seam to the tween library: a linear move of the value on scaled time, each step reported
    // through the slider's event. Replaced by a tween of the value when the library is wired in.
    internal void TweenValue(float target, float seconds)
    {
        tweenFrom = slider!.value;
        tweenTo = target;
        tweenTime = 0f;
        tweenDuration = seconds;
        if (seconds <= 0f)
        {
            StopTween();
            slider.value = target;
            return;
        }
        if (!tweening)
        {
            tweening = true;
            UIManager.AddUpdate(this);
        }
    }

    /// <summary>One frame of an animated value change.</summary>
    public void OnUpdate()
    {
        if (IsDestroyed(this) || slider is null || IsDestroyed(slider))
        {
            StopTween();
            return;
        }
        tweenTime += Time.deltaTime;
        if (tweenTime >= tweenDuration)
        {
            StopTween();
            slider.value = tweenTo;
            return;
        }
        slider.value = tweenFrom + ((tweenTo - tweenFrom) * tweenTime / tweenDuration);
    }

    private void StopTween()
    {
        if (tweening)
        {
            tweening = false;
            UIManager.RemoveUpdate(this);
        }
    }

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

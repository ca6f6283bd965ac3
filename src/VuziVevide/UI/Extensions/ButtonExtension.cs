// The shell's side of a button: one replaceable script callback, a click sound (the button's own
// clip or the global one), a press animation on unscaled time, and hooks through which the scroll
// list and the tutorial guide hear the same click. Depends on the audio manager for the sound and
// on the UI manager's frame list for the animation.
using HostEngine;

namespace VuziVevide;

/// <summary>Script callback, click sound and press animation of a button. Main thread only.</summary>
public sealed class ButtonExtension : Behaviour, IAudioClipPlayer, IResetForLua, ITweenUpdate,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Length of the press animation, seconds of unscaled time.</summary>
    public const float duration = 0.1f;

    /// <summary>The button; found (or added) on the same object when not saved.</summary>
    [SavedField]
    public Button? button;

    /// <summary>The button's own click sound; none plays the global button clip.</summary>
    [SavedField]
    public AudioClip? clip;

    /// <summary>Scale reached while pressed, relative to the creation scale; 0 or less: no press animation.</summary>
    [SavedField]
    public float scaling = 1.1f;

    /// <summary>No click sound while set.</summary>
    [SavedField]
    public bool mute;

    private Vector3 init = Vector3.one;
    private float from = 1f;
    private float to = 1f;
    private float playTime;
    private bool inited;
    private bool animating;
    private Button? subscribed;
    private Action<Button>? scrollListCallback;
    private Action? callback;
    private Action? guideCallback;

    protected override void Awake() => Init();

    // Adding the extension brings its button: the extension may be added to a bare node by the setters.
    private void Init()
    {
        if (inited)
            return;
        inited = true;
        init = transform.localScale;
        if (IsDestroyed(button))
            button = gameObject.GetComponent<Button>() ?? gameObject.AddComponent<Button>();
        subscribed = button;
        subscribed!.onClick.AddListener(OnClick);
    }

    /// <summary>Replaces the script's click callback (none removes it).</summary>
    public void SetCallback(Action? callback)
    {
        Init();
        this.callback = callback;
    }

    /// <summary>Replaces the scroll list's click hook (called first, with the button).</summary>
    public void SetScrollListCallback(Action<Button>? callback)
    {
        Init();
        scrollListCallback = callback;
    }

    /// <summary>Replaces the guide's click hook (called last).</summary>
    public void SetGuideCallback(Action? guideCallback)
    {
        Init();
        this.guideCallback = guideCallback;
    }

    /// <inheritdoc/>
    public void SetMute(bool mute) => this.mute = mute;

    private void OnClick()
    {
        if (!mute)
            AudioManager.PlaySound(clip != null ? clip : SettingManager.buttonClip);
        // Each hook is read when its turn comes: an earlier one may replace a later one.
        if (scrollListCallback is { } list && button is { } b)
            list(b);
        callback?.Invoke();
        guideCallback?.Invoke();
    }

    /// <summary>Starts growing to <see cref="scaling"/>, whether the button is interactable or not.</summary>
    public void OnPointerDown(PointerEventData eventData) => Animate(1f, scaling);

    /// <summary>Starts shrinking back to the creation scale.</summary>
    public void OnPointerUp(PointerEventData eventData) => Animate(scaling, 1f);

    /// <summary>Nothing: clicks arrive through the button's own event.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
    }

    /// <summary>Nothing: submits arrive through the button's own event.</summary>
    public void OnSubmit(BaseEventData eventData)
    {
    }

    private void Animate(float from, float to)
    {
        if (scaling <= 0f)
            return;
        Init();
        this.from = from;
        this.to = to;
        playTime = 0f;
        if (!animating)
        {
            animating = true;
            UIManager.AddUpdate(this);
        }
    }

    /// <summary>One frame of the press animation (unscaled time); unregisters when it ends.</summary>
    public void OnUpdate()
    {
        if (IsDestroyed(this))
        {
            Stop();
            return;
        }
        playTime += Time.unscaledDeltaTime;
        if (playTime < duration)
        {
            transform.localScale = init * (from + ((to - from) * playTime / duration));
            return;
        }
        transform.localScale = init * to;
        Stop();
    }

    private void Stop()
    {
        if (animating)
        {
            animating = false;
            UIManager.RemoveUpdate(this);
        }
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
        Stop();
        if (subscribed != null && !IsDestroyed(subscribed))
            subscribed.onClick.RemoveListener(OnClick);
    }
}

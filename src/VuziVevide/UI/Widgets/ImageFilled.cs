using HostEngine;

namespace VuziVevide;

/// <summary>
/// A fill that only moves forward: <see cref="Upgrade"/> fills its image toward a target at
/// <see cref="speed"/> on unscaled time, wrapping through full to reach a lower target, then stops.
/// </summary>
public sealed class ImageFilled : Behaviour
{
    /// <summary>Fill units per second; 0 or less stops the animation where it is.</summary>
    [SavedField]
    public float speed = 2f;

    private Image? image;
    private float amount;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        // Until the first Upgrade the target is where the fill is: a component that starts enabled
        // stops at once instead of running the fill to empty.
        amount = image?.fillAmount ?? 0f;
    }

    private Image? Target => image is not null && !IsDestroyed(image) ? image : image = GetComponent<Image>();

    /// <summary>The image's fill amount, read and set at once.</summary>
    public float fillAmount
    {
        get => Target?.fillAmount ?? 0f;
        set
        {
            if (Target is { } i)
                i.fillAmount = value;
        }
    }

    /// <summary>Starts filling forward to <paramref name="fillAmount"/> (kept within 0..1).</summary>
    public void Upgrade(float fillAmount)
    {
        // A target outside 0..1 is one the fill can never equal: the animation would not end.
        amount = float.IsNaN(fillAmount) ? 0f : Math.Clamp(fillAmount, 0f, 1f);
        enabled = true;
    }

    protected override void Update()
    {
        if (Target is not { } i || speed <= 0f)
        {
            enabled = false;
            return;
        }
        var f = i.fillAmount;
        if (f == amount)
        {
            enabled = false;
            return;
        }
        var step = speed * Time.unscaledDeltaTime;
        if (f < amount)
        {
            i.fillAmount = MathF.Min(f + step, amount);
            return;
        }
        var g = f + step;
        if (g >= 1f)
            g = MathF.Min(g - 1f, amount);
        i.fillAmount = g;
    }
}

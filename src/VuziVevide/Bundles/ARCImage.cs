using HostEngine;

namespace VuziVevide;

/// <summary>A UI image whose picture is loaded by asset path and counted as a use of its bundle.</summary>
public sealed class ARCImage : ARC
{
    /// <summary>The UI image on the same scene object; found on first use when not saved.</summary>
    [SavedField]
    public Image? image;

    /// <summary>The image extension on the same scene object (its fill speed); found on first use when not saved.</summary>
    [SavedField]
    public ImageExtension? extension;

    // The running fill animation, if any (the handle is inert once it has ended).
    private TweenHandle fillTween;

    private void Init()
    {
        image ??= GetComponent<Image>();
        if (IsDestroyed(extension))
            extension = GetComponent<ImageExtension>();
    }

    /// <summary>Shows the sprite at <paramref name="path"/> (none clears it) when it differs from the current one; optionally resizes to the sprite's native size.</summary>
    public void LoadSprite(string? path, bool nativeSize)
    {
        if (!TryLoadAsset<Sprite>(path, out var sprite))
        {
            return;
        }

        Init();
        if (image is null)
        {
            return;
        }

        image.sprite = sprite;
        if (nativeSize)
        {
            image.SetNativeSize();
        }
    }

    /// <summary>
    /// Sets the image's fill amount: with <paramref name="tween"/> and an image extension whose fill speed
    /// is positive, animated by the tween runner at that speed (|current − target| / speed seconds, a
    /// steady rate on game time), otherwise at once. A fill still animating from an earlier call stops
    /// where it is first, so the latest call always wins; other tweens of the image (a script's colour
    /// fade, say) are left running.
    /// </summary>
    public void SetFillAmount(float fillAmount, bool tween)
    {
        Init();
        if (image is null)
        {
            return;
        }

        fillTween.Kill();
        var speed = IsDestroyed(extension) ? 0f : extension!.fillSpeed;
        if (tween && speed > 0f)
        {
            var duration = MathF.Abs(image.fillAmount - fillAmount) / speed;
            fillTween = image.TweenFillAmount(fillAmount, duration).SetEase(Ease.Linear);
            return;
        }

        image.fillAmount = fillAmount;
    }
}

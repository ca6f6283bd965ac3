using HostEngine;

namespace VuziVevide;

/// <summary>A UI image whose picture is loaded by asset path and counted as a use of its bundle.</summary>
public sealed class ARCImage : ARC
{
    /// <summary>The UI image on the same scene object; found on first use when not saved.</summary>
    [SavedField]
    public Image? image;

    private void Init()
    {
        if (image is null)
        {
            image = GetComponent<Image>();
        }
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
    /// Sets the image's fill amount. The animated form needs the image extension and the tween
    /// library; until they exist the fill is set at once either way.
    /// </summary>
    public void SetFillAmount(float fillAmount, bool tween)
    {
        _ = tween;
        Init();
        if (image is not null)
        {
            image.fillAmount = fillAmount;
        }
    }
}

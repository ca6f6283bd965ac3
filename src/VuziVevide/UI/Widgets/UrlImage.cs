using HostEngine;

namespace VuziVevide;

/// <summary>
/// Shows the image at a URL in the UI image of its scene object, through the shared sprite cache of
/// <see cref="UrlSpriteManager"/>. Only the answer for the URL last set is shown; an empty URL clears
/// the image. A download that fails leaves the image as it was.
/// </summary>
public sealed class UrlImage : Behaviour
{
    private string? m_url;
    private Image? image;
    private Action<string, Sprite>? onSprite;

    /// <summary>The URL last set (the image shows its sprite once it arrived). Setting an empty URL or none clears the image.</summary>
    public string? url
    {
        get => m_url;
        set
        {
            if (string.Equals(value, m_url, StringComparison.Ordinal))
                return;
            m_url = value;
            FindImage();
            if (IsDestroyed(image))
                return;
            if (string.IsNullOrEmpty(value))
            {
                image!.sprite = null;
                return;
            }
            UrlSpriteManager.LoadSprite(value, onSprite ??= Show);
        }
    }

    /// <summary>The UI image the sprite goes to: the one on the same scene object.</summary>
    public Image? target => image;

    protected override void Awake() => FindImage();

    private void FindImage()
    {
        if (image is null)
            image = GetComponent<Image>();
    }

    // A late answer for an earlier URL, or one for an image that is gone, is ignored.
    private void Show(string answered, Sprite sprite)
    {
        if (IsDestroyed(this) || IsDestroyed(image) || !string.Equals(answered, m_url, StringComparison.Ordinal))
            return;
        image!.sprite = sprite;
    }
}

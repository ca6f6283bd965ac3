using HostEngine;

namespace VuziVevide;

/// <summary>Settings of an image for the shell: the speed at which <see cref="ARCImage.SetFillAmount"/> animates its fill.</summary>
public sealed class ImageExtension : Behaviour
{
    /// <summary>The image; found (or added) on the same object when not saved.</summary>
    [SavedField]
    public Image? image;

    /// <summary>Fill animation speed, fill units per second; 0 or less sets fills at once.</summary>
    [SavedField]
    public float fillSpeed;

    protected override void Awake()
    {
        if (IsDestroyed(image))
            image = gameObject.GetComponent<Image>() ?? gameObject.AddComponent<Image>();
    }
}

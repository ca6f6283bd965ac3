using HostEngine;

namespace VuziVevide;

/// <summary>Settings of an image for the content setters: the speed at which <see cref="ARCImage.SetFillAmount"/> animates its fill.</summary>
public sealed class ImageExtension : Behaviour
{
    /// <summary>The image on the same scene object.</summary>
    [SavedField]
    public Image? image;

    /// <summary>Fill units per second of an animated fill; 0 sets the fill at once.</summary>
    [SavedField]
    public float fillSpeed;
}

namespace HostEngine;

/// <summary>
/// Base of the UI elements that draw something inside a rectangle transform: a tint colour, an
/// optional material and whether pointer rays hit it.
/// </summary>
public abstract class Graphic : Behaviour
{
    /// <summary>The tint, white by default.</summary>
    [SavedField]
    public Color color { get; set; } = Color.white;

    /// <summary>The material drawn with; null for the UI default.</summary>
    [SavedField]
    public Material? material { get; set; }

    /// <summary>Whether pointer rays stop at this element.</summary>
    [SavedField]
    public bool raycastTarget { get; set; } = true;

    /// <summary>The rectangle transform of the element (null on an object without one).</summary>
    public RectTransform? rectTransform => transform as RectTransform;
}

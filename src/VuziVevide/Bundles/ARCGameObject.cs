namespace VuziVevide;

/// <summary>Marks a scene object made from a bundle's object template, or the root object of a scene loaded from a bundle.</summary>
public sealed class ARCGameObject : ARC
{
}

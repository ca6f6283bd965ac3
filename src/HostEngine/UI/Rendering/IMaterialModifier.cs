namespace HostEngine;

/// <summary>
/// A component that changes the material a graphic on the same scene object draws with. Called
/// (in component order) whenever the graphic's material is rebuilt; return the material to use.
/// </summary>
public interface IMaterialModifier
{
    /// <summary>The material to draw with in place of <paramref name="baseMaterial"/> (for a mask's stencil, for example); called on the main thread when the graphic's material is rebuilt.</summary>
    Material GetModifiedMaterial(Material baseMaterial);
}

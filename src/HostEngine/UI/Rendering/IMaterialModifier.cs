namespace HostEngine;

/// <summary>
/// A component that changes the material a graphic on the same scene object draws with. Called
/// (in component order) whenever the graphic's material is rebuilt; return the material to use.
/// </summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}

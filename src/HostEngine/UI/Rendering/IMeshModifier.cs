namespace HostEngine;

/// <summary>
/// A component that changes the mesh a graphic on the same scene object builds. Called (in
/// component order) whenever the graphic's mesh is rebuilt, with the mesh being built.
/// </summary>
public interface IMeshModifier
{
    /// <summary>Changes the mesh the graphic built, in place, before it is drawn; called on the main thread at the graphic's rebuild.</summary>
    void ModifyMesh(VertexHelper vh);
}

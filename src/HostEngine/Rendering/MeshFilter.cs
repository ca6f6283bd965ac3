namespace HostEngine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same scene object draws.</summary>
public class MeshFilter : Component
{
    /// <summary>The mesh drawn (shared: edits show on every filter holding it).</summary>
    [SavedField]
    public Mesh? sharedMesh { get; set; }

    /// <summary>The mesh drawn; the same object as <see cref="sharedMesh"/>.</summary>
    public Mesh? mesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }
}

namespace HostEngine;

/// <summary>
/// Holds what a graphic hands to drawing: its mesh (local space), material and texture, a tint and
/// alpha that selectables and fades set without rebuilding the mesh, and the mask "pop" material
/// drawn after the node's children. Added automatically to every graphic's scene object.
/// </summary>
public sealed class CanvasRenderer : Component
{
    internal readonly List<UIVertex> vertices = [];
    internal readonly List<int> indices = [];
    private Color tint = Color.white;
    private float alphaValue = 1f;

    /// <summary>Bumped whenever the mesh, material, texture, tint or alpha changes (drawing caches key on it).</summary>
    internal int version;

    /// <summary>Whether the graphic is skipped by drawing (for instance clipped away entirely).</summary>
    public bool cull { get; set; }

    /// <summary>Whether <see cref="SetMesh"/> has handed a mesh.</summary>
    public bool hasMesh { get; private set; }

    /// <summary>The material drawing uses (after modifiers).</summary>
    public Material? material { get; private set; }

    /// <summary>The material drawn after the node's children (a mask's "unmask"), or none.</summary>
    public Material? popMaterial { get; private set; }

    /// <summary>The texture drawing samples; none draws plain colour.</summary>
    public Texture? texture { get; private set; }

    /// <summary>Number of vertices in the current mesh.</summary>
    public int vertexCount => vertices.Count;

    /// <summary>Sets the tint multiplied with the drawn colours.</summary>
    public void SetColor(Color color)
    {
        if (tint != color)
        {
            tint = color;
            version++;
        }
    }

    /// <summary>The tint multiplied with the drawn colours.</summary>
    public Color GetColor() => tint;

    /// <summary>Sets the opacity multiplied with the drawn colours (0..1).</summary>
    public void SetAlpha(float alpha)
    {
        if (alphaValue != alpha)
        {
            alphaValue = alpha;
            version++;
        }
    }

    /// <summary>The opacity multiplied with the drawn colours (0..1).</summary>
    public float GetAlpha() => alphaValue;

    /// <summary>Takes the mesh built in <paramref name="vh"/> (copied).</summary>
    public void SetMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vertices.Clear();
        vertices.AddRange(vh.Vertices);
        indices.Clear();
        indices.AddRange(vh.Indices);
        hasMesh = true;
        version++;
    }

    /// <summary>Sets the material and the texture it samples.</summary>
    public void SetMaterial(Material? mat, Texture? tex)
    {
        material = mat;
        texture = tex;
        version++;
    }

    /// <summary>Sets the material drawn after this element's children (a mask uses it to undo its stencil); none draws nothing after them.</summary>
    public void SetPopMaterial(Material? mat)
    {
        popMaterial = mat;
        version++;
    }

    /// <summary>Sets the texture drawing samples; none draws plain colour.</summary>
    public void SetTexture(Texture? tex)
    {
        texture = tex;
        version++;
    }

    /// <summary>Forgets mesh and materials.</summary>
    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
        hasMesh = false;
        material = null;
        popMaterial = null;
        texture = null;
        version++;
    }
}

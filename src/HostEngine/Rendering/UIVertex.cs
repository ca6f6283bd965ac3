namespace HostEngine;

/// <summary>
/// One vertex of 2D (UI) geometry: position in pixels (origin bottom-left, y up; z ignored by 2D
/// drawing), colour and texture coordinates.
/// </summary>
public struct UIVertex
{
    /// <summary>Position in pixels, origin bottom-left, y up (z ignored by 2D drawing).</summary>
    public Vector3 position;
    /// <summary>Normal (for effects that light UI; unused by the plain UI drawing).</summary>
    public Vector3 normal;
    /// <summary>Tangent with handedness in w (for effects; unused by the plain UI drawing).</summary>
    public Vector4 tangent;
    /// <summary>Vertex colour, multiplied with the texture.</summary>
    public Color32 color;
    /// <summary>Texture coordinate sampled.</summary>
    public Vector2 uv0;
    /// <summary>A second texture coordinate, for effects.</summary>
    public Vector2 uv1;

    /// <summary>A white vertex at the origin facing the viewer.</summary>
    public static UIVertex simpleVert => new()
    {
        position = Vector3.zero,
        normal = new Vector3(0, 0, -1),
        tangent = new Vector4(1, 0, 0, -1),
        color = new Color32(255, 255, 255, 255),
        uv0 = Vector2.zero,
        uv1 = Vector2.zero,
    };

    /// <summary>A vertex with position, colour and texture coordinate; the other fields take their defaults.</summary>
    public UIVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        this.position = position;
        normal = new Vector3(0, 0, -1);
        tangent = new Vector4(1, 0, 0, -1);
        this.color = color;
        this.uv0 = uv0;
        uv1 = Vector2.zero;
    }
}

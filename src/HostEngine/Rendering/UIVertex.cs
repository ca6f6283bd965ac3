namespace HostEngine;

/// <summary>
/// One vertex of 2D (UI) geometry: position in pixels (origin bottom-left, y up; z ignored by 2D
/// drawing), colour and texture coordinates.
/// </summary>
public struct UIVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector4 tangent;
    public Color32 color;
    public Vector2 uv0;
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

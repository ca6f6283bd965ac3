namespace HostEngine;

/// <summary>
/// Draws a sprite as a textured quad in the world plane of its transform (x right, y up), sized
/// by the sprite's pixels per unit and placed by its pivot. Sprites draw after opaque meshes,
/// ordered by <see cref="Renderer.sortingOrder"/> then back to front.
/// </summary>
public class SpriteRenderer : Renderer
{
    private Sprite? builtFor;
    private bool builtFlipX;
    private bool builtFlipY;
    private Mesh? quad;

    /// <summary>The sprite drawn; none draws nothing.</summary>
    [SavedField]
    public Sprite? sprite { get; set; }

    /// <summary>Tint multiplied with the sprite's texels.</summary>
    [SavedField]
    public Color color { get; set; } = Color.white;

    /// <summary>Mirrors the sprite left to right.</summary>
    [SavedField]
    public bool flipX { get; set; }

    /// <summary>Mirrors the sprite top to bottom.</summary>
    [SavedField]
    public bool flipY { get; set; }

    /// <summary>The sprite's size in world units before scaling by the transform.</summary>
    public Vector2 size => sprite == null ? Vector2.zero : new Vector2(sprite.rect.width / sprite.pixelsPerUnit, sprite.rect.height / sprite.pixelsPerUnit);

    /// <inheritdoc/>
    public override Bounds bounds =>
        sprite == null ? new Bounds(transform.position, Vector3.zero) : TransformBounds(sprite.bounds, transform.localToWorldMatrix);

    internal override bool IsTransparent => true;

    internal override bool TryGetDraw(IRenderer renderer, out MeshHandle mesh, out Matrix4x4 model, out Color tint, out TextureHandle texture, out bool lit)
    {
        var s = sprite;
        if (s == null || EngineObject.IsDestroyed(s) || EngineObject.IsDestroyed(s.texture))
        {
            mesh = default;
            model = default;
            tint = default;
            texture = default;
            lit = false;
            return false;
        }

        if (quad == null || builtFor != s || builtFlipX != flipX || builtFlipY != flipY)
        {
            quad ??= new Mesh { name = "Sprite quad" };
            BuildQuad(quad, s, flipX, flipY);
            builtFor = s;
            builtFlipX = flipX;
            builtFlipY = flipY;
        }

        mesh = quad.GetHandle(renderer);
        model = transform.localToWorldMatrix;
        tint = color * (EngineObject.IsDestroyed(sharedMaterial) ? Color.white : sharedMaterial!.color);
        texture = s.texture.GetHandle(renderer);
        lit = false;
        return true;
    }

    /// <inheritdoc/>
    protected internal override void OnDestroy() => quad?.ReleaseBackend();

    private static void BuildQuad(Mesh mesh, Sprite s, bool flipX, bool flipY)
    {
        float ppu = s.pixelsPerUnit;
        float x0 = -s.pivot.x / ppu;
        float y0 = -s.pivot.y / ppu;
        float x1 = x0 + (s.rect.width / ppu);
        float y1 = y0 + (s.rect.height / ppu);
        if (flipX)
        {
            (x0, x1) = (-x1, -x0);
        }

        if (flipY)
        {
            (y0, y1) = (-y1, -y0);
        }

        var uv = s.uvRect;
        float u0 = flipX ? uv.z : uv.x;
        float u1 = flipX ? uv.x : uv.z;
        float v0 = flipY ? uv.w : uv.y;
        float v1 = flipY ? uv.y : uv.w;
        mesh.Clear();
        mesh.vertices = [new(x0, y0, 0), new(x0, y1, 0), new(x1, y1, 0), new(x1, y0, 0)];
        mesh.uv = [new(u0, v0), new(u0, v1), new(u1, v1), new(u1, v0)];
        mesh.normals = [Vector3.back, Vector3.back, Vector3.back, Vector3.back];
        mesh.triangles = [0, 1, 2, 0, 2, 3];
        mesh.RecalculateBounds();
    }
}

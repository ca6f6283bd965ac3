/*
 * Turns the mesh of a sibling MeshFilter and the shared material into world bounds and per-draw
 * values, finding the mesh through one cached filter lookup.
 */
namespace HostEngine;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same scene object with its material's colour and texture.</summary>
public class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    /// <inheritdoc/>
    public override Bounds bounds
    {
        get
        {
            var mesh = Filter()?.sharedMesh;
            return mesh == null ? new Bounds(transform.position, Vector3.zero) : TransformBounds(mesh.bounds, transform.localToWorldMatrix);
        }
    }

    internal override bool TryGetDraw(IRenderer renderer, out MeshHandle mesh, out Matrix4x4 model, out Color tint, out TextureHandle texture, out bool lit)
    {
        var m = Filter()?.sharedMesh;
        // With no usable mesh the out values are only defaults, and no backend handle is
        // requested.
        if (m == null || EngineObject.IsDestroyed(m) || m.vertexCount == 0)
        {
            mesh = default;
            model = default;
            tint = default;
            texture = default;
            lit = false;
            return false;
        }

        // A destroyed material counts as none, which below gives white, untextured and lit.
        var mat = EngineObject.IsDestroyed(sharedMaterial) ? null : sharedMaterial;
        // Uploads pending geometry changes before returning the handle.
        mesh = m.GetHandle(renderer);
        model = transform.localToWorldMatrix;
        tint = mat?.color ?? Color.white;
        var tex = mat?.mainTexture;
        texture = tex != null && !EngineObject.IsDestroyed(tex) ? tex.GetHandle(renderer) : TextureHandle.None;
        lit = mat?.shader.isLit ?? true;
        return true;
    }

    private MeshFilter? Filter()
    {
        // A filter that was not found is looked up again on the next call, so one added later is
        // picked up.
        if (filter is null || EngineObject.IsDestroyed(filter))
        {
            filter = GetComponent<MeshFilter>();
        }

        return filter;
    }
}

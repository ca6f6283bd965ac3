namespace HostEngine;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object as one batch of quads facing
/// the camera being drawn, coloured by each particle's age and textured with the material's texture
/// (a soft round spot when it has none). Drawn unlit, after the opaque objects.
/// </summary>
public class ParticleSystemRenderer : Renderer
{
    private static Texture2D? spot;
    private ParticleSystem? system;
    private Mesh? mesh;
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uvs = [];
    private Color[] colors = [];
    private int[] indices = [];
    private float[] depthKeys = [];
    private int[] depthOrder = [];

    /// <inheritdoc/>
    public override Bounds bounds
    {
        get
        {
            var s = System();
            var b = new Bounds(transform.position, Vector3.zero);
            if (s is null)
                return b;
            foreach (var p in s.Particles)
                b.Encapsulate(p.position);
            b.Expand(s.startSize);
            return b;
        }
    }

    internal override bool IsTransparent => true;

    internal override bool TryGetDraw(IRenderer renderer, out MeshHandle meshHandle, out Matrix4x4 model, out Color tint, out TextureHandle texture, out bool lit)
    {
        meshHandle = default;
        model = Matrix4x4.identity;
        tint = Color.white;
        texture = TextureHandle.None;
        lit = false;
        var s = System();
        var camera = Camera.current;
        if (s is null || s.particleCount == 0 || camera is null)
            return false;
        var particles = s.Particles;
        Reserve(s.maxParticles);
        var view = camera.transform;
        var half = s.startSize * 0.5f;
        var right = view.right * half;
        var up = view.up * half;
        var facing = -view.forward;
        var start = s.startColor;
        var end = s.endColor;
        // Farthest first: each quad writes depth over its whole square, so a nearer one drawn earlier
        // would cut the glow of those behind it.
        var eye = view.position;
        var ahead = view.forward;
        for (var i = 0; i < particles.Length; i++)
        {
            depthKeys[i] = -Vector3.Dot(particles[i].position - eye, ahead);
            depthOrder[i] = i;
        }

        Array.Sort(depthKeys, depthOrder, 0, particles.Length);
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[depthOrder[i]];
            var c = Color.LerpUnclamped(start, end, p.age / p.lifetime);
            var v = i * 4;
            vertices[v] = p.position - right - up;
            vertices[v + 1] = p.position - right + up;
            vertices[v + 2] = p.position + right + up;
            vertices[v + 3] = p.position + right - up;
            for (var k = 0; k < 4; k++)
            {
                colors[v + k] = c;
                normals[v + k] = facing;
            }
        }

        mesh ??= new Mesh { name = name + " particles" };
        mesh.SetStreamed(vertices, normals, uvs, colors, indices, particles.Length * 4, particles.Length * 6);
        meshHandle = mesh.GetHandle(renderer);
        var mat = EngineObject.IsDestroyed(sharedMaterial) ? null : sharedMaterial;
        tint = mat?.color ?? Color.white;
        var tex = mat?.mainTexture ?? Spot();
        texture = !EngineObject.IsDestroyed(tex) ? tex.GetHandle(renderer) : TextureHandle.None;
        return true;
    }

    // The arrays and the fixed index pattern grow with the pool, never per frame.
    private void Reserve(int particles)
    {
        if (vertices.Length >= particles * 4)
            return;
        vertices = new Vector3[particles * 4];
        normals = new Vector3[particles * 4];
        colors = new Color[particles * 4];
        uvs = new Vector2[particles * 4];
        indices = new int[particles * 6];
        depthKeys = new float[particles];
        depthOrder = new int[particles];
        for (var i = 0; i < particles; i++)
        {
            var v = i * 4;
            uvs[v] = new Vector2(0f, 0f);
            uvs[v + 1] = new Vector2(0f, 1f);
            uvs[v + 2] = new Vector2(1f, 1f);
            uvs[v + 3] = new Vector2(1f, 0f);
            // Clockwise seen from the camera (left-handed): bottom-left, top-left, top-right; then the other half.
            var t = i * 6;
            indices[t] = v;
            indices[t + 1] = v + 1;
            indices[t + 2] = v + 2;
            indices[t + 3] = v;
            indices[t + 4] = v + 2;
            indices[t + 5] = v + 3;
        }
    }

    private ParticleSystem? System()
    {
        if (system is null || EngineObject.IsDestroyed(system))
            system = GetComponent<ParticleSystem>();
        return system;
    }

    /// <summary>A white spot fading out to the rim, shared by every particle renderer without a texture.</summary>
    private static Texture2D Spot()
    {
        if (spot != null && !EngineObject.IsDestroyed(spot))
            return spot;
        const int size = 32;
        var pixels = new Color32[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                pixels[y * size + x] = new Color32(255, 255, 255, (byte)(a * a * 255f));
            }
        }

        spot = new Texture2D(size, size) { name = "Particle Spot" };
        spot.SetPixels32(pixels);
        spot.Apply();
        return spot;
    }

    internal override void Teardown()
    {
        if (mesh != null)
            EngineObject.DestroyImmediate(mesh);
        base.Teardown();
    }
}

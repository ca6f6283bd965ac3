// RaylibRenderer.Lighting3D — 3D drawing: raylib meshes through one material whose shader does
// ambient plus up to LightingState.MaxLights directional, point and spot lights (or none, unlit),
// depth tested, into a viewport of the current target with the engine's view and projection.
// Limits: one material; lit meshes are back-face culled, unlit ones show both faces.
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;
using RTexture = Raylib_cs.Texture2D;

namespace HostEngine.Raylib;

internal sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// Index into the shader's Locs table. LoadShaders stores the location of matModel there, and
    /// raylib's DrawMesh looks it up in that slot to pass the model matrix.
    /// </summary>
    private const int LocMatrixModel = 9;
    private const int MaterialMapDiffuse = 0;

    /// <summary>
    /// These arrays are scratch space refilled by SetLighting for each lit mesh, so drawing
    /// allocates nothing. Vectors take three floats per light: light 2 sits at indices 6 to 8.
    /// </summary>
    private readonly int[] lightTypes = new int[LightingState.MaxLights];
    private readonly float[] lightPositions = new float[LightingState.MaxLights * 3];
    private readonly float[] lightDirections = new float[LightingState.MaxLights * 3];
    private readonly float[] lightColors = new float[LightingState.MaxLights * 3];
    private readonly float[] lightRanges = new float[LightingState.MaxLights];
    private readonly float[] lightSpotCos = new float[LightingState.MaxLights];
    private RShader litShader;
    private RShader grayShader;
    private RMaterial material;
    /// <summary>
    /// Uniform locations are looked up once in LoadShaders, because asking GL by name for each mesh
    /// would be slow.
    /// </summary>
    private int locAmbient;
    private int locUnlit;
    private int locLightCount;
    private int locLightType;
    private int locLightPosition;
    private int locLightDirection;
    private int locLightColor;
    private int locLightRange;
    private int locLightSpotCos;

    /// <summary>
    /// Pushes one projection matrix that End3D pops, so the two must be called in pairs. DrawLines
    /// draws only between them.
    /// </summary>
    public override void Begin3D(in Matrix4x4 view, in Matrix4x4 projection, Rect viewportPixels)
    {
        // Triangles and text batched so far still need the old matrices and viewport, so they go
        // out first.
        Rlgl.DrawRenderBatchActive();
        int x = (int)MathF.Round(viewportPixels.x);
        int y = (int)MathF.Round(viewportPixels.y);
        // The size is kept at 1 or more: a width of 0.4 rounds to 0 and is raised to 1.
        int w = Math.Max(1, (int)MathF.Round(viewportPixels.width));
        int h = Math.Max(1, (int)MathF.Round(viewportPixels.height));
        Rlgl.Viewport(x, y, w, h);

        // Clears inside a camera touch only its viewport.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(ToNumerics(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(ToNumerics(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();

        // The engine's front faces wind clockwise on screen; GL's default front is counter-clockwise.
        Rlgl.SetCullFace(0);
        // DrawLines checks this flag, since its world-space vertices need the matrices set above.
        in3D = true;
    }

    /// <summary>
    /// An unknown mesh handle draws nothing. An absent or unknown texture falls back to rlgl's
    /// default white texel, which leaves the tint as the plain colour.
    /// </summary>
    public override void DrawMesh(MeshHandle mesh, in Matrix4x4 model, Color tint, TextureHandle texture, in LightingState lighting)
    {
        if (!TryGetMesh(mesh, out var m))
        {
            return;
        }

        var diffuse = texture.IsNone || !TryGetTexture(texture, out var t)
            ? new RTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }
            : t;
        // The one material is shared by all meshes and keeps its last values, so texture and tint
        // are written before every draw.
        material.Maps[MaterialMapDiffuse].Texture = diffuse;
        material.Maps[MaterialMapDiffuse].Color = ToRaylib(tint);
        // Uniforms must be in place before RL.DrawMesh, which issues its draw call at once instead
        // of batching.
        SetLighting(lighting);

        // Lit meshes are solid and culled; unlit ones (sprites, flipped quads) show both faces.
        if (lighting.unlit)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
        }

        RL.DrawMesh(m, material, ToNumerics(model));
    }

    /// <summary>
    /// Undoes Begin3D in a fixed order: the batch is flushed while the 3D matrices still hold, then
    /// matrix, depth test, culling, viewport and scissor go back to what 2D drawing expects.
    /// </summary>
    public override void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        // Back faces are culled again, reversing the front-face culling that Begin3D chose for
        // clockwise meshes.
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        var size = TargetSize;
        Rlgl.Viewport(0, 0, size.x, size.y);
        // Begin3D replaced the scissor with its viewport; this brings back the caller's clip, or
        // none.
        ApplyScissor();
        in3D = false;
    }

    // The lighting shader for meshes and the grey-scale one for 2D; raylib's default material carries the former.
    private void LoadShaders()
    {
        litShader = RL.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        // Raylib does not look for this uniform name by itself, so the slot is filled by hand.
        // Without it the shader would get no model matrix.
        litShader.Locs[LocMatrixModel] = RL.GetShaderLocation(litShader, "matModel");
        locAmbient = RL.GetShaderLocation(litShader, "ambient");
        locUnlit = RL.GetShaderLocation(litShader, "unlit");
        locLightCount = RL.GetShaderLocation(litShader, "lightCount");
        locLightType = RL.GetShaderLocation(litShader, "lightType");
        locLightPosition = RL.GetShaderLocation(litShader, "lightPosition");
        locLightDirection = RL.GetShaderLocation(litShader, "lightDirection");
        locLightColor = RL.GetShaderLocation(litShader, "lightColor");
        locLightRange = RL.GetShaderLocation(litShader, "lightRange");
        locLightSpotCos = RL.GetShaderLocation(litShader, "lightSpotCos");
        // A null vertex source makes raylib use its default vertex shader, which fits the rlgl
        // batches that 2D drawing produces.
        grayShader = RL.LoadShaderFromMemory((string)null!, Shaders.GrayFragment);
        material = RL.LoadMaterialDefault();
        material.Shader = litShader;
    }

    /// <summary>
    /// Both shaders are loaded together, so a zero id on the lit one means that neither exists yet.
    /// </summary>
    private void UnloadShaders()
    {
        if (litShader.Id != 0)
        {
            RL.UnloadShader(litShader);
            RL.UnloadShader(grayShader);
        }
    }

    /// <summary>
    /// Unlit drawing forces the count to 0, which also skips the array uploads. The light count may
    /// not exceed LightingState.MaxLights, the size of the scratch arrays.
    /// </summary>
    private void SetLighting(in LightingState lighting)
    {
        int unlit = lighting.unlit ? 1 : 0;
        int count = lighting.unlit ? 0 : lighting.lightCount;
        var ambient = lighting.ambient;
        var ambientValue = new System.Numerics.Vector3(ambient.r, ambient.g, ambient.b);
        RL.SetShaderValue(litShader, locUnlit, unlit, ShaderUniformDataType.Int);
        RL.SetShaderValue(litShader, locLightCount, count, ShaderUniformDataType.Int);
        RL.SetShaderValue(litShader, locAmbient, ambientValue, ShaderUniformDataType.Vec3);
        if (count == 0)
        {
            return;
        }

        for (int i = 0; i < count; i++)
        {
            var l = lighting.GetLight(i);
            lightTypes[i] = (int)l.type;
            lightPositions[(i * 3) + 0] = l.position.x;
            lightPositions[(i * 3) + 1] = l.position.y;
            lightPositions[(i * 3) + 2] = l.position.z;
            // Normalised here so that the shader receives a unit vector whatever length the caller
            // stored.
            var d = l.direction.normalized;
            lightDirections[(i * 3) + 0] = d.x;
            lightDirections[(i * 3) + 1] = d.y;
            lightDirections[(i * 3) + 2] = d.z;
            lightColors[(i * 3) + 0] = l.color.r;
            lightColors[(i * 3) + 1] = l.color.g;
            lightColors[(i * 3) + 2] = l.color.b;
            lightRanges[i] = l.range;
            lightSpotCos[i] = l.spotCosHalfAngle;
        }

        // Only the first count entries are uploaded; values left over from a mesh with more lights
        // stay behind in the arrays.
        RL.SetShaderValueV(litShader, locLightType, lightTypes, ShaderUniformDataType.Int, count);
        RL.SetShaderValueV(litShader, locLightPosition, lightPositions, ShaderUniformDataType.Vec3, count);
        RL.SetShaderValueV(litShader, locLightDirection, lightDirections, ShaderUniformDataType.Vec3, count);
        RL.SetShaderValueV(litShader, locLightColor, lightColors, ShaderUniformDataType.Vec3, count);
        RL.SetShaderValueV(litShader, locLightRange, lightRanges, ShaderUniformDataType.Float, count);
        RL.SetShaderValueV(litShader, locLightSpotCos, lightSpotCos, ShaderUniformDataType.Float, count);
    }
}

/*
 * Builds a small set of assets into bundles through BootFixture, boots the shell on them and
 * checks that scenes and render-pipeline settings can be reached by scene name or asset path. One
 * test follows a scene from its load call to its objects, material and collider, another follows
 * the pipeline settings from registration to the renderer. The last feeds malformed sources to the
 * build and expects a refusal.
 */
using HostEngine;

namespace VuziVevide.Tests.Bundles;

/// <summary>Scenes and render-pipeline settings built by vv into their bundles and opened through the registry.</summary>
public sealed class SceneBundleTests
{
    /// <summary>
    /// Keys are paths below the Assets folder, while references inside the JSON start with
    /// 'Assets/'. The scene names the material by such a path, so renaming the key alone would
    /// break the reference.
    /// </summary>
    private static readonly Dictionary<string, string> Assets = new()
    {
        ["Arts/Materials/Arena/Stone.mat"] = """{ "shader": "Standard", "colors": { "_Color": [0.5, 0.5, 0.5, 1] } }""",
        ["Arts/Scenes/Arena.scene"] = """
            { "roots": [
                { "name": "Floor", "components": [
                    { "type": "PrimitiveMesh", "fields": { "shape": "Cube" } },
                    { "type": "MeshRenderer", "fields": { "sharedMaterial": { "asset": "Assets/Arts/Materials/Arena/Stone.mat" } } },
                    { "type": "BoxCollider" } ] },
                { "name": "Keeper", "components": [ { "type": "LuaObject" } ] } ] }
            """,
        ["Arts/Rendering/Quality/Low.renderpipeline"] = """{ "antiAliasing": 2, "maxLightsPerObject": 1 }""",
    };

    [Fact]
    public void A_scene_opens_by_name_from_its_registered_bundle_with_the_assets_it_references()
    {
        using var f = new BootFixture(new Dictionary<string, string> { ["Base/Base"] = "HostCallbacks = {}", ["Startup"] = "" }, assets: Assets);
        f.Boot();
        f.Step();
        // Additive mode loads the scene beside what the boot already opened. The operation is
        // checked only after one more frame.
        var op = Scenes.LoadSceneAsync("Arena", LoadSceneMode.Additive);
        f.Step();
        Assert.True(op.isDone);
        Assert.Null(op.error);
        var roots = Scenes.GetSceneByName("Arena")!.GetRootGameObjects();
        Assert.Equal(["Floor", "Keeper"], roots.Select(r => r.name));
        // The red value 0.5 comes from Stone.mat, so this shows that the referenced material was
        // loaded along with the scene.
        Assert.Equal(0.5f, roots[0].GetComponent<MeshRenderer>()!.sharedMaterial!.color.r, 3);
        Assert.NotNull(roots[0].GetComponent<MeshFilter>()!.sharedMesh);
        // Floor has no position in the JSON, and its box collider is found by a small sphere at
        // the origin.
        Assert.True(HostEngine.Physics.CheckSphere(Vector3.zero, 0.1f));

        // A scene the registry has no bundle for fails at once.
        var missing = Scenes.LoadSceneAsync("Nowhere", LoadSceneMode.Additive);
        Assert.True(missing.isDone);
        Assert.NotNull(missing.error);
        Assert.DoesNotContain(f.Errors, e => e.Contains("Arena", StringComparison.Ordinal));
    }

    [Fact]
    public void Render_pipeline_settings_load_resident_and_a_path_that_does_not_load_selects_the_default()
    {
        using var f = new BootFixture(new Dictionary<string, string> { ["Base/Base"] = "HostCallbacks = {}", ["Startup"] = "" }, assets: Assets);
        f.Boot();
        // Registering already puts the settings in force: the light limit of 1 comes from Low. The
        // bundle name 'rendering@quality' follows from the two folders above the file.
        SettingManager.RegisterRenderPipelineSettings("Assets/Arts/Rendering/Quality/Low.renderpipeline");
        Assert.Equal(1, GraphicsSettings.currentRenderPipeline.maxLightsPerObject);
        Assert.True(BundleManager.GetBundle("rendering@quality")!.resident);
        SettingManager.SetRenderPipeline("Assets/Arts/Rendering/Quality/Low.renderpipeline");
        // Selecting the registered path yields the very object that serves as the default, not a
        // second instance.
        Assert.Same(GraphicsSettings.defaultRenderPipeline, GraphicsSettings.renderPipeline);
        SettingManager.SetRenderPipeline("Assets/Arts/Rendering/Quality/Missing.renderpipeline");
        // A path that does not load clears the selection, and the current pipeline then falls back
        // to the default, whose antiAliasing is 2. The renderer is checked after a step has run.
        Assert.Null(GraphicsSettings.renderPipeline);
        Assert.Equal(2, GraphicsSettings.currentRenderPipeline.antiAliasing);
        f.Step();
        Assert.Equal(2, f.Backend.HeadlessRenderer.AppliedRenderPipeline!.antiAliasing);
    }

    /// <summary>
    /// The third value is the JSON path of the offending value, counted from zero: the first
    /// component of the first root, or the antiAliasing field.
    /// </summary>
    [Theory]
    [InlineData("Arts/Scenes/Bad.scene", """{ "roots": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""", "$.roots[0].components[0].type")]
    [InlineData("Arts/Rendering/Quality/Bad.renderpipeline", """{ "antiAliasing": 3 }""", "$.antiAliasing")]
    public void The_build_refuses_a_bad_scene_or_pipeline_naming_the_file_and_path(string path, string text, string where)
        => BadAssetBuild.AssertRefused("vuzivevide-scenes-", path, text, where);
}

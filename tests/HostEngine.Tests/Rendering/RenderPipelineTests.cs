/*
 * Checks the render pipeline settings, from their JSON text to their effect on a drawn frame. One
 * test feeds bad texts to the parser and expects the source name and the JSON path in the message.
 * The other loads a pipeline from a bundle built in memory, then switches the graphics settings
 * between frames and reads the light count and applied pipeline from the headless renderer.
 */
using System.Text;
using HostEngine.Tests.Core;

namespace HostEngine.Tests.Rendering;

public sealed class RenderPipelineTests : IDisposable
{
    private readonly EngineFixture engine = new();

    public void Dispose() => engine.Dispose();

    [Theory]
    [InlineData("""{ "antiAliasing": 3 }""", "$.antiAliasing")]
    [InlineData("""{ "maxLightsPerObject": 5 }""", "$.maxLightsPerObject")]
    [InlineData("""{ "shadows": "Soft" }""", "$.shadows")]
    [InlineData("""{ "renderScale": 1 }""", "$.renderScale")]
    [InlineData("""[ 1 ]""", "$:")]
    public void Bad_settings_name_the_key(string text, string where)
    {
        var e = Assert.Throws<FormatException>(() => RenderPipelineAsset.Parse(Encoding.UTF8.GetBytes(text), "High.renderpipeline"));
        // The last case includes the colon after "$", so it matches only an error at the root and
        // not one at a key below it.
        Assert.StartsWith("High.renderpipeline: " + where, e.Message);
    }

    [Fact]
    public void The_pipeline_in_use_limits_lights_and_reaches_the_backend_from_its_bundle()
    {
        var text = """{ "antiAliasing": 4, "maxLightsPerObject": 1 }""";
        var bundle = AssetBundle.Open(BundleFile.WriteToBytes("rendering@quality",
            [new BundleFileAsset("Low", RenderPipelineAsset.Kind, Encoding.UTF8.GetBytes(text))]), "quality");
        var low = bundle.LoadAsset<RenderPipelineAsset>("Low")!;
        Assert.Equal(4, low.antiAliasing);

        new GameObject("cam").AddComponent<Camera>().transform.position = new Vector3(0f, 0f, -5f);
        for (var i = 0; i < 3; i++)
            new GameObject("light" + i).AddComponent<Light>().type = LightType.Directional;
        GameObject.CreatePrimitive(PrimitiveType.Cube);
        var renderer = ((HeadlessBackend)engine.Engine.Backend).HeadlessRenderer;
        // Count on a mesh draw is the number of lights it received. Single also demands that the
        // cube is the only mesh drawn.
        int Lights() => renderer.LastFrameCommands.Single(c => c.Kind == RenderCommandKind.DrawMesh).Count;

        engine.Step();
        // With no pipeline set, the built-in one applies and lets all three lights through; the
        // loaded one then cuts them to 1.
        Assert.Equal(3, Lights());
        Assert.Equal("Built-in", renderer.AppliedRenderPipeline!.name);

        GraphicsSettings.defaultRenderPipeline = low;
        engine.Step();
        Assert.Equal(1, Lights());
        Assert.Same(low, renderer.AppliedRenderPipeline);
        // A quality level's pipeline wins over the global settings; none falls back to them.
        GraphicsSettings.renderPipeline = new RenderPipelineAsset { maxLightsPerObject = 0, name = "Unlit" };
        // A limit of 0 leaves the cube drawn but without lights, although the global pipeline
        // would allow one.
        engine.Step();
        Assert.Equal(0, Lights());
        GraphicsSettings.renderPipeline = null;
        engine.Step();
        Assert.Equal(1, Lights());
        bundle.Unload(true);
    }
}

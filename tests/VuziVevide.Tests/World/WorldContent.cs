using HostEngine;

namespace VuziVevide.Tests.World;

/// <summary>Scenes and templates the world tests build into bundles, and a boot with a kept default camera and light.</summary>
internal static class WorldContent
{
    public static readonly Dictionary<string, string> Modules = new() { ["Base/Base"] = "HostCallbacks = {}", ["Startup"] = "" };

    private const string Sun = """{ "type": "Light", "fields": { "type": "Directional" } }""";

    public static readonly Dictionary<string, string> Assets = new()
    {
        // Alpha: a main scene with its own camera, a directional light, a walkable floor, tagged and nested objects.
        ["Arts/Scenes/Alpha.scene"] = $$"""
            { "roots": [
                { "name": "Other", "children": [ { "name": "Child", "children": [ { "name": "Leaf" } ] } ] },
                { "name": "Root", "children": [ { "name": "Child", "tag": "Enemy", "children": [ { "name": "Leaf", "tag": "Enemy" } ] } ] },
                { "name": "Cam", "components": [ { "type": "Camera" } ] },
                { "name": "Sun", "components": [ {{Sun}} ] },
                { "name": "Ground", "components": [ { "type": "NavMeshSurface", "fields": { "agentRadius": 0.3, "cellSize": 0.1 } } ], "children": [
                    { "name": "Floor", "components": [
                        { "type": "Transform", "fields": { "localPosition": [0, -0.05, 0] } },
                        { "type": "BoxCollider", "fields": { "size": [10, 0.1, 10] } } ] } ] } ] }
            """,
        // Beta: an additive scene with a camera and a light the load switches off.
        ["Arts/Scenes/Beta.scene"] = $$"""
            { "roots": [ { "name": "BetaCam", "components": [ { "type": "Camera" } ] }, { "name": "BetaSun", "components": [ {{Sun}} ] } ] }
            """,
        // Delta: its first root holds a point light above a directional one, so its light is the second root's.
        ["Arts/Scenes/Delta.scene"] = $$"""
            { "roots": [
                { "name": "Lamp", "components": [ { "type": "Light" } ], "children": [ { "name": "Hidden Sun", "components": [ {{Sun}} ] } ] },
                { "name": "DeltaSun", "components": [ {{Sun}} ] } ] }
            """,
        // Gamma: a main scene with neither camera nor light.
        ["Arts/Scenes/Gamma.scene"] = """{ "roots": [ { "name": "Empty" } ] }""",
        ["Arts/Prefabs/Effects/Spark.prefab"] = """
            { "name": "Spark", "components": [ { "type": "ParticleSystem", "fields": { "duration": 0.5, "looping": false, "startLifetime": 0.25, "rateOverTime": 20 } } ] }
            """,
        ["Arts/Prefabs/Effects/Plain.prefab"] = """{ "name": "Plain" }""",
    };

    /// <summary>Boots with a default camera and light kept across scene changes, as the Player's start scene has them.</summary>
    public static BootFixture Boot()
    {
        var f = new BootFixture(Modules, assets: Assets);
        var light = new GameObject("Default Light");
        light.AddComponent<Light>().type = LightType.Directional;
        EngineObject.DontDestroyOnLoad(light);
        f.Boot();
        EngineObject.DontDestroyOnLoad(GameObject.Find("Main Camera")!);
        f.Step();
        return f;
    }

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="frames"/> frames.</summary>
    public static void StepUntil(this BootFixture f, Func<bool> done, int frames = 30)
    {
        for (var i = 0; i < frames && !done(); i++)
            f.Step();
        Assert.True(done(), "the condition did not hold within " + frames + " frames");
    }
}

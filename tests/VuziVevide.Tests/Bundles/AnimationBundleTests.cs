/*
 * Builds animation assets from JSON texts into bundles and checks what the engine makes of them.
 * The first test boots a fixture with the shared asset texts, loads the template and steps frames
 * to see its animator go from one state to another. The second hands single broken assets to the
 * build and expects it to fail with an error that says where the mistake is.
 */
using HostEngine;

namespace VuziVevide.Tests.Bundles;

/// <summary>Clips and controllers built by vv into bundles, and a template whose animator plays them.</summary>
public sealed class AnimationBundleTests
{
    /// <summary>
    /// The texts refer to each other by full path below "Assets/", so renaming a key means changing
    /// each reference to it. Idle moves the arm's x from 0 to 1 in one second and loops; Wave is
    /// entered from any state by the trigger of the same name.
    /// </summary>
    private static readonly Dictionary<string, string> Assets = new()
    {
        ["Arts/Animations/Figure/Idle.anim"] = """{ "loop": true, "curves": [ { "path": "Arm", "property": "position.x", "keys": [[0, 0], [1, 1]] } ] }""",
        ["Arts/Animations/Figure/Wave.anim"] = """
            { "curves": [ { "path": "Arm", "property": "rotation.z", "keys": [[0, 0], [0.5, 90]] } ],
              "events": [ { "time": 0.5, "function": "OnWaved" } ] }
            """,
        ["Arts/Animations/Figure/Figure.controller"] = """
            { "parameters": [ { "name": "Wave", "type": "Trigger" } ],
              "layers": [ { "name": "Base", "defaultState": "Idle",
                "states": [ { "name": "Idle", "clip": "Assets/Arts/Animations/Figure/Idle.anim" },
                            { "name": "Wave", "clip": "Assets/Arts/Animations/Figure/Wave.anim",
                              "transitions": [ { "to": "Idle", "hasExitTime": true, "duration": 0.1 } ] } ],
                "anyState": [ { "to": "Wave", "conditions": [ { "parameter": "Wave", "mode": "If" } ] } ] } ] }
            """,
        ["Arts/Prefabs/Figure/Figure.prefab"] = """
            { "name": "Figure", "components": [
                { "type": "Animator", "fields": { "runtimeAnimatorController": { "asset": "Assets/Arts/Animations/Figure/Figure.controller" } } } ],
              "children": [ { "name": "Arm" } ] }
            """,
    };

    [Fact]
    public void A_template_animator_plays_its_controller_and_clips_from_their_bundles()
    {
        using var f = new BootFixture(new Dictionary<string, string> { ["Base/Base"] = "HostCallbacks = {}", ["Startup"] = "" }, assets: Assets);
        f.Boot();
        var figure = ResourceManager.LoadPrefab("Assets/Arts/Prefabs/Figure/Figure.prefab", null);
        Assert.NotNull(figure);
        var animator = figure.GetComponent<Animator>()!;
        Assert.Equal("Figure", animator.runtimeAnimatorController!.name);
        Assert.Equal(["Idle", "Wave"], animator.runtimeAnimatorController.animationClips.Select(c => c.name));

        for (var i = 0; i < 30; i++)
            f.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // Thirty frames of a sixtieth make half a second, so x should be about 0.5. The wide range
        // leaves room for a few frames of difference in when playing starts.
        Assert.InRange(figure.transform.Find("Arm")!.localPosition.x, 0.3f, 0.7f);
        animator.SetTrigger("Wave");
        f.Step();
        // The transition from any state gives no duration, so after one frame Wave is the only
        // clip playing, with no blend. Its text sets no "loop", hence the last check.
        var clip = Assert.Single(animator.GetCurrentAnimatorClipInfo(0)).clip;
        Assert.Equal("Wave", clip.name);
        Assert.False(clip.isLooping);
    }

    /// <summary>
    /// The last value must directly follow the file name in the error: a JSON path to the faulty
    /// value, or the missing reference. The second case names a state B that its layer does not
    /// have.
    /// </summary>
    [Theory]
    [InlineData("Arts/Animations/Bad/Bad.anim", """{ "curves": [ { "property": "colour" } ] }""", "$.curves[0].property")]
    [InlineData("Arts/Animations/Bad/Bad.controller", """{ "layers": [ { "states": [ { "name": "A", "transitions": [ { "to": "B", "hasExitTime": true } ] } ] } ] }""",
        "$.layers[0].states[0].transitions[0].to")]
    [InlineData("Arts/Animations/Bad/Bad.controller", """{ "layers": [ { "states": [ { "name": "A", "clip": "Assets/Arts/Animations/Bad/Gone.anim" } ] } ] }""",
        "references missing asset 'Assets/Arts/Animations/Bad/Gone.anim'")]
    public void The_build_refuses_a_bad_clip_or_controller_naming_the_file_and_path(string path, string text, string where)
        => BadAssetBuild.AssertRefused("vuzivevide-animation-", path, text, where);
}

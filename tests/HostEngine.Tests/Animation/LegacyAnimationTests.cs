/*
 * Checks the clip player that runs clips by name without a controller: starting, looping,
 * stopping, holding the last pose and sending the end event. Each test steps the engine at 60
 * steps a second and reads the arm's x. The alias is needed because inside this namespace the
 * plain name Animation means the namespace, not the component.
 */
using HostEngine.Tests.Core;
using ClipPlayer = HostEngine.Animation;

namespace HostEngine.Tests.Animation;

public sealed class LegacyAnimationTests : IDisposable
{
    private readonly EngineFixture engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Play_by_name_runs_a_clip_to_its_end_holds_the_pose_and_fires_its_end_event()
    {
        var root = AnimationRig.Figure(out var arm);
        var idle = AnimationRig.Slide("Idle", 0f, 1f, 1f, loop: true);
        var attack = AnimationRig.Slide("Attack", 20f, 21f, 0.5f);
        attack.AddEvent(new AnimationEvent(0.5f, "OnAnimationEnd"));
        var listener = root.AddComponent<EventListener>();
        var player = root.AddComponent<ClipPlayer>();
        player.clip = idle;
        player.clips = [idle, attack]; // the default clip starts by itself at the first step

        engine.Steps(30);
        Assert.True(player.IsPlaying("Idle"));
        Assert.Equal(0.5f, arm.localPosition.x, 2);

        // An unknown name returns false and leaves the running clip alone.
        Assert.False(player.Play("Missing"));
        Assert.True(player.IsPlaying("Idle"));
        Assert.True(player.Play("Attack"));
        // 15 steps are 0.25 s, half of Attack, so x is 20.5.
        engine.Steps(15);
        Assert.True(player.isPlaying);
        Assert.Equal(20.5f, arm.localPosition.x, 2);
        // 31 steps pass the end at 0.5 s, so playing stops while the arm stays at 21.
        engine.Steps(16);
        Assert.False(player.isPlaying);
        Assert.Equal(21f, arm.localPosition.x, 3);
        Assert.Equal(1, listener.Count("OnAnimationEnd"));
        engine.Steps(10);
        Assert.Equal(1, listener.Count("OnAnimationEnd"));
        Assert.Equal(21f, arm.localPosition.x, 3);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_stop_leaves_the_pose()
    {
        var root = AnimationRig.Figure(out var arm);
        var player = root.AddComponent<ClipPlayer>();
        player.AddClip(AnimationRig.Slide("Walk", 0f, 2f, 1f, loop: true), "Walk");
        Assert.True(player.Play("Walk"));
        // 90 steps are 1.5 s: x is halfway through the second loop, while normalizedTime keeps
        // counting whole loops and reads 1.5.
        engine.Steps(90);
        Assert.True(player.isPlaying);
        Assert.Equal(1f, arm.localPosition.x, 2);
        Assert.Equal(1.5f, player["Walk"]!.normalizedTime, 2);
        player.Stop();
        engine.Steps(5);
        Assert.False(player.isPlaying);
        Assert.Equal(1f, arm.localPosition.x, 2);
    }
}

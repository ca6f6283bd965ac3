/*
 * Tests effects, projectiles and character buffs made from prefabs in a booted world. Each test
 * boots its own content, starts something through SceneManager or a Character, steps frames and
 * checks when the callback came and with what answer. True stands for a natural end or an arrival;
 * false for a refusal, a replacement, or an effect that was hidden or destroyed early. Timings are
 * counted in frames of a sixtieth of a second, so the expected numbers follow from speed and
 * duration.
 */
using HostEngine;

namespace VuziVevide.Tests.World;

public sealed class EffectTests
{
    private const string Spark = "Assets/Arts/Prefabs/Effects/Spark.prefab";
    private const string Plain = "Assets/Arts/Prefabs/Effects/Plain.prefab";

    [Fact]
    public void Effects_end_at_their_duration_on_particle_stop_and_report_false_when_hidden()
    {
        using var f = WorldContent.Boot();
        var results = new List<(string, bool)>();

        // Duration 0.5 s at 60 frames a second: true in the frame the object is destroyed.
        SceneManager.PlayEffect(Plain, Vector3.zero, Quaternion.identity, 0.5f, ok => results.Add(("timed", ok)));
        // Accepts the object's name with or without the clone suffix.
        var timed = GameObject.Find("Plain(Clone)") ?? GameObject.Find("Plain");
        Assert.NotNull(timed);
        // 0.5 s is 30 frames: nothing may come after 29, and the two further frames leave one
        // spare for rounding.
        f.Step(29);
        Assert.Empty(results);
        f.Step(2);
        Assert.Equal([("timed", true)], results);
        Assert.True(EngineObject.IsDestroyed(timed));

        // At time scale 0 a timed effect never ends.
        results.Clear();
        Time.timeScale = 0f;
        SceneManager.PlayEffect(Plain, Vector3.zero, Quaternion.identity, 0.1f, ok => results.Add(("paused", ok)));
        // At normal speed 0.1 s would be over after 6 frames, so 30 silent frames show that the
        // effect runs on scaled time.
        f.Step(30);
        Assert.Empty(results);
        Time.timeScale = 1f;
        f.Step(10);
        Assert.Equal([("paused", true)], results);

        // Duration 0 on a particle template: true when the particles stop.
        results.Clear();
        SceneManager.PlayEffect(Spark, Vector3.zero, Quaternion.identity, 0f, ok => results.Add(("particles", ok)));
        f.StepUntil(() => results.Count > 0, frames: 120);
        Assert.Equal([("particles", true)], results);

        // Hiding the parent reports false; showing it again lets the effect run out silently.
        results.Clear();
        var holder = new GameObject("Holder");
        SceneManager.PlayEffect(Plain, holder.transform, Quaternion.identity, 0.2f, ok => results.Add(("hidden", ok)));
        f.Step();
        holder.SetActive(false);
        Assert.Equal([("hidden", false)], results);
        holder.SetActive(true);
        // The 0.2 s run out after the holder is shown again. The effect removes itself, but its
        // callback was already used up by the hiding.
        f.Step(20);
        Assert.Single(results);
        Assert.Equal(0, holder.transform.childCount);

        // A template that cannot be created, and a dead transform, report false at once.
        results.Clear();
        SceneManager.PlayEffect("Assets/Arts/Prefabs/Effects/Missing.prefab", Vector3.zero, Quaternion.identity, 1f, ok => results.Add(("missing", ok)));
        EngineObject.DestroyImmediate(holder);
        // The reference to the destroyed holder is not null in C#, so the dead transform has to be
        // recognised by the engine's own check.
        SceneManager.PlayEffect(Plain, holder.transform, Quaternion.identity, 1f, ok => results.Add(("dead", ok)));
        Assert.Equal([("missing", false), ("dead", false)], results);
        Assert.Contains(f.Errors, e => e.StartsWith("Bundles: 加载预制件失败 Assets/Arts/Prefabs/Effects/Missing.prefab", StringComparison.Ordinal));
    }

    [Fact]
    public void A_projectile_lands_on_frame_six_and_reports_on_frame_seven()
    {
        using var f = WorldContent.Boot();
        var target = new Vector3(0f, 0f, 1f);
        var frames = new List<int>();
        var frame = 0;
        // The callback reads the shared frame counter when it runs and stores it negated on
        // failure, so a single number checks both the moment and the answer.
        var p = SceneManager.PlayProjectileEffect(Plain, Vector3.zero, target, 10f, 0f, null, ok => frames.Add(ok ? frame : -frame))!;
        Assert.True(p.autoDestroy);
        var landedOn = 0;
        for (frame = 1; frame <= 8 && frames.Count == 0; frame++)
        {
            f.Step();
            // At 10 units a second the projectile covers 1/6 of a unit a frame and needs 6 frames
            // for one unit. It rests on the target for that frame and reports in the next. The
            // destroyed check comes first, because the position of a destroyed projectile must not
            // be read.
            if (landedOn == 0 && !EngineObject.IsDestroyed(p) && p.transform.position == target)
                landedOn = frame;
        }
        Assert.Equal(6, landedOn);
        Assert.Equal([7], frames);
        Assert.True(EngineObject.IsDestroyed(p));
    }

    [Theory]
    [InlineData(0f, 0f, "refused")]
    [InlineData(-1f, 0f, "refused")]
    [InlineData(10f, -5f, "arrived")]
    public void Projectile_speeds_and_distances_that_would_never_arrive_are_refused_or_clamped(float speed, float stoppingDistance, string outcome)
    {
        using var f = WorldContent.Boot();
        var results = new List<bool>();
        var p = SceneManager.PlayProjectileEffect(Plain, Vector3.zero, new Vector3(0f, 0f, 1f), speed, stoppingDistance, null, results.Add);
        // A negative stopping distance must not keep the projectile from arriving: one unit takes
        // 6 frames and the report one more, so 12 are enough.
        f.Step(12);
        if (outcome == "refused")
        {
            Assert.Null(p);
            Assert.Equal([false], results);
        }
        else
        {
            Assert.Equal([true], results);
        }
    }

    [Fact]
    public void A_projectile_replaced_or_destroyed_in_flight_reports_false_and_one_after_a_moving_target_arrives()
    {
        using var f = WorldContent.Boot();
        var results = new List<string>();
        var p = SceneManager.CreateProjectileEffect(Plain, Vector3.zero, new Vector3(0f, 0f, 5f))!;
        // The target lies along +z, the forward direction of an unrotated object, so facing it
        // means no rotation.
        Assert.Equal(0f, Quaternion.Angle(Quaternion.identity, p.transform.rotation), 3);
        Assert.True(p.Play(new Vector3(0f, 0f, 5f), 1f, 0f, null, ok => results.Add("first " + ok)));
        // At 1 unit a second the 5 units are far from covered after 2 frames, so the second Play
        // replaces a projectile in flight.
        f.Step(2);
        var target = new GameObject("Target").transform;
        target.position = new Vector3(3f, 0f, 0f);
        Assert.True(p.Play(target, 30f, 0.1f, null, ok => results.Add("second " + ok)));
        Assert.Equal(["first False"], results);
        f.Step(3);
        // After 3 frames at 0.5 units each about half the way is done, so the target moves away
        // while it is being chased.
        target.position = new Vector3(3f, 0f, 2f);
        f.StepUntil(() => results.Count == 2);
        Assert.Equal("second True", results[1]);
        Assert.False(EngineObject.IsDestroyed(p), "without autoDestroy the projectile stays");

        Assert.True(p.Play(new Vector3(0f, 0f, 50f), 1f, 0f, null, ok => results.Add("third " + ok)));
        f.Step();
        EngineObject.Destroy(p.gameObject);
        // The frame lets the destruction take effect, and with it comes the false answer.
        f.Step();
        Assert.Equal("third False", results[2]);

        // A transform target that is gone is refused at once.
        EngineObject.DestroyImmediate(target.gameObject);
        Assert.Null(SceneManager.PlayProjectileEffect(Plain, Vector3.zero, target, 5f, 0f, null, ok => results.Add("dead " + ok)));
        Assert.Equal("dead False", results[3]);

        // After a script restart an arriving projectile neither calls back nor fails.
        var q = SceneManager.PlayProjectileEffect(Plain, Vector3.zero, new Vector3(0f, 0f, 0.5f), 10f, 0f, null, ok => results.Add("restarted " + ok))!;
        q.ResetForLua();
        // The flight of 0.5 units would end after 3 frames; ten frames without a fifth result show
        // that the callback was dropped.
        f.Step(10);
        Assert.Equal(4, results.Count);
    }
}

/// <summary>
/// A buff is keyed by its id and hangs under the named child of the character.
/// </summary>
public sealed class CharacterBuffTests
{
    [Fact]
    public void A_buff_id_holds_one_object_and_a_destroyed_buff_counts_as_absent()
    {
        using var f = WorldContent.Boot();
        var hero = new GameObject("Hero").AddComponent<Character>();
        var head = new GameObject("Head").transform;
        head.SetParent(hero.transform, false);
        hero.AddBuff(1, "Assets/Arts/Prefabs/Effects/Plain.prefab", "Head");
        // Adding the same id again keeps the first object, so the head has one child and not two.
        hero.AddBuff(1, "Assets/Arts/Prefabs/Effects/Plain.prefab", "Head");
        Assert.Equal(1, head.childCount);
        // Destroys the object behind the character's back; the id has to count as free again, or
        // the next AddBuff would do nothing.
        EngineObject.DestroyImmediate(head.GetChild(0).gameObject);
        Assert.False(hero.HasBuff(1));
        hero.AddBuff(1, "Assets/Arts/Prefabs/Effects/Plain.prefab", "Head");
        Assert.True(hero.HasBuff(1));
        hero.RemoveBuff(1);
        // Id 2 was never added, and removing it must pass quietly.
        hero.RemoveBuff(2);
        f.Step();
        Assert.Equal(0, head.childCount);
    }
}

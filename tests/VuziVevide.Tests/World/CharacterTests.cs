/*
 * Tests how a character walks, turns, follows and plays one-shot animations, on an engine with a
 * headless backend and a clock moved by hand. The constructor bakes a floor and a separate island
 * into the navigation mesh; Hero then builds a character with a fake animator, and AnimatedHero
 * one with the engine's own. Tests start a move or a clip, run frames with Step or StepUntil, and
 * compare what the callbacks collected. Meshes, time scale and scene state are static, so Dispose
 * has to put them back for the next test.
 */
using HostEngine;

namespace VuziVevide.Tests.World;

/// <summary>An animator double: states loop unless listed as one-shots; the test ends a clip by hand.</summary>
internal sealed class FakeAnimator : Behaviour, ICharacterAnimator
{
    /// <summary>
    /// Names for which Play answers true, which tells the character to treat the state as a
    /// one-shot and not as a loop.
    /// </summary>
    public readonly HashSet<string> oneShots = [];
    /// <summary>
    /// The state per layer, for layers 0 and 1. Tests also write to it directly to pretend that
    /// another state took over.
    /// </summary>
    public readonly string?[] current = new string?[2];
    public readonly List<string> played = [];
    public readonly List<string> parameters = [];

    public bool Play(string stateName, int layer, float normalizedTime)
    {
        current[layer] = stateName;
        played.Add(stateName);
        return oneShots.Contains(stateName);
    }

    public bool IsInState(int layer, string stateName) => current[layer] == stateName;

    /// <summary>
    /// Reaches the components on the animator's own object, not those of its parents. With the
    /// animator on a child, Character.AnimationEnd has to sit beside it to pass the end on to the
    /// character.
    /// </summary>
    public void EndClip() => gameObject.SendMessage("OnAnimationEnd");

    /// <summary>
    /// The setters log their calls as text, so one list shows names, values and order together.
    /// </summary>
    public void SetTrigger(string name) => parameters.Add("trigger " + name);

    public void SetBool(string name, bool value) => parameters.Add($"bool {name} {value}");

    public void SetInteger(string name, int value) => parameters.Add($"int {name} {value}");

    public void SetFloat(string name, float value) => parameters.Add($"float {name} {value}");
}

public sealed class CharacterTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly Engine engine;
    private readonly string root = Directory.CreateTempSubdirectory("vuzivevide-character-").FullName;

    public CharacterTests()
    {
        engine = Engine.Create(new HeadlessBackend(clock), new EngineOptions { packagedDataPath = root, persistentDataPath = root });
        SceneManager.Reset();
        Character.heroMaxStepHeight = 1f;
        Character.heroMaxDistance = 10f;
        // A 10 × 10 floor and, apart from it, an island 12 … 16 that no path reaches.
        var input = new NavBakeInput();
        input.AddQuad(new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 10));
        input.AddQuad(new Vector3(12, 0, 0), new Vector3(16, 0, 0), new Vector3(16, 0, 4), new Vector3(12, 0, 4));
        // The agent radius keeps the walkable area about 0.3 away from the edges of the quads, so
        // the tests pick points well inside them.
        NavMesh.Add(NavMeshBaker.Bake(input, new NavBakeSettings { agentRadius = 0.3f, agentHeight = 2f, maxClimb = 0.4f, maxSlope = 45f, cellSize = 0.1f, cellHeight = 0.05f }));
    }

    public void Dispose()
    {
        Time.timeScale = 1f;
        // Removing a mesh changes the collection, hence the walk over a copy.
        foreach (var mesh in NavMesh.all.ToArray())
            mesh.Remove();
        engine.Dispose();
        SceneManager.Reset();
        Directory.Delete(root, recursive: true);
    }

    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // The clock moves before the frame runs, so each frame sees a sixtieth of a second
            // pass.
            clock.Advance(1.0 / 60.0);
            engine.RunFrame();
        }
    }

    /// <summary>
    /// Runs at least one frame before the first check and returns the number of frames it took,
    /// counted from 1. Assert.Fail throws, so the last return is there for the compiler.
    /// </summary>
    private int StepUntil(Func<bool> done, int frames = 600)
    {
        for (var i = 1; i <= frames; i++)
        {
            Step();
            if (done())
                return i;
        }
        Assert.Fail("the condition did not hold within " + frames + " frames");
        return frames;
    }

    private static Character Hero(Vector3 at, FakeAnimator? animator = null, bool animatorBelow = false)
    {
        var o = new GameObject("Hero");
        // The object stays inactive until position, animator and loop names are set, so the
        // character is first enabled with everything in place.
        o.SetActive(false);
        o.transform.position = at;
        if (animator is null)
        {
            var model = new GameObject("Model");
            model.transform.SetParent(o.transform, false);
            var a = (animatorBelow ? model : o).AddComponent<FakeAnimator>();
            a.oneShots.Add("Attack");
        }
        var c = o.AddComponent<Character>();
        c.SetDefaultAnimation("Idle", "Walk");
        o.SetActive(true);
        return c;
    }

    /// <summary>
    /// Searches inactive objects too, and finds the animator on the hero itself or on the model
    /// below it.
    /// </summary>
    private static FakeAnimator Animator(Character c) => c.GetComponentInChildren<FakeAnimator>(includeInactive: true)!;

    [Fact]
    public void A_move_walks_the_mesh_and_arrives_and_a_second_move_answers_the_first_false_after_it_is_set_up()
    {
        var hero = Hero(new Vector3(2f, 0f, 2f));
        var results = new List<string>();
        // The callback records whether a target is set at the moment it runs. "moving" proves that
        // the second move was already in place when the first was answered.
        hero.MoveToPosition(new Vector3(8f, 0f, 8f), 4f, 0f, ok => results.Add("first " + ok + " " + (hero.moveToPosition.HasValue ? "moving" : "idle")));
        Step(5);
        Assert.Equal("Walk", hero.defaultAnimation);
        hero.MoveToPosition(new Vector3(8f, 0f, 2f), 4f, 0f, ok => results.Add("second " + ok));
        // No frame has run since the second call, so the first move was answered inside it.
        Assert.Equal(["first False moving"], results);
        StepUntil(() => results.Count == 2);
        Assert.Equal("second True", results[1]);
        Assert.True(hero.GetDistance2(new Vector3(8f, 0f, 2f)) <= 0.05f);
        Assert.Equal("Idle", hero.defaultAnimation);
        Assert.Null(hero.moveToPosition);
    }

    [Theory]
    [InlineData("speed 0")]
    [InlineData("inactive")]
    [InlineData("off the mesh")]
    [InlineData("dead transform")]
    public void Refused_moves_call_back_false(string why)
    {
        // The hero is already walking in all four cases, so the results also show whether a
        // refused move disturbs the running one.
        var hero = Hero(new Vector3(2f, 0f, 2f));
        var results = new List<string>();
        hero.MoveToPosition(new Vector3(8f, 0f, 8f), 4f, 0f, ok => results.Add("running " + ok));
        Step();
        var target = new GameObject("Target").transform;
        switch (why)
        {
            case "speed 0":
                hero.MoveToPosition(new Vector3(5f, 0f, 5f), 0f, 0f, ok => results.Add("new " + ok));
                // A zero speed is refused before the running move is touched, so "running" gets no
                // answer.
                Assert.Equal(["new False"], results);
                break;
            case "inactive":
                hero.gameObject.SetActive(false);
                // Deactivating the hero ends the running move with its own answer; clearing leaves
                // just the refusal to compare.
                results.Clear();
                hero.MoveStraightToPosition(new Vector3(5f, 0f, 5f), 3f, 0f, ok => results.Add("new " + ok));
                Assert.Equal(["new False"], results);
                break;
            case "off the mesh":
                target.position = new Vector3(40f, 0f, 40f);
                hero.MoveToTransform(target, 4f, 0f, ok => results.Add("new " + ok));
                // Here the running move is given up first, and then the new one fails because (40,
                // 0, 40) is far from both quads.
                Assert.Equal(["running False", "new False"], results);
                Assert.Null(hero.moveToTransform);
                break;
            case "dead transform":
                EngineObject.DestroyImmediate(target.gameObject);
                hero.MoveToTransform(target, 4f, 0f, ok => results.Add("new " + ok));
                // A destroyed target is refused up front, and the running move goes on.
                Assert.Equal(["new False"], results);
                break;
        }
    }

    [Fact]
    public void A_target_within_the_stopping_distance_is_faced_at_the_turning_speed_and_a_zero_speed_snaps()
    {
        var hero = Hero(new Vector3(5f, 0f, 5f));
        var done = false;
        // The target is 0.3 away and the stopping distance 0.5, so there is nothing to walk. The
        // move still has to turn the hero towards +x, a yaw of 90°, before it answers: 0.25 s is
        // 15 frames, with a little slack in the range.
        hero.MoveToPosition(new Vector3(5.3f, 0f, 5f), 3f, 0.5f, ok => done = ok);
        var frames = StepUntil(() => done);
        Assert.InRange(frames, 14, 17); // 90° at 360°/s is a quarter of a second
        Assert.Equal(90f, hero.transform.rotation.eulerAngles.y, 1);
        Assert.True(hero.GetDistance2(new Vector3(5f, 0f, 5f)) < 0.01f, "the agent was not started");

        // The target now lies towards −z, a yaw of 180°. With a turning speed of 0 the hero faces
        // it within one frame instead of never finishing.
        hero.rotateSpeed = 0f;
        done = false;
        hero.MoveToPosition(new Vector3(5f, 0f, 4.7f), 3f, 0.5f, ok => done = ok);
        Step();
        Assert.True(done);
        Assert.Equal(180f, hero.transform.rotation.eulerAngles.y, 1);
    }

    [Fact]
    public void Following_a_transform_renews_the_target_only_past_the_delta_distance()
    {
        var hero = Hero(new Vector3(1f, 0f, 1f));
        var target = new GameObject("Target").transform;
        target.position = new Vector3(5f, 0f, 8f);
        hero.MoveToTransform(target, 1f, 0.5f, null);
        Assert.Same(target, hero.moveToTransform);
        var renewed = new List<int>();
        var last = hero.moveToPosition!.Value;
        for (var frame = 1; frame <= 9; frame++)
        {
            // The target drifts 0.045 a frame. After two frames it is 0.09 away from the stored
            // position, which is not enough; after three it is 0.135 away, and the stored position
            // is renewed. The count then starts afresh, giving frames 3, 6 and 9.
            target.position += new Vector3(0.045f, 0f, 0f);
            Step();
            if (hero.moveToPosition!.Value != last)
            {
                renewed.Add(frame);
                last = hero.moveToPosition.Value;
            }
        }
        Assert.Equal([3, 6, 9], renewed);
    }

    [Fact]
    public void A_straight_move_keeps_the_facing_and_ignores_the_mesh()
    {
        var hero = Hero(new Vector3(8f, 0f, 2f));
        var facing = hero.transform.rotation;
        var done = false;
        // Across the gap to the island: no path leads there, the straight line does.
        hero.MoveStraightToPosition(new Vector3(13f, 0f, 2f), 5f, 0f, ok => done = ok);
        var frames = StepUntil(() => done);
        // 5 units at 5 units a second take one second, or 60 frames.
        Assert.InRange(frames, 59, 62);
        Assert.Equal(13f, hero.transform.position.x, 2);
        Assert.Equal(facing, hero.transform.rotation);
        // The agent must be enabled once the straight move is over, so that later moves can use
        // the mesh again.
        Assert.True(hero.agent!.enabled);
    }

    [Fact]
    public void A_mover_that_cannot_reach_its_target_is_stuck_but_slow_and_paused_movers_are_not()
    {
        // A slow mover (well under 0.5 units a second) still arrives.
        var slow = Hero(new Vector3(2f, 0f, 2f));
        var slowDone = new List<bool>();
        // One unit at 0.3 units a second takes about 200 frames, well inside the 600 that
        // StepUntil allows.
        slow.MoveToPosition(new Vector3(3f, 0f, 2f), 0.3f, 0f, slowDone.Add);
        StepUntil(() => slowDone.Count > 0);
        Assert.Equal([true], slowDone);

        // Paused: nothing moves and nothing fails.
        var paused = new List<bool>();
        slow.MoveToPosition(new Vector3(8f, 0f, 8f), 3f, 0f, paused.Add);
        Time.timeScale = 0f;
        // Two seconds' worth of frames without progress would look like being stuck if the paused
        // clock were not taken into account.
        Step(120);
        Assert.Empty(paused);
        Time.timeScale = 1f;

        // The island is on the mesh but no path reaches it: the agent stops at the edge and the move fails.
        var stuck = new List<bool>();
        slow.MoveToPosition(new Vector3(14f, 0f, 2f), 3f, 0f, stuck.Add);
        // The paused move was still pending, so starting the next one answers it false at once.
        Assert.Equal([false], paused);
        StepUntil(() => stuck.Count > 0);
        Assert.Equal([false], stuck);
        Assert.Equal("Idle", slow.defaultAnimation);
    }

    [Fact]
    public void A_one_shot_returns_to_the_current_loop_at_its_end_or_when_cut_off()
    {
        // The animator sits on the child model here, so the end of a clip has to travel from the
        // child up to the character.
        var hero = Hero(new Vector3(2f, 0f, 2f), animatorBelow: true);
        var animator = Animator(hero);
        Assert.NotNull(animator.GetComponent<Character.AnimationEnd>());
        hero.MoveToPosition(new Vector3(8f, 0f, 2f), 2f, 0f, null);
        Step();
        Assert.Equal("Walk", animator.current[0]);

        hero.PlayAnimator("Attack");
        // Asking for a loop name must leave the running attack alone.
        hero.PlayAnimator("Idle"); // the loop names are not one-shots
        Step();
        Assert.Equal("Attack", hero.playingAnimation);
        Assert.Equal("Attack", animator.current[0]);
        // Stopping in mid-attack changes the loop to return to, not the current state: the attack
        // plays on, and its end leads to Idle instead of Walk.
        hero.StopMove();
        Step();
        Assert.Equal("Attack", animator.current[0]);
        animator.EndClip();
        Step();
        Assert.Equal("Idle", animator.current[0]);
        Assert.Equal(string.Empty, hero.playingAnimation);

        // A one-shot cut off by another state (no end event) still gives way to the loop.
        hero.PlayAnimator("Attack");
        Step();
        // Swaps the state without sending an end message, so the character has to notice by itself
        // that its one-shot is no longer playing.
        animator.current[0] = "Stunned";
        Step(2);
        Assert.Equal("Idle", animator.current[0]);
        Assert.Equal(string.Empty, hero.playingAnimation);

        hero.SetAnimatorBool("run", true);
        hero.SetAnimatorTrigger("hit");
        Assert.Equal(["bool run True", "trigger hit"], animator.parameters);
    }

    // A figure under the hero whose "Arm" the clips slide: idle and walk loop, the attack (0.5 s) does
    // not and has no way out in the controller, so only its end event can bring the loop back.
    private static (Character hero, Animator animator, AnimationClip attack) AnimatedHero(Vector3 at)
    {
        // Moves the arm's x from a start value to one more over the clip's length. The clips start
        // at 0, 10 and 20, so the arm's position tells which clip is playing and how far it has
        // got.
        static AnimationClip Slide(string name, float x, float length, bool loop)
        {
            var clip = new AnimationClip { name = name, isLooping = loop };
            clip.SetCurve("Arm", AnimationProperty.PositionX, AnimationCurve.Linear(0f, x, length, x + 1f));
            return clip;
        }
        var attack = Slide("Attack", 20f, 0.5f, loop: false);
        var controller = new AnimatorController { name = "Hero" };
        controller.AddParameter("Walking", AnimatorControllerParameterType.Bool);
        var layer = controller.AddLayer("Base");
        layer.defaultState = "Idle";
        layer.AddState("Idle", Slide("Idle", 0f, 1f, loop: true));
        layer.AddState("Walk", Slide("Walk", 10f, 1f, loop: true));
        layer.AddState("Attack", attack);

        var o = new GameObject("Hero");
        o.SetActive(false);
        o.transform.position = at;
        var model = new GameObject("Model");
        model.transform.SetParent(o.transform, false);
        // The curves address "Arm" by its path below the animator, so name and parent have to
        // match.
        new GameObject("Arm").transform.SetParent(model.transform, false);
        var animator = model.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        var c = o.AddComponent<Character>();
        c.SetDefaultAnimation("Idle", "Walk");
        o.SetActive(true);
        return (c, animator, attack);
    }

    /// <summary>
    /// Gives "?" when layer 0 is in none of the three states.
    /// </summary>
    private static string State(Animator animator) =>
        new[] { "Idle", "Walk", "Attack" }.FirstOrDefault(n => animator.GetCurrentAnimatorStateInfo(0).IsName(n)) ?? "?";

    [Fact]
    public void On_an_engine_animator_a_one_shot_state_ends_by_its_clip_event_and_the_loop_resumes()
    {
        var (hero, animator, attack) = AnimatedHero(new Vector3(2f, 0f, 2f));
        Assert.NotNull(animator.GetComponent<Character.AnimationEnd>());
        hero.MoveToPosition(new Vector3(8f, 0f, 2f), 1.5f, 0f, null);
        Step();
        Assert.Equal("Walk", State(animator));
        Assert.Equal(string.Empty, hero.playingAnimation); // a loop is not a one-shot

        hero.PlayAnimator("Attack");
        Step();
        Assert.Equal("Attack", State(animator));
        Assert.Equal("Attack", hero.playingAnimation);
        // The attack moves the arm 2 units a second, so a single frame of progress would already
        // show as 20.03; 20.00 means the clip stands at its very start.
        Assert.Equal(20f, animator.transform.Find("Arm")!.localPosition.x, 2); // entered in the frame it was asked for
        // AnimatedHero adds no event to the clip, so this one comes from the character, placed at
        // the clip's end.
        Assert.Single(attack.events, e => e.functionName == "OnAnimationEnd" && e.time == attack.length);

        Step(20); // 0.33 s: still attacking
        Assert.Equal("Attack", State(animator));
        // The move covers 6 units at 1.5 a second and is still under way after the attack, so the
        // loop that comes back is Walk.
        StepUntil(() => State(animator) == "Walk", 30);
        Assert.Equal(string.Empty, hero.playingAnimation);

        // A second attack reuses the clip's end event; stopping meanwhile makes idle the loop it ends in.
        hero.PlayAnimator("Attack");
        Step();
        hero.StopMove();
        Step();
        Assert.Equal("Attack", State(animator));
        StepUntil(() => State(animator) == "Idle", 40);
        Assert.Equal(string.Empty, hero.playingAnimation);
        // Playing the clip twice must not add a second end event, as the clip is shared between
        // plays.
        Assert.Single(attack.events);

        hero.SetAnimatorBool("Walking", true);
        Assert.True(animator.GetBool("Walking"));
    }

    [Fact]
    public void Disabling_a_moving_character_reports_false_and_it_is_idle_when_enabled_again()
    {
        var hero = Hero(new Vector3(2f, 0f, 2f));
        var results = new List<bool>();
        hero.MoveToPosition(new Vector3(8f, 0f, 8f), 3f, 0f, results.Add);
        Step(3);
        hero.enabled = false;
        // The answer comes while the component is being disabled, with no frame in between.
        Assert.Equal([false], results);
        hero.enabled = true;
        // Enabling does not resume the old move: the target is gone and the loop is Idle.
        Step();
        Assert.Equal("Idle", Animator(hero).current[0]);
        Assert.Null(hero.moveToPosition);
    }

    [Fact]
    public void Mount_points_layers_and_the_scene_stood_in()
    {
        var hero = Hero(new Vector3(2f, 0f, 2f));
        var hand = new GameObject("Hand").transform;
        hand.SetParent(hero.transform, false);
        hand.localPosition = new Vector3(0.5f, 1f, 0f);
        Assert.Same(hand, hero.GetChildByName("Hand"));
        // An unknown or empty name falls back to the hero's own transform, so callers get a usable
        // mount point rather than null.
        Assert.Same(hero.transform, hero.GetChildByName("Nope"));
        Assert.Same(hero.transform, hero.GetChildByName(""));
        Assert.Equal(hand.position, hero.GetChildPosition("Hand"));

        // An unknown layer name changes nothing, while a known one also reaches the children: the
        // hand goes from 0 to 5.
        hero.SetLayer("No Such Layer");
        Assert.Equal(0, hand.gameObject.layer);
        hero.SetLayer("UI");
        Assert.Equal(5, hand.gameObject.layer);
        Assert.Null(hero.GetScene()); // the test's mesh belongs to no registered scene and there is no main scene
    }
}

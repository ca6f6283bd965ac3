/*
 * Checks how an Animator moves between states, poses a figure and sends clip events, by stepping
 * the engine and reading the arm's x. Each test builds a controller with Controller or Parse,
 * attaches it with Hero, then counts engine steps, taken as 1/60 s each. The three clips cover
 * separate x ranges, so one position tells which clip drives the arm and how far it has run.
 * LatePlayer and Chainer are components that call Play and Update from within a step, to test
 * entry in the same frame and re-entry from an event.
 */
using System.Text;
using HostEngine.Tests.Core;

namespace HostEngine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly EngineFixture engine = new();
    /// <summary>
    /// Idle covers x 0 to 1, Walk 10 to 11 and Attack 20 to 21, so a blend of two clips shows as a
    /// value between the ranges. xUnit makes a new instance of the class for each test, so events a
    /// test adds to these clips do not reach the next one.
    /// </summary>
    private readonly AnimationClip idle = AnimationRig.Slide("Idle", 0f, 1f, 1f, loop: true);
    private readonly AnimationClip walk = AnimationRig.Slide("Walk", 10f, 11f, 1f, loop: true);
    private readonly AnimationClip attack = AnimationRig.Slide("Attack", 20f, 21f, 0.5f);

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Tests reach states by index, so the order here matters: Idle is states[0], Walk states[1]
    /// and Attack states[2]. Attack's transitions[0] is its way back to Idle.
    /// </summary>
    private AnimatorController Controller(out AnimatorControllerLayer layer)
    {
        var controller = new AnimatorController { name = "Hero" };
        controller.AddParameter("Moving", AnimatorControllerParameterType.Bool);
        controller.AddParameter("Speed", AnimatorControllerParameterType.Float);
        controller.AddParameter("Mode", AnimatorControllerParameterType.Int);
        controller.AddParameter("Attack", AnimatorControllerParameterType.Trigger);
        layer = controller.AddLayer("Base");
        layer.defaultState = "Idle";
        layer.AddState("Idle", idle);
        layer.AddState("Walk", walk);
        // This transition has an exit time and no condition, so Attack returns to Idle by itself
        // once its clip has played.
        layer.AddState("Attack", attack).AddTransition("Idle").hasExitTime = true;
        return controller;
    }

    /// <summary>
    /// The animator sits on the figure's root because the clips address the arm by the path
    /// "Body/Arm", which starts below that root.
    /// </summary>
    private Animator Hero(AnimatorController controller, out Transform arm)
    {
        var root = AnimationRig.Figure(out arm);
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return animator;
    }

    /// <summary>
    /// Gives the first of the names that matches layer 0's current state. A state outside the list
    /// gives "?", so pass each state the assertion has to tell apart.
    /// </summary>
    private static string State(Animator animator, params string[] names) =>
        names.FirstOrDefault(n => animator.GetCurrentAnimatorStateInfo(0).IsName(n)) ?? "?";

    /// <summary>
    /// Each row pairs a condition with the call that makes it true: 0.5 is greater than 0.1, and 2
    /// equals 2. The If rows test a bool or a trigger, so their threshold of 0 carries no meaning.
    /// </summary>
    public static TheoryData<string, AnimatorConditionMode, float, Action<Animator>> ParameterKinds => new()
    {
        { "bool", AnimatorConditionMode.If, 0f, a => a.SetBool("Moving", true) },
        { "float", AnimatorConditionMode.Greater, 0.1f, a => a.SetFloat("Speed", 0.5f) },
        { "int", AnimatorConditionMode.Equals, 2f, a => a.SetInteger("Mode", 2) },
        { "trigger", AnimatorConditionMode.If, 0f, a => a.SetTrigger("Attack") },
    };

    [Theory]
    [MemberData(nameof(ParameterKinds))]
    public void A_transition_is_taken_when_its_parameter_condition_holds(string kind, AnimatorConditionMode mode, float threshold, Action<Animator> set)
    {
        var controller = Controller(out var layer);
        var parameter = kind switch { "bool" => "Moving", "float" => "Speed", "int" => "Mode", _ => "Attack" };
        layer.states[0].AddTransition("Walk").AddCondition(mode, threshold, parameter);
        var animator = Hero(controller, out var arm);

        // With the parameter still at its initial value the condition fails, so these steps must
        // leave Idle running.
        engine.Steps(3);
        Assert.Equal("Idle", State(animator, "Idle", "Walk"));
        set(animator);
        engine.Step();
        Assert.Equal("Walk", State(animator, "Idle", "Walk"));
        // Walk is posed at its very start in the step that takes the transition. One frame further
        // in, x would be about 10.017 and fail at three decimals.
        Assert.Equal(10f, arm.localPosition.x, 3);
    }

    [Fact]
    public void A_trigger_is_used_up_by_the_one_transition_it_lets_through()
    {
        var controller = Controller(out var layer);
        // The transition may re-enter Attack, so a trigger that stayed set would restart the state
        // on later steps. The event at time 0 counts the entries, which turns any restart into a
        // second OnHit.
        var again = layer.AddAnyStateTransition("Attack");
        again.AddCondition(AnimatorConditionMode.If, 0f, "Attack");
        again.canTransitionToSelf = true;
        attack.AddEvent(new AnimationEvent(0f, "OnHit", "start"));
        var animator = Hero(controller, out _);
        var listener = animator.gameObject.AddComponent<EventListener>();

        engine.Step();
        animator.SetTrigger("Attack");
        // Ten steps are about 0.17 s, well inside the 0.5 s clip, so Attack has not yet left by
        // its exit time.
        engine.Steps(10);

        Assert.Equal("Attack", State(animator, "Idle", "Attack"));
        Assert.False(animator.GetTrigger("Attack"));
        Assert.Equal(1, listener.Count("OnHit"));

        // Reset before any step: the trigger lets nothing through.
        animator.SetTrigger("Attack");
        animator.ResetTrigger("Attack");
        engine.Steps(5);
        Assert.Equal(1, listener.Count("OnHit"));
    }

    [Fact]
    public void An_exit_time_transition_waits_for_the_clip_to_end_then_cross_fades()
    {
        var controller = Controller(out var layer);
        // A duration above zero keeps both states live for a few frames, which gives the test a
        // transition to observe.
        layer.states[2].transitions[0].duration = 0.1f;
        var animator = Hero(controller, out var arm);
        animator.Play("Attack", 0, 0f);

        engine.Steps(29); // 29 / 60 s < 0.5 s
        Assert.Equal("Attack", State(animator, "Attack", "Idle"));
        Assert.False(animator.IsInTransition(0));
        // 31 steps are about 0.517 s, just past the clip's end at 0.5 s, so the fade has begun but
        // not finished.
        engine.Steps(2);
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Idle"));
        // Attack alone would hold x at 21 and Idle, only just started, would be near 0. The bounds
        // shut out both, so only a mixture passes.
        Assert.InRange(arm.localPosition.x, 0.5f, 20.999f); // between the held end of Attack and Idle
        engine.Steps(8);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal("Idle", State(animator, "Attack", "Idle"));
        Assert.InRange(arm.localPosition.x, 0f, 1f);
    }

    [Fact]
    public void A_looping_state_passes_an_exit_time_below_one_once_per_loop()
    {
        var controller = Controller(out var layer);
        // The transition needs both the exit time and the bool. Idle lasts 1 s, so its exit points
        // fall at 0.5, 1.5 and so on, one in each loop.
        var go = layer.states[0].AddTransition("Walk");
        go.hasExitTime = true;
        go.exitTime = 0.5f;
        go.AddCondition(AnimatorConditionMode.If, 0f, "Moving");
        var animator = Hero(controller, out _);

        // 40 steps reach 0.667, so the first exit point goes by while Moving is false. Setting the
        // bool afterwards must not let the transition through late.
        engine.Steps(40); // past 0.5 of the first loop with the bool off
        animator.SetBool("Moving", true);
        engine.Steps(20); // 1.0 of the loop: not at the exit time yet
        Assert.Equal("Idle", State(animator, "Idle", "Walk"));
        // 95 steps in all reach 1.583, past the second exit point with the bool now on.
        engine.Steps(35); // 1.5 passed
        Assert.Equal("Walk", State(animator, "Idle", "Walk"));
    }

    /// <summary>Plays a state in its late step and reads the pose back in the same step, as a character does.</summary>
    private sealed class LatePlayer : Behaviour
    {
        public Animator? animator;
        public Transform? arm;
        /// <summary>
        /// Holds a one-shot request: the test sets a state name, the next LateUpdate plays it and
        /// empties the field again.
        /// </summary>
        public string state = "";
        /// <summary>
        /// NaN until a state has been played, so a LateUpdate that never ran cannot match the
        /// expected position.
        /// </summary>
        public float seenX = float.NaN;
        public AnimatorClipInfo[] clips = [];
        public bool sawState;

        protected internal override void LateUpdate()
        {
            if (animator is null || state.Length == 0)
                return;
            // Starts halfway through the clip, so Attack, going from 20 to 21, should put the arm
            // at 20.5.
            animator.Play(state, 0, 0.5f);
            // A zero-time update applies the Play at once without moving the clip on, so the reads
            // below see the new state and pose.
            animator.Update(0f);
            // IsName also accepts the name with its layer in front, here "Base.Attack".
            sawState = animator.GetCurrentAnimatorStateInfo(0).IsName("Base." + state);
            clips = animator.GetCurrentAnimatorClipInfo(0);
            seenX = arm!.localPosition.x;
            // Without this the state would be played again from its middle on every later frame.
            state = "";
        }
    }

    [Fact]
    public void Play_with_a_zero_time_update_enters_the_state_in_the_same_frame()
    {
        var animator = Hero(Controller(out _), out var arm);
        var player = animator.gameObject.AddComponent<LatePlayer>();
        player.animator = animator;
        player.arm = arm;
        // The request is still empty here, so these steps only let Idle run before the switch.
        engine.Steps(2);

        player.state = "Attack";
        engine.Step();

        Assert.True(player.sawState);
        Assert.Equal(20.5f, player.seenX, 3);
        var clip = Assert.Single(player.clips);
        Assert.Same(attack, clip.clip);
        Assert.False(clip.clip.isLooping);
        // Still 0.5 after the step has finished: the zero-time update added nothing to the time
        // given to Play.
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
    }

    [Fact]
    public void Events_fire_at_their_times_once_per_loop_and_at_the_end_of_a_clip_that_does_not_loop()
    {
        idle.AddEvent(new AnimationEvent(0.25f, "OnStep", "left"));
        attack.AddEvent(new AnimationEvent(0.2f, "OnHit", "blade"));
        var animator = Hero(Controller(out var layer), out _);
        // Exit time counts clip lengths, so 2 means 1 s for this 0.5 s clip. The 50 steps taken
        // after Play are about 0.83 s, so Attack is still held when the last counts are read.
        layer.states[2].transitions[0].exitTime = 2f; // hold the attack's end for a while
        var listener = animator.gameObject.AddComponent<EventListener>();

        engine.Steps(14); // 14 / 60 < 0.25
        Assert.Equal(0, listener.Count("OnStep"));
        // Step 15 brings the time to 0.25 s, exactly the event's time, and the event must fire in
        // that step.
        engine.Step();
        Assert.Equal(("OnStep", "left"), (listener.heard[0].name, listener.heard[0].parameter));
        // 77 steps are about 1.28 s, so the event at 0.25 has come round once more, at 1.25.
        engine.Steps(62); // past 1.25: the second loop's step
        Assert.Equal(2, listener.Count("OnStep"));

        // The end event is added while the clip plays, as a character does for a one-shot action.
        animator.Play("Attack", 0, 0f);
        engine.Step();
        attack.AddEvent(new AnimationEvent(attack.length, "OnAnimationEnd"));
        engine.Steps(11); // 12 / 60 = 0.2
        Assert.Equal(1, listener.Count("OnHit"));
        Assert.Equal(0, listener.Count("OnAnimationEnd"));
        engine.Steps(18); // 30 / 60 = 0.5: the end
        Assert.Equal(1, listener.Count("OnAnimationEnd"));
        engine.Steps(20); // held at the end: no second end event
        Assert.Equal(1, listener.Count("OnAnimationEnd"));
        Assert.Equal(1, listener.Count("OnHit"));
    }

    /// <summary>Plays the next state from inside an end event and enters it at once, as a character's end step may.</summary>
    private sealed class Chainer : Behaviour
    {
        /// <summary>
        /// Counts the end events received. A nested update that sent the end event again would
        /// raise it above 1.
        /// </summary>
        public int ends;

#pragma warning disable IDE0051 // Reached by clip events through the native message path.
        /// <summary>
        /// Runs while the animator is still sending events from its own step, so Play and Update
        /// re-enter it. When this returns, Walk is already current and the outer step must carry on
        /// without repeating an event.
        /// </summary>
        private void OnAnimationEnd()
        {
            ends++;
            var animator = GetComponent<Animator>()!;
            animator.Play("Walk", 0, 0f);
            animator.Update(0f);
        }
#pragma warning restore IDE0051
    }

    [Fact]
    public void A_receiver_that_plays_and_updates_from_an_event_gets_each_event_once()
    {
        attack.AddEvent(new AnimationEvent(attack.length, "OnAnimationEnd"));
        // Walk's event at time 0 is due in the nested zero-time update. The steps that follow
        // start from that same time and must not send it again.
        walk.AddEvent(new AnimationEvent(0f, "OnStep", "first"));
        var animator = Hero(Controller(out _), out var arm);
        var chainer = animator.gameObject.AddComponent<Chainer>();
        var listener = animator.gameObject.AddComponent<EventListener>();
        animator.Play("Attack", 0, 0f);

        // Attack ends at step 30, which leaves about ten steps of Walk and an x near 10.17.
        // Attack's exit to Idle falls due at the same end, so finding Walk shows that the Play
        // from the event wins.
        engine.Steps(40);

        Assert.Equal(1, chainer.ends);
        Assert.Equal(1, listener.Count("OnStep"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
        Assert.InRange(arm.localPosition.x, 10f, 11f);
    }

    [Fact]
    public void Layers_override_what_they_animate_and_parameters_start_at_their_defaults()
    {
        // The last argument turns clip paths into clips: a path ending in Idle.anim gives idle,
        // any other gives walk. Neither layer names a default state, so each has to start in the
        // one state it has.
        var controller = AnimatorController.Parse(Encoding.UTF8.GetBytes("""
            { "parameters": [ { "name": "Speed", "type": "Float", "default": 2.5 }, { "name": "Mode", "type": "Int", "default": 3 },
                              { "name": "Armed", "type": "Bool", "default": true } ],
              "layers": [ { "name": "Base", "states": [ { "name": "Idle", "clip": "Assets/Arts/Animations/Hero/Idle.anim" } ] },
                          { "name": "Arms", "states": [ { "name": "Wave", "clip": "Assets/Arts/Animations/Hero/Walk.anim", "speed": 2 } ] } ] }
            """), "Hero.controller", path => path.EndsWith("Idle.anim", StringComparison.Ordinal) ? idle : walk);
        var animator = Hero(controller, out var arm);
        Assert.Equal(2.5f, animator.GetFloat("Speed"));
        Assert.Equal(3, animator.GetInteger("Mode"));
        Assert.True(animator.GetBool("Armed"));
        Assert.Equal(2, animator.layerCount);
        Assert.Equal(1, animator.GetLayerIndex("Arms"));

        // 15 steps are 0.25 s, doubled by Wave's speed to 0.5 of the clip, hence 10.5. The Base
        // layer alone would put the arm at 0.25, so the later layer overrides it.
        engine.Steps(15);
        Assert.Equal(10.5f, arm.localPosition.x, 2); // the second layer at double speed
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(1).normalizedTime, 2);
    }

    /// <summary>
    /// Each row breaks one rule and gives a part of the message that must appear, in most rows with
    /// the JSON path of the faulty value. A transition with neither an exit time nor a condition is
    /// refused too.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "transitions": [ { "to": "B", "hasExitTime": true } ] } ] } ] }""",
        "$.layers[0].states[0].transitions[0].to: no state named 'B'")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "transitions": [ { "to": "A", "conditions": [ { "parameter": "X", "mode": "If" } ] } ] } ] } ] }""",
        "conditions[0].parameter: no parameter named 'X'")]
    [InlineData("""{ "parameters": [ { "name": "S", "type": "Float" } ], "layers": [ { "states": [ { "name": "A" } ], "anyState": [ { "to": "A", "conditions": [ { "parameter": "S", "mode": "Equals", "threshold": 1 } ] } ] } ] }""",
        "$.layers[0].anyState[0].conditions[0].mode: Equals does not test a Float parameter")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A" }, { "name": "A" } ] } ] }""", "$.layers[0].states[1].name: a second state named 'A'")]
    [InlineData("""{ "layers": [ { "defaultState": "Z", "states": [ { "name": "A" } ] } ] }""", "$.layers[0].defaultState")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "transitions": [ { "to": "A" } ] } ] } ] }""", "needs at least one condition")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "clip": "Idle.anim" } ] } ] }""", "$.layers[0].states[0].clip")]
    [InlineData("""{ "layers": [] }""", "$.layers: a controller needs at least one layer")]
    [InlineData("""{ "parameters": [ { "name": "T", "type": "Trigger", "default": true } ], "layers": [ { "states": [ { "name": "A" } ] } ] }""", "$.parameters[0].default")]
    public void A_broken_controller_names_the_file_the_place_and_the_reason(string text, string expected)
    {
        var e = Assert.Throws<FormatException>(() => AnimatorController.Parse(Encoding.UTF8.GetBytes(text), "Bad.controller"));
        Assert.StartsWith("Bad.controller: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Unknown_parameters_states_and_layers_are_reported_and_change_nothing()
    {
        var animator = Hero(Controller(out _), out _);
        var logged = new List<string>();
        void OnLog(string message, string stack, LogType type) => logged.Add(message);
        // The event is static and outlives the test, so the handler is removed in the finally
        // block even when an assertion fails. Otherwise later tests would go on adding to this
        // list.
        Application.logMessageReceived += OnLog;
        try
        {
            animator.SetFloat("Moving", 1f); // a bool, not a float
            animator.SetBool("Nothing", true);
            animator.Play("Nowhere", 0, 0f);
            // The controller has one layer, so index 3 is out of range. The query still answers,
            // with an info that matches no state name, and logs a message.
            Assert.False(animator.GetCurrentAnimatorStateInfo(3).IsName("Idle"));
        }
        finally
        {
            Application.logMessageReceived -= OnLog;
        }

        // The step comes after the failed Play, to show that no switch was left waiting.
        engine.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // One message for each of the four wrong calls above.
        Assert.Equal(4, logged.Count);
        Assert.Contains(logged, m => m.Contains("'Moving' is a Bool, not a Float", StringComparison.Ordinal));
    }
}

/*
 * Checks when coroutines started on a behaviour resume, and what ends them. Sequence, the routine
 * most tests use, writes one journal entry before its wait and one after, each stamped with the
 * frame count. A test starts routines on the shared host, advances frames through the fixture, and
 * compares the journal with the expected order. The journal is static, so it is cleared before
 * each test, and again midway where earlier entries would get in the way.
 */
using System.Collections;
using HostEngine;

namespace HostEngine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly EngineFixture fx = new();
    private readonly Host host;

    public RoutineTests()
    {
        Journal.Clear();
        // Coroutines need a behaviour to run on. This one is empty, so it adds nothing to the
        // journal itself.
        host = new GameObject("host").AddComponent<Host>();
    }

    public void Dispose() => fx.Dispose();

    private sealed class Host : Behaviour;

    private sealed class Flag : CustomYieldInstruction
    {
        public bool Set;
        public int Asked;
        public override bool keepWaiting
        {
            get
            {
                // Counting inside the getter lets a test see how often the engine polls the wait,
                // not just whether it ended.
                Asked++;
                return !Set;
            }
        }
    }

    private sealed class Operation : AsyncOperation
    {
        public void Finish() => Complete(null);
    }

    private static IEnumerator Sequence(object? wait, string label)
    {
        // Runs during StartCoroutine itself, up to the first yield, so the stamp is the frame in
        // which the routine was started.
        Journal.Add($"{label}:before@{Time.frameCount}");
        yield return wait;
        Journal.Add($"{label}:after@{Time.frameCount}");
    }

    [Fact]
    public void Next_frame_wait_resumes_the_following_frame_and_runs_the_first_step_at_once()
    {
        // Moves the frame count to 1 first, so the stamps show that the routine starts in the
        // current frame and not in frame 0 by default.
        fx.Step();
        host.StartCoroutine(Sequence(null, "n"));
        Assert.Equal(["n:before@1"], Journal.Entries);
        fx.Step();
        Assert.Equal(["n:before@1", "n:after@2"], Journal.Entries);
    }

    [Theory]
    [InlineData(1.0f, 0.25, 3, 4)]   // 1 s of scaled time at 0.25 s frames: not after 3 frames, after 4
    [InlineData(0.5f, 0.1, 4, 5)]
    public void Scaled_seconds_wait_for_game_time(float seconds, double frame, int notYet, int done)
    {
        host.StartCoroutine(Sequence(new WaitForSeconds(seconds), "s"));
        // With 0.5 s at 0.1 s a frame, four frames reach 0.4 s and leave just the "before" entry.
        // The fifth reaches 0.5 s and adds "after", so the wait ends on the frame that meets the
        // time, not one later.
        fx.Steps(notYet, frame);
        Assert.Single(Journal.Entries);
        fx.Steps(done - notYet, frame);
        Assert.Equal(2, Journal.Entries.Count);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_waits_but_not_real_time_waits()
    {
        Time.timeScale = 0f;
        host.StartCoroutine(Sequence(new WaitForSeconds(0.1f), "scaled"));
        host.StartCoroutine(Sequence(new WaitForSecondsRealtime(0.1f), "real"));
        // Twenty frames of 0.02 s make 0.4 s of real time, well past both 0.1 s waits, so the
        // scaled one can be held back by the time scale alone.
        fx.Steps(20, 0.02);
        Assert.Contains(Journal.Entries, e => e.StartsWith("real:after", StringComparison.Ordinal));
        Assert.DoesNotContain(Journal.Entries, e => e.StartsWith("scaled:after", StringComparison.Ordinal));
        Assert.Equal(0f, Time.deltaTime);
        Time.timeScale = 1f;
        // Another 0.2 s, now at normal scale, lets the frozen wait finish. It was paused, not
        // dropped.
        fx.Steps(10, 0.02);
        Assert.Contains(Journal.Entries, e => e.StartsWith("scaled:after", StringComparison.Ordinal));
    }

    private sealed class Marker : Behaviour
    {
        protected internal override void LateUpdate() => Journal.Add("late");
        protected internal override void FixedUpdate() => Journal.Add("fixed");
    }

    [Fact]
    public void End_of_frame_and_fixed_step_waits_resume_at_their_points_in_the_frame()
    {
        new GameObject("marker").AddComponent<Marker>();
        fx.Step(0.015);
        // The first frame has already journalled the marker's calls, and they must not mix with
        // the frame under test.
        Journal.Clear();
        host.StartCoroutine(Sequence(new WaitForEndOfFrame(), "eof"));
        host.StartCoroutine(Sequence(new WaitForFixedUpdate(), "fix"));
        fx.Step(0.015);
        // 0.03 s accumulated: one fixed step, then the frame; the end-of-frame wait resumes after late steps.
        Assert.Equal(["eof:before@1", "fix:before@1", "fixed", "fix:after@2", "late", "eof:after@2"], Journal.Entries);
    }

    [Fact]
    public void Custom_waits_are_asked_every_frame_and_operations_are_waited_until_done()
    {
        var flag = new Flag();
        var op = new Operation();
        host.StartCoroutine(Sequence(flag, "custom"));
        host.StartCoroutine(Sequence(op, "op"));
        fx.Steps(3);
        // Three frames give three questions in total, so starting the routine does not add one of
        // its own.
        Assert.Equal(3, flag.Asked);
        Assert.Equal(2, Journal.Entries.Count);
        flag.Set = true;
        op.Finish();
        fx.Step();
        // Both waits ended in the same step: two "before" entries and two "after" entries.
        Assert.Equal(4, Journal.Entries.Count);
    }

    [Fact]
    public void A_yielded_routine_runs_inside_and_a_yielded_handle_is_waited_for()
    {
        IEnumerator Outer()
        {
            Journal.Add("outer:start");
            // Yielding the enumerator itself, without StartCoroutine, makes the inner routine run
            // as part of this one. The outer resumes in the frame in which the inner ends.
            yield return Sequence(null, "inner");
            Journal.Add("outer:after-inner");
            var other = host.StartCoroutine(Sequence(new WaitForSeconds(0.05f), "other"));
            yield return other;
            Journal.Add("outer:after-other");
        }
        host.StartCoroutine(Outer());
        // No frame has passed yet, so the nested routine's first step also ran inside
        // StartCoroutine.
        Assert.Equal(["outer:start", "inner:before@0"], Journal.Entries);
        fx.Step(0.02);
        Assert.Equal(["outer:start", "inner:before@0", "inner:after@1", "outer:after-inner", "other:before@1"], Journal.Entries);
        // "other" began in frame 1 and needs 0.05 s, which takes three frames of 0.02 s. Five
        // steps leave room for the outer routine to follow it.
        fx.Steps(5, 0.02);
        Assert.Equal("outer:after-other", Journal.Entries[^1]);
        Assert.True(Journal.Entries.FindIndex(e => e.StartsWith("other:after", StringComparison.Ordinal)) < Journal.Entries.Count - 1);
    }

    [Fact]
    public void Stopping_one_all_or_deactivating_the_host_ends_routines()
    {
        var a = host.StartCoroutine(Sequence(null, "a"));
        host.StartCoroutine(Sequence(null, "b"));
        host.StopCoroutine(a);
        fx.Step();
        // "a" keeps the entry from its immediate first step but does not get an "after", while "b"
        // on the same host carries on.
        Assert.Equal(["a:before@0", "b:before@0", "b:after@1"], Journal.Entries);
        Journal.Clear();
        host.StartCoroutine(Sequence(null, "c"));
        host.StopAllCoroutines();
        // Started after StopAllCoroutines, so that call cannot be what ends "d"; deactivating the
        // host is.
        host.StartCoroutine(Sequence(null, "d"));
        host.gameObject.SetActive(false);
        fx.Step();
        Assert.Equal(["c:before@1", "d:before@1"], Journal.Entries);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ends()
    {
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        var errors = new List<string>();
        Application.logMessageReceived += (c, _, t) => { if (t == LogType.Exception) errors.Add(c); };
        var c = host.StartCoroutine(Failing());
        // The first frame resumes past the null wait and throws. The second would show a repeated
        // log entry if the routine were still being run.
        fx.Steps(2);
        Assert.True(c.isDone);
        Assert.Equal(["InvalidOperationException: routine broke"], errors);
    }
}

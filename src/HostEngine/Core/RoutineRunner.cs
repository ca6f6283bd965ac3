/*
 * Keeps a list of routines, each a stack of enumerators, and steps each one to its next wait.
 * Start runs a routine at once up to its first yield. The three Run methods later walk the list,
 * let IsReady test what each routine waits on, and call Advance, which ends either in Wait or by
 * finishing the routine. Finished routines stay in the list, and in Count, until the end of the
 * next walk removes them.
 */
using System.Collections;

namespace HostEngine;

/// <summary>
/// Resumes routines at their points in the frame: after the frame steps (next frame, seconds,
/// custom waits, operations and other routines), after each fixed step, and after drawing.
/// A routine that throws is logged and ends; the others go on.
/// </summary>
internal sealed class RoutineRunner
{
    private enum Phase
    {
        Frame,
        Fixed,
        EndOfFrame,
    }

    private readonly List<Coroutine> running = [];
    /// <summary>
    /// Numbers the walks. Wait copies it into the routine, so Run can skip one that already yielded
    /// during the current walk.
    /// </summary>
    private long stamp;

    public int Count => running.Count;

    public Coroutine Start(Behaviour host, IEnumerator routine)
    {
        var coroutine = new Coroutine(host, routine);
        if (host.destroyed || !host.gameObject.activeInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{host.name}' is inactive!");
            // Never listed, but handed back finished, so a routine that waits on it is not held
            // up.
            coroutine.Finish();
            return coroutine;
        }
        running.Add(coroutine);
        Advance(coroutine);
        return coroutine;
    }

    public void StopAll(Behaviour host)
    {
        foreach (var c in running)
        {
            if (c.host == host)
                c.Stop();
        }
    }

    public void StopAll()
    {
        foreach (var c in running)
            c.Stop();
    }

    public void RunFrame() => Run(Phase.Frame);

    public void RunFixed() => Run(Phase.Fixed);

    public void RunEndOfFrame() => Run(Phase.EndOfFrame);

    private void Run(Phase phase)
    {
        var now = ++stamp;
        // Routines started while walking are appended and seen in a later walk.
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var c = running[i];
            if (c.isDone || c.yieldStamp >= now)
                continue;
            if (IsReady(c, phase))
                Advance(c);
        }
        running.RemoveAll(static c => c.isDone);
    }

    private static bool IsReady(Coroutine c, Phase phase)
    {
        // These two waits bypass the frame check below, so they can resume in the same frame they
        // were yielded in.
        switch (c.waitingOn)
        {
            case WaitForEndOfFrame:
                return phase == Phase.EndOfFrame;
            case WaitForFixedUpdate:
                return phase == Phase.Fixed;
        }
        // Every other wait lasts at least until a later frame: yielded in frame 10, even a wait of
        // zero seconds is ready in frame 11 at the earliest.
        if (phase != Phase.Frame || c.yieldFrame >= Time.frameCount)
            return false;
        return c.waitingOn switch
        {
            null => true,
            WaitForSeconds => Time.timeAsDouble >= c.resumeAt,
            WaitForSecondsRealtime => Time.realtimeSinceStartupAsDouble >= c.resumeAt,
            CustomYieldInstruction custom => !KeepWaiting(c, custom),
            AsyncOperation op => op.isDone,
            Coroutine other => other.isDone,
            _ => true,
        };
    }

    private static bool KeepWaiting(Coroutine c, CustomYieldInstruction custom)
    {
        try
        {
            return custom.keepWaiting;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            c.Finish();
            // Reporting "still waiting" keeps Run from advancing the routine that was just
            // finished.
            return true;
        }
    }

    /// <summary>Steps the routine (and nested ones) until it yields something to wait for, or ends.</summary>
    private void Advance(Coroutine c)
    {
        c.waitingOn = null;
        while (c.stack.Count > 0 && !c.isDone)
        {
            var top = c.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                // A throw in a nested enumerator ends the whole routine; the outer ones get no
                // chance to catch it.
                c.Finish();
                return;
            }
            // The step may have stopped its own routine; what it yielded is then ignored.
            if (c.isDone)
                return;
            if (!more)
            {
                // The outer enumerator goes on in this same call, so the end of a nested one costs
                // no frame.
                c.stack.Pop();
                continue;
            }
            var yielded = top.Current;
            // Custom waits are kept out so that IsReady polls them instead of their being stepped
            // as nested routines.
            if (yielded is IEnumerator nested and not CustomYieldInstruction)
            {
                c.stack.Push(nested);
                continue;
            }
            Wait(c, yielded);
            return;
        }
        c.Finish();
    }

    private void Wait(Coroutine c, object? yielded)
    {
        c.waitingOn = yielded;
        c.yieldFrame = Time.frameCount;
        c.yieldStamp = stamp;
        // Deadlines count from the yield: 2 seconds yielded at time 3.0 resumes in the first frame
        // step at 5.0 or later.
        c.resumeAt = yielded switch
        {
            WaitForSeconds s => Time.timeAsDouble + s.seconds,
            WaitForSecondsRealtime r => Time.realtimeSinceStartupAsDouble + r.waitTime,
            _ => 0,
        };
    }
}

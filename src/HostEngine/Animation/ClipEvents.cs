// Which events of a clip a step of play time passes over, and their delivery. A step covers the
// play times (from, to]; the first step after a state or clip starts also covers its start time,
// so an event at 0 fires when play begins. A looping clip fires its events once per loop; a clip
// that does not loop stops at its end, where an event at its full length fires once.
namespace HostEngine;

internal static class ClipEvents
{
    // A huge step over a tiny looping clip would otherwise fire its events without bound.
    private const int MaxLoopsPerStep = 64;

    public static void Collect(AnimationClip clip, float from, float to, bool includeStart, List<AnimationEvent> into)
    {
        var events = clip.EventsInOrder;
        if (events.Length == 0)
            return;
        var len = clip.length;
        if (to < from)
        {
            // Played backwards: the times passed over, without wrapping.
            Window(events, clip.ClipTime(to), clip.ClipTime(from), true, includeStart, into, reverse: true);
            return;
        }

        if (!clip.isLooping || len <= 0f)
        {
            Window(events, Math.Clamp(from, 0f, len), Math.Clamp(to, 0f, len), includeStart, true, into, reverse: false);
            return;
        }

        var first = MathF.Floor(from / len);
        var last = MathF.Min(MathF.Floor(to / len), first + MaxLoopsPerStep);
        for (var loop = first; loop <= last; loop++)
        {
            var lo = loop == first ? from - loop * len : 0f;
            var hi = MathF.Min(to - loop * len, len);
            Window(events, lo, hi, loop != first || includeStart, true, into, reverse: false);
        }
    }

    private static void Window(AnimationEvent[] events, float lo, float hi, bool includeLo, bool includeHi, List<AnimationEvent> into, bool reverse)
    {
        if (reverse)
        {
            for (var i = events.Length - 1; i >= 0; i--)
            {
                var t = events[i].time;
                if ((t > lo || (includeLo && t == lo)) && (t < hi || (includeHi && t == hi)))
                    into.Add(events[i]);
            }
            return;
        }

        foreach (var e in events)
        {
            var t = e.time;
            if ((t > lo || (includeLo && t == lo)) && (t < hi || (includeHi && t == hi)))
                into.Add(e);
        }
    }

    /// <summary>
    /// Calls each event's method on the components of <paramref name="target"/>, in order, then clears
    /// the list. A receiver may step its player again (play a state and update it at once): the events
    /// of that nested step join the list and are delivered by this same loop, each once.
    /// </summary>
    public static void Deliver(GameObject target, List<AnimationEvent> events, ref bool delivering)
    {
        if (delivering)
            return;
        delivering = true;
        try
        {
            for (var i = 0; i < events.Count && !EngineObject.IsDestroyed(target); i++)
                target.SendNativeMessage(events[i].functionName, events[i].stringParameter);
        }
        finally
        {
            events.Clear();
            delivering = false;
        }
    }
}

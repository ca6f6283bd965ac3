// An animation clip: keyframed curves on transform paths below the playing object (local position,
// rotation as Euler degrees, scale, active), a length, a loop flag and timed events. Stored as a JSON
// asset (".anim", kind "animationclip"):
//   { "loop": true, "length": 1.0,
//     "curves": [ { "path": "Body/ArmL", "property": "rotation.x", "keys": [[0, 0], [0.5, 40, 0, 0], [1, 0]] } ],
//     "events": [ { "time": 0.5, "function": "OnHit", "parameter": "left" } ] }
// Keys are [time, value] or [time, value, inTangent, outTangent] ("Infinity" makes a step); "length"
// defaults to the last key's time. The content build and the Player read it with the same code.
using System.Text.Json.Nodes;

namespace HostEngine;

/// <summary>Keyframed curves on transform paths, with a loop flag and events. Main thread only.</summary>
public sealed class AnimationClip : EngineObject
{
    /// <summary>The asset kind in bundles.</summary>
    public const string Kind = "animationclip";

    private static readonly string[] PropertyNames =
        ["position.x", "position.y", "position.z", "rotation.x", "rotation.y", "rotation.z", "scale.x", "scale.y", "scale.z", "active"];

    private readonly List<string> paths = [];
    private readonly List<AnimationProperty> properties = [];
    private readonly List<AnimationCurve> curves = [];
    private AnimationEvent[] eventList = [];
    private float explicitLength = -1f;
    private float keyedLength;
    private int lengthVersion = -1;

    /// <summary>Bumped whenever the curves change, so players rebind.</summary>
    internal int version;

    /// <summary>
    /// The clip's length in seconds: the one set, else the time of the last key of any curve (taken
    /// when the curves are set: keys changed later on a curve object already in the clip are not seen).
    /// </summary>
    public float length
    {
        get
        {
            if (explicitLength >= 0f)
                return explicitLength;
            // Players ask every step; the curves change rarely.
            if (lengthVersion != version)
            {
                var end = 0f;
                foreach (var curve in curves)
                {
                    if (curve.length > 0)
                        end = MathF.Max(end, curve[curve.length - 1].time);
                }
                keyedLength = end;
                lengthVersion = version;
            }
            return keyedLength;
        }
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "a clip's length is a finite number of seconds, 0 or more");
            explicitLength = value;
        }
    }

    /// <summary>True when the clip starts over at its end; a clip that does not loop holds its last pose.</summary>
    public bool isLooping { get; set; }

    /// <summary>The number of curves.</summary>
    public int curveCount => curves.Count;

    /// <summary>A copy of the events in time order; setting replaces them all.</summary>
    public AnimationEvent[] events
    {
        get => (AnimationEvent[])eventList.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (var e in value)
                CheckEvent(e);
            eventList = value.OrderBy(e => e.time).ToArray();
        }
    }

    /// <summary>The events in time order, for the players (not a copy).</summary>
    internal AnimationEvent[] EventsInOrder => eventList;

    internal string PathAt(int index) => paths[index];

    internal AnimationProperty PropertyAt(int index) => properties[index];

    internal AnimationCurve CurveAt(int index) => curves[index];

    /// <summary>
    /// Sets the curve driving <paramref name="property"/> of the transform at <paramref name="relativePath"/>
    /// ("" for the playing object itself); null removes it.
    /// </summary>
    public void SetCurve(string relativePath, AnimationProperty property, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        if (!System.Enum.IsDefined(property))
            throw new ArgumentOutOfRangeException(nameof(property), property, "not an animated property");
        for (var i = 0; i < curves.Count; i++)
        {
            if (paths[i] == relativePath && properties[i] == property)
            {
                if (curve is null)
                {
                    paths.RemoveAt(i);
                    properties.RemoveAt(i);
                    curves.RemoveAt(i);
                }
                else
                    curves[i] = curve;
                version++;
                return;
            }
        }

        if (curve is null)
            return;
        paths.Add(relativePath);
        properties.Add(property);
        curves.Add(curve);
        version++;
    }

    /// <summary>The curve driving a property at a path, or none.</summary>
    public AnimationCurve? GetCurve(string relativePath, AnimationProperty property)
    {
        for (var i = 0; i < curves.Count; i++)
        {
            if (paths[i] == relativePath && properties[i] == property)
                return curves[i];
        }
        return null;
    }

    /// <summary>Adds an event (kept in time order); it reaches every player of this clip from their next step on.</summary>
    /// <exception cref="ArgumentException">The event has no function name or its time is not a finite number, 0 or more.</exception>
    public void AddEvent(AnimationEvent animationEvent)
    {
        CheckEvent(animationEvent);
        var list = new AnimationEvent[eventList.Length + 1];
        var at = eventList.Length;
        while (at > 0 && eventList[at - 1].time > animationEvent.time)
            at--;
        Array.Copy(eventList, list, at);
        list[at] = animationEvent;
        Array.Copy(eventList, at, list, at + 1, eventList.Length - at);
        eventList = list;
    }

    private static void CheckEvent(AnimationEvent? e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (string.IsNullOrEmpty(e.functionName))
            throw new ArgumentException("an animation event needs a function name", nameof(e));
        if (!float.IsFinite(e.time) || e.time < 0f)
            throw new ArgumentException($"an animation event's time is a finite number of seconds, 0 or more, not {e.time}", nameof(e));
    }

    /// <summary>Poses <paramref name="go"/> and its parts as the clip has them at <paramref name="time"/> seconds (looping or held as the clip says).</summary>
    public void SampleAnimation(GameObject go, float time)
    {
        ArgumentNullException.ThrowIfNull(go);
        var bindings = new AnimationBindings(go.transform);
        var map = bindings.Add(this);
        bindings.Reset();
        bindings.Sample(map, ClipTime(time), bindings.values);
        bindings.Apply();
    }

    /// <summary>Where in the clip a play time lands: wrapped when looping, held at the ends otherwise.</summary>
    internal float ClipTime(float time)
    {
        var len = length;
        if (len <= 0f)
            return 0f;
        if (isLooping)
        {
            var t = time % len;
            return t < 0f ? t + len : t;
        }
        return Math.Clamp(time, 0f, len);
    }

    /// <summary>The text name of a property in clip files.</summary>
    public static string PropertyName(AnimationProperty property) => PropertyNames[(int)property];

    /// <summary>Reads a clip text; <paramref name="source"/> names it in failures.</summary>
    /// <exception cref="FormatException">The text is not a valid clip, with the JSON path and the reason.</exception>
    public static AnimationClip Parse(ReadOnlySpan<byte> utf8, string source)
    {
        var root = AnimationJson.ParseObject(utf8, source, "an animation clip");
        var j = new AnimationJson(source);
        j.OnlyKeys(root, "$", "loop", "length", "curves", "events");
        var clip = new AnimationClip { isLooping = j.OptionalBool(root, "loop", "$", false) };
        var curveNodes = j.OptionalArray(root, "curves", "$");
        for (var i = 0; i < curveNodes.Count; i++)
        {
            var path = $"$.curves[{i}]";
            var c = j.Object(curveNodes[i], path);
            j.OnlyKeys(c, path, "path", "property", "keys");
            var target = j.OptionalText(c, "path", path) ?? "";
            var propertyName = j.Text(c, "property", path);
            var property = Array.IndexOf(PropertyNames, propertyName);
            if (property < 0)
                throw j.Fail($"{path}.property", $"'{propertyName}' is not animated (known: {string.Join(", ", PropertyNames)})");
            var keyNodes = j.Array(c["keys"], $"{path}.keys");
            if (keyNodes.Count == 0)
                throw j.Fail($"{path}.keys", "a curve needs at least one key");
            var keys = new Keyframe[keyNodes.Count];
            for (var k = 0; k < keys.Length; k++)
            {
                var at = $"{path}.keys[{k}]";
                var key = j.Array(keyNodes[k], at);
                if (key.Count is not (2 or 4))
                    throw j.Fail(at, "a key is [time, value] or [time, value, inTangent, outTangent]");
                keys[k] = key.Count == 2
                    ? new Keyframe(j.Number(key[0], at + "[0]"), j.Number(key[1], at + "[1]"))
                    : new Keyframe(j.Number(key[0], at + "[0]"), j.Number(key[1], at + "[1]"), j.Tangent(key[2], at + "[2]"), j.Tangent(key[3], at + "[3]"));
                if (keys[k].time < 0f)
                    throw j.Fail(at + "[0]", "a key's time is 0 or more");
            }

            if (AnimationCurve.Check(keys) is { } problem)
                throw j.Fail($"{path}.keys", problem);
            if (clip.GetCurve(target, (AnimationProperty)property) is not null)
                throw j.Fail(path, $"a second curve for '{propertyName}' of '{target}'");
            clip.SetCurve(target, (AnimationProperty)property, new AnimationCurve(keys));
        }

        if (root["length"] is not null)
        {
            var len = j.Number(root["length"], "$.length");
            if (len < 0f)
                throw j.Fail("$.length", "a length is 0 seconds or more");
            clip.length = len;
        }

        var length = clip.length;
        var eventNodes = j.OptionalArray(root, "events", "$");
        var events = new AnimationEvent[eventNodes.Count];
        for (var i = 0; i < events.Length; i++)
        {
            var path = $"$.events[{i}]";
            var e = j.Object(eventNodes[i], path);
            j.OnlyKeys(e, path, "time", "function", "parameter");
            var time = j.Number(e["time"], $"{path}.time");
            if (time < 0f || time > length)
                throw j.Fail($"{path}.time", $"{time} lies outside the clip (0 to {length} seconds)");
            events[i] = new AnimationEvent(time, j.Text(e, "function", path), j.OptionalText(e, "parameter", path));
        }

        clip.events = events;
        return clip;
    }

    internal override void DestroyInternal() => destroyed = true;
}

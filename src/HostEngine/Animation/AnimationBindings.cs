// The link between clips and the transforms they move, for one playing object. Every property any of
// its clips animates gets a slot (position, rotation and scale as three slots each, active as one);
// the rest pose is read when a slot is first made. A step resets the slots to the rest pose, samples
// clips into them (blending for cross-fades), then writes each animated transform once. Nothing here
// allocates once the clips are bound.
namespace HostEngine;

internal sealed class AnimationBindings
{
    private readonly Transform root;
    private Target[] targets = new Target[4];
    private int targetCount;
    private readonly Dictionary<AnimationClip, ClipMap> maps = new(ReferenceEqualityComparer.Instance);
    private float[] rest = [];
    private int slotCount;

    public float[] values = [];
    public float[] scratch = [];

    public AnimationBindings(Transform root) => this.root = root;

    private struct Target
    {
        public Transform transform;
        public string path;
        public int position;
        public int rotation;
        public int scale;
        public int active;
    }

    /// <summary>One clip's curves, each pointing at its slot (-1: the path is not below the object).</summary>
    public sealed class ClipMap(AnimationClip clip)
    {
        public readonly AnimationClip clip = clip;
        public int version = -1;
        public int[] slots = [];
        public int[] segments = [];
        public AnimationCurve[] curves = [];
    }

    /// <summary>The slots of <paramref name="clip"/>, made on first use and remade when its curves change.</summary>
    public ClipMap Add(AnimationClip clip)
    {
        if (!maps.TryGetValue(clip, out var map))
            maps.Add(clip, map = new ClipMap(clip));
        if (map.version != clip.version)
            Bind(map);
        return map;
    }

    private void Bind(ClipMap map)
    {
        var clip = map.clip;
        map.version = clip.version;
        map.slots = new int[clip.curveCount];
        map.segments = new int[clip.curveCount];
        map.curves = new AnimationCurve[clip.curveCount];
        for (var i = 0; i < map.slots.Length; i++)
        {
            map.curves[i] = clip.CurveAt(i);
            var path = clip.PathAt(i);
            var target = FindTarget(path);
            if (target < 0)
            {
                map.slots[i] = -1;
                Debug.LogWarning($"Animation: clip '{clip.name}' moves '{path}', which is not below '{root.name}'");
                continue;
            }

            var property = clip.PropertyAt(i);
            var t = targets[target];
            var group = property switch
            {
                <= AnimationProperty.PositionZ => t.position = t.position >= 0 ? t.position : NewSlots(t.transform.localPosition),
                <= AnimationProperty.RotationZ => t.rotation = t.rotation >= 0 ? t.rotation : NewSlots(t.transform.localEulerAngles),
                <= AnimationProperty.ScaleZ => t.scale = t.scale >= 0 ? t.scale : NewSlots(t.transform.localScale),
                _ => t.active = t.active >= 0 ? t.active : NewSlot(t.transform.gameObject.activeSelf ? 1f : 0f),
            };
            targets[target] = t;
            map.slots[i] = property == AnimationProperty.Active ? group : group + ((int)property % 3);
        }
    }

    private int FindTarget(string path)
    {
        for (var i = 0; i < targetCount; i++)
        {
            if (targets[i].path == path)
                return i;
        }

        var transform = root.Find(path);
        if (transform is null)
            return -1;
        if (targetCount == targets.Length)
            Array.Resize(ref targets, targetCount * 2);
        targets[targetCount] = new Target { transform = transform, path = path, position = -1, rotation = -1, scale = -1, active = -1 };
        return targetCount++;
    }

    private int NewSlots(Vector3 restValue)
    {
        var first = NewSlot(restValue.x);
        NewSlot(restValue.y);
        NewSlot(restValue.z);
        return first;
    }

    private int NewSlot(float restValue)
    {
        if (slotCount == rest.Length)
        {
            var size = Math.Max(8, rest.Length * 2);
            Array.Resize(ref rest, size);
            Array.Resize(ref values, size);
            Array.Resize(ref scratch, size);
        }

        rest[slotCount] = restValue;
        return slotCount++;
    }

    /// <summary>Every slot back to the rest pose.</summary>
    public void Reset() => Array.Copy(rest, values, slotCount);

    /// <summary>The scratch slots back to the rest pose (before sampling the clip a cross-fade goes to).</summary>
    public void ResetScratch() => Array.Copy(rest, scratch, slotCount);

    /// <summary>Writes the clip's curves at <paramref name="clipTime"/> into <paramref name="into"/> (the values or the scratch slots).</summary>
    public void Sample(ClipMap map, float clipTime, float[] into)
    {
        var clip = map.clip;
        if (map.version != clip.version)
            Bind(map);
        var slots = map.slots;
        var segments = map.segments;
        var curves = map.curves;
        for (var i = 0; i < slots.Length && i < curves.Length && i < segments.Length; i++)
        {
            var slot = slots[i];
            if (slot >= 0)
                into[slot] = curves[i].Evaluate(clipTime, ref segments[i]);
        }
    }

    /// <summary>Moves the values toward the scratch slots by <paramref name="weight"/> (0 keeps the values, 1 takes the scratch).</summary>
    public void Blend(float weight)
    {
        for (var i = 0; i < slotCount; i++)
            values[i] += (scratch[i] - values[i]) * weight;
    }

    /// <summary>Writes the values into the transforms.</summary>
    public void Apply()
    {
        var v = values;
        for (var i = 0; i < targetCount; i++)
        {
            ref readonly var t = ref targets[i];
            var transform = t.transform;
            if (EngineObject.IsDestroyed(transform))
                continue;
            if (t.position >= 0)
                transform.localPosition = new Vector3(v[t.position], v[t.position + 1], v[t.position + 2]);
            if (t.rotation >= 0)
                transform.localRotation = Quaternion.Euler(v[t.rotation], v[t.rotation + 1], v[t.rotation + 2]);
            if (t.scale >= 0)
                transform.localScale = new Vector3(v[t.scale], v[t.scale + 1], v[t.scale + 2]);
            if (t.active >= 0)
            {
                var go = transform.gameObject;
                var active = v[t.active] > 0.5f;
                if (go.activeSelf != active)
                    go.SetActive(active);
            }
        }
    }
}

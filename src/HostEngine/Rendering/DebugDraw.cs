// Debug drawing: lines, rays, boxes, spheres, capsules and collider outlines in world space, for one
// frame or for a duration of game time. Shapes are kept as line segments; every screen camera that
// draws the default layer draws them over its scene through the renderer's debug-line hook (a
// renderer without one draws nothing). Off by default for the shapes the engine adds on its own
// (colliders, rig targets: see showColliders); calls made by code always draw.
namespace HostEngine;

/// <summary>World-space debug shapes, drawn by the cameras. Main thread only.</summary>
public static class DebugDraw
{
    private const int CircleSegments = 24;
    private static readonly List<(DebugLine Line, float Until)> Lines = [];
    private static DebugLine[] batch = new DebugLine[64];
    private static int batchCount;
    private static int batchFrame = -1;

    /// <summary>Whether every frame also outlines the active colliders and the camera rigs' targets (the Player's --debug-draw).</summary>
    public static bool showColliders { get; set; }

    /// <summary>Colour of collider outlines.</summary>
    public static Color colliderColor { get; set; } = new(0.3f, 1f, 0.4f, 1f);

    /// <summary>Colour of trigger outlines.</summary>
    public static Color triggerColor { get; set; } = new(1f, 0.8f, 0.2f, 1f);

    /// <summary>Lines waiting to be drawn (this frame's and those with time left).</summary>
    public static int pendingLineCount => Lines.Count;

    /// <summary>A segment, drawn this frame or for <paramref name="duration"/> seconds of game time.</summary>
    public static void Line(Vector3 start, Vector3 end, Color color, float duration = 0f) =>
        Lines.Add((new DebugLine(start, end, color), duration > 0f ? Time.time + duration : float.NegativeInfinity));

    /// <summary>A segment from <paramref name="start"/> along <paramref name="direction"/> (its length is the ray's).</summary>
    public static void Ray(Vector3 start, Vector3 direction, Color color, float duration = 0f) => Line(start, start + direction, color, duration);

    /// <summary>The twelve edges of a box of <paramref name="size"/> around <paramref name="center"/>, turned by <paramref name="rotation"/>.</summary>
    public static void Box(Vector3 center, Vector3 size, Quaternion rotation, Color color, float duration = 0f)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        var h = size * 0.5f;
        for (var i = 0; i < 8; i++)
            c[i] = center + rotation * new Vector3((i & 1) == 0 ? -h.x : h.x, (i & 2) == 0 ? -h.y : h.y, (i & 4) == 0 ? -h.z : h.z);
        for (var i = 0; i < 8; i++)
        {
            // Each corner joins the corners that differ from it in one axis bit, each edge once.
            for (var bit = 1; bit < 8; bit <<= 1)
            {
                if ((i & bit) == 0)
                    Line(c[i], c[i | bit], color, duration);
            }
        }
    }

    /// <summary>An axis-aligned box of <paramref name="size"/> around <paramref name="center"/>.</summary>
    public static void Box(Vector3 center, Vector3 size, Color color, float duration = 0f) => Box(center, size, Quaternion.identity, color, duration);

    /// <summary>Three great circles of a sphere.</summary>
    public static void Sphere(Vector3 center, float radius, Color color, float duration = 0f)
    {
        Circle(center, Vector3.right * radius, Vector3.up * radius, color, duration);
        Circle(center, Vector3.right * radius, Vector3.forward * radius, color, duration);
        Circle(center, Vector3.up * radius, Vector3.forward * radius, color, duration);
    }

    /// <summary>A capsule whose end spheres are centred on <paramref name="point0"/> and <paramref name="point1"/>.</summary>
    public static void Capsule(Vector3 point0, Vector3 point1, float radius, Color color, float duration = 0f)
    {
        var axis = point1 - point0;
        var up = axis.sqrMagnitude > 1e-10f ? axis.normalized : Vector3.up;
        var side = Vector3.Cross(up, MathF.Abs(up.y) < 0.9f ? Vector3.up : Vector3.right).normalized;
        var other = Vector3.Cross(up, side);
        Sphere(point0, radius, color, duration);
        Sphere(point1, radius, color, duration);
        Line(point0 + side * radius, point1 + side * radius, color, duration);
        Line(point0 - side * radius, point1 - side * radius, color, duration);
        Line(point0 + other * radius, point1 + other * radius, color, duration);
        Line(point0 - other * radius, point1 - other * radius, color, duration);
    }

    /// <summary>The outline of a collider where it stands now.</summary>
    public static void Collider(Collider collider, Color color, float duration = 0f)
    {
        ArgumentNullException.ThrowIfNull(collider);
        var shape = collider.WorldShape();
        if (shape.isBox)
        {
            Box(shape.center, shape.halfExtents * 2f, shape.rotation, color, duration);
            return;
        }

        shape.Segment(out var a, out var b);
        if (shape.halfSegment <= 0f)
            Sphere(a, shape.radius, color, duration);
        else
            Capsule(a, b, shape.radius, color, duration);
    }

    /// <summary>Forgets every pending line.</summary>
    public static void Clear()
    {
        Lines.Clear();
        // The flat copy is keyed by frame number, which starts again with every engine: forget it too.
        batchFrame = -1;
        batchCount = 0;
    }

    private static void Circle(Vector3 center, Vector3 u, Vector3 v, Color color, float duration)
    {
        var previous = center + u;
        for (var i = 1; i <= CircleSegments; i++)
        {
            var angle = i * (MathF.PI * 2f / CircleSegments);
            var next = center + u * MathF.Cos(angle) + v * MathF.Sin(angle);
            Line(previous, next, color, duration);
            previous = next;
        }
    }

    /// <summary>Draws the pending lines for one camera; called by the frame renderer inside the camera's 3D pass.</summary>
    internal static void DrawFor(IRenderer renderer, Camera camera)
    {
        if (renderer is not IDebugLineRenderer lines || camera.targetTexture != null || !camera.DrawsLayer(0))
            return;
        if (batchFrame != Time.frameCount)
            Collect();
        if (batchCount > 0)
            lines.DrawLines(batch.AsSpan(0, batchCount));
    }

    // Once per frame: the outlines the engine adds on its own, then a flat copy of what is due.
    private static void Collect()
    {
        batchFrame = Time.frameCount;
        if (showColliders)
            AddWorldOutlines();
        if (batch.Length < Lines.Count)
            batch = new DebugLine[Math.Max(Lines.Count, batch.Length * 2)];
        for (var i = 0; i < Lines.Count; i++)
            batch[i] = Lines[i].Line;
        batchCount = Lines.Count;
    }

    private static void AddWorldOutlines()
    {
        var physics = World.Current.Physics;
        for (var i = 0; i < physics.Count; i++)
        {
            var c = physics.ColliderAt(i);
            Collider(c, c.isTrigger ? triggerColor : colliderColor);
        }

        foreach (var rig in CameraRigs())
        {
            if (rig.follow != null && !EngineObject.IsDestroyed(rig.follow))
                Cross(rig.follow.position, new Color(0.3f, 0.7f, 1f, 1f));
            if (rig.lookAt != null && !EngineObject.IsDestroyed(rig.lookAt))
                Cross(rig.lookAt.position, new Color(1f, 0.4f, 0.9f, 1f));
        }
    }

    private static IEnumerable<CameraRig> CameraRigs()
    {
        foreach (var camera in Camera.EnabledCameras)
        {
            if (camera.GetComponent<CameraRig>() is { isActiveAndEnabled: true } rig)
                yield return rig;
        }
    }

    private static void Cross(Vector3 at, Color color)
    {
        const float arm = 0.5f;
        Line(at - Vector3.right * arm, at + Vector3.right * arm, color);
        Line(at - Vector3.up * arm, at + Vector3.up * arm, color);
        Line(at - Vector3.forward * arm, at + Vector3.forward * arm, color);
    }

    /// <summary>Drops the lines whose time is over; called after the frame was drawn.</summary>
    internal static void EndFrame()
    {
        if (Lines.Count == 0)
            return;
        var now = Time.time;
        var kept = 0;
        for (var i = 0; i < Lines.Count; i++)
        {
            if (Lines[i].Until > now)
                Lines[kept++] = Lines[i];
        }

        Lines.RemoveRange(kept, Lines.Count - kept);
        batchFrame = -1;
    }
}

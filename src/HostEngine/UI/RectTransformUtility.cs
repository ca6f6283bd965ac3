namespace HostEngine;

/// <summary>
/// Conversions between screen pixels and UI rectangles. A null camera means a screen-space overlay
/// canvas, whose world coordinates are screen pixels.
/// </summary>
public static class RectTransformUtility
{
    private static readonly Vector3[] Corners = new Vector3[4];

    /// <summary>A world point in screen pixels as seen by <paramref name="cam"/> (or as is without one).</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint) =>
        cam == null ? new Vector2(worldPoint.x, worldPoint.y) : (Vector2)cam.WorldToScreenPoint(worldPoint);

    /// <summary>The ray through a screen point: from the camera, or straight into the screen without one.</summary>
    public static Ray ScreenPointToRay(Camera? cam, Vector2 screenPos) =>
        cam != null ? cam.ScreenPointToRay(screenPos) : new Ray(new Vector3(screenPos.x, screenPos.y, -100000f), Vector3.forward);

    /// <summary>Where the ray through <paramref name="screenPoint"/> meets the plane of <paramref name="rect"/>, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        worldPoint = Vector3.zero;
        var ray = ScreenPointToRay(cam, screenPoint);
        var plane = new Plane(rect.rotation * Vector3.back, rect.position);
        float denominator = Vector3.Dot(ray.direction, plane.normal);
        if (MathF.Abs(denominator) < 1e-8f)
        {
            return false;
        }

        float distance = -(Vector3.Dot(plane.normal, ray.origin) + plane.distance) / denominator;
        worldPoint = ray.GetPoint(distance);
        return true;
    }

    /// <summary>Where the ray through <paramref name="screenPoint"/> meets <paramref name="rect"/>, in its local space (pivot at the origin).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world))
        {
            return false;
        }

        localPoint = rect.InverseTransformPoint(world);
        return true;
    }

    /// <summary>Whether the screen point falls inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null) =>
        RectangleContainsScreenPoint(rect, screenPoint, cam, Vector4.zero);

    /// <summary>Whether the screen point falls inside the rectangle shrunk by <paramref name="offset"/> (left, bottom, right, top).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam, Vector4 offset)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local))
        {
            return false;
        }

        var r = rect.rect;
        return local.x >= r.xMin + offset.x && local.x <= r.xMax - offset.z
            && local.y >= r.yMin + offset.y && local.y <= r.yMax - offset.w;
    }

    /// <summary>The screen-space bounding rectangle of <paramref name="rect"/>.</summary>
    public static Rect GetScreenRect(RectTransform rect, Camera? cam)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.GetWorldCorners(Corners);
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = WorldToScreenPoint(cam, Corners[i]);
            xMin = MathF.Min(xMin, p.x);
            yMin = MathF.Min(yMin, p.y);
            xMax = MathF.Max(xMax, p.x);
            yMax = MathF.Max(yMax, p.y);
        }

        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }

    /// <summary>Flips the layout of a rectangle about one axis (pivot and anchored position, optionally children too).</summary>
    public static void FlipLayoutOnAxis(RectTransform rect, int axis, bool keepPositioning, bool recursive)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (recursive)
        {
            for (int i = 0; i < rect.childCount; i++)
            {
                if (rect.GetChild(i) is RectTransform child)
                {
                    FlipLayoutOnAxis(child, axis, false, true);
                }
            }
        }

        var pivot = rect.pivot;
        pivot[axis] = 1f - pivot[axis];
        rect.pivot = pivot;
        if (keepPositioning)
        {
            return;
        }

        var pos = rect.anchoredPosition;
        pos[axis] = -pos[axis];
        rect.anchoredPosition = pos;
        var min = rect.anchorMin;
        var max = rect.anchorMax;
        (min[axis], max[axis]) = (1f - max[axis], 1f - min[axis]);
        rect.anchorMin = min;
        rect.anchorMax = max;
    }
}

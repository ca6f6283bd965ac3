// Geometric helpers on transforms and rectangle transforms. Normalised points (uv, v1, v2, local)
// are (0,0) at a rectangle's bottom-left corner and (1,1) at its top-right one and may lie outside
// [0, 1]. Scripts call the helpers that take a transform first as methods of that transform.
using System.Globalization;
using HostEngine;

namespace VuziVevide;

/// <summary>Transform and rectangle helpers. Main thread only; <see cref="corners"/> is shared scratch space.</summary>
public static class TransformTools
{
    /// <summary>Scratch space for a rectangle's world corners (0 bottom left, 1 top left, 2 top right, 3 bottom right).</summary>
    public static readonly Vector3[] corners = new Vector3[4];

    /// <summary>Where the debug lines go: the engine's debug drawing (one frame) by default; none draws nothing.</summary>
    public static Action<Vector3, Vector3, Color>? debugLineDrawer { get; set; } = static (start, end, color) => Debug.DrawLine(start, end, color);

    // ---- Coordinates and rotations ----

    /// <summary>Replaces x of the local position.</summary>
    public static void SetLocalPositionX(this Transform t, float v)
    {
        var p = t.localPosition;
        t.localPosition = new Vector3(v, p.y, p.z);
    }

    /// <summary>Replaces y of the local position.</summary>
    public static void SetLocalPositionY(this Transform t, float v)
    {
        var p = t.localPosition;
        t.localPosition = new Vector3(p.x, v, p.z);
    }

    /// <summary>Replaces z of the local position.</summary>
    public static void SetLocalPositionZ(this Transform t, float v)
    {
        var p = t.localPosition;
        t.localPosition = new Vector3(p.x, p.y, v);
    }

    /// <summary>Replaces x of the world position.</summary>
    public static void SetPositionX(this Transform t, float v)
    {
        var p = t.position;
        t.position = new Vector3(v, p.y, p.z);
    }

    /// <summary>Replaces y of the world position.</summary>
    public static void SetPositionY(this Transform t, float v)
    {
        var p = t.position;
        t.position = new Vector3(p.x, v, p.z);
    }

    /// <summary>Replaces z of the world position.</summary>
    public static void SetPositionZ(this Transform t, float v)
    {
        var p = t.position;
        t.position = new Vector3(p.x, p.y, v);
    }

    /// <summary>Replaces x of the anchored position.</summary>
    public static void SetAnchoredPositionX(this RectTransform r, float v)
    {
        var p = r.anchoredPosition;
        r.anchoredPosition = new Vector2(v, p.y);
    }

    /// <summary>Replaces y of the anchored position.</summary>
    public static void SetAnchoredPositionY(this RectTransform r, float v)
    {
        var p = r.anchoredPosition;
        r.anchoredPosition = new Vector2(p.x, v);
    }

    private static Vector3 Normalised(Vector3 e) => new(Mathf.Repeat(e.x, 360f), Mathf.Repeat(e.y, 360f), Mathf.Repeat(e.z, 360f));

    /// <summary>Replaces the x Euler angle (degrees) of the local rotation.</summary>
    public static void SetLocalRotationX(this Transform t, float angle)
    {
        var e = Normalised(t.localEulerAngles);
        t.localRotation = Quaternion.Euler(angle, e.y, e.z);
    }

    /// <summary>Replaces the y Euler angle (degrees) of the local rotation.</summary>
    public static void SetLocalRotationY(this Transform t, float angle)
    {
        var e = Normalised(t.localEulerAngles);
        t.localRotation = Quaternion.Euler(e.x, angle, e.z);
    }

    /// <summary>Replaces the z Euler angle (degrees) of the local rotation.</summary>
    public static void SetLocalRotationZ(this Transform t, float angle)
    {
        var e = Normalised(t.localEulerAngles);
        t.localRotation = Quaternion.Euler(e.x, e.y, angle);
    }

    /// <summary>Replaces the x Euler angle (degrees) of the world rotation.</summary>
    public static void SetRotationX(this Transform t, float angle)
    {
        var e = Normalised(t.eulerAngles);
        t.rotation = Quaternion.Euler(angle, e.y, e.z);
    }

    /// <summary>Replaces the y Euler angle (degrees) of the world rotation.</summary>
    public static void SetRotationY(this Transform t, float angle)
    {
        var e = Normalised(t.eulerAngles);
        t.rotation = Quaternion.Euler(e.x, angle, e.z);
    }

    /// <summary>Replaces the z Euler angle (degrees) of the world rotation.</summary>
    public static void SetRotationZ(this Transform t, float angle)
    {
        var e = Normalised(t.eulerAngles);
        t.rotation = Quaternion.Euler(e.x, e.y, angle);
    }

    /// <summary>The local rotation from Euler angles in degrees.</summary>
    public static void SetLocalRotation(this Transform t, float x, float y, float z) => t.localRotation = Quaternion.Euler(x, y, z);

    /// <summary>The world rotation from Euler angles in degrees.</summary>
    public static void SetRotation(this Transform t, float x, float y, float z) => t.rotation = Quaternion.Euler(x, y, z);

    /// <summary>Multiplies the local scale by <paramref name="scale"/> on all three axes.</summary>
    public static void SetLocalScale(this Transform t, float scale) => t.localScale *= scale;

    // ---- Rectangle geometry ----

    private static Vector3 Offset(RectTransform r, Vector2 uv)
    {
        var rect = r.rect;
        var pivot = r.pivot;
        return new Vector3((uv.x - pivot.x) * rect.width, (uv.y - pivot.y) * rect.height, 0f);
    }

    /// <summary>The world point of the rectangle's normalised point <paramref name="uv"/>.</summary>
    public static Vector3 GetWorldPosition(this RectTransform r, Vector2 uv) => r.TransformPoint(Offset(r, uv));

    /// <summary>The world position the rectangle's pivot needs so that its point <paramref name="uv"/> lies at <paramref name="position"/>.</summary>
    public static Vector3 GetWorldPositionAtPoint(this RectTransform r, Vector2 uv, Vector3 position) => position - r.TransformVector(Offset(r, uv));

    /// <summary>Moves the rectangle so that its point <paramref name="uv"/> lies at world <paramref name="position"/>.</summary>
    public static void SetWorldPosition(this RectTransform r, Vector2 uv, Vector3 position) => r.position = r.GetWorldPositionAtPoint(uv, position);

    /// <summary>Puts the rectangle's centre onto the centre of <paramref name="target"/>.</summary>
    public static void SetRelativePosition(this RectTransform r, RectTransform target) => r.SetRelativePosition(target, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));

    /// <summary>Puts the rectangle's point <paramref name="v1"/> onto the point <paramref name="v2"/> of <paramref name="target"/>.</summary>
    public static void SetRelativePosition(this RectTransform r, RectTransform target, Vector2 v1, Vector2 v2) => r.SetWorldPosition(v1, target.GetWorldPosition(v2));

    /// <summary>The world position of the rectangle's anchor reference point; the zero vector when the parent is not a rectangle.</summary>
    public static Vector3 GetAnchorPoint(this RectTransform r)
    {
        if (r.parent is not RectTransform parent)
            return Vector3.zero;
        var p = parent.rect;
        var min = r.anchorMin;
        var max = r.anchorMax;
        var pivot = r.pivot;
        var local = new Vector3(
            p.xMin + p.width * (min.x + pivot.x * (max.x - min.x)),
            p.yMin + p.height * (min.y + pivot.y * (max.y - min.y)),
            0f);
        return parent.TransformPoint(local);
    }

    /// <summary>As the rectangle form when <paramref name="t"/> is a rectangle; else logs "GetAnchorPoint: transform is null." and gives zero.</summary>
    public static Vector3 GetAnchorPoint(this Transform? t)
    {
        if (t is RectTransform r)
            return r.GetAnchorPoint();
        Debug.LogError("GetAnchorPoint: transform is null.");
        return Vector3.zero;
    }

    /// <summary>The anchored position that puts the rectangle's point <paramref name="uv"/> at world <paramref name="position"/>.</summary>
    public static Vector2 GetAnchoredPositionAtPoint(this RectTransform r, Vector2 uv, Vector3 position)
    {
        var pivotWorld = position - r.TransformVector(Offset(r, uv));
        if (r.parent is not RectTransform parent)
            return new Vector2(pivotWorld.x, pivotWorld.y);
        var local = parent.InverseTransformVector(pivotWorld - r.GetAnchorPoint());
        return new Vector2(local.x, local.y);
    }

    /// <summary>Moves the rectangle along world x so that its point <paramref name="local"/> gets world x <paramref name="x"/>.</summary>
    public static void SetWorldPositionX(this RectTransform r, Vector2 local, float x)
    {
        var at = r.GetWorldPosition(local);
        r.position += new Vector3(x - at.x, 0f, 0f);
    }

    /// <summary>Moves the rectangle along world y so that its point <paramref name="local"/> gets world y <paramref name="y"/>.</summary>
    public static void SetWorldPositionY(this RectTransform r, Vector2 local, float y)
    {
        var at = r.GetWorldPosition(local);
        r.position += new Vector3(0f, y - at.y, 0f);
    }

    /// <summary>Moves along world x: the point at fraction <paramref name="v1"/> of the width meets the x of <paramref name="target"/>'s point at fraction <paramref name="v2"/>.</summary>
    public static void SetRelativePositionX(this RectTransform r, RectTransform target, float v1, float v2) =>
        r.SetWorldPositionX(new Vector2(v1, 0f), target.GetWorldPosition(new Vector2(v2, 0f)).x);

    /// <summary>Moves along world y: the point at fraction <paramref name="v1"/> of the height meets the y of <paramref name="target"/>'s point at fraction <paramref name="v2"/>.</summary>
    public static void SetRelativePositionY(this RectTransform r, RectTransform target, float v1, float v2) =>
        r.SetWorldPositionY(new Vector2(0f, v1), target.GetWorldPosition(new Vector2(0f, v2)).y);

    /// <summary>(bottom edge length, left edge length) of the world corners.</summary>
    public static Vector2 GetWorldSize(this RectTransform r)
    {
        r.GetWorldCorners(corners);
        return new Vector2(Vector3.Distance(corners[0], corners[3]), Vector3.Distance(corners[0], corners[1]));
    }

    /// <summary>Sets the size (current anchors) that gives the rectangle the world size <paramref name="worldSize"/>.</summary>
    public static void SetWorldSize(this RectTransform r, Vector2 worldSize)
    {
        var local = r.InverseTransformVector(new Vector3(worldSize.x, worldSize.y, 0f));
        r.SetSize(new Vector2(local.x, local.y));
    }

    /// <summary>Places <paramref name="child"/> so that its point <paramref name="local"/> lands on the parent's point <paramref name="local"/>, shifted by <paramref name="position"/>.</summary>
    public static void SetChildPosition(RectTransform parent, RectTransform child, Vector2 position, Vector2 local)
    {
        var childSize = child.rect.size;
        var parentSize = parent.rect.size;
        var pivot = child.pivot;
        var reference = child.anchorMin + (child.anchorMax - child.anchorMin) * pivot;
        child.anchoredPosition = position + (pivot - local) * childSize + (local - reference) * parentSize;
    }

    /// <summary>Sizes the rectangle to span from <paramref name="leftBottom"/> to <paramref name="rightTop"/> and moves its bottom-left corner onto <paramref name="leftBottom"/>.</summary>
    public static void SetPositionByLBRT(RectTransform r, Vector3 leftBottom, Vector3 rightTop)
    {
        r.SetSize(new Vector2(rightTop.x - leftBottom.x, rightTop.y - leftBottom.y));
        r.SetWorldPosition(Vector2.zero, leftBottom);
    }

    /// <summary>
    /// The world box of every rectangle below <paramref name="r"/> (subtrees of non-rectangles skipped);
    /// the centre of <paramref name="r"/> twice when it has no children.
    /// </summary>
    public static void GetChildrenLBRT(RectTransform r, out Vector3 leftBottom, out Vector3 rightTop)
    {
        if (r.childCount == 0)
        {
            leftBottom = rightTop = r.GetWorldPosition(new Vector2(0.5f, 0.5f));
            return;
        }
        leftBottom = new Vector3(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
        rightTop = new Vector3(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);
        Widen(r, ref leftBottom, ref rightTop);
    }

    private static readonly Vector2[] CornerPoints = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];

    private static void Widen(Transform t, ref Vector3 min, ref Vector3 max)
    {
        for (var i = 0; i < t.childCount; i++)
        {
            if (t.GetChild(i) is not RectTransform child)
                continue;
            foreach (var uv in CornerPoints)
            {
                var p = child.GetWorldPosition(uv);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            Widen(child, ref min, ref max);
        }
    }

    /// <summary>The world box of the rectangle's corners; a box of zeros for none.</summary>
    public static Bounds GetBounds(this RectTransform? r)
    {
        if (EngineObject.IsDestroyed(r))
            return default;
        r!.GetWorldCorners(corners);
        return FromCorners(corners[0], corners[2]);
    }

    /// <summary>As the rectangle form; a box of zeros when <paramref name="t"/> is not a rectangle.</summary>
    public static Bounds GetBounds(this Transform? t) => t is RectTransform r ? r.GetBounds() : default;

    /// <summary>The rectangle's box in <paramref name="parent"/>'s local space.</summary>
    public static Bounds GetLocalBounds(this RectTransform r, Transform parent)
    {
        r.GetWorldCorners(corners);
        return FromCorners(parent.InverseTransformPoint(corners[0]), parent.InverseTransformPoint(corners[2]));
    }

    private static Bounds FromCorners(Vector3 a, Vector3 c) => new() { center = (a + c) / 2f, extents = (c - a) / 2f };

    /// <summary>The normalised point of <paramref name="r"/> under (screenPoint, 0) taken as a world point.</summary>
    public static Vector2 GetUVFromScreenPoint(RectTransform r, Vector2 screenPoint)
    {
        var l = r.InverseTransformPoint(new Vector3(screenPoint.x, screenPoint.y, 0f));
        var rect = r.rect;
        var pivot = r.pivot;
        return new Vector2(pivot.x + l.x / rect.width, pivot.y + l.y / rect.height);
    }

    // ---- Sizes, anchors and stretching ----

    /// <summary>The width, with the current anchors.</summary>
    public static void SetWidth(this RectTransform r, float w) => r.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, w);

    /// <summary>The height, with the current anchors.</summary>
    public static void SetHeight(this RectTransform r, float h) => r.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, h);

    /// <summary>Width and height, with the current anchors.</summary>
    public static void SetSize(this RectTransform r, Vector2 size)
    {
        r.SetWidth(size.x);
        r.SetHeight(size.y);
    }

    /// <summary>The rectangle's width.</summary>
    public static float GetWidth(this RectTransform r) => r.rect.width;

    /// <summary>The rectangle's height.</summary>
    public static float GetHeight(this RectTransform r) => r.rect.height;

    /// <summary>The rectangle's size.</summary>
    public static Vector2 GetSize(this RectTransform r) => r.rect.size;

    private static Vector2? AnchorPoint(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => new Vector2(0f, 1f),
        TextAnchor.UpperCenter => new Vector2(0.5f, 1f),
        TextAnchor.UpperRight => new Vector2(1f, 1f),
        TextAnchor.MiddleLeft => new Vector2(0f, 0.5f),
        TextAnchor.MiddleCenter => new Vector2(0.5f, 0.5f),
        TextAnchor.MiddleRight => new Vector2(1f, 0.5f),
        TextAnchor.LowerLeft => new Vector2(0f, 0f),
        TextAnchor.LowerCenter => new Vector2(0.5f, 0f),
        TextAnchor.LowerRight => new Vector2(1f, 0f),
        _ => null,
    };

    /// <summary>Anchors and pivot at the preset point; other values and none do nothing.</summary>
    public static void SetAnchor(this RectTransform? r, TextAnchor anchor)
    {
        if (EngineObject.IsDestroyed(r) || AnchorPoint(anchor) is not { } point)
            return;
        r!.anchorMin = point;
        r.anchorMax = point;
        r.pivot = point;
    }

    /// <summary>As the rectangle form; logs "SetAnchor: transform is null." when <paramref name="t"/> is not a rectangle.</summary>
    public static void SetAnchor(this Transform? t, TextAnchor anchor)
    {
        if (t is RectTransform r)
            r.SetAnchor(anchor);
        else
            Debug.LogError("SetAnchor: transform is null.");
    }

    /// <summary>Fills the parent: anchors (0,0)–(1,1), zero position and size delta, pivot in the middle.</summary>
    public static void SetAsStretch(this RectTransform r)
    {
        r.anchoredPosition = Vector2.zero;
        r.anchorMin = Vector2.zero;
        r.anchorMax = Vector2.one;
        r.sizeDelta = Vector2.zero;
        r.pivot = new Vector2(0.5f, 0.5f);
    }

    /// <summary>As the rectangle form; logs "SetAsStretch: transform is null." when <paramref name="t"/> is not a rectangle.</summary>
    public static void SetAsStretch(this Transform? t)
    {
        if (t is RectTransform r)
            r.SetAsStretch();
        else
            Debug.LogError("SetAsStretch: transform is null.");
    }

    /// <summary>Stretches along one side of the parent, keeping the width (Left, Center, Right) or height (Upper, Middle, Lower); none does nothing.</summary>
    public static void SetAsStretch(this RectTransform? r, StretchType stretchType)
    {
        if (EngineObject.IsDestroyed(r))
            return;
        var (min, max, pivot) = stretchType switch
        {
            StretchType.Left => (new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f)),
            StretchType.Center => (new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f)),
            StretchType.Right => (new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(1f, 0.5f)),
            StretchType.Upper => (new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f)),
            StretchType.Middle => (new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f)),
            StretchType.Lower => (new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f)),
            _ => (r!.anchorMin, r.anchorMax, r.pivot),
        };
        var horizontal = stretchType is StretchType.Left or StretchType.Center or StretchType.Right;
        var keep = horizontal ? r!.rect.width : r!.rect.height;
        r.anchorMin = min;
        r.anchorMax = max;
        r.pivot = pivot;
        r.offsetMin = Vector2.zero;
        r.offsetMax = Vector2.zero;
        if (horizontal)
            r.SetWidth(keep);
        else
            r.SetHeight(keep);
    }

    /// <summary>Full width at height fraction <paramref name="value"/> of the parent.</summary>
    public static void SetAsStretchHorizontal(this RectTransform r, float value)
    {
        r.anchorMin = new Vector2(0f, value);
        r.anchorMax = new Vector2(1f, value);
        r.pivot = new Vector2(0.5f, value);
    }

    /// <summary>Full height at width fraction <paramref name="value"/> of the parent.</summary>
    public static void SetAsStretchVertical(this RectTransform r, float value)
    {
        r.anchorMin = new Vector2(value, 0f);
        r.anchorMax = new Vector2(value, 1f);
        r.pivot = new Vector2(value, 0.5f);
    }

    /// <summary>offsetMin.x := <paramref name="left"/>, offsetMax.x := <paramref name="right"/>; none does nothing.</summary>
    public static void SetLeftRight(this RectTransform? r, float left, float right)
    {
        if (EngineObject.IsDestroyed(r))
            return;
        r!.offsetMin = new Vector2(left, r.offsetMin.y);
        r.offsetMax = new Vector2(right, r.offsetMax.y);
    }

    /// <summary>offsetMax.y := <paramref name="top"/>, offsetMin.y := <paramref name="bottom"/>; none does nothing.</summary>
    public static void SetTopBottom(this RectTransform? r, float top, float bottom)
    {
        if (EngineObject.IsDestroyed(r))
            return;
        r!.offsetMin = new Vector2(r.offsetMin.x, bottom);
        r.offsetMax = new Vector2(r.offsetMax.x, top);
    }

    // ---- Child lookup ----

    /// <summary>The relative-path child <paramref name="name"/> of <paramref name="t"/>, else the first such child below each child in order; none when there is none.</summary>
    public static Transform? RecursiveFind(Transform t, string name)
    {
        if (t.Find(name) is { } direct)
            return direct;
        for (var i = 0; i < t.childCount; i++)
        {
            if (RecursiveFind(t.GetChild(i), name) is { } found)
                return found;
        }
        return null;
    }

    /// <summary><paramref name="t"/> itself for an empty name, else <see cref="RecursiveFind"/>.</summary>
    public static Transform? GetChildByName(this Transform t, string? name) => string.IsNullOrEmpty(name) ? t : RecursiveFind(t, name);

    /// <summary>
    /// Walks the chain of first children below <paramref name="t"/>, matching the ">"-separated
    /// segments of <paramref name="path"/> in turn (blank segments skipped); the node matching the last one, or none.
    /// </summary>
    public static Transform? QuickFind(Transform t, string path)
    {
        var segments = path.Split('>');
        var i = 0;
        while (i < segments.Length && segments[i].Trim().Length == 0)
            i++;
        if (i == segments.Length)
            return null;
        var node = t;
        while (node.childCount > 0)
        {
            node = node.GetChild(0);
            if (node.name != segments[i].Trim())
                continue;
            do
                i++;
            while (i < segments.Length && segments[i].Trim().Length == 0);
            if (i == segments.Length)
                return node;
        }
        return null;
    }

    /// <summary><see cref="QuickFind"/> for a path with ">", else <see cref="RecursiveFind"/>.</summary>
    public static Transform? Find(Transform t, string path) => path.Contains('>', StringComparison.Ordinal) ? QuickFind(t, path) : RecursiveFind(t, path);

    /// <summary>The world position of the relative-path child <paramref name="name"/>, or of <paramref name="t"/> when the name is empty or not found.</summary>
    public static Vector3 GetChildPosition(this Transform t, string? name) =>
        (!string.IsNullOrEmpty(name) && t.Find(name) is { } child ? child : t).position;

    /// <summary>
    /// True when <paramref name="target"/> is an asset (not in a loaded scene); otherwise whether it lies
    /// in the subtree of the farthest <see cref="UIComponent"/> on <paramref name="gameObject"/> or its parents.
    /// </summary>
    public static bool IsChildOfUiComponent(GameObject gameObject, GameObject target)
    {
        if (Templates.IsPrototype(target) || !target.scene.isLoaded)
            return true;
        var (_, farthest) = GetComponentInParentNearestAndFarthest<UIComponent>(gameObject.transform);
        return farthest is not null && target.transform.IsChildOf(farthest.transform);
    }

    /// <summary>The component of type <typeparamref name="T"/> on the node or its parents, inactive ones included; none for no transform.</summary>
    public static T? GetComponentInParentIncludeInactive<T>(this Transform? transform) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            if (t.GetComponent<T>() is { } found)
                return found;
        }
        return null;
    }

    /// <summary>The nearest and the farthest components of type <typeparamref name="T"/> among the node and its parents, inactive ones included.</summary>
    public static (T? nearest, T? farthest) GetComponentInParentNearestAndFarthest<T>(this Transform? transform) where T : class
    {
        T? nearest = null;
        T? farthest = null;
        for (var t = transform; t is not null; t = t.parent)
        {
            if (t.GetComponent<T>() is not { } found)
                continue;
            nearest ??= found;
            farthest = found;
        }
        return (nearest, farthest);
    }

    // ---- Placing UI over the world ----

    /// <summary>Puts <paramref name="ui"/> over the screen point of <paramref name="target"/> seen by the main camera.</summary>
    public static void UIFollow(Transform ui, Transform target) => Follow(ui, target, Vector2.zero);

    /// <summary>As <see cref="UIFollow"/>, shifted by <paramref name="offset"/> in the parent's space.</summary>
    public static void UIFollow2(Transform ui, Transform target, Vector2 offset) => Follow(ui, target, offset);

    private static void Follow(Transform ui, Transform target, Vector2 offset)
    {
        var canvas = ui.GetComponentInParentIncludeInactive<Canvas>();
        var root = canvas is null ? null : canvas.rootCanvas;
        var uiCamera = root?.worldCamera;
        var main = CameraManager.mainCamera;
        if (EngineObject.IsDestroyed(main) || ui.parent is not RectTransform parent)
            return;
        var screen = main!.WorldToScreenPoint(target.position);
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, new Vector2(screen.x, screen.y), uiCamera, out var local))
            ui.localPosition = new Vector3(local.x + offset.x, local.y + offset.y, 0f);
    }

    // ---- Look rotations ----

    private static Quaternion Look(Vector3 d) => d.magnitude > 1e-5f ? Quaternion.LookRotation(d / d.magnitude) : Quaternion.identity;

    /// <summary>The rotation looking from <paramref name="source"/> to <paramref name="target"/>; identity without a source or with both at one place.</summary>
    public static Quaternion GetLookRotation(this Transform? source, Transform? target)
    {
        if (source is null)
            return Quaternion.identity;
        if (target is null)
            return Quaternion.LookRotation(source.forward);
        return Look(target.position - source.position);
    }

    /// <summary>The rotation looking from <paramref name="source"/> to the point <paramref name="target"/>; identity without a source.</summary>
    public static Quaternion GetLookRotation(this Transform? source, Vector3 target) =>
        source is null ? Quaternion.identity : Look(target - source.position);

    /// <summary>The rotation looking from point <paramref name="source"/> to point <paramref name="target"/>; identity when they coincide.</summary>
    public static Quaternion GetLookRotation(Vector3 source, Vector3 target) => Look(target - source);

    // ---- Debug drawing ----

    /// <summary>The four edges of the rectangle's world corners as debug lines; nothing for none.</summary>
    public static void DrawCorners(RectTransform? r, Color color)
    {
        if (EngineObject.IsDestroyed(r) || debugLineDrawer is not { } draw)
            return;
        r!.GetWorldCorners(corners);
        for (var i = 0; i < 4; i++)
            draw(corners[i], corners[(i + 1) % 4], color);
    }

    /// <summary>A 40-unit cross at (point.x, point.y, 0) as debug lines.</summary>
    public static void DrawPoint(Vector3 point, Color color)
    {
        if (debugLineDrawer is not { } draw)
            return;
        draw(new Vector3(point.x - 20f, point.y, 0f), new Vector3(point.x + 20f, point.y, 0f), color);
        draw(new Vector3(point.x, point.y - 20f, 0f), new Vector3(point.x, point.y + 20f, 0f), color);
    }

    // Scripts pass arguments one by one (the bridge has no parameter arrays): fixed counts up to six.

    /// <summary>As <see cref="Format(string, object?[])"/> with one argument.</summary>
    public static string Format(string format, object? a) => Format(format, [a]);

    /// <summary>As <see cref="Format(string, object?[])"/> with two arguments.</summary>
    public static string Format(string format, object? a, object? b) => Format(format, [a, b]);

    /// <summary>As <see cref="Format(string, object?[])"/> with three arguments.</summary>
    public static string Format(string format, object? a, object? b, object? c) => Format(format, [a, b, c]);

    /// <summary>As <see cref="Format(string, object?[])"/> with four arguments.</summary>
    public static string Format(string format, object? a, object? b, object? c, object? d) => Format(format, [a, b, c, d]);

    /// <summary>As <see cref="Format(string, object?[])"/> with five arguments.</summary>
    public static string Format(string format, object? a, object? b, object? c, object? d, object? e) => Format(format, [a, b, c, d, e]);

    /// <summary>As <see cref="Format(string, object?[])"/> with six arguments.</summary>
    public static string Format(string format, object? a, object? b, object? c, object? d, object? e, object? g) => Format(format, [a, b, c, d, e, g]);

    /// <summary>Composite formatting that never throws: on failure logs "Format string error: {0}, {1}" and returns <paramref name="format"/>.</summary>
    public static string Format(string format, params object?[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException e)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Format string error: {0}, {1}", format, e.Message));
            return format;
        }
    }
}

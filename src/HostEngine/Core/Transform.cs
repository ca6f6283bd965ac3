using System.Collections;

namespace HostEngine;

/// <summary>
/// Position, rotation and scale of a scene object, and its place in the hierarchy: ordered
/// children, a sibling index and lookup of descendants by a relative "/" path. World values are
/// derived from the local ones and cached until this transform or an ancestor changes.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    private Transform? parentValue;
    internal readonly List<Transform> children = [];
    private protected Vector3 localPositionValue;
    private Quaternion localRotationValue = Quaternion.identity;
    private Vector3 localScaleValue = Vector3.one;
    private Matrix4x4 localToWorld = Matrix4x4.identity;
    private Matrix4x4 worldToLocal = Matrix4x4.identity;
    private bool worldDirty = true;
    private bool inverseDirty = true;

    /// <summary>Set whenever this transform's world placement may have changed; readers clear it.</summary>
    public bool hasChanged { get; set; } = true;

    /// <summary>Counts this transform's moves; caches of world placement (the physics shapes) compare it.</summary>
    internal int version;

    /// <summary>Counts every move of any transform, so a cache can tell at once that nothing moved.</summary>
    internal static int changeCount;

    /// <summary>The parent in the hierarchy, or null for a root; setting it keeps the world placement.</summary>
    public Transform? parent
    {
        get => parentValue;
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (this transform itself when it has no parent).</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentValue is not null)
                t = t.parentValue;
            return t;
        }
    }

    /// <summary>Number of direct children.</summary>
    public int childCount => children.Count;

    /// <summary>The direct child at the index, in sibling order; throws when the index is out of range.</summary>
    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{name}' has {children.Count} children");
        return children[index];
    }

    /// <summary>Changes the parent; with <paramref name="worldPositionStays"/> the world placement is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentValue)
            return;
        if (newParent is not null)
        {
            if (newParent.destroyed)
                throw new InvalidOperationException($"cannot parent '{name}' to a destroyed transform");
            for (var t = newParent; t is not null; t = t.parentValue)
            {
                if (t == this)
                    throw new InvalidOperationException($"cannot parent '{name}' under its own descendant '{newParent.name}'");
            }
        }
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        var go = gameObject;
        if (parentValue is null)
            Scenes.RemoveRoot(go);
        else
            parentValue.RemoveChild(this);
        parentValue = newParent;
        if (newParent is null)
            Scenes.AddRoot(go, go.sceneValue ?? Scenes.GetActiveScene());
        else
        {
            newParent.children.Add(this);
            SetSceneRecursive(newParent.gameObject.sceneValue);
        }
        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var parentScale = newParent?.lossyScale ?? Vector3.one;
            localScaleValue = new Vector3(Divide(worldScale.x, parentScale.x), Divide(worldScale.y, parentScale.y), Divide(worldScale.z, parentScale.z));
        }
        OnParentChanged();
        MarkDirty();
        go.RefreshActiveInHierarchy();
    }

    private static float Divide(float a, float b) => b == 0f ? 0f : a / b;

    internal void SetSceneRecursive(Scene? scene)
    {
        gameObject.sceneValue = scene;
        foreach (var child in children)
            child.SetSceneRecursive(scene);
    }

    internal void DetachFromParentForDestroy()
    {
        if (parentValue is null)
            Scenes.RemoveRoot(gameObject);
        else
            parentValue.RemoveChild(this);
    }

    // The last child is tried first: a tree is destroyed last child first and a fresh child is the
    // last one, so removing a whole row of siblings stays linear in their number. Otherwise the search
    // runs from the front, where children moved away in order are found at once.
    private void RemoveChild(Transform child)
    {
        if (children.Count > 0 && ReferenceEquals(children[^1], child))
            children.RemoveAt(children.Count - 1);
        else
            children.Remove(child);
    }

    private protected virtual void OnParentChanged() { }

    /// <summary>The place among its siblings (or among the scene's roots for a root), from 0.</summary>
    public int GetSiblingIndex() => parentValue is null ? Scenes.RootIndexOf(gameObject) : parentValue.children.IndexOf(this);

    /// <summary>Moves the transform to that place among its siblings (or the scene's roots); the index is clamped to the list.</summary>
    public void SetSiblingIndex(int index)
    {
        var list = parentValue?.children;
        if (list is null)
        {
            Scenes.SetRootIndex(gameObject, index);
            return;
        }
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        parentValue!.OnChildrenReordered();
    }

    /// <summary>Moves the transform first among its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves the transform last among its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    private protected virtual void OnChildrenReordered() { }

    /// <summary>
    /// The descendant at a relative path of "/"-separated child names (the first child with each
    /// name is taken), or none. An empty path answers this transform.
    /// </summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var t = this;
        foreach (var step in path.Split('/'))
        {
            if (step.Length == 0)
                continue;
            Transform? next = null;
            foreach (var child in t.children)
            {
                if (child.name == step)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            t = next;
        }
        return t;
    }

    /// <summary>True when <paramref name="other"/> is this transform or one of its ancestors.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parentValue)
        {
            if (t == other)
                return true;
        }
        return false;
    }

    /// <summary>Position relative to the parent (world position for a root).</summary>
    public virtual Vector3 localPosition
    {
        get => localPositionValue;
        set
        {
            localPositionValue = value;
            MarkDirty();
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion localRotation
    {
        get => localRotationValue;
        set
        {
            localRotationValue = value.normalized;
            MarkDirty();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 localScale
    {
        get => localScaleValue;
        set
        {
            localScaleValue = value;
            MarkDirty();
        }
    }

    /// <summary><see cref="localRotation"/> as Euler angles in degrees.</summary>
    public Vector3 localEulerAngles
    {
        get => localRotationValue.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    /// <summary>Position in world space.</summary>
    public Vector3 position
    {
        get => localToWorldMatrix.GetPosition();
        set => localPosition = parentValue is null ? value : parentValue.worldToLocalMatrix.MultiplyPoint3x4(value);
    }

    /// <summary>Rotation in world space.</summary>
    public Quaternion rotation
    {
        get => parentValue is null ? localRotationValue : parentValue.rotation * localRotationValue;
        set => localRotation = parentValue is null ? value : Quaternion.Inverse(parentValue.rotation) * value;
    }

    /// <summary><see cref="rotation"/> as Euler angles in degrees.</summary>
    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>The world scale, exact without skew.</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScaleValue;
            for (var t = parentValue; t is not null; t = t.parentValue)
                s = Vector3.Scale(s, t.localScaleValue);
            return s;
        }
    }

    /// <summary>The world direction of local +z (unit length); setting it turns the transform to face that way.</summary>
    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    /// <summary>The world direction of local +y (unit length); setting it turns the transform so.</summary>
    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    /// <summary>The world direction of local +x (unit length); setting it turns the transform so.</summary>
    public Vector3 right
    {
        get => rotation * Vector3.right;
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    /// <summary>The matrix from this transform's local space to world space.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                var local = Matrix4x4.TRS(localPosition, localRotationValue, localScaleValue);
                localToWorld = parentValue is null ? local : parentValue.localToWorldMatrix * local;
                worldDirty = false;
            }
            return localToWorld;
        }
    }

    /// <summary>The matrix from world space to this transform's local space.</summary>
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            if (worldDirty || inverseDirty)
            {
                worldToLocal = localToWorldMatrix.inverse;
                inverseDirty = false;
            }
            return worldToLocal;
        }
    }

    /// <summary>A local point in world space (position, rotation and scale applied).</summary>
    public Vector3 TransformPoint(Vector3 point) => localToWorldMatrix.MultiplyPoint3x4(point);

    /// <summary>A world point in this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 point) => worldToLocalMatrix.MultiplyPoint3x4(point);

    /// <summary>Rotates a direction into world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 direction) => rotation * direction;

    /// <summary>A world direction in local space: rotation only, so the length is kept.</summary>
    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(rotation) * direction;

    /// <summary>Transforms a vector into world space with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => localToWorldMatrix.MultiplyVector(vector);

    /// <summary>A world vector in local space: rotation and scale, no translation.</summary>
    public Vector3 InverseTransformVector(Vector3 vector) => worldToLocalMatrix.MultiplyVector(vector);

    /// <summary>Moves the transform by <paramref name="translation"/>, along its own axes or the world's.</summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.World ? translation : TransformDirection(translation);

    /// <summary>Rotates by Euler angles in degrees, about its own axes or the world's.</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self)
            localRotation = localRotationValue * q;
        else
            rotation = q * rotation;
    }

    /// <summary>Turns the transform so its forward points at the world position, with world up as up.</summary>
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    /// <summary>Turns the transform so its forward points at the world position, up as near <paramref name="worldUp"/> as it can.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        if (dir.sqrMagnitude > 1e-12f)
            rotation = Quaternion.LookRotation(dir, worldUp);
    }

    /// <summary>Turns the transform so its forward points at the target's position.</summary>
    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>Sets world position and rotation in one step.</summary>
    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    /// <summary>Makes every child a root of the scene, keeping its world placement.</summary>
    public void DetachChildren()
    {
        foreach (var child in children.ToArray())
            child.SetParent(null, true);
    }

    /// <summary>
    /// Makes every child a root of <paramref name="scene"/> in sibling order, keeping its local
    /// placement, as <c>SetParent(null, false)</c> on each would; for a holder whose children are a
    /// scene's roots. The children are taken in one pass and woken in one batch, without the world
    /// placement each single move works out and throws away.
    /// </summary>
    internal void MoveChildrenToSceneRoots(Scene scene)
    {
        var moved = children.ToArray();
        children.Clear();
        foreach (var child in moved)
        {
            child.parentValue = null;
            Scenes.AddRoot(child.gameObject, scene);
            child.OnParentChanged();
            child.MarkDirty();
        }
        using (World.Current.BeginActivationBatch())
        {
            foreach (var child in moved)
                child.gameObject.RefreshActiveInHierarchy();
        }
    }

    /// <summary>Marks this transform and its subtree as moved.</summary>
    internal void MarkDirty()
    {
        worldDirty = true;
        inverseDirty = true;
        hasChanged = true;
        version++;
        changeCount++;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            child.OnParentMoved();
            child.MarkDirty();
        }
    }

    private protected virtual void OnParentMoved() { }

    internal void CopyFrom(Transform other)
    {
        parentValue = other.parentValue;
        if (parentValue is not null)
        {
            var index = parentValue.children.IndexOf(other);
            parentValue.children[index] = this;
        }
        children.AddRange(other.children);
        other.children.Clear();
        foreach (var child in children)
            child.parentValue = this;
        localPosition = other.localPositionValue;
        localRotationValue = other.localRotationValue;
        localScaleValue = other.localScaleValue;
        MarkDirty();
    }

    /// <summary>Enumerates the direct children; a copy, so the hierarchy may change while enumerating.</summary>
    public IEnumerator<Transform> GetEnumerator() => children.ToList().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>The space a translation or rotation is given in.</summary>
public enum Space
{
    /// <summary>Relative to world axes.</summary>
    World = 0,
    /// <summary>Relative to the transform's own axes.</summary>
    Self = 1,
}

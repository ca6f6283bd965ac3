namespace HostEngine;

/// <summary>One hit of a raycaster: the node, the raycaster, and what orders hits (canvas order, draw depth, distance).</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public BaseRaycaster? module;
    public float distance;
    public float index;
    public int depth;
    public int sortingLayer;
    public int sortingOrder;
    public Vector3 worldPosition;
    public Vector3 worldNormal;
    public Vector2 screenPosition;
    public int displayIndex;

    public readonly bool isValid => module != null && gameObject != null;

    public void Clear() => this = default;

    public override readonly string ToString() => isValid ? $"{gameObject!.name} (depth {depth}, distance {distance})" : "nothing";
}

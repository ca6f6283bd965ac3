namespace HostEngine;

/// <summary>One hit of a raycaster: the node, the raycaster, and what orders hits (canvas order, draw depth, distance).</summary>
public struct RaycastResult
{
    /// <summary>The object hit.</summary>
    public GameObject? gameObject;
    /// <summary>The raycaster that found the hit.</summary>
    public BaseRaycaster? module;
    /// <summary>Distance from the event camera to the hit, in world units.</summary>
    public float distance;
    /// <summary>Place of the hit in the frame's list of results (0 first).</summary>
    public float index;
    /// <summary>Drawing depth of the hit graphic in its canvas (higher is drawn later, so in front).</summary>
    public int depth;
    /// <summary>Sorting layer of the hit's canvas.</summary>
    public int sortingLayer;
    /// <summary>Sorting order of the hit's canvas within its layer.</summary>
    public int sortingOrder;
    /// <summary>World position of the hit.</summary>
    public Vector3 worldPosition;
    /// <summary>World normal of the hit surface.</summary>
    public Vector3 worldNormal;
    /// <summary>Screen position of the ray, in pixels.</summary>
    public Vector2 screenPosition;
    /// <summary>Display the hit is on (0 on a single display).</summary>
    public int displayIndex;

    /// <summary>True when the result names both a raycaster and an object.</summary>
    public readonly bool isValid => module != null && gameObject != null;

    /// <summary>Empties the result.</summary>
    public void Clear() => this = default;

    /// <inheritdoc/>
    public override readonly string ToString() => isValid ? $"{gameObject!.name} (depth {depth}, distance {distance})" : "nothing";
}

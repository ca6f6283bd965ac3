namespace HostEngine;

/// <summary>
/// Finds what lies under a pointer for the event system. Enabled raycasters are registered; hits
/// of all raycasters are merged by camera depth, priorities, sorting order, draw depth and distance.
/// </summary>
public abstract class BaseRaycaster : UIBehaviour
{
    private static readonly List<BaseRaycaster> Registered = [];

    /// <summary>The enabled raycasters (live list).</summary>
    internal static List<BaseRaycaster> All => Registered;

    /// <summary>Adds the hits under <paramref name="eventData"/>'s position to <paramref name="resultAppendList"/>.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    /// <summary>The camera the hits are seen through, none for screen overlays.</summary>
    public abstract Camera? eventCamera { get; }

    /// <summary>Higher wins among raycasters of different modules.</summary>
    public virtual int sortOrderPriority => int.MinValue;

    /// <summary>Higher wins when <see cref="sortOrderPriority"/> ties.</summary>
    public virtual int renderOrderPriority => int.MinValue;

    /// <summary>The raycaster of the root canvas (hits of one root compare by draw depth).</summary>
    public virtual BaseRaycaster rootRaycaster => this;

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (!Registered.Contains(this))
        {
            Registered.Add(this);
        }

        CanvasDrawer.MarkRaycastsChanged();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        Registered.Remove(this);
        CanvasDrawer.MarkRaycastsChanged();
        base.OnDisable();
    }
}

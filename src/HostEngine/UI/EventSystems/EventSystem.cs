namespace HostEngine;

/// <summary>
/// Routes input to the UI: each frame its input module (on the same scene object) reads the
/// frame's input and sends pointer, selection and navigation events. It keeps the selected
/// object, merges the hits of every enabled raycaster (<see cref="RaycastAll"/>) and answers
/// whether the pointer is over UI. The most recently enabled event system is <see cref="current"/>.
/// </summary>
[ExecutionOrder(-1000)]
public class EventSystem : UIBehaviour
{
    private static readonly List<EventSystem> Systems = [];
    private readonly List<BaseInputModule> modules = [];
    private GameObject? selected;
    private BaseEventData? dummyData;
    private bool selecting;

    /// <summary>The event system in charge, or none.</summary>
    public static EventSystem? current
    {
        get => Systems.Count > 0 ? Systems[^1] : null;
        set
        {
            if (value != null)
            {
                Systems.Remove(value);
                Systems.Add(value);
            }
        }
    }

    /// <summary>Whether arrow keys, return and escape send move, submit and cancel events.</summary>
    [SavedField]
    public bool sendNavigationEvents { get; set; } = true;

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    [SavedField]
    public int pixelDragThreshold { get; set; } = 10;

    /// <summary>Selected when the event system starts.</summary>
    [SavedField]
    public GameObject? firstSelectedGameObject { get; set; }

    /// <summary>The selected object, or none (also none once it was destroyed).</summary>
    public GameObject? currentSelectedGameObject => selected != null && !EngineObject.IsDestroyed(selected) ? selected : null;

    /// <summary>The module that processed input this frame, or none.</summary>
    public BaseInputModule? currentInputModule { get; private set; }

    /// <summary>Whether a selection change is being delivered (selecting again from a handler is refused).</summary>
    public bool alreadySelecting => selecting;

    /// <summary>Whether this event system is current and its input module has focus.</summary>
    public bool isFocused => current == this;

    private BaseEventData BaseEventDataCache => dummyData ??= new BaseEventData(this);

    /// <summary>Selects <paramref name="selectedObject"/> (or nothing): deselect goes to the old one, select to the new.</summary>
    public void SetSelectedGameObject(GameObject? selectedObject, BaseEventData? pointer)
    {
        if (selecting)
        {
            Debug.LogError($"attempting to select {selectedObject?.name ?? "nothing"} while already selecting an object");
            return;
        }

        selecting = true;
        try
        {
            if (selectedObject == currentSelectedGameObject)
            {
                return;
            }

            var data = pointer ?? BaseEventDataCache;
            ExecuteEvents.Execute(currentSelectedGameObject, data, ExecuteEvents.deselectHandler);
            selected = selectedObject;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.selectHandler);
        }
        finally
        {
            selecting = false;
        }
    }

    /// <summary>Selects the object (none clears the selection), sending deselect to the old one and select to the new one.</summary>
    public void SetSelectedGameObject(GameObject? selectedObject) => SetSelectedGameObject(selectedObject, null);

    /// <summary>All raycast hits under the pointer, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(raycastResults);
        raycastResults.Clear();
        var all = BaseRaycaster.All;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r != null && r.IsActive())
            {
                r.Raycast(eventData, raycastResults);
            }
        }

        raycastResults.Sort(RaycastComparer);
    }

    /// <summary>Whether the pointer (−1: the mouse) is over a UI node according to the last processed frame.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) => currentInputModule != null && currentInputModule.IsPointerOverGameObject(pointerId);

    private static int RaycastComparer(RaycastResult lhs, RaycastResult rhs)
    {
        if (lhs.module != rhs.module)
        {
            var lc = lhs.module?.eventCamera;
            var rc = rhs.module?.eventCamera;
            if (lc != null && rc != null && lc.depth != rc.depth)
            {
                return rc.depth.CompareTo(lc.depth);
            }

            int lp = lhs.module?.sortOrderPriority ?? int.MinValue;
            int rp = rhs.module?.sortOrderPriority ?? int.MinValue;
            if (lp != rp)
            {
                return rp.CompareTo(lp);
            }

            lp = lhs.module?.renderOrderPriority ?? int.MinValue;
            rp = rhs.module?.renderOrderPriority ?? int.MinValue;
            if (lp != rp)
            {
                return rp.CompareTo(lp);
            }
        }

        if (lhs.sortingOrder != rhs.sortingOrder)
        {
            return rhs.sortingOrder.CompareTo(lhs.sortingOrder);
        }

        if (lhs.depth != rhs.depth && lhs.module?.rootRaycaster == rhs.module?.rootRaycaster)
        {
            return rhs.depth.CompareTo(lhs.depth);
        }

        if (lhs.distance != rhs.distance)
        {
            return lhs.distance.CompareTo(rhs.distance);
        }

        return lhs.index.CompareTo(rhs.index);
    }

    /// <summary>Re-reads the input modules on this scene object (called when one is enabled or disabled).</summary>
    public void UpdateModules()
    {
        modules.Clear();
        gameObject.CollectComponents(modules);
        modules.RemoveAll(static m => !m.IsActive());
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        Systems.Remove(this);
        Systems.Add(this);
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        if (currentInputModule != null)
        {
            currentInputModule.DeactivateModule();
            currentInputModule = null;
        }

        Systems.Remove(this);
        base.OnDisable();
    }

    /// <inheritdoc/>
    protected internal override void Start()
    {
        if (firstSelectedGameObject != null && currentSelectedGameObject == null)
        {
            SetSelectedGameObject(firstSelectedGameObject);
        }
    }

    /// <inheritdoc/>
    protected internal override void Update()
    {
        if (current != this)
        {
            return;
        }

        UpdateModules();
        foreach (var m in modules)
        {
            m.UpdateModule();
        }

        BaseInputModule? chosen = null;
        if (currentInputModule != null && modules.Contains(currentInputModule) && currentInputModule.ShouldActivateModule())
        {
            chosen = currentInputModule;
        }
        else
        {
            foreach (var m in modules)
            {
                if (m.ShouldActivateModule())
                {
                    chosen = m;
                    break;
                }
            }
        }

        if (chosen != currentInputModule)
        {
            currentInputModule?.DeactivateModule();
            currentInputModule = chosen;
            chosen?.ActivateModule();
        }

        currentInputModule?.Process();
    }
}

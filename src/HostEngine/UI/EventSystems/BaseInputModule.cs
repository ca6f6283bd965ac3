namespace HostEngine;

/// <summary>
/// Base of input modules: turns a frame's input into UI events for the <see cref="EventSystem"/>
/// on the same scene object. Holds the helpers every module needs: the first raycast hit, and
/// pointer enter/exit bookkeeping up to the common parent of the old and new nodes.
/// </summary>
[ExecutionOrder(-1000)]
public abstract class BaseInputModule : UIBehaviour
{
    private EventSystem? system;
    private AxisEventData? axisData;
    private BaseEventData? baseData;

    /// <summary>Scratch list of the raycast hits of this frame.</summary>
    protected List<RaycastResult> m_RaycastResultCache { get; } = [];

    /// <summary>The event system on this module's object; throws when there is none.</summary>
    protected EventSystem eventSystem => system != null && !EngineObject.IsDestroyed(system)
        ? system
        : system = GetComponent<EventSystem>() ?? throw new InvalidOperationException($"input module '{name}' needs an event system on its scene object");

    /// <summary>Sends this frame's events.</summary>
    public abstract void Process();

    /// <summary>Whether this module wants to be the active one this frame.</summary>
    public virtual bool ShouldActivateModule() => IsActive();

    /// <summary>Called when this module becomes the active one.</summary>
    public virtual void ActivateModule()
    {
    }

    /// <summary>Called when this module stops being the active one.</summary>
    public virtual void DeactivateModule()
    {
    }

    /// <summary>Called every frame on every module, active or not.</summary>
    public virtual void UpdateModule()
    {
    }

    /// <summary>True when the pointer with this id is over a UI object; false in this base.</summary>
    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    /// <summary>The first candidate with an object, or an empty result when none has.</summary>
    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        foreach (var c in candidates)
        {
            if (c.gameObject != null)
            {
                return c;
            }
        }

        return default;
    }

    /// <summary>The main direction of the input (x right, y up), or none when shorter than <paramref name="deadZone"/>.</summary>
    protected static MoveDirection DetermineMoveDirection(float x, float y, float deadZone = 0.6f)
    {
        if (new Vector2(x, y).sqrMagnitude < deadZone * deadZone)
        {
            return MoveDirection.None;
        }

        if (MathF.Abs(x) > MathF.Abs(y))
        {
            return x > 0 ? MoveDirection.Right : MoveDirection.Left;
        }

        return y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }

    /// <summary>The nearest object that is both <paramref name="g1"/> or an ancestor and <paramref name="g2"/> or an ancestor; none when they share no root.</summary>
    protected static GameObject? FindCommonRoot(GameObject? g1, GameObject? g2)
    {
        if (g1 == null || g2 == null)
        {
            return null;
        }

        for (var t1 = g1.transform; t1 != null; t1 = t1.parent)
        {
            for (var t2 = g2.transform; t2 != null; t2 = t2.parent)
            {
                if (t1 == t2)
                {
                    return t1.gameObject;
                }
            }
        }

        return null;
    }

    /// <summary>Sends exit events to the nodes the pointer left and enter events to those it entered.</summary>
    protected void HandlePointerExitAndEnter(PointerEventData currentPointerData, GameObject? newEnterTarget)
    {
        ArgumentNullException.ThrowIfNull(currentPointerData);
        if (newEnterTarget == null || currentPointerData.pointerEnter == null)
        {
            for (int i = currentPointerData.hovered.Count - 1; i >= 0; i--)
            {
                ExecuteEvents.Execute(currentPointerData.hovered[i], currentPointerData, ExecuteEvents.pointerExitHandler);
            }

            currentPointerData.hovered.Clear();
            if (newEnterTarget == null)
            {
                currentPointerData.pointerEnter = null;
                return;
            }
        }

        if (currentPointerData.pointerEnter == newEnterTarget)
        {
            return;
        }

        var commonRoot = FindCommonRoot(currentPointerData.pointerEnter, newEnterTarget);
        if (currentPointerData.pointerEnter != null)
        {
            for (var t = currentPointerData.pointerEnter.transform; t != null; t = t.parent)
            {
                if (commonRoot != null && commonRoot.transform == t)
                {
                    break;
                }

                ExecuteEvents.Execute(t.gameObject, currentPointerData, ExecuteEvents.pointerExitHandler);
                currentPointerData.hovered.Remove(t.gameObject);
            }
        }

        currentPointerData.pointerEnter = newEnterTarget;
        for (var t = newEnterTarget.transform; t != null && t.gameObject != commonRoot; t = t.parent)
        {
            ExecuteEvents.Execute(t.gameObject, currentPointerData, ExecuteEvents.pointerEnterHandler);
            currentPointerData.hovered.Add(t.gameObject);
        }
    }

    /// <summary>This module's reused move data, reset and filled from the input.</summary>
    protected virtual AxisEventData GetAxisEventData(float x, float y, float moveDeadZone)
    {
        axisData ??= new AxisEventData(eventSystem);
        axisData.Reset();
        axisData.moveVector = new Vector2(x, y);
        axisData.moveDir = DetermineMoveDirection(x, y, moveDeadZone);
        return axisData;
    }

    /// <summary>This module's reused base data, reset.</summary>
    protected virtual BaseEventData GetBaseEventData()
    {
        baseData ??= new BaseEventData(eventSystem);
        baseData.Reset();
        return baseData;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        GetComponent<EventSystem>()?.UpdateModules();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        base.OnDisable();
        GetComponent<EventSystem>()?.UpdateModules();
    }
}

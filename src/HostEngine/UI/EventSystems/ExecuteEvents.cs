namespace HostEngine;

/// <summary>
/// Delivers events to handler components: <see cref="Execute{T}"/> calls every enabled handler of
/// one kind on one node; <see cref="ExecuteHierarchy{T}"/> and <see cref="GetEventHandler{T}"/>
/// go to the nearest node up the hierarchy that has such a handler. A handler that throws is
/// logged and the others still run.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>Calls one handler method on a handler with the event data.</summary>
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    /// <summary>Calls <see cref="IPointerEnterHandler.OnPointerEnter"/>.</summary>
    public static readonly EventFunction<IPointerEnterHandler> pointerEnterHandler = static (h, e) => h.OnPointerEnter(Pointer(e));
    /// <summary>Calls <see cref="IPointerExitHandler.OnPointerExit"/>.</summary>
    public static readonly EventFunction<IPointerExitHandler> pointerExitHandler = static (h, e) => h.OnPointerExit(Pointer(e));
    /// <summary>Calls <see cref="IPointerDownHandler.OnPointerDown"/>.</summary>
    public static readonly EventFunction<IPointerDownHandler> pointerDownHandler = static (h, e) => h.OnPointerDown(Pointer(e));
    /// <summary>Calls <see cref="IPointerUpHandler.OnPointerUp"/>.</summary>
    public static readonly EventFunction<IPointerUpHandler> pointerUpHandler = static (h, e) => h.OnPointerUp(Pointer(e));
    /// <summary>Calls <see cref="IPointerClickHandler.OnPointerClick"/>.</summary>
    public static readonly EventFunction<IPointerClickHandler> pointerClickHandler = static (h, e) => h.OnPointerClick(Pointer(e));
    /// <summary>Calls <see cref="IInitializePotentialDragHandler.OnInitializePotentialDrag"/>.</summary>
    public static readonly EventFunction<IInitializePotentialDragHandler> initializePotentialDrag = static (h, e) => h.OnInitializePotentialDrag(Pointer(e));
    /// <summary>Calls <see cref="IBeginDragHandler.OnBeginDrag"/>.</summary>
    public static readonly EventFunction<IBeginDragHandler> beginDragHandler = static (h, e) => h.OnBeginDrag(Pointer(e));
    /// <summary>Calls <see cref="IDragHandler.OnDrag"/>.</summary>
    public static readonly EventFunction<IDragHandler> dragHandler = static (h, e) => h.OnDrag(Pointer(e));
    /// <summary>Calls <see cref="IEndDragHandler.OnEndDrag"/>.</summary>
    public static readonly EventFunction<IEndDragHandler> endDragHandler = static (h, e) => h.OnEndDrag(Pointer(e));
    /// <summary>Calls <see cref="IDropHandler.OnDrop"/>.</summary>
    public static readonly EventFunction<IDropHandler> dropHandler = static (h, e) => h.OnDrop(Pointer(e));
    /// <summary>Calls <see cref="IScrollHandler.OnScroll"/>.</summary>
    public static readonly EventFunction<IScrollHandler> scrollHandler = static (h, e) => h.OnScroll(Pointer(e));
    /// <summary>Calls <see cref="IUpdateSelectedHandler.OnUpdateSelected"/>.</summary>
    public static readonly EventFunction<IUpdateSelectedHandler> updateSelectedHandler = static (h, e) => h.OnUpdateSelected(e);
    /// <summary>Calls <see cref="ISelectHandler.OnSelect"/>.</summary>
    public static readonly EventFunction<ISelectHandler> selectHandler = static (h, e) => h.OnSelect(e);
    /// <summary>Calls <see cref="IDeselectHandler.OnDeselect"/>.</summary>
    public static readonly EventFunction<IDeselectHandler> deselectHandler = static (h, e) => h.OnDeselect(e);
    /// <summary>Calls <see cref="IMoveHandler.OnMove"/>.</summary>
    public static readonly EventFunction<IMoveHandler> moveHandler = static (h, e) => h.OnMove(Axis(e));
    /// <summary>Calls <see cref="ISubmitHandler.OnSubmit"/>.</summary>
    public static readonly EventFunction<ISubmitHandler> submitHandler = static (h, e) => h.OnSubmit(e);
    /// <summary>Calls <see cref="ICancelHandler.OnCancel"/>.</summary>
    public static readonly EventFunction<ICancelHandler> cancelHandler = static (h, e) => h.OnCancel(e);

    private static readonly Stack<List<Component>> Pool = new();

    /// <summary>Calls <paramref name="functor"/> on every enabled <typeparamref name="T"/> of <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor)
        where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(functor);
        if (target == null || EngineObject.IsDestroyed(target))
        {
            return false;
        }

        var list = Pool.Count > 0 ? Pool.Pop() : new List<Component>(4);
        try
        {
            list.Clear();
            target.CollectComponents(list);
            bool any = false;
            foreach (var c in list)
            {
                if (c is not T handler || !Receives(c))
                {
                    continue;
                }

                any = true;
                try
                {
                    functor(handler, eventData);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }

            return any;
        }
        finally
        {
            list.Clear();
            Pool.Push(list);
        }
    }

    /// <summary>Sends the event to the nearest node at or above <paramref name="root"/> that handles it; returns that node.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> callbackFunction)
        where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler == null)
        {
            return null;
        }

        Execute(handler, eventData, callbackFunction);
        return handler;
    }

    /// <summary>Whether <paramref name="go"/> has an enabled <typeparamref name="T"/>.</summary>
    public static bool CanHandleEvent<T>(GameObject? go)
        where T : class, IEventSystemHandler
    {
        if (go == null || EngineObject.IsDestroyed(go))
        {
            return false;
        }

        var list = Pool.Count > 0 ? Pool.Pop() : new List<Component>(4);
        try
        {
            list.Clear();
            go.CollectComponents(list);
            foreach (var c in list)
            {
                if (c is T && Receives(c))
                {
                    return true;
                }
            }

            return false;
        }
        finally
        {
            list.Clear();
            Pool.Push(list);
        }
    }

    /// <summary>The nearest node at or above <paramref name="root"/> (active ones only) that handles <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root)
        where T : class, IEventSystemHandler
    {
        if (root == null || EngineObject.IsDestroyed(root))
        {
            return null;
        }

        for (var t = root.transform; t != null; t = t.parent)
        {
            if (t.gameObject.activeInHierarchy && CanHandleEvent<T>(t.gameObject))
            {
                return t.gameObject;
            }
        }

        return null;
    }

    private static bool Receives(Component c) => c is not Behaviour b || b.isActiveAndEnabled;

    private static PointerEventData Pointer(BaseEventData e) =>
        e as PointerEventData ?? throw new ArgumentException("a pointer event needs pointer event data", nameof(e));

    private static AxisEventData Axis(BaseEventData e) =>
        e as AxisEventData ?? throw new ArgumentException("a move event needs axis event data", nameof(e));
}

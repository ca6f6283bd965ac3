namespace HostEngine;

/// <summary>
/// The state of one pointer (the mouse, or a touch) across frames: where it is and was pressed,
/// what it is over, what it pressed and is dragging, and the raycast hits behind those. Positions
/// are screen pixels, origin bottom-left.
/// </summary>
public class PointerEventData : BaseEventData
{
    /// <summary>Which mouse button an event is for.</summary>
    public enum InputButton
    {
        /// <summary>The left (primary) button.</summary>
        Left = 0,
        /// <summary>The right button.</summary>
        Right = 1,
        /// <summary>The middle button.</summary>
        Middle = 2,
    }

    /// <summary>Pointer data for the given event system (none outside one).</summary>
    public PointerEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    /// <summary>−1 left mouse button, −2 right, −3 middle; touches use their finger id.</summary>
    public int pointerId { get; set; } = -1;

    /// <summary>The pointer's position now, in pixels, origin bottom-left.</summary>
    public Vector2 position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta { get; set; }

    /// <summary>Where the pointer was when it was pressed, in pixels.</summary>
    public Vector2 pressPosition { get; set; }

    /// <summary>Scroll-wheel movement this frame.</summary>
    public Vector2 scrollDelta { get; set; }

    /// <summary>Which mouse button this event is for.</summary>
    public InputButton button { get; set; }

    /// <summary>The node the pointer is over (the entered one).</summary>
    public GameObject? pointerEnter { get; set; }

    /// <summary>The node that received the press (down handler or click handler).</summary>
    public GameObject? pointerPress { get; set; }

    /// <summary>The node hit when pressing, whether it handles the press or not.</summary>
    public GameObject? rawPointerPress { get; set; }

    /// <summary>The click handler chosen at press time.</summary>
    public GameObject? pointerClick { get; set; }

    /// <summary>The node receiving drag events.</summary>
    public GameObject? pointerDrag { get; set; }

    /// <summary>The press of the previous click (for click counting).</summary>
    public GameObject? lastPress { get; private set; }

    /// <summary>The topmost hit under the pointer this frame.</summary>
    public RaycastResult pointerCurrentRaycast { get; set; }

    /// <summary>The hit under the pointer when it was pressed.</summary>
    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>Every node the pointer is inside (the entered node and its parents up to a common root).</summary>
    public List<GameObject> hovered { get; } = [];

    /// <summary>Whether a release now would be a click.</summary>
    public bool eligibleForClick { get; set; }

    /// <summary>Clicks in a row (2 for a double click).</summary>
    public int clickCount { get; set; }

    /// <summary>Unscaled time of the last click, in seconds.</summary>
    public float clickTime { get; set; }

    /// <summary>Whether the drag threshold applies (a handler may switch it off in its potential-drag handler).</summary>
    public bool useDragThreshold { get; set; } = true;

    /// <summary>True while a drag is under way.</summary>
    public bool dragging { get; set; }

    /// <summary>The camera of the raycaster of the current hit, or none (screen-space overlay).</summary>
    public Camera? enterEventCamera => pointerCurrentRaycast.module?.eventCamera;

    /// <summary>The camera of the raycaster of the press hit, or none (screen-space overlay).</summary>
    public Camera? pressEventCamera => pointerPressRaycast.module?.eventCamera;

    /// <summary>True when the pointer moved this frame.</summary>
    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;

    /// <summary>True when the scroll wheel moved this frame.</summary>
    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0f;

    /// <summary>Sets the press, remembering the previous one for click counting.</summary>
    internal void SetPress(GameObject? press)
    {
        if (pointerPress != press)
        {
            lastPress = pointerPress;
        }

        pointerPress = press;
    }

    /// <inheritdoc/>
    public override string ToString() =>
        $"pointer {pointerId} at {position} over {pointerEnter?.name ?? "nothing"} press {pointerPress?.name ?? "none"} drag {pointerDrag?.name ?? "none"}{(dragging ? " (dragging)" : string.Empty)}";
}

namespace HostEngine;

/// <summary>
/// The state of one pointer (the mouse, or a touch) across frames: where it is and was pressed,
/// what it is over, what it pressed and is dragging, and the raycast hits behind those. Positions
/// are screen pixels, origin bottom-left.
/// </summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }

    public PointerEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    /// <summary>−1 left mouse button, −2 right, −3 middle; touches use their finger id.</summary>
    public int pointerId { get; set; } = -1;

    public Vector2 position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta { get; set; }

    public Vector2 pressPosition { get; set; }

    public Vector2 scrollDelta { get; set; }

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

    public RaycastResult pointerCurrentRaycast { get; set; }

    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>Every node the pointer is inside (the entered node and its parents up to a common root).</summary>
    public List<GameObject> hovered { get; } = [];

    /// <summary>Whether a release now would be a click.</summary>
    public bool eligibleForClick { get; set; }

    public int clickCount { get; set; }

    public float clickTime { get; set; }

    /// <summary>Whether the drag threshold applies (a handler may switch it off in its potential-drag handler).</summary>
    public bool useDragThreshold { get; set; } = true;

    public bool dragging { get; set; }

    public Camera? enterEventCamera => pointerCurrentRaycast.module?.eventCamera;

    public Camera? pressEventCamera => pointerPressRaycast.module?.eventCamera;

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;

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

    public override string ToString() =>
        $"pointer {pointerId} at {position} over {pointerEnter?.name ?? "nothing"} press {pointerPress?.name ?? "none"} drag {pointerDrag?.name ?? "none"}{(dragging ? " (dragging)" : string.Empty)}";
}

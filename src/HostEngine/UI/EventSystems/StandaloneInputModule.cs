/*
 * Turns polled mouse, touch and key state into UI events, with Process as the per-frame entry
 * point. Navigation goes first to the selected object, then touches are handled, and the mouse
 * only when no touch was. Both pointer paths fetch a persistent PointerEventData, update its
 * position and delta, raycast, and then run ProcessPress, the enter/exit update and ProcessDrag in
 * that order. Those steps communicate only through the fields of that data object, so a press in
 * one frame can become a click or a drag in a later one. Arrow-key repeat keeps its own small
 * state in the module's fields.
 */
namespace HostEngine;

/// <summary>
/// The desktop input module: reads the mouse (left button), real touches, the wheel, the arrow
/// keys, return and escape from <see cref="Input"/> every frame and sends the UI events. Per
/// pointer and frame the order is: press (down, potential drag), or release (up, click, drop, end
/// drag), then enter/exit, then drag (begin drag once past the event system's drag threshold),
/// then scroll. Navigation first gives the selected node its update-selected event; if it used
/// the event, no move, submit or cancel is sent.
/// </summary>
public class StandaloneInputModule : BaseInputModule
{
    /// <summary>The pointer id of the left mouse button.</summary>
    public const int kMouseLeftId = -1;

    /// <summary>
    /// Keyed by pointer id: the mouse under kMouseLeftId, touches under their finger id. Entries
    /// outlive the frame because press, hover, drag and click-count state is carried in them.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> pointers = [];
    private readonly List<int> endedTouches = [];
    /// <summary>
    /// Moves sent in the current hold: 0 when none, 1 after the first (the next waits repeatDelay),
    /// 2 or more once repeating at inputActionsPerSecond.
    /// </summary>
    private int consecutiveMoveCount;
    private float previousActionTime;
    private Vector2 lastMoveVector;
    /// <summary>
    /// The CanvasDrawer.RaycastVersion seen at the last mouse raycast; a different value now means
    /// the stored hit may be stale.
    /// </summary>
    private int mouseRaycastVersion = -1;

    /// <summary>Navigation repeats per second while an arrow key is held.</summary>
    [SavedField]
    public float inputActionsPerSecond { get; set; } = 10f;

    /// <summary>Seconds before a held arrow key starts repeating.</summary>
    [SavedField]
    public float repeatDelay { get; set; } = 0.5f;

    /// <summary>Clicks within this many seconds on the same node count up <see cref="PointerEventData.clickCount"/>.</summary>
    [SavedField]
    public float multiClickTime { get; set; } = 0.3f;

    /// <inheritdoc/>
    public override bool IsPointerOverGameObject(int pointerId) =>
        pointers.TryGetValue(pointerId, out var data) && data.pointerEnter != null;

    /// <summary>The pointer data of a pointer (the mouse is <see cref="kMouseLeftId"/>), or none.</summary>
    public PointerEventData? GetLastPointerEventData(int id) => pointers.TryGetValue(id, out var d) ? d : null;

    /// <inheritdoc/>
    public override void ActivateModule()
    {
        base.ActivateModule();
        // An existing selection wins; the event system's first object is used only when nothing is
        // selected, and with neither the selection is set to null.
        var toSelect = eventSystem.currentSelectedGameObject ?? eventSystem.firstSelectedGameObject;
        eventSystem.SetSelectedGameObject(toSelect, GetBaseEventData());
    }

    /// <inheritdoc/>
    public override void DeactivateModule()
    {
        base.DeactivateModule();
        foreach (var data in pointers.Values)
        {
            // Exits are sent before the entries are dropped, since the record of what a pointer
            // has entered lives in its data.
            HandlePointerExitAndEnter(data, null);
        }

        pointers.Clear();
    }

    /// <inheritdoc/>
    public override void Process()
    {
        bool used = SendUpdateEventToSelectedObject();
        if (eventSystem.sendNavigationEvents)
        {
            // A used event ends navigation for the frame: submit and cancel are looked at only if
            // neither update-selected nor the move was used.
            if (!used)
            {
                used |= SendMoveEventToSelectedObject();
            }

            if (!used)
            {
                SendSubmitEventToSelectedObject();
            }
        }

        if (!ProcessTouchEvents() && Input.mousePresent)
        {
            ProcessMouseEvent();
        }
    }

    /// <summary>
    /// Frames in which the left button is held or just released go to the mouse path. Both checks
    /// are needed: on the release frame GetMouseButton is already false, and the mouse's release
    /// would otherwise be missed.
    /// </summary>
    private bool RealTouches() => Input.touchCount > 0 && !Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0);

    private bool ProcessTouchEvents()
    {
        if (!RealTouches())
        {
            return false;
        }

        for (int i = 0; i < Input.touchCount; i++)
        {
            var touch = Input.GetTouch(i);
            var data = GetPointer(touch.fingerId, out bool created);
            var position = touch.position;
            // Must run before position is overwritten, as it subtracts last frame's value. A new
            // touch has no earlier position, so its delta is zero rather than a jump from the
            // origin.
            data.delta = created || touch.phase == TouchPhase.Began ? Vector2.zero : position - data.position;
            data.position = position;
            data.button = PointerEventData.InputButton.Left;
            data.scrollDelta = Vector2.zero;
            Raycast(data);
            bool pressed = touch.phase == TouchPhase.Began;
            bool released = touch.phase is TouchPhase.Ended or TouchPhase.Canceled;
            ProcessPress(data, pressed, released);
            if (!released)
            {
                HandlePointerExitAndEnter(data, data.pointerCurrentRaycast.gameObject);
                ProcessDrag(data);
            }
            else
            {
                // A lifted finger is over nothing, so it leaves what it had entered, unlike the
                // mouse, which goes on hovering after a release.
                HandlePointerExitAndEnter(data, null);
                endedTouches.Add(touch.fingerId);
            }
        }

        // Forgetting the ended ids makes a finger id that is used again start from fresh data.
        foreach (int id in endedTouches)
        {
            pointers.Remove(id);
        }

        endedTouches.Clear();
        return true;
    }

    /// <summary>Sends the mouse's events for this frame.</summary>
    protected void ProcessMouseEvent()
    {
        var data = GetPointer(kMouseLeftId, out bool created);
        Vector2 position = Input.mousePosition;
        data.delta = created ? Vector2.zero : position - data.position;
        data.position = position;
        data.scrollDelta = Input.mouseScrollDelta;
        data.button = PointerEventData.InputButton.Left;
        bool pressed = Input.GetMouseButtonDown(0);
        bool released = Input.GetMouseButtonUp(0);

        // A still pointer over an unchanged UI hits what it hit last frame: the raycast is skipped.
        // 3D objects may move on their own, so a physics raycaster always casts.
        bool still = !created && !pressed && !released && data.delta == Vector2.zero && !data.IsScrolling()
            && mouseRaycastVersion == CanvasDrawer.RaycastVersion && !PhysicsRaycasting();
        // When the cast is skipped, pointerCurrentRaycast still holds the last hit and the steps
        // below use it. A newly created entry has no such hit, which is why it forces a cast.
        if (!still)
        {
            Raycast(data);
            mouseRaycastVersion = CanvasDrawer.RaycastVersion;
        }

        ProcessPress(data, pressed, released);
        HandlePointerExitAndEnter(data, data.pointerCurrentRaycast.gameObject);
        ProcessDrag(data);
        if (data.IsScrolling())
        {
            var over = data.pointerCurrentRaycast.gameObject;
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.scrollHandler);
        }
    }

    /// <summary>
    /// Tells whether hits can change without the UI changing. Without a physics hook the answer is
    /// no, whatever raycasters exist.
    /// </summary>
    private static bool PhysicsRaycasting()
    {
        if (PhysicsRaycaster.hook == null)
        {
            return false;
        }

        foreach (var r in BaseRaycaster.All)
        {
            if (r is PhysicsRaycaster)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Finds or creates the data for an id. PointerEventData declares no Reset of its own, so
    /// press, hover and click fields survive the call; created tells callers that there is no
    /// previous position to measure from.
    /// </summary>
    private PointerEventData GetPointer(int id, out bool created)
    {
        created = false;
        if (!pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData(eventSystem) { pointerId = id };
            pointers[id] = data;
            created = true;
        }

        data.Reset();
        return data;
    }

    private void Raycast(PointerEventData data)
    {
        eventSystem.RaycastAll(data, m_RaycastResultCache);
        data.pointerCurrentRaycast = FindFirstRaycast(m_RaycastResultCache);
        // The list is shared by all pointers of this module, so it is emptied once the first hit
        // has been copied out.
        m_RaycastResultCache.Clear();
    }

    /// <summary>
    /// Press is handled before release, so a button that goes down and up within one frame still
    /// gives down, up and click in order.
    /// </summary>
    private void ProcessPress(PointerEventData data, bool pressed, bool released)
    {
        var currentOverGo = data.pointerCurrentRaycast.gameObject;
        if (pressed)
        {
            data.eligibleForClick = true;
            // With a zero delta ProcessDrag returns early, so the press frame itself does not
            // start a drag.
            data.delta = Vector2.zero;
            data.dragging = false;
            data.useDragThreshold = true;
            data.pressPosition = data.position;
            data.pointerPressRaycast = data.pointerCurrentRaycast;
            // The old selection is cleared before the down event, so a selection made by a down
            // handler is not undone here.
            DeselectIfSelectionChanged(currentOverGo, data);
            if (data.pointerEnter != currentOverGo)
            {
                HandlePointerExitAndEnter(data, currentOverGo);
            }

            var newPressed = ExecuteEvents.ExecuteHierarchy(currentOverGo, data, ExecuteEvents.pointerDownHandler);
            var newClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);
            // A node that handles clicks but not presses still becomes the pressed node, so it can
            // be counted and released.
            newPressed ??= newClick;
            float time = Time.unscaledTime;
            // Counts from press to press. Releasing node A moves it to lastPress through
            // SetPress(null); pressing A again 0.2 s later, under the default 0.3, makes
            // clickCount 2, while 0.4 s later restarts it at 1.
            if (newPressed != null && newPressed == data.lastPress && time - data.clickTime < multiClickTime)
            {
                data.clickCount++;
            }
            else
            {
                data.clickCount = 1;
            }

            // Has to follow the comparison above, because SetPress overwrites lastPress.
            data.SetPress(newPressed);
            data.rawPointerPress = currentOverGo;
            data.pointerClick = newClick;
            data.clickTime = time;
            data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(currentOverGo);
            if (data.pointerDrag != null)
            {
                // Sent after useDragThreshold was set back to true, so a handler that turns it off
                // here affects this press only.
                ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
            }
        }

        if (released)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);
            // Press and release must resolve to the same click handler, not the same hit node:
            // pressing a button's label and releasing on its icon clicks if both lead to the
            // button.
            if (data.pointerClick != null && data.pointerClick == clickHandler && data.eligibleForClick)
            {
                ExecuteEvents.Execute(data.pointerClick, data, ExecuteEvents.pointerClickHandler);
            }

            if (data.pointerDrag != null && data.dragging)
            {
                // The drop goes to what is under the pointer, and before end drag, while
                // pointerDrag still names the dragged node.
                ExecuteEvents.ExecuteHierarchy(currentOverGo, data, ExecuteEvents.dropHandler);
            }

            data.eligibleForClick = false;
            data.SetPress(null);
            data.rawPointerPress = null;
            data.pointerClick = null;
            if (data.pointerDrag != null && data.dragging)
            {
                ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
            }

            // Cleared only after the end-drag handler has run, so that handler still sees the drag
            // state.
            data.dragging = false;
            data.pointerDrag = null;
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        // A pointer that did not move sends no drag event, even in the middle of a drag.
        if (!data.IsPointerMoving() || data.pointerDrag == null)
        {
            return;
        }

        if (!data.dragging && ShouldStartDrag(data.pressPosition, data.position, eventSystem.pixelDragThreshold, data.useDragThreshold))
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            // Set after the begin-drag event, so that handler still reads dragging as false.
            data.dragging = true;
        }

        if (!data.dragging)
        {
            return;
        }

        // A drag is not a click: the pressed node is released first.
        if (data.pointerPress != data.pointerDrag)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            // Blocks the click on release, since pointerClick stays set. When the pressed and
            // dragged nodes are the same this block is skipped, and a release over that node can
            // still click.
            data.eligibleForClick = false;
            data.SetPress(null);
            data.rawPointerPress = null;
        }

        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    /// <summary>
    /// Compares squared lengths, which avoids a square root. With a threshold of 10, a move of (6,
    /// 8) gives 36 + 64 = 100 and starts the drag.
    /// </summary>
    private static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPos - currentPos).sqrMagnitude >= threshold * threshold;

    /// <summary>
    /// Only clears the selection; it selects nothing. Pressing inside the selected node resolves to
    /// that same node and keeps it, while pressing empty space clears it.
    /// </summary>
    private void DeselectIfSelectionChanged(GameObject? currentOverGo, BaseEventData pointerEvent)
    {
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(currentOverGo);
        if (selectHandler != eventSystem.currentSelectedGameObject)
        {
            eventSystem.SetSelectedGameObject(null, pointerEvent);
        }
    }

    /// <summary>Sends update-selected to the selected node; true when it used the event.</summary>
    protected bool SendUpdateEventToSelectedObject()
    {
        var selected = eventSystem.currentSelectedGameObject;
        if (selected == null)
        {
            return false;
        }

        var data = GetBaseEventData();
        ExecuteEvents.Execute(selected, data, ExecuteEvents.updateSelectedHandler);
        return data.used;
    }

    /// <summary>Sends submit (Return or keypad Enter) and cancel (Escape) pressed this frame to the selected object; true when a handler used it.</summary>
    protected bool SendSubmitEventToSelectedObject()
    {
        var selected = eventSystem.currentSelectedGameObject;
        if (selected == null)
        {
            return false;
        }

        // One event object serves both submit and cancel, so the result is true if either was
        // used.
        var data = GetBaseEventData();
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            ExecuteEvents.Execute(selected, data, ExecuteEvents.submitHandler);
        }

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            ExecuteEvents.Execute(selected, data, ExecuteEvents.cancelHandler);
        }

        return data.used;
    }

    /// <summary>Sends arrow-key moves to the selected object, repeating while held; true when a handler used one.</summary>
    protected bool SendMoveEventToSelectedObject()
    {
        float time = Time.unscaledTime;
        // Opposite keys cancel out: left and right together give 0 on that axis.
        var move = new Vector2(
            (Input.GetKey(KeyCode.RightArrow) ? 1f : 0f) - (Input.GetKey(KeyCode.LeftArrow) ? 1f : 0f),
            (Input.GetKey(KeyCode.UpArrow) ? 1f : 0f) - (Input.GetKey(KeyCode.DownArrow) ? 1f : 0f));
        if (move == Vector2.zero)
        {
            consecutiveMoveCount = 0;
            return false;
        }

        // True when the angle to the last move is under 90 degrees: right then right-up gives 1
        // and counts as the same hold, right then up gives 0 and counts as a new direction.
        bool similarDir = Vector2.Dot(move, lastMoveVector) > 0;
        bool pressedNow = Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.LeftArrow)
            || Input.GetKeyDown(KeyCode.UpArrow) || Input.GetKeyDown(KeyCode.DownArrow);
        if (!pressedNow && similarDir)
        {
            // With the defaults, a key pressed at 0 s moves at once, again just after 0.5 s, then
            // about every 0.1 s. The floor of 0.01 keeps a zero or negative rate from dividing by
            // zero or giving a negative wait.
            float wait = consecutiveMoveCount == 1 ? repeatDelay : 1f / MathF.Max(inputActionsPerSecond, 0.01f);
            if (time <= previousActionTime + wait)
            {
                return false;
            }
        }
        else if (!pressedNow)
        {
            consecutiveMoveCount = 0;
        }

        var data = GetAxisEventData(move.x, move.y, 0.6f);
        if (data.moveDir != MoveDirection.None)
        {
            ExecuteEvents.Execute(eventSystem.currentSelectedGameObject, data, ExecuteEvents.moveHandler);
            if (!similarDir || pressedNow)
            {
                // Together with the increment below this leaves 1, so a fresh press or new
                // direction waits the full repeatDelay before repeating.
                consecutiveMoveCount = 0;
            }

            consecutiveMoveCount++;
            previousActionTime = time;
            lastMoveVector = move;
        }
        else
        {
            consecutiveMoveCount = 0;
        }

        return data.used;
    }
}

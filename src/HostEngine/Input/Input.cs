namespace HostEngine;

/// <summary>
/// This frame's input, read from the snapshot the engine installs once per frame before the frame
/// steps run. Positions are pixels with the origin at the bottom-left.
/// </summary>
public static class Input
{
    private static InputSnapshot current = new();

    /// <summary>The snapshot being read.</summary>
    internal static InputSnapshot Current => current;

    /// <summary>Installs this frame's snapshot (called by the engine once per frame).</summary>
    internal static void SetSnapshot(InputSnapshot snapshot) => current = snapshot ?? throw new ArgumentNullException(nameof(snapshot));

    /// <summary>Forgets all input (a fresh, empty snapshot).</summary>
    internal static void Reset() => current = new InputSnapshot();

    /// <summary>True while <paramref name="key"/> is held.</summary>
    public static bool GetKey(KeyCode key) => current.GetKey(key);

    /// <summary>True in the frame <paramref name="key"/> went down.</summary>
    public static bool GetKeyDown(KeyCode key) => current.GetKeyDown(key);

    /// <summary>True in the frame <paramref name="key"/> went up.</summary>
    public static bool GetKeyUp(KeyCode key) => current.GetKeyUp(key);

    /// <summary>True while any key or mouse button is held.</summary>
    public static bool anyKey => current.anyKey;

    /// <summary>True in the frame any key or mouse button went down.</summary>
    public static bool anyKeyDown => current.anyKeyDown;

    /// <summary>True in the frame any key or mouse button went up.</summary>
    public static bool anyKeyUp => current.anyKeyUp;

    /// <summary>Pointer position in pixels (z is 0).</summary>
    public static Vector3 mousePosition => current.mousePosition;

    /// <summary>Whether a pointer is present.</summary>
    public static bool mousePresent => current.mousePresent;

    /// <summary>True while the mouse button is held: 0 left, 1 right, 2 middle, higher for extra buttons; false for a button out of range.</summary>
    public static bool GetMouseButton(int button) => current.GetMouseButton(button);

    /// <summary>True only in the frame the mouse button went down (0 left, 1 right, 2 middle).</summary>
    public static bool GetMouseButtonDown(int button) => current.GetMouseButtonDown(button);

    /// <summary>True only in the frame the mouse button was released (0 left, 1 right, 2 middle).</summary>
    public static bool GetMouseButtonUp(int button) => current.GetMouseButtonUp(button);

    /// <summary>Scroll this frame.</summary>
    public static Vector2 mouseScrollDelta => current.scrollDelta;

    /// <summary>Text typed this frame.</summary>
    public static string inputString => current.inputString;

    /// <summary>Touches this frame (the left mouse button counts as touch 0 when there are no real touches).</summary>
    public static int touchCount => current.touchCount;

    /// <summary>Whether touches are reported (always: the mouse emulates one).</summary>
    public static bool touchSupported => true;

    /// <summary>Touch <paramref name="index"/> of this frame.</summary>
    public static Touch GetTouch(int index) => current.GetTouch(index);
}

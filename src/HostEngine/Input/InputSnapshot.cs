// Input — key, mouse, text and touch state of one frame, written by a backend into a snapshot and
// read through the static Input class. Depends on Mathematics only.
using System.Text;

namespace HostEngine;

/// <summary>
/// The input of one frame: keys and mouse buttons held, pressed and released this frame, the
/// pointer (pixels, origin bottom-left), scroll, typed text and touches. A backend (or a test)
/// writes it once per frame after <see cref="BeginFrame"/>; the engine then hands it to <see cref="Input"/>.
/// Mouse buttons are also keys (<see cref="KeyCode.Mouse0"/>…). Without real touches, a held left
/// mouse button is reported as touch 0, and while a Control key is held as well a second finger
/// (touch 1) mirrors the pointer about where the first one was when the second appeared, so
/// two-finger gestures can be made with a mouse.
/// </summary>
public sealed class InputSnapshot
{
    private const int KeySlots = 512;
    private const int MouseButtons = 7;

    private readonly bool[] held = new bool[KeySlots];
    private readonly bool[] pressed = new bool[KeySlots];
    private readonly bool[] released = new bool[KeySlots];
    private readonly List<Touch> touches = [];
    private readonly StringBuilder typed = new();
    private string? typedText;
    private Vector2 previousMouse;
    private int heldCount;
    private bool anyPressed;
    private bool anyReleased;
    private bool secondWasDown;
    private bool secondAnchored;
    private Vector2 secondAnchor;

    /// <summary>Pointer position in pixels, origin bottom-left.</summary>
    public Vector2 mousePosition { get; set; }

    /// <summary>Scroll this frame (y: wheel up positive).</summary>
    public Vector2 scrollDelta { get; private set; }

    /// <summary>Whether the pointer is over the window.</summary>
    public bool mousePresent { get; set; } = true;

    /// <summary>Text typed this frame (any script, Chinese included; backspace as '\b', return as '\n').</summary>
    public string inputString => typedText ??= typed.ToString();

    /// <summary>True while any key or mouse button is held.</summary>
    public bool anyKey => heldCount > 0;

    /// <summary>True in the frame any key or mouse button went down.</summary>
    public bool anyKeyDown => anyPressed;

    /// <summary>True in the frame any key or mouse button went up.</summary>
    public bool anyKeyUp => anyReleased;

    /// <summary>Starts a new frame: held keys carry over; this frame's edges, scroll, text and touches clear.</summary>
    public void BeginFrame()
    {
        secondWasDown = SecondFingerDown();
        if (!secondWasDown)
        {
            secondAnchored = false;
        }

        Array.Clear(pressed);
        Array.Clear(released);
        anyPressed = false;
        anyReleased = false;
        scrollDelta = Vector2.zero;
        typed.Clear();
        typedText = string.Empty;
        touches.Clear();
        previousMouse = mousePosition;
    }

    /// <summary>Records a key going down (ignored if already held).</summary>
    public void PressKey(KeyCode key)
    {
        int k = Slot(key);
        if (k < 0 || held[k])
        {
            return;
        }

        held[k] = true;
        pressed[k] = true;
        anyPressed = true;
        heldCount++;
    }

    /// <summary>Records a key going up (ignored if not held). Pressed and released in one frame both show.</summary>
    public void ReleaseKey(KeyCode key)
    {
        int k = Slot(key);
        if (k < 0 || !held[k])
        {
            return;
        }

        held[k] = false;
        released[k] = true;
        anyReleased = true;
        heldCount--;
    }

    /// <summary>Sets a key's held state, recording the edge when it changes.</summary>
    public void SetKey(KeyCode key, bool down)
    {
        if (down)
        {
            PressKey(key);
        }
        else
        {
            ReleaseKey(key);
        }
    }

    /// <summary>Records mouse button <paramref name="button"/> (0 left, 1 right, 2 middle) going down.</summary>
    public void PressMouseButton(int button)
    {
        if ((uint)button < MouseButtons)
        {
            PressKey(KeyCode.Mouse0 + button);
        }
    }

    /// <summary>Records mouse button <paramref name="button"/> going up.</summary>
    public void ReleaseMouseButton(int button)
    {
        if ((uint)button < MouseButtons)
        {
            ReleaseKey(KeyCode.Mouse0 + button);
        }
    }

    /// <summary>Adds scroll movement for this frame.</summary>
    public void AddScroll(Vector2 delta) => scrollDelta += delta;

    /// <summary>Adds typed text for this frame.</summary>
    public void AddText(string text)
    {
        if (!string.IsNullOrEmpty(text))
        {
            typed.Append(text);
            typedText = null;
        }
    }

    /// <summary>Adds one typed Unicode codepoint for this frame.</summary>
    public void AddCodepoint(int codepoint)
    {
        if (codepoint is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
        {
            typed.Append(char.ConvertFromUtf32(codepoint));
            typedText = null;
        }
    }

    /// <summary>Adds a real touch for this frame (then the mouse no longer counts as a touch).</summary>
    public void AddTouch(Touch touch) => touches.Add(touch);

    /// <summary>True while the key is held in this snapshot; false for a key the snapshot does not track.</summary>
    public bool GetKey(KeyCode key)
    {
        int k = Slot(key);
        return k >= 0 && held[k];
    }

    /// <summary>True when the key went down since the previous snapshot.</summary>
    public bool GetKeyDown(KeyCode key)
    {
        int k = Slot(key);
        return k >= 0 && pressed[k];
    }

    /// <summary>True when the key was released since the previous snapshot.</summary>
    public bool GetKeyUp(KeyCode key)
    {
        int k = Slot(key);
        return k >= 0 && released[k];
    }

    /// <summary>True while the mouse button (0 left, 1 right, 2 middle, and so on) is held; false out of range.</summary>
    public bool GetMouseButton(int button) => (uint)button < MouseButtons && GetKey(KeyCode.Mouse0 + button);

    /// <summary>True when the mouse button went down since the previous snapshot.</summary>
    public bool GetMouseButtonDown(int button) => (uint)button < MouseButtons && GetKeyDown(KeyCode.Mouse0 + button);

    /// <summary>True when the mouse button was released since the previous snapshot.</summary>
    public bool GetMouseButtonUp(int button) => (uint)button < MouseButtons && GetKeyUp(KeyCode.Mouse0 + button);

    /// <summary>Number of touches this frame (real ones, else 1 while the left button is held or just released).</summary>
    public int touchCount
    {
        get
        {
            if (touches.Count > 0)
            {
                return touches.Count;
            }

            if (!GetMouseButton(0) && !GetMouseButtonUp(0))
            {
                return 0;
            }

            return SecondFingerDown() || secondWasDown ? 2 : 1;
        }
    }

    /// <summary>Touch <paramref name="index"/> of this frame.</summary>
    public Touch GetTouch(int index)
    {
        if (touches.Count > 0)
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)touches.Count, nameof(index));
            return touches[index];
        }

        if ((uint)index >= (uint)touchCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "no such touch this frame");
        }

        if (index == 1)
        {
            return SecondFinger();
        }

        var delta = mousePosition - previousMouse;
        TouchPhase phase;
        if (GetMouseButtonDown(0))
        {
            phase = TouchPhase.Began;
        }
        else if (GetMouseButtonUp(0))
        {
            phase = TouchPhase.Ended;
        }
        else
        {
            phase = delta == Vector2.zero ? TouchPhase.Stationary : TouchPhase.Moved;
        }

        return new Touch
        {
            fingerId = 0,
            position = mousePosition,
            deltaPosition = phase == TouchPhase.Began ? Vector2.zero : delta,
            phase = phase,
            tapCount = 1,
        };
    }

    /// <summary>
    /// Copies this frame's touches into <paramref name="buffer"/> (grown when too small) and returns
    /// how many there are: the same as <see cref="touchCount"/> and <see cref="GetTouch"/>, read once.
    /// </summary>
    internal int CopyTouches(ref Touch[] buffer)
    {
        int count = touches.Count;
        if (count > 0)
        {
            if (buffer.Length < count)
            {
                buffer = new Touch[Math.Max(count, buffer.Length * 2)];
            }

            touches.CopyTo(buffer);
            return count;
        }

        int m = (int)KeyCode.Mouse0;
        if (!held[m] && !released[m])
        {
            return 0;
        }

        if (buffer.Length < 2)
        {
            buffer = new Touch[4];
        }

        var delta = mousePosition - previousMouse;
        var phase = pressed[m] ? TouchPhase.Began : released[m] ? TouchPhase.Ended : delta == Vector2.zero ? TouchPhase.Stationary : TouchPhase.Moved;
        buffer[0] = new Touch
        {
            fingerId = 0,
            position = mousePosition,
            deltaPosition = phase == TouchPhase.Began ? Vector2.zero : delta,
            phase = phase,
            tapCount = 1,
        };
        if (!SecondFingerDown() && !secondWasDown)
        {
            return 1;
        }

        buffer[1] = SecondFinger();
        return 2;
    }

    /// <summary>Whether the emulated second finger is down this frame: left button and a Control key held.</summary>
    private bool SecondFingerDown() =>
        touches.Count == 0 && GetMouseButton(0) && (GetKey(KeyCode.LeftControl) || GetKey(KeyCode.RightControl));

    private Touch SecondFinger()
    {
        bool down = SecondFingerDown();
        if (!secondAnchored)
        {
            // Pressed together with the button: the press point; added during a drag: where the pointer is.
            secondAnchor = mousePosition;
            secondAnchored = true;
        }

        TouchPhase phase;
        if (!down)
        {
            phase = TouchPhase.Ended;
        }
        else if (!secondWasDown)
        {
            phase = TouchPhase.Began;
        }
        else
        {
            phase = mousePosition == previousMouse ? TouchPhase.Stationary : TouchPhase.Moved;
        }

        return new Touch
        {
            fingerId = 1,
            position = (secondAnchor * 2f) - mousePosition,
            deltaPosition = phase == TouchPhase.Began ? Vector2.zero : previousMouse - mousePosition,
            phase = phase,
            tapCount = 1,
        };
    }

    private static int Slot(KeyCode key) => (uint)key < KeySlots ? (int)key : -1;
}

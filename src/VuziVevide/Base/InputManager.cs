// Input — the shell's touch gestures (tap, drag, pinch) and keyboard listeners for the scripts,
// on top of the engine's gesture package and input snapshot. Main thread only.
using HostEngine;

namespace VuziVevide;

/// <summary>
/// Turns touches and keys into script callbacks: three fixed gestures (<see cref="tap"/>,
/// <see cref="drag"/>, <see cref="pinch"/>), each backed by a recogniser of the gesture package,
/// and the <see cref="keyboard"/> listener table. A script restart drops every listener.
/// </summary>
public static partial class InputManager
{
    private static Keyboard? keyboardValue;

    /// <summary>A single tap (the package's tap recogniser with its defaults).</summary>
    public static readonly Gesture tap = new(static () => new TapGestureRecognizer());

    /// <summary>Press and drag with exactly one finger; begins on touch-down.</summary>
    public static readonly Gesture drag = new(static () => new LongPressGestureRecognizer
    {
        minimumNumberOfTouchesToTrack = 1,
        maximumNumberOfTouchesToTrack = 1,
        minimumDurationSeconds = 0f,
    });

    /// <summary>Two-finger scale (the mouse wheel also reports as one).</summary>
    public static readonly Gesture pinch = new(static () => new ScaleGestureRecognizer());

    /// <summary>The keyboard listener table, created on first access.</summary>
    public static Keyboard keyboard => keyboardValue ??= new Keyboard();

    /// <summary>Removes every listener of the three gestures and drops their recognisers.</summary>
    public static void RemoveAllGestureListeners()
    {
        tap.RemoveAllListeners();
        drag.RemoveAllListeners();
        pinch.RemoveAllListeners();
    }

    /// <summary>Runs the keyboard listeners; each frame after the network pump. <paramref name="deltaTime"/> is not used.</summary>
    public static void Update(float deltaTime)
    {
        _ = deltaTime;
        keyboardValue?.Update();
    }

    /// <summary>Removes every keyboard and gesture listener; at a script restart. The fail links stay.</summary>
    public static void ResetForLua()
    {
        keyboardValue?.RemoveAllListeners();
        RemoveAllGestureListeners();
    }

    /// <summary>Back to the state of a fresh program (tests): no listeners, no keyboard, no fail links.</summary>
    internal static void Reset()
    {
        ResetForLua();
        keyboardValue = null;
        foreach (var g in new[] { tap, drag, pinch })
            g.ClearLinks();
    }

    /// <summary>The camera that screen conversions use: the camera manager's main camera, else the engine's main camera.</summary>
    internal static Camera? ViewCamera()
    {
        var camera = CameraManager.mainCamera;
        return camera != null && !EngineObject.IsDestroyed(camera) ? camera : Camera.main;
    }

    /// <summary>
    /// The nearest collider point on <paramref name="ray"/> within <paramref name="maxDistance"/> on
    /// <paramref name="layerMask"/> (the engine's physics ray cast); false without a hit.
    /// </summary>
    internal static bool PhysicsRaycast(Ray ray, float maxDistance, int layerMask, out Vector3 point)
    {
        point = Vector3.zero;
        if (!Physics.Raycast(ray, out var hit, maxDistance, layerMask))
            return false;
        point = hit.point;
        return true;
    }

    /// <summary>Calls each listener of <paramref name="listeners"/>; a failing one is logged and the others still run.</summary>
    private static void Notify<T>(Action<T>[] listeners, T value)
    {
        foreach (var listener in listeners)
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    /// <summary>Appends <paramref name="callback"/> unless held already (copy on write: a dispatch running keeps its own array).</summary>
    private static void AddOnce<T>(ref Action<T>[] listeners, Action<T> callback)
    {
        if (Array.IndexOf(listeners, callback) >= 0)
            return;
        var grown = new Action<T>[listeners.Length + 1];
        listeners.CopyTo(grown, 0);
        grown[^1] = callback;
        listeners = grown;
    }

    private static void RemoveOne<T>(ref Action<T>[] listeners, Action<T> callback)
    {
        var at = Array.IndexOf(listeners, callback);
        if (at < 0)
            return;
        var shrunk = new Action<T>[listeners.Length - 1];
        Array.Copy(listeners, 0, shrunk, 0, at);
        Array.Copy(listeners, at + 1, shrunk, at, listeners.Length - at - 1);
        listeners = shrunk;
    }
}

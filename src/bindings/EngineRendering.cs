/*
 * Registers cameras, lights and player input with the Lua bindings. The two methods do not depend
 * on each other; each fills the LuaBindings it is given, and each enum is registered next to the
 * class whose members use it.
 */
using HostEngine;

namespace VuziVevide.Bindings;

public static partial class ScriptBindings
{
    /// <summary>Cameras and lights.</summary>
    private static void EngineRendering(HostEngine.Lua.LuaBindings b)
    {
        // SpriteBackground shows how two of these are read: fieldOfView is the full vertical angle
        // in degrees, and aspect is width over height. At 90 degrees and distance 10 the view is
        // 20 high, and 30 wide at aspect 1.5.
        b.Class<Camera>().Members(
            nameof(Camera.main), nameof(Camera.fieldOfView), nameof(Camera.orthographic), nameof(Camera.orthographicSize),
            nameof(Camera.nearClipPlane), nameof(Camera.farClipPlane), nameof(Camera.depth), nameof(Camera.cullingMask),
            nameof(Camera.backgroundColor), nameof(Camera.clearFlags), nameof(Camera.aspect), nameof(Camera.pixelWidth),
            nameof(Camera.pixelHeight), nameof(Camera.rect), nameof(Camera.WorldToScreenPoint), nameof(Camera.ScreenToWorldPoint),
            nameof(Camera.WorldToViewportPoint), nameof(Camera.ViewportToWorldPoint), nameof(Camera.ScreenPointToRay),
            nameof(Camera.ViewportPointToRay), nameof(Camera.ScreenToViewportPoint), nameof(Camera.ViewportToScreenPoint));
        b.Enum<CameraClearFlags>();
        b.Class<Light>().Members(nameof(Light.color), nameof(Light.intensity), nameof(Light.range), nameof(Light.spotAngle), nameof(Light.type));
        b.Enum<LightType>();
    }

    /// <summary>Keyboard and pointer input with the key codes.</summary>
    private static void EngineInput(HostEngine.Lua.LuaBindings b)
    {
        // Input is asked for, not delivered: a script has to poll these members itself.
        b.Class(typeof(Input)).Members(
            nameof(Input.GetKey), nameof(Input.GetKeyDown), nameof(Input.GetKeyUp), nameof(Input.GetMouseButton),
            nameof(Input.GetMouseButtonDown), nameof(Input.GetMouseButtonUp), nameof(Input.GetTouch), nameof(Input.anyKey),
            nameof(Input.anyKeyDown), nameof(Input.inputString), nameof(Input.mousePosition), nameof(Input.mouseScrollDelta),
            nameof(Input.touchCount), nameof(Input.mousePresent), nameof(Input.touchSupported));
        b.Enum<KeyCode>();
        // Has no Constructors call; scripts read touches through Input.GetTouch.
        b.Class<Touch>().Members(nameof(Touch.fingerId), nameof(Touch.position), nameof(Touch.deltaPosition), nameof(Touch.phase));
        b.Enum<TouchPhase>();
    }
}

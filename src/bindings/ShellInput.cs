/*
 * Registers gesture and keyboard input on the registry that Create passes in. A script starts from
 * InputManager, reads one of its gesture objects or the keyboard object, and calls the listener
 * methods registered for that object's class. The callback shapes come last, so that script
 * functions can be passed as listeners.
 */
using HostEngine;

namespace VuziVevide.Bindings;

public static partial class ScriptBindings
{
    /// <summary>The shell's input: the three gestures and the keyboard listener table.</summary>
    private static void ShellInput(HostEngine.Lua.LuaBindings b)
    {
        // The four input objects are read-only: scripts use them but do not replace them.
        b.Class(typeof(InputManager)).Members(nameof(InputManager.RemoveAllGestureListeners)).ReadOnly(
            nameof(InputManager.tap), nameof(InputManager.drag), nameof(InputManager.pinch), nameof(InputManager.keyboard));
        // Scripts must use each name exactly as the class spells it, RemoveBenginListener
        // included. The positions and pinch values go through ReadOnly.
        b.Class<InputManager.Gesture>().Members(
            nameof(InputManager.Gesture.AddBeginListener), nameof(InputManager.Gesture.RemoveBenginListener),
            nameof(InputManager.Gesture.AddUpdateListener), nameof(InputManager.Gesture.RemoveUpdateListener),
            nameof(InputManager.Gesture.AddEndListener), nameof(InputManager.Gesture.RemoveEndListener),
            nameof(InputManager.Gesture.RemoveAllListeners), nameof(InputManager.Gesture.RequireGestureRecognizerToFail),
            nameof(InputManager.Gesture.IsTap), nameof(InputManager.Gesture.TryGetNavPosition),
            nameof(InputManager.Gesture.TryGetPhysicsPosition), nameof(InputManager.Gesture.ScreenPointToGround),
            nameof(InputManager.Gesture.ScreenPointToGroundLocal)).ReadOnly(
            nameof(InputManager.Gesture.startPosition), nameof(InputManager.Gesture.position),
            nameof(InputManager.Gesture.pinchDelta), nameof(InputManager.Gesture.pinchDistance));
        b.Class<InputManager.Keyboard>().Members(
            nameof(InputManager.Keyboard.AddKeyUpListener), nameof(InputManager.Keyboard.RemoveKeyUpListener),
            nameof(InputManager.Keyboard.AddKeyListener), nameof(InputManager.Keyboard.RemoveKeyListener),
            nameof(InputManager.Keyboard.AddKeyDownListener), nameof(InputManager.Keyboard.RemoveKeyDownListener),
            nameof(InputManager.Keyboard.RemoveAllListeners));
        // The shared list in Delegates has no shape taking a Gesture or a KeyCode, so both are
        // added here.
        b.Delegate<Action<InputManager.Gesture>>();
        b.Delegate<Action<KeyCode>>();
    }
}

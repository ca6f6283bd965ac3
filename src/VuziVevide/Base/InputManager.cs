namespace VuziVevide;

/// <summary>Touch gestures and keyboard listeners. Its frame and reset operations keep their places in those orders.</summary>
public static class InputManager
{
    /// <summary>Runs the keyboard listeners; each frame after the network pump.</summary>
    public static void Update(float deltaTime)
    {
    }

    /// <summary>Removes every keyboard and gesture listener; at a script restart.</summary>
    public static void ResetForLua()
    {
    }
}

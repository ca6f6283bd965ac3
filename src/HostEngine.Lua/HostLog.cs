namespace HostEngine.Lua;

/// <summary>Where the runtime's own lines go: the engine log.</summary>
internal static class HostLog
{
    public static void Message(string text) => Debug.Log(text);
}

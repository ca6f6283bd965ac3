/*
 * Registers the game-server side of NetworkManager on the registry that Create passes in;
 * ShellHttp opens the same class for its HTTP functions.
 */
using HostEngine.Lua;

namespace VuziVevide.Bindings;

public static partial class ScriptBindings
{
    /// <summary>The game-server facade: protocol, connection, calls, listeners, time-out and log switch.</summary>
    private static void ShellNetwork(LuaBindings b)
    {
        // networkTimeout and logNetwork are in Members, not marked read-only.
        b.Class(typeof(NetworkManager)).Members(
            nameof(NetworkManager.InitProtocols), nameof(NetworkManager.SetDisconnectedListener),
            nameof(NetworkManager.SetNotifyListener), nameof(NetworkManager.Connect), nameof(NetworkManager.Disconnect),
            nameof(NetworkManager.DisconnectForTest), nameof(NetworkManager.Call), nameof(NetworkManager.networkTimeout),
            nameof(NetworkManager.logNetwork));
        // Delegates covers callbacks with at most one argument, so these longer shapes are added
        // here.
        b.Delegate<Action<LuaTable, LuaTable>>();
        b.Delegate<Action<int, LuaTable, LuaTable>>();
    }
}

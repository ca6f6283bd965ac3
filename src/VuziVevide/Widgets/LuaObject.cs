using HostEngine;
using HostEngine.Lua;

namespace VuziVevide;

/// <summary>Ties a script-side object to a scene object; the table is dropped at a script restart.</summary>
public sealed class LuaObject : Behaviour, IResetForLua
{
    /// <summary>The script object that belongs to this scene object, or none.</summary>
    public LuaTable? luaObj;

    public void ResetForLua() => luaObj = null;
}

using System.Reflection;
using HostEngine.Lua.Interop;

namespace HostEngine.Lua;

/// <summary>A script-facing function working on the Lua stack: arguments at 1 and up; returns how many results it pushed.</summary>
public delegate int LuaStackFunction(ref LuaStack stack);

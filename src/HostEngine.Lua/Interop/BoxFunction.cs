using System.Reflection;

namespace HostEngine.Lua.Interop;

/// <summary>Copies the inline value a userdata holds into a boxed C# object.</summary>
internal unsafe delegate object BoxFunction(UserdataHeader* h);

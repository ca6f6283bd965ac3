using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using HostEngine.Lua.Native;

namespace HostEngine.Lua.Interop;

/// <summary>Reads the Lua value at a stack index as a C# value.</summary>
internal delegate T ValueReader<T>(nint l, int idx);

using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using HostEngine.Lua.Native;

namespace HostEngine.Lua.Interop;

/// <summary>Pushes a C# value onto the Lua stack.</summary>
internal delegate void ValuePusher<T>(nint l, T value);

using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using HostEngine.Lua.Native;

namespace HostEngine.Lua.Interop;

/// <summary>How well a Lua argument fits a parameter: 0 not at all, higher is a closer fit.</summary>
internal delegate int ValueMatcher(nint l, int idx);

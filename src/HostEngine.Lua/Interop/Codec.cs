/*
 * Runs CodecFactory once for each closed type T and keeps the three delegates in static fields, so
 * later conversions repeat no type tests.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using HostEngine.Lua.Native;

namespace HostEngine.Lua.Interop;

/// <summary>The conversions of one C# type, chosen once.</summary>
internal static class Codec<T>
{
    public static readonly ValueReader<T> Read;
    public static readonly ValuePusher<T> Push;
    public static readonly ValueMatcher Match;

    static Codec()
    {
        (Read, Push, Match) = CodecFactory.Create<T>();
    }
}

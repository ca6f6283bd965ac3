// Lua modules are compiled (never run) at build time, so a syntax error fails the build naming the
// file and line instead of surfacing only when the Player first requires the module.
using KeraLua;

namespace VuziVevide.Content;

/// <summary>Compiles Lua source the way the chunk loader loads it (text chunks only) and reports the first error.</summary>
internal static class LuaSyntaxCheck
{
    // A short chunk name, so that Lua never shortens it in the message; the caller adds the real path.
    private const string ChunkName = "=chunk";

    /// <summary>Null when <paramref name="source"/> compiles, else "LINE: message" (or the bare message).</summary>
    public static string? Check(byte[] source)
    {
        // A precompiled chunk is not source text: whether it may load is the Player's choice
        // ("--allow-binary-chunks"), and undumping it here would prove nothing about its code.
        if (source.Length > 0 && source[0] == 0x1B)
        {
            return null;
        }

        using var lua = new Lua(openLibs: false);
        if (lua.LoadBuffer(source, ChunkName, "t") == LuaStatus.OK)
        {
            return null;
        }

        var message = lua.ToString(-1) ?? "cannot be compiled";
        const string prefix = "chunk:";
        return message.StartsWith(prefix, StringComparison.Ordinal) ? message[prefix.Length..] : message;
    }
}

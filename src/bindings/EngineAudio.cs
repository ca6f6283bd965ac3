using HostEngine;

namespace VuziVevide.Bindings;

public static partial class ScriptBindings
{
    /// <summary>Sound clips, as scripts meet them (read-only facts).</summary>
    private static void EngineAudio(HostEngine.Lua.LuaBindings b)
    {
        b.Class<AudioClip>().ReadOnly(
            nameof(AudioClip.length), nameof(AudioClip.samples), nameof(AudioClip.channels), nameof(AudioClip.frequency));
    }
}

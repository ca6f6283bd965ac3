/*
 * Registers the audio functions on the registry that Create passes in, through one list of names
 * on AudioManager.
 */
namespace VuziVevide.Bindings;

public static partial class ScriptBindings
{
    /// <summary>The audio manager: volumes, music and its stack, narration, sounds by path.</summary>
    private static void ShellAudio(HostEngine.Lua.LuaBindings b)
    {
        // Opposite calls are listed together, such as PushMusic with PopMusic; keep both halves
        // when editing, or scripts could begin something they cannot undo.
        b.Class(typeof(AudioManager)).Members(
            nameof(AudioManager.GetMusicVolume), nameof(AudioManager.GetSoundVolume),
            nameof(AudioManager.SetMusicVolume), nameof(AudioManager.SetSoundVolume),
            nameof(AudioManager.PlayMusic), nameof(AudioManager.StopMusic), nameof(AudioManager.PushMusic), nameof(AudioManager.PopMusic),
            nameof(AudioManager.PauseMusic), nameof(AudioManager.UnPauseMusic),
            nameof(AudioManager.PlayNarrator), nameof(AudioManager.StopNarrator),
            nameof(AudioManager.PlaySound), nameof(AudioManager.StopSound));
    }
}

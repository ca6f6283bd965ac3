// AudioManager — music (a looping base track under a stack of covering tracks), narration (one
// line at a time, which may pause the music until it ends) and pooled sound players, scaled by two
// volumes that start at 0. Clips are loaded by asset path through the players' bundle references,
// so a clip's bundle stays loaded while a player holds it. Main thread only; never reset when the
// scripts restart.
using HostEngine;

namespace VuziVevide;

/// <summary>Music, narrator and sound players. Its boot and frame operations keep their places in the boot order.</summary>
public static partial class AudioManager
{
    /// <summary>Music and narration volume, 0–1.</summary>
    internal static float musicVolume;

    /// <summary>Sound volume, 0–1.</summary>
    internal static float soundVolume;

    internal static MusicPlayer? musicPlayer;
    internal static NarratorPlayer? narratorPlayer;

    /// <summary>Idle sound players, the last one freed on top.</summary>
    internal static readonly Stack<AudioPlayer> soundPlayers = new();

    /// <summary>Sound players playing (or started this frame).</summary>
    internal static readonly UpdatableList<AudioPlayer> soundPlayings = new();

    /// <summary>Creates the audio singleton below the boot component; at boot, after the SDK bridge.</summary>
    public static void Init()
    {
        musicPlayer = MusicPlayer.Instance;
        if (musicPlayer is null)
        {
            Debug.LogError("AudioManager.Init: no boot component to hold the audio players");
            return;
        }

        narratorPlayer = musicPlayer.GetComponent<NarratorPlayer>() ?? musicPlayer.gameObject.AddComponent<NarratorPlayer>();
    }

    /// <summary>Advances and recycles the sound players and the narrator; each frame after the scripts' update.</summary>
    public static void Update(float deltaTime)
    {
        foreach (var player in soundPlayings)
        {
            if (EngineObject.IsDestroyed(player))
            {
                // Something else destroyed it: it leaves the pool instead of failing every frame.
                soundPlayings.Remove(player);
                continue;
            }

            if (player.OnUpdate())
            {
                soundPlayings.Remove(player);
                soundPlayers.Push(player);
            }
        }

        if (narratorPlayer is { } narrator && !EngineObject.IsDestroyed(narrator))
            narrator.OnUpdate();
    }

    /// <summary>The music volume, 0–1.</summary>
    public static float GetMusicVolume() => musicVolume;

    /// <summary>The sound volume, 0–1.</summary>
    public static float GetSoundVolume() => soundVolume;

    /// <summary>Stores the music volume clamped to 0–1 and applies it to music and narration; a track asked for while it was 0 starts now.</summary>
    public static void SetMusicVolume(float volume)
    {
        musicVolume = Clamp01(volume);
        Music()?.SetVolume();
        Narrator()?.SetVolume();
    }

    /// <summary>Stores the sound volume clamped to 0–1; sounds already playing keep theirs.</summary>
    public static void SetSoundVolume(float volume) => soundVolume = Clamp01(volume);

    /// <summary>Sets the base track (nothing when it is already the base track).</summary>
    public static void PlayMusic(string path, float volume) => Music()?.PlayMusic(path, volume);

    /// <summary>Stops the music.</summary>
    public static void StopMusic() => Music()?.StopMusic();

    /// <summary>Pushes a track that covers the base track, and plays it.</summary>
    public static void PushMusic(string path, float volume) => Music()?.PushMusic(path, volume);

    /// <summary>Pops the top covering track and plays what is then in force; nothing on an empty stack.</summary>
    public static void PopMusic() => Music()?.PopMusic();

    /// <summary>Pauses the music.</summary>
    public static void PauseMusic() => Music()?.PauseMusic();

    /// <summary>Resumes paused music.</summary>
    public static void UnPauseMusic() => Music()?.UnPauseMusic();

    /// <summary>Plays a narration line; with <paramref name="pauseMusic"/> the music waits until the last line of the chain ends.</summary>
    public static void PlayNarrator(string path, float volume, bool pauseMusic) => Narrator()?.PlayMusic(path, volume, pauseMusic);

    /// <summary>Stops the narration (music it paused resumes at the next update).</summary>
    public static void StopNarrator() => Narrator()?.StopMusic();

    /// <summary>Plays a sound by asset path at the origin; a looping sound plays at most once per path.</summary>
    public static void PlaySound(string path, bool loop = false, float volume = 1f) => PlaySound(path, loop, volume, Vector3.zero);

    /// <summary>Plays a sound by asset path at <paramref name="position"/>; a looping sound plays at most once per path.</summary>
    public static void PlaySound(string path, bool loop, float volume, Vector3 position)
    {
        if (loop)
        {
            foreach (var busy in soundPlayings)
            {
                if (busy.loop && string.Equals(busy.path, path, StringComparison.Ordinal) && !EngineObject.IsDestroyed(busy))
                    return;
            }
        }

        GetSoundPlayer().Play(path, loop, soundVolume * volume, position);
    }

    /// <summary>Plays a clip once at the sound volume where the player last was; the control extensions' click sounds come here.</summary>
    public static void PlaySound(AudioClip? clip) => GetSoundPlayer().Play(clip, false, soundVolume, null);

    /// <summary>Stops the looping sounds of <paramref name="path"/>; one-shot sounds of it play on.</summary>
    public static void StopSound(string path)
    {
        foreach (var busy in soundPlayings)
        {
            if (busy.loop && string.Equals(busy.path, path, StringComparison.Ordinal) && !EngineObject.IsDestroyed(busy))
                busy.Stop();
        }
    }

    /// <summary>An idle sound player from the pool, or a new one below the music player's object; it counts as busy from now on.</summary>
    internal static AudioPlayer GetSoundPlayer()
    {
        AudioPlayer? player = null;
        while (player is null && soundPlayers.Count > 0)
        {
            var idle = soundPlayers.Pop();
            if (!EngineObject.IsDestroyed(idle))
                player = idle;
        }

        if (player is null)
        {
            var go = new GameObject("AudioPlayer");
            if (Music() is { } music)
                go.transform.SetParent(music.transform, false);
            player = go.AddComponent<AudioPlayer>();
        }

        soundPlayings.Add(player);
        return player;
    }

    /// <summary>Forgets players and volumes (tests; the shell itself never resets audio).</summary>
    internal static void Reset()
    {
        musicVolume = 0;
        soundVolume = 0;
        musicPlayer = null;
        narratorPlayer = null;
        soundPlayers.Clear();
        soundPlayings.Clear();
    }

    private static MusicPlayer? Music() => musicPlayer is { } m && !EngineObject.IsDestroyed(m) ? m : null;

    private static NarratorPlayer? Narrator() => narratorPlayer is { } n && !EngineObject.IsDestroyed(n) ? n : null;

    private static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
}

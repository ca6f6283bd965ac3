using HostEngine;

namespace VuziVevide;

public static partial class AudioManager
{
    /// <summary>
    /// Narration: one line at a time on its own child "AudioPlayer" of the music player's object,
    /// optionally pausing the music until the last line of a chain ends. Main thread.
    /// </summary>
    public sealed class NarratorPlayer : Behaviour
    {
        private AudioPlayer? playerValue;

        /// <summary>The narration's own volume factor.</summary>
        public float volume = 1f;

        /// <summary>A narration paused the music and resumes it when the chain of lines ends.</summary>
        public bool pauseMusic;

        /// <summary>Its own player, the first child of its scene object.</summary>
        public AudioPlayer player => playerValue is { } p && !IsDestroyed(p) ? p : playerValue = CreateChildPlayer(transform);

        protected override void Awake()
        {
            base.Awake();
            _ = player;
        }

        /// <summary>
        /// Plays a line; with <paramref name="pauseMusic"/> the music pauses. A line that follows one
        /// which paused the music keeps it paused until this one ends, whatever it asks.
        /// </summary>
        public void PlayMusic(string? path, float volume, bool pauseMusic)
        {
            this.volume = volume;
            this.pauseMusic |= pauseMusic;
            player.Play(path, false, musicVolume * volume, null);
            if (pauseMusic)
                AudioManager.PauseMusic();
        }

        /// <summary>Stops the line.</summary>
        public void StopMusic() => player.Stop();

        /// <summary>Applies the music volume to the line.</summary>
        public void SetVolume() => player.SetVolume(volume * musicVolume);

        /// <summary>Each frame: a line that ended lets its clip go (so it can be played again) and resumes music it paused.</summary>
        public void OnUpdate()
        {
            var p = player;
            if (p.path is null && !pauseMusic)
                return;
            if (!p.OnUpdate())
                return;
            if (pauseMusic)
            {
                pauseMusic = false;
                AudioManager.UnPauseMusic();
            }
        }
    }
}

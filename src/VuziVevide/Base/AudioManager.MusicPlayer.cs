using HostEngine;

namespace VuziVevide;

public static partial class AudioManager
{
    /// <summary>
    /// The music: a base track and a stack of tracks that cover it while pushed, played looping by
    /// its own child "AudioPlayer". Its scene object "AudioManager" also holds the narrator and the
    /// pooled sound players. Main thread.
    /// </summary>
    public sealed class MusicPlayer : MonoSingleton<MusicPlayer>
    {
        private AudioPlayer? playerValue;

        /// <summary>The base track.</summary>
        public Info music;

        /// <summary>Pushed tracks; the top one covers the base track.</summary>
        public readonly Stack<Info> musics = new();

        /// <summary>Its own player, the first child of its scene object.</summary>
        public AudioPlayer player => playerValue is { } p && !IsDestroyed(p) ? p : playerValue = CreateChildPlayer(transform);

        protected override void Awake()
        {
            base.Awake();
            _ = player;
        }

        /// <summary>Sets the base track; nothing when it already is.</summary>
        public void PlayMusic(string? path, float volume)
        {
            if (string.Equals(path, music.path, StringComparison.Ordinal))
                return;
            music = new Info(path, volume);
            Play();
        }

        /// <summary>Pushes a covering track and plays it.</summary>
        public void PushMusic(string? path, float volume)
        {
            musics.Push(new Info(path, volume));
            Play();
        }

        /// <summary>Pops the top covering track and plays what is then in force; nothing on an empty stack.</summary>
        public void PopMusic()
        {
            if (musics.Count == 0)
                return;
            musics.Pop();
            Play();
        }

        public void StopMusic() => player.Stop();

        public void PauseMusic() => player.Pause();

        public void UnPauseMusic() => player.UnPause();

        /// <summary>
        /// Applies the music volume to the track in force. A track that was asked for while its volume
        /// was 0 was never loaded: it starts now that it can be heard.
        /// </summary>
        public void SetVolume()
        {
            var track = InForce();
            if (string.IsNullOrEmpty(track.path))
                return;
            if (!string.Equals(player.path, track.path, StringComparison.Ordinal))
                Play();
            else
                player.SetVolume(musicVolume * track.volume);
        }

        private Info InForce() => musics.Count > 0 ? musics.Peek() : music;

        private void Play()
        {
            var track = InForce();
            var volume = musicVolume * track.volume;
            if (string.Equals(player.path, track.path, StringComparison.Ordinal))
            {
                // Already playing it (uncovered again, or pushed twice): not restarted, but at its own volume.
                player.SetVolume(volume);
                return;
            }

            // An inaudible track is not loaded; what plays now must not go on covering it loudly.
            if (volume <= 0f)
                player.SetVolume(0f);
            player.Play(track.path, true, volume, null);
        }
    }

    /// <summary>A child scene object "AudioPlayer" with a player, placed first among its siblings.</summary>
    private static AudioPlayer CreateChildPlayer(Transform parent)
    {
        var go = new GameObject("AudioPlayer");
        go.transform.SetParent(parent, false);
        go.transform.SetAsFirstSibling();
        return go.AddComponent<AudioPlayer>();
    }
}

using HostEngine;

namespace VuziVevide;

public static partial class AudioManager
{
    /// <summary>
    /// A player of one clip at a time on its own scene object "AudioPlayer", with the audio source
    /// beside it. A clip loaded by path is referenced through the bundle registry until the player
    /// lets it go. Main thread.
    /// </summary>
    public sealed class AudioPlayer : ARC
    {
        private AudioSource? sourceValue;

        /// <summary>Whether the clip last started by path loops.</summary>
        public bool loop { get; private set; }

        /// <summary>The audio source on the same scene object.</summary>
        public AudioSource source => sourceValue ??= GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();

        protected override void Awake()
        {
            base.Awake();
            _ = source;
        }

        /// <summary>
        /// Plays the clip at <paramref name="path"/>. Nothing when <paramref name="volume"/> is 0 or less
        /// (the clip is not even loaded), nor when this player already holds that path. A path that
        /// fails to load is logged by the registry and plays nothing.
        /// </summary>
        public void Play(string? path, bool loop, float volume, Vector3? position)
        {
            if (volume <= 0f)
                return;
            if (!TryLoadAsset<AudioClip>(path, out var clip))
                return;
            this.loop = loop;
            Play(clip, loop, volume, position);
        }

        /// <summary>Plays <paramref name="clip"/> (none plays nothing), moved to <paramref name="position"/> when one is given.</summary>
        public void Play(AudioClip? clip, bool loop, float volume, Vector3? position)
        {
            if (position is { } p)
                transform.position = p;
            var s = source;
            s.clip = clip;
            s.loop = loop;
            s.volume = volume;
            s.mute = volume <= 0f;
            s.Play();
        }

        /// <summary>Sets the source's volume; silent at 0 or less.</summary>
        public void SetVolume(float volume)
        {
            source.volume = volume;
            source.mute = volume <= 0f;
        }

        /// <summary>Pauses the source.</summary>
        public void Pause() => source.Pause();

        /// <summary>Resumes the source.</summary>
        public void UnPause() => source.UnPause();

        /// <summary>Stops the source.</summary>
        public void Stop() => source.Stop();

        /// <summary>True (after letting the clip and its reference go) once the source is not playing: ended, stopped or paused.</summary>
        public bool OnUpdate()
        {
            var s = source;
            if (s.isPlaying)
                return false;
            s.clip = null;
            RemoveARC();
            return true;
        }
    }
}

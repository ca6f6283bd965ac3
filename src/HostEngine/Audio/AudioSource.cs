namespace HostEngine;

/// <summary>
/// Plays an <see cref="AudioClip"/> on a voice of the engine's mixer. <see cref="isPlaying"/> is true
/// from the <see cref="Play"/> call on (in the same frame) and false once the clip has ended, been
/// stopped or paused. 2D by default (<see cref="spatialBlend"/> 0, panned by <see cref="panStereo"/>);
/// towards 3D it fades linearly from <see cref="minDistance"/> to <see cref="maxDistance"/> away from
/// the listener and pans by the side it lies on. Disabling or destroying the source stops it. Main thread.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? clipValue;
    private bool loopValue;
    private float volumeValue = 1f;
    private bool muteValue;
    private float pitchValue = 1f;
    private float panValue;
    private float spatialValue;
    private float minDistanceValue = 1f;
    private float maxDistanceValue = 500f;
    private AudioVoice voice = AudioVoice.None;
    private AudioMixer? voiceMixer;
    private State state;
    private long startFrame;
    private long lastFrame;
    private float sentLeft = -1f;
    private float sentRight = -1f;
    internal int playingIndex = -1;

    private enum State : byte
    {
        Stopped,
        Playing,
        Paused,
    }

    /// <summary>The clip to play; changing it stops what plays.</summary>
    public AudioClip? clip
    {
        get => clipValue;
        set
        {
            if (ReferenceEquals(clipValue, value))
                return;
            Stop();
            clipValue = value;
            startFrame = 0;
        }
    }

    /// <summary>Whether the clip starts over at its end.</summary>
    public bool loop
    {
        get => loopValue;
        set
        {
            loopValue = value;
            if (voice.IsValid)
                voiceMixer!.SetLoop(voice, value);
        }
    }

    /// <summary>Volume, 0–1.</summary>
    public float volume
    {
        get => volumeValue;
        set
        {
            volumeValue = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyGains(true);
        }
    }

    /// <summary>Silences the source while it keeps playing.</summary>
    public bool mute
    {
        get => muteValue;
        set
        {
            muteValue = value;
            ApplyGains(true);
        }
    }

    /// <summary>Playback speed (and pitch) factor, 0.01–4.</summary>
    public float pitch
    {
        get => pitchValue;
        set
        {
            pitchValue = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.01f, 4f);
            if (voice.IsValid)
                voiceMixer!.SetPitch(voice, pitchValue);
        }
    }

    /// <summary>Left (−1) to right (1) placement of a 2D source.</summary>
    public float panStereo
    {
        get => panValue;
        set
        {
            panValue = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
            ApplyGains(true);
        }
    }

    /// <summary>0: plain 2D; 1: fully placed in the scene by the object's position.</summary>
    public float spatialBlend
    {
        get => spatialValue;
        set
        {
            spatialValue = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyGains(true);
        }
    }

    /// <summary>Within this distance of the listener a spatial source is at full volume.</summary>
    public float minDistance
    {
        get => minDistanceValue;
        set => minDistanceValue = Math.Max(0f, value);
    }

    /// <summary>From this distance on a spatial source is silent.</summary>
    public float maxDistance
    {
        get => maxDistanceValue;
        set => maxDistanceValue = Math.Max(0f, value);
    }

    /// <summary>True from <see cref="Play"/> until the clip ends or the source is stopped or paused.</summary>
    public bool isPlaying
    {
        get
        {
            Refresh();
            return state == State.Playing;
        }
    }

    /// <summary>The play position in frames of the clip.</summary>
    public int timeSamples
    {
        get
        {
            Refresh();
            return (int)Math.Min(int.MaxValue, state == State.Stopped ? startFrame : lastFrame);
        }
        set
        {
            var frame = Math.Clamp(value, 0, clipValue?.samples ?? 0);
            startFrame = frame;
            lastFrame = frame;
            if (voice.IsValid)
                voiceMixer!.Seek(voice, frame);
        }
    }

    /// <summary>The play position in seconds.</summary>
    public float time
    {
        get => clipValue is { } c ? (float)timeSamples / c.frequency : 0f;
        set
        {
            if (clipValue is { } c)
                timeSamples = (int)Math.Clamp(Math.Round(value * (double)c.frequency), 0, c.samples);
        }
    }

    /// <summary>Plays the clip from <see cref="time"/> (its start unless set); a source already playing starts over.</summary>
    public void Play()
    {
        var from = state == State.Stopped ? startFrame : 0;
        StopVoice();
        startFrame = 0;
        if (clipValue is null || IsDestroyed(this))
            return;
        var mixer = AudioSystem.Mixer;
        Gains(out var left, out var right);
        voice = mixer.Play(clipValue, loopValue, left, right, pitchValue, from);
        if (!voice.IsValid)
            return;
        voiceMixer = mixer;
        sentLeft = left;
        sentRight = right;
        lastFrame = from;
        state = State.Playing;
        AudioSystem.Add(this);
    }

    /// <summary>Stops and rewinds to the start.</summary>
    public void Stop()
    {
        StopVoice();
        startFrame = 0;
    }

    /// <summary>Holds the clip where it is; <see cref="isPlaying"/> turns false.</summary>
    public void Pause()
    {
        Refresh();
        if (state != State.Playing)
            return;
        state = State.Paused;
        voiceMixer!.SetPaused(voice, true);
    }

    /// <summary>Continues a paused clip.</summary>
    public void UnPause()
    {
        Refresh();
        if (state != State.Paused)
            return;
        state = State.Playing;
        voiceMixer!.SetPaused(voice, false);
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => Stop();

    /// <inheritdoc/>
    protected internal override void OnDestroy() => Stop();

    /// <summary>Reads what the mixer published: the position, and the end of the clip.</summary>
    internal void Refresh()
    {
        if (!voice.IsValid)
            return;
        if (!ReferenceEquals(voiceMixer, AudioSystem.Mixer))
        {
            // The engine that owned the voice has gone.
            ForgetVoice();
            return;
        }

        if (!voiceMixer.TryGetState(voice, out var frame, out var ended))
            return;
        lastFrame = frame;
        if (ended)
        {
            voiceMixer.Release(voice);
            ForgetVoice();
        }
    }

    /// <summary>Sends the gains when they changed (always with <paramref name="force"/> false only for spatial sources).</summary>
    internal void ApplyGains(bool force)
    {
        if (!voice.IsValid || (!force && spatialValue <= 0f))
            return;
        Gains(out var left, out var right);
        if (Math.Abs(left - sentLeft) < 1e-4f && Math.Abs(right - sentRight) < 1e-4f)
            return;
        sentLeft = left;
        sentRight = right;
        voiceMixer!.SetGains(voice, left, right);
    }

    private void Gains(out float left, out float right)
    {
        var gain = muteValue ? 0f : volumeValue * AudioListener.volume;
        var pan = panValue;
        if (spatialValue > 0f)
        {
            AudioListener.GetEars(out var ears, out var earsRight);
            var offset = transform.position - ears;
            var distance = offset.magnitude;
            var span = maxDistanceValue - minDistanceValue;
            var fade = distance <= minDistanceValue ? 1f : span <= 0f || distance >= maxDistanceValue ? 0f : 1f - ((distance - minDistanceValue) / span);
            var side = distance > 1e-5f ? Vector3.Dot(offset, earsRight) / distance : 0f;
            gain *= 1f + ((fade - 1f) * spatialValue);
            pan += (side - pan) * spatialValue;
        }

        left = gain * (pan > 0f ? 1f - pan : 1f);
        right = gain * (pan < 0f ? 1f + pan : 1f);
    }

    private void StopVoice()
    {
        if (voice.IsValid && ReferenceEquals(voiceMixer, AudioSystem.Mixer))
            voiceMixer!.Stop(voice);
        ForgetVoice();
    }

    private void ForgetVoice()
    {
        voice = AudioVoice.None;
        voiceMixer = null;
        state = State.Stopped;
        lastFrame = 0;
        AudioSystem.Remove(this);
    }
}

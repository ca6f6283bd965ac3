// The legacy clip player: clips by name, one playing at a time (a cross-fade blends the one before
// out), looping or held at the end as the clip says, with the clip's events. It steps with the
// animators, in the same place of the frame.
namespace HostEngine;

/// <summary>Plays named clips on its object and the parts below it. Main thread only.</summary>
public sealed class Animation : Behaviour
{
    private static readonly StepRegistry<Animation> registry = new((x, deltaTime) => x.Step(deltaTime));

    private readonly List<AnimationState> states = [];
    private readonly List<AnimationEvent> firing = [];
    private bool delivering;
    private AnimationBindings? bindings;
    private AnimationState? playing;
    private AnimationState? fadingOut;
    private float fadeElapsed;
    private float fadeDuration;
    private bool autoPlayed;
    private AnimationClip[] savedClips = [];

    /// <summary>The clip <see cref="Play()"/> plays and that plays when the player is first enabled.</summary>
    [SavedField]
    public AnimationClip? clip { get; set; }

    /// <summary>The clips known by name (each under its own name); setting replaces them.</summary>
    [SavedField]
    public AnimationClip[] clips
    {
        get => savedClips;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            savedClips = value;
            states.Clear();
            playing = fadingOut = null;
            foreach (var c in value)
            {
                if (!EngineObject.IsDestroyed(c))
                    AddClip(c, c.name);
            }
        }
    }

    /// <summary>True when the default clip plays by itself when the player is first enabled.</summary>
    [SavedField]
    public bool playAutomatically { get; set; } = true;

    /// <summary>True while a clip plays.</summary>
    public bool isPlaying => playing is not null;

    /// <summary>The state of the clip named <paramref name="name"/>, or none.</summary>
    public AnimationState? this[string name] => Get(name);

    /// <summary>The number of clips known by name.</summary>
    public int GetClipCount() => states.Count;

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        registry.Add(this);
        AutoPlay();
    }

    // Once, when the player is first enabled, or at its first step when the clip was set after that
    // (a player added in code gets its clip after it was enabled).
    private void AutoPlay()
    {
        if (autoPlayed || !playAutomatically || EngineObject.IsDestroyed(clip))
            return;
        autoPlayed = true;
        if (playing is null)
            Play();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => registry.Remove(this);

    /// <summary>Steps every enabled player by <paramref name="deltaTime"/>; the engine calls it right after the animators.</summary>
    internal static void StepAll(float deltaTime) => registry.StepAll(deltaTime);

    /// <summary>Adds <paramref name="animationClip"/> under <paramref name="newName"/> (replacing a clip of that name).</summary>
    public void AddClip(AnimationClip animationClip, string newName)
    {
        ArgumentNullException.ThrowIfNull(animationClip);
        ArgumentNullException.ThrowIfNull(newName);
        RemoveClip(newName);
        states.Add(new AnimationState(newName, animationClip));
    }

    /// <summary>Forgets the clip named <paramref name="name"/>; it stops if it plays.</summary>
    public void RemoveClip(string name)
    {
        var state = Get(name);
        if (state is null)
            return;
        states.Remove(state);
        if (playing == state)
            playing = null;
        if (fadingOut == state)
            fadingOut = null;
    }

    /// <summary>The clip named <paramref name="name"/>, or none.</summary>
    public AnimationClip? GetClip(string name) => Get(name)?.clip;

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play()
    {
        if (EngineObject.IsDestroyed(clip))
            return false;
        var state = states.Find(s => ReferenceEquals(s.clip, clip));
        if (state is null)
        {
            AddClip(clip!, clip!.name);
            state = states[^1];
        }
        return Start(state, 0f);
    }

    /// <summary>Plays the clip named <paramref name="animation"/> from its start, stopping the one before; false when there is none of that name.</summary>
    public bool Play(string animation)
    {
        autoPlayed = true;
        return Play(animation, 0f);
    }

    /// <summary>Plays the clip named <paramref name="animation"/>, blending the one before out over <paramref name="fadeLength"/> seconds.</summary>
    public bool CrossFade(string animation, float fadeLength = 0.3f) => Play(animation, float.IsFinite(fadeLength) ? MathF.Max(0f, fadeLength) : 0f);

    private bool Play(string animation, float fade)
    {
        ArgumentNullException.ThrowIfNull(animation);
        var state = Get(animation);
        if (state is null)
        {
            Debug.LogWarning($"Animation.Play on '{gameObject.name}': no clip named '{animation}'");
            return false;
        }
        return Start(state, fade);
    }

    private bool Start(AnimationState state, float fade)
    {
        fadingOut = fade > 0f && playing is not null && playing != state ? playing : null;
        fadeElapsed = 0f;
        fadeDuration = fade;
        playing = state;
        state.time = 0f;
        state.fresh = true;
        return true;
    }

    /// <summary>True while the clip named <paramref name="name"/> plays.</summary>
    public bool IsPlaying(string name) => playing is not null && playing.name == name;

    /// <summary>Stops every clip; the pose stays as it is.</summary>
    public void Stop()
    {
        playing = null;
        fadingOut = null;
    }

    /// <summary>Stops the clip named <paramref name="name"/> if it plays.</summary>
    public void Stop(string name)
    {
        if (playing?.name == name)
            playing = null;
        if (fadingOut?.name == name)
            fadingOut = null;
    }

    /// <summary>Poses the objects for the clip playing now without moving time on.</summary>
    public void Sample() => Step(0f);

    private AnimationState? Get(string name)
    {
        foreach (var s in states)
        {
            if (s.name == name)
                return s;
        }
        return null;
    }

    private void Step(float deltaTime)
    {
        AutoPlay();
        var state = playing;
        if (state is null || EngineObject.IsDestroyed(state.clip))
            return;
        bindings ??= new AnimationBindings(transform);
        var map = bindings.Add(state.clip);
        var from = state.time;
        state.time += deltaTime * state.speed;
        ClipEvents.Collect(state.clip, from, state.time, state.fresh, firing);
        state.fresh = false;

        // The legacy player keeps what its clips do not move: no reset to the rest pose.
        var b = bindings;
        if (fadingOut is { } old && !EngineObject.IsDestroyed(old.clip))
        {
            fadeElapsed += MathF.Abs(deltaTime);
            var oldMap = b.Add(old.clip);
            old.time += deltaTime * old.speed;
            b.Sample(oldMap, old.clip.ClipTime(old.time), b.values);
            Array.Copy(b.values, b.scratch, b.values.Length);
            b.Sample(map, state.clip.ClipTime(state.time), b.scratch);
            b.Blend(fadeDuration <= 0f ? 1f : Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f));
            if (fadeElapsed >= fadeDuration)
                fadingOut = null;
        }
        else
        {
            fadingOut = null;
            b.Sample(map, state.clip.ClipTime(state.time), b.values);
        }

        b.Apply();
        // A clip that does not loop ends at its length: the pose holds, and the player stops.
        if (!state.clip.isLooping && (state.speed >= 0f ? state.time >= state.clip.length : state.time <= 0f) && playing == state)
            playing = null;
        if (firing.Count > 0)
            ClipEvents.Deliver(gameObject, firing, ref delivering);
    }
}

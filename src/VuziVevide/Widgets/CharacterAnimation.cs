using HostEngine;

namespace VuziVevide;

/// <summary>
/// The one place where a character talks to its animation components: the first state-machine
/// animator and the first legacy clip player on the character's object or below (inactive included).
/// The engine's <see cref="Animator"/> and <see cref="Animation"/> are looked for first, then any
/// component implementing <see cref="ICharacterAnimator"/> or <see cref="ICharacterClipPlayer"/>.
/// Without them every operation does nothing.
/// </summary>
internal sealed class CharacterAnimation
{
    /// <summary>The clip event a one-shot ends with; the character and its relay answer it.</summary>
    public const string EndEvent = "OnAnimationEnd";

    private readonly Animator? engineAnimator;
    private readonly ICharacterAnimator? animator;
    private readonly Animation? engineClipPlayer;
    private readonly ICharacterClipPlayer? clipPlayer;
    private readonly List<AnimatorClipInfo> clips = [];

    private CharacterAnimation(Animator? engineAnimator, ICharacterAnimator? animator, Animation? engineClipPlayer, ICharacterClipPlayer? clipPlayer)
    {
        this.engineAnimator = engineAnimator;
        this.animator = engineAnimator is null ? animator : null;
        this.engineClipPlayer = engineClipPlayer;
        this.clipPlayer = engineClipPlayer is null ? clipPlayer : null;
    }

    /// <summary>The animation components of <paramref name="root"/> and its descendants.</summary>
    public static CharacterAnimation Find(GameObject root)
    {
        var engineAnimator = root.GetComponentInChildren<Animator>(includeInactive: true);
        var engineClipPlayer = root.GetComponentInChildren<Animation>(includeInactive: true);
        return new(engineAnimator, engineAnimator is null ? root.GetComponentInChildren<ICharacterAnimator>(includeInactive: true) : null,
            engineClipPlayer, engineClipPlayer is null ? root.GetComponentInChildren<ICharacterClipPlayer>(includeInactive: true) : null);
    }

    private static bool Live(object? component) => component is not null && (component is not EngineObject o || !EngineObject.IsDestroyed(o));

    /// <summary>True when there is a state-machine animator.</summary>
    public bool hasAnimator => Live(engineAnimator) || Live(animator);

    /// <summary>True when there is a legacy clip player.</summary>
    public bool hasClipPlayer => Live(engineClipPlayer) || Live(clipPlayer);

    /// <summary>The scene object of the animator, if it is a component.</summary>
    public GameObject? animatorObject => engineAnimator?.gameObject ?? (animator as Component)?.gameObject;

    /// <summary>
    /// Plays a state, entered at once; true when it is a one-shot (its clip does not loop). A one-shot's
    /// clip gets an end event at its full length when it has none, kept on the clip for every user of it.
    /// </summary>
    public bool PlayOneShot(string state, int layer, float normalizedTime)
    {
        if (Live(engineAnimator))
            return PlayOnEngine(engineAnimator!, state, layer, normalizedTime);
        return Live(animator) && animator!.Play(state, layer, normalizedTime);
    }

    private bool PlayOnEngine(Animator a, string state, int layer, float normalizedTime)
    {
        if (!a.HasState(layer, state))
        {
            Debug.LogWarning($"Character on '{a.gameObject.name}': no state '{state}' in layer {layer} of its animator");
            return false;
        }
        a.Play(state, layer, normalizedTime);
        a.Update(0f);
        a.GetCurrentAnimatorClipInfo(layer, clips);
        var oneShot = false;
        foreach (var info in clips)
        {
            var clip = info.clip;
            if (clip.isLooping)
                continue;
            oneShot = true;
            if (!Array.Exists(clip.events, e => e.functionName == EndEvent))
                clip.AddEvent(new AnimationEvent(clip.length, EndEvent));
        }
        clips.Clear();
        return oneShot;
    }

    /// <summary>Plays a legacy clip by name.</summary>
    public void PlayClip(string name)
    {
        if (Live(engineClipPlayer))
            engineClipPlayer!.Play(name);
        else if (Live(clipPlayer))
            clipPlayer!.Play(name);
    }

    /// <summary>True while the layer is in the state; true without an animator (nothing can interrupt).</summary>
    public bool IsInState(int layer, string state)
    {
        if (Live(engineAnimator))
        {
            var a = engineAnimator!;
            // A layer the controller lacks (or no controller) cannot be seen to leave the state.
            if (!a.isInitialized || layer < 0 || layer >= a.layerCount)
                return true;
            return a.GetCurrentAnimatorStateInfo(layer).IsName(state) || a.GetNextAnimatorStateInfo(layer).IsName(state);
        }
        return !Live(animator) || animator!.IsInState(layer, state);
    }

    public void SetTrigger(string name)
    {
        if (Live(engineAnimator))
            engineAnimator!.SetTrigger(name);
        else if (Live(animator))
            animator!.SetTrigger(name);
    }

    public void SetParameter(string name, bool value)
    {
        if (Live(engineAnimator))
            engineAnimator!.SetBool(name, value);
        else if (Live(animator))
            animator!.SetBool(name, value);
    }

    public void SetParameter(string name, int value)
    {
        if (Live(engineAnimator))
            engineAnimator!.SetInteger(name, value);
        else if (Live(animator))
            animator!.SetInteger(name, value);
    }

    public void SetParameter(string name, float value)
    {
        if (Live(engineAnimator))
            engineAnimator!.SetFloat(name, value);
        else if (Live(animator))
            animator!.SetFloat(name, value);
    }
}

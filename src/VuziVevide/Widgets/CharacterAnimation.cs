using HostEngine;

namespace VuziVevide;

/// <summary>
/// The one place where a character talks to its animation components: the first
/// <see cref="ICharacterAnimator"/> and the first <see cref="ICharacterClipPlayer"/> on the character's
/// object or below (inactive included). Without them every operation does nothing.
/// </summary>
internal sealed class CharacterAnimation
{
    private readonly ICharacterAnimator? animator;
    private readonly ICharacterClipPlayer? clipPlayer;

    private CharacterAnimation(ICharacterAnimator? animator, ICharacterClipPlayer? clipPlayer)
    {
        this.animator = animator;
        this.clipPlayer = clipPlayer;
    }

    /// <summary>The animation components of <paramref name="root"/> and its descendants.</summary>
    public static CharacterAnimation Find(GameObject root) =>
        new(root.GetComponentInChildren<ICharacterAnimator>(includeInactive: true), root.GetComponentInChildren<ICharacterClipPlayer>(includeInactive: true));

    /// <summary>True when there is a state-machine animator.</summary>
    public bool hasAnimator => animator is not null && (animator is not EngineObject o || !EngineObject.IsDestroyed(o));

    /// <summary>True when there is a legacy clip player.</summary>
    public bool hasClipPlayer => clipPlayer is not null && (clipPlayer is not EngineObject o || !EngineObject.IsDestroyed(o));

    /// <summary>The scene object of the animator, if it is a component.</summary>
    public GameObject? animatorObject => (animator as Component)?.gameObject;

    /// <summary>Plays a state, entered at once; true when it is a one-shot (it does not loop).</summary>
    public bool PlayOneShot(string state, int layer, float normalizedTime) => hasAnimator && animator!.Play(state, layer, normalizedTime);

    /// <summary>Plays a legacy clip by name.</summary>
    public void PlayClip(string name)
    {
        if (hasClipPlayer)
            clipPlayer!.Play(name);
    }

    /// <summary>True while the layer is in the state; true without an animator (nothing can interrupt).</summary>
    public bool IsInState(int layer, string state) => !hasAnimator || animator!.IsInState(layer, state);

    public void SetTrigger(string name)
    {
        if (hasAnimator)
            animator!.SetTrigger(name);
    }

    public void SetParameter(string name, bool value)
    {
        if (hasAnimator)
            animator!.SetBool(name, value);
    }

    public void SetParameter(string name, int value)
    {
        if (hasAnimator)
            animator!.SetInteger(name, value);
    }

    public void SetParameter(string name, float value)
    {
        if (hasAnimator)
            animator!.SetFloat(name, value);
    }
}

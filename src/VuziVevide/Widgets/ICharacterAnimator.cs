namespace VuziVevide;

/// <summary>
/// What a character needs of a state-machine animator on its object or below: play a state by name
/// (entered at once), set parameters, and tell which state a layer is in. A one-shot (non-looping)
/// state must end with a call of the public method "OnAnimationEnd" on the animator's object.
/// </summary>
public interface ICharacterAnimator
{
    /// <summary>Plays <paramref name="stateName"/> on <paramref name="layer"/> from <paramref name="normalizedTime"/>, entered at once; true when the state does not loop.</summary>
    bool Play(string stateName, int layer, float normalizedTime);

    /// <summary>True while <paramref name="layer"/> is in (or entering) <paramref name="stateName"/>.</summary>
    bool IsInState(int layer, string stateName);

    /// <summary>Sets a trigger parameter.</summary>
    void SetTrigger(string name);

    /// <summary>Sets a bool parameter.</summary>
    void SetBool(string name, bool value);

    /// <summary>Sets an integer parameter.</summary>
    void SetInteger(string name, int value);

    /// <summary>Sets a float parameter.</summary>
    void SetFloat(string name, float value);
}

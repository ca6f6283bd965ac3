namespace VuziVevide;

/// <summary>What a character needs of a legacy clip player on its object or below: play a clip by name.</summary>
public interface ICharacterClipPlayer
{
    /// <summary>Plays the clip named <paramref name="name"/>.</summary>
    void Play(string name);
}

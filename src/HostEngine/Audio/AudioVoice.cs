namespace HostEngine;

/// <summary>A voice of an <see cref="AudioMixer"/>: its slot and the generation that tells its plays apart.</summary>
public readonly record struct AudioVoice(int slot, int generation)
{
    /// <summary>No voice (none was free, or the play was refused).</summary>
    public static readonly AudioVoice None = new(-1, 0);

    /// <summary>True when this names a voice.</summary>
    public bool IsValid => slot >= 0;
}

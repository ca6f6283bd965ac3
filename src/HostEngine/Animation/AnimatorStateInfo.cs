namespace HostEngine;

/// <summary>What a layer of an animator plays: the state, how far it is, its clip's length and loop flag.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string? stateName;
    private readonly string? layerName;

    internal AnimatorStateInfo(string stateName, string layerName, float normalizedTime, float length, float speed, bool loop)
    {
        this.stateName = stateName;
        this.layerName = layerName;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.loop = loop;
    }

    /// <summary>True when the state is named <paramref name="name"/>, alone or as "Layer.State".</summary>
    public bool IsName(string name)
    {
        if (stateName is null || name is null)
            return false;
        if (name == stateName)
            return true;
        return layerName is not null && name.Length == layerName.Length + 1 + stateName.Length
            && name.StartsWith(layerName, StringComparison.Ordinal) && name[layerName.Length] == '.'
            && name.EndsWith(stateName, StringComparison.Ordinal);
    }

    /// <summary>The state's name (empty for a layer that plays nothing).</summary>
    public string name => stateName ?? string.Empty;

    /// <summary>Play time over the clip's length: the integer part counts finished loops; past 1 a clip that does not loop holds its end.</summary>
    public float normalizedTime { get; }

    /// <summary>The state's length in seconds at its speed.</summary>
    public float length { get; }

    /// <summary>The state's speed.</summary>
    public float speed { get; }

    /// <summary>True when the state's clip loops.</summary>
    public bool loop { get; }
}

namespace HostEngine;

/// <summary>What a piece of bake input is: ground to stand on (where the slope allows) or a solid obstacle.</summary>
public enum NavBakeArea : byte
{
    /// <summary>Walkable where its slope is at most the agent's maximum slope.</summary>
    Walkable = 0,

    /// <summary>Never walkable; blocks the space it fills.</summary>
    Obstacle = 1,
}

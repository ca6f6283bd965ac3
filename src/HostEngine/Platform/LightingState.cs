using System.Runtime.CompilerServices;

namespace HostEngine;

/// <summary>
/// The lighting a lit mesh receives: an ambient colour plus up to <see cref="MaxLights"/> lights,
/// combined with Lambert diffuse shading. Value type without heap storage, so building it per frame
/// allocates nothing.
/// </summary>
public struct LightingState
{
    /// <summary>The most lights one draw receives.</summary>
    public const int MaxLights = 4;

    /// <summary>Ambient light added everywhere.</summary>
    public Color ambient;

    /// <summary>When true the mesh is drawn in its tint colour without shading.</summary>
    public bool unlit;

    private LightArray lights;
    private int count;

    /// <summary>Number of lights set.</summary>
    public readonly int lightCount => count;

    /// <summary>Drawing without lighting: the colour as is.</summary>
    public static LightingState Unlit => new() { unlit = true, ambient = Color.white };

    /// <summary>Light <paramref name="index"/> (0 ≤ index &lt; lightCount).</summary>
    public readonly LightData GetLight(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)count, nameof(index));
        return lights[index];
    }

    /// <summary>Adds a light; returns false (and ignores it) when <see cref="MaxLights"/> are already set.</summary>
    public bool AddLight(in LightData light)
    {
        if (count >= MaxLights)
        {
            return false;
        }

        lights[count++] = light;
        return true;
    }

    /// <summary>Removes every light.</summary>
    public void ClearLights() => count = 0;

    [InlineArray(MaxLights)]
    private struct LightArray
    {
        private LightData element;
    }
}

namespace HostEngine;

/// <summary>A set of layers as a 32-bit mask (bit n = layer n); converts implicitly to and from int.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    /// <summary>A mask with the given bits (bit n = layer n).</summary>
    public LayerMask(int value) => this.value = value;

    /// <summary>The mask bits.</summary>
    public int value;

    /// <summary>The mask bits.</summary>
    public static implicit operator int(LayerMask mask) => mask.value;

    /// <summary>A mask with the given bits.</summary>
    public static implicit operator LayerMask(int intVal) => new(intVal);

    /// <summary>Mask of the named layers; unknown names are ignored.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Layer index of the name, or −1 when no layer has it.</summary>
    public static int NameToLayer(string layerName) => LayerNames.IndexOf(layerName);

    /// <summary>Name of the layer, or "" for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => LayerNames.Get(layer);

    /// <summary>Names layer (0..31); "" clears the name. Main thread only.</summary>
    public static void SetLayerName(int layer, string name) => LayerNames.Set(layer, name);

    /// <summary>True when the two masks have the same bits.</summary>
    public static bool operator ==(LayerMask lhs, LayerMask rhs) => lhs.value == rhs.value;

    /// <summary>True when the two are not equal by the same rule as ==.</summary>
    public static bool operator !=(LayerMask lhs, LayerMask rhs) => lhs.value != rhs.value;

    /// <summary>True when every component is exactly equal (no tolerance).</summary>
    public readonly bool Equals(LayerMask other) => value == other.value;

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is LayerMask other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => value;

    /// <inheritdoc/>
    public override readonly string ToString() => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

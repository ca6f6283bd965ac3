namespace HostEngine;

/// <summary>
/// The 32 layer names behind <see cref="LayerMask"/>. Main thread only. Unnamed layers hold "".
/// </summary>
internal static class LayerNames
{
    public const int Count = 32;

    private static readonly string[] Names = new string[Count];

    static LayerNames() => Reset();

    /// <summary>Restores the built-in names (0 "Default", 1 "TransparentFX", 2 "Ignore Raycast", 4 "Water", 5 "UI").</summary>
    public static void Reset()
    {
        Array.Fill(Names, string.Empty);
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }

    public static string Get(int layer) => (uint)layer < Count ? Names[layer] : string.Empty;

    public static void Set(int layer, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layer must be 0..31.");
        Names[layer] = name;
    }

    /// <summary>Index of the first layer with this exact name, or −1 (also for "").</summary>
    public static int IndexOf(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (var i = 0; i < Count; i++)
        {
            if (string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }
}

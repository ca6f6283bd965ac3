namespace HostEngine;

/// <summary>
/// The shared cache of stencil variants of materials: asking twice for the same base material and
/// stencil settings returns one material, counted; <see cref="Remove"/> releases one use and the
/// variant is dropped when none is left. Stencil settings live in the material's "_Stencil",
/// "_StencilOp", "_StencilComp", "_StencilReadMask", "_StencilWriteMask" and "_ColorMask" values.
/// </summary>
public static class StencilMaterial
{
    private sealed class Entry
    {
        public required Material Base;
        public required Material Custom;
        public int StencilId;
        public StencilOp Operation;
        public CompareFunction Compare;
        public ColorWriteMask ColorMask;
        public int ReadMask;
        public int WriteMask;
        public int Count;
    }

    private static readonly List<Entry> Entries = [];

    /// <summary>Number of distinct stencil materials alive in the cache.</summary>
    public static int Count => Entries.Count;

    /// <summary>Gets (or makes) the stencil variant of <paramref name="baseMat"/> and counts one use of it.</summary>
    public static Material Add(Material baseMat, int stencilID, StencilOp operation, CompareFunction compareFunction, ColorWriteMask colorWriteMask, int readMask = 255, int writeMask = 255)
    {
        ArgumentNullException.ThrowIfNull(baseMat);
        if ((stencilID <= 0 && colorWriteMask == ColorWriteMask.All) || !baseMat.HasProperty("_Stencil"))
        {
            return baseMat;
        }

        foreach (var e in Entries)
        {
            if (e.Base == baseMat && e.StencilId == stencilID && e.Operation == operation && e.Compare == compareFunction
                && e.ColorMask == colorWriteMask && e.ReadMask == readMask && e.WriteMask == writeMask)
            {
                e.Count++;
                return e.Custom;
            }
        }

        var custom = new Material(baseMat)
        {
            name = $"Stencil Id:{stencilID}, Op:{operation}, Comp:{compareFunction}, WriteMask:{writeMask}, ReadMask:{readMask}, ColorMask:{colorWriteMask} ({baseMat.name})",
        };
        custom.SetInt("_Stencil", stencilID);
        custom.SetInt("_StencilOp", (int)operation);
        custom.SetInt("_StencilComp", (int)compareFunction);
        custom.SetInt("_StencilReadMask", readMask);
        custom.SetInt("_StencilWriteMask", writeMask);
        custom.SetInt("_ColorMask", (int)colorWriteMask);
        Entries.Add(new Entry
        {
            Base = baseMat,
            Custom = custom,
            StencilId = stencilID,
            Operation = operation,
            Compare = compareFunction,
            ColorMask = colorWriteMask,
            ReadMask = readMask,
            WriteMask = writeMask,
            Count = 1,
        });
        return custom;
    }

    /// <summary>Releases one use of a stencil material; unknown or null materials are ignored.</summary>
    public static void Remove(Material? customMat)
    {
        if (customMat == null)
        {
            return;
        }

        for (int i = 0; i < Entries.Count; i++)
        {
            if (Entries[i].Custom == customMat)
            {
                if (--Entries[i].Count <= 0)
                {
                    Entries.RemoveAt(i);
                }

                return;
            }
        }
    }

    /// <summary>Drops every cached stencil material.</summary>
    public static void ClearAll() => Entries.Clear();

    /// <summary>Whether <paramref name="mat"/> carries stencil settings made by this cache.</summary>
    internal static bool IsStencil(Material mat) => mat.GetInt("_StencilComp") != 0 || mat.GetInt("_StencilOp") != 0;
}

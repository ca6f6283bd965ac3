namespace HostEngine;

/// <summary>
/// A material's stencil settings turned into the backend's nesting-counter stencil. The toolkit's
/// masks write bit patterns (depth d is 2^d − 1); the backend counts depth directly, so a pattern's
/// bit count is its depth.
/// </summary>
internal readonly record struct StencilState(StencilMode Mode, int Reference, bool WriteColor)
{
    public static readonly StencilState Off = new(StencilMode.Off, 0, true);

    public static StencilState From(Material? material)
    {
        if (material == null)
        {
            return Off;
        }

        var op = (StencilOp)material.GetInt("_StencilOp");
        var comp = (CompareFunction)material.GetInt("_StencilComp");
        int reference = material.GetInt("_Stencil");
        int readMask = material.GetInt("_StencilReadMask");
        bool writeColor = material.GetInt("_ColorMask") != 0 || !StencilMaterial.IsStencil(material);
        if (comp == CompareFunction.Disabled && op == StencilOp.Keep)
        {
            return Off;
        }

        int bits = System.Numerics.BitOperations.PopCount((uint)reference);
        switch (op)
        {
            case StencilOp.Zero:
            case StencilOp.DecrementSaturate:
            case StencilOp.DecrementWrap:
                return new StencilState(StencilMode.Decrement, Math.Max(bits, 1), writeColor);
            case StencilOp.Replace:
            case StencilOp.IncrementSaturate:
            case StencilOp.IncrementWrap:
                // Writing back the parent's pattern (a nested "unmask") removes one level.
                if (comp == CompareFunction.Equal && (reference & ~readMask) == 0 && op == StencilOp.Replace)
                {
                    return new StencilState(StencilMode.Decrement, bits + 1, writeColor);
                }

                return new StencilState(StencilMode.Increment, Math.Max(bits, 1), writeColor);
            default:
                return comp == CompareFunction.Equal
                    ? new StencilState(StencilMode.TestEqual, bits, writeColor)
                    : Off;
        }
    }
}

namespace VuziVevide;

/// <summary>Stretch presets of <see cref="TransformTools.SetAsStretch(RectTransform, StretchType)"/>.</summary>
public enum StretchType
{
    /// <summary>Full height at the parent's left edge.</summary>
    Left = 0,

    /// <summary>Full height at the parent's vertical middle line.</summary>
    Center = 1,

    /// <summary>Full height at the parent's right edge.</summary>
    Right = 2,

    /// <summary>Full width at the parent's top edge.</summary>
    Upper = 3,

    /// <summary>Full width at the parent's horizontal middle line.</summary>
    Middle = 4,

    /// <summary>Full width at the parent's bottom edge.</summary>
    Lower = 5,
}

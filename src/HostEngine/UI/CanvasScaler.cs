namespace HostEngine;

/// <summary>
/// Sets the scale factor of the root canvas on the same scene object every frame: a constant
/// factor, one that fits a reference resolution to the screen, or one from the screen's density.
/// </summary>
[ExecutionOrder(-50)]
public class CanvasScaler : Behaviour
{
    /// <summary>How the canvas's scale follows the screen.</summary>
    public enum ScaleMode
    {
        /// <summary>Scale by <see cref="scaleFactor"/>, whatever the screen size.</summary>
        ConstantPixelSize = 0,
        /// <summary>Scale so the <see cref="referenceResolution"/> fits the screen as <see cref="screenMatchMode"/> says.</summary>
        ScaleWithScreenSize = 1,
        /// <summary>Scale so UI keeps its physical size (in <see cref="physicalUnit"/>) from the screen's density.</summary>
        ConstantPhysicalSize = 2,
    }

    /// <summary>How the reference resolution is fitted to a screen of another shape.</summary>
    public enum ScreenMatchMode
    {
        /// <summary>Blend between matching width (0) and height (1) by <see cref="matchWidthOrHeight"/>.</summary>
        MatchWidthOrHeight = 0,

        /// <summary>Grow the canvas so the reference resolution fits inside the screen.</summary>
        Expand = 1,

        /// <summary>Shrink the canvas so it fits inside the reference resolution.</summary>
        Shrink = 2,
    }

    /// <summary>The unit of sizes in constant-physical-size mode.</summary>
    public enum Unit
    {
        /// <summary>Centimetres.</summary>
        Centimeters = 0,
        /// <summary>Millimetres.</summary>
        Millimeters = 1,
        /// <summary>Inches.</summary>
        Inches = 2,
        /// <summary>Points (1/72 inch).</summary>
        Points = 3,
        /// <summary>Picas (1/6 inch).</summary>
        Picas = 4,
    }

    private Canvas? canvas;

    /// <summary>How the canvas's scale follows the screen.</summary>
    [SavedField]
    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    /// <summary>The factor used in constant-pixel-size mode.</summary>
    [SavedField]
    public float scaleFactor { get; set; } = 1f;

    /// <summary>The resolution the layout was designed for (scale-with-screen-size mode).</summary>
    [SavedField]
    public Vector2 referenceResolution { get; set; } = new(800f, 600f);

    /// <summary>How the reference resolution is fitted when the screen's shape differs (scale-with-screen-size mode).</summary>
    [SavedField]
    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height, between blends logarithmically.</summary>
    [SavedField]
    public float matchWidthOrHeight { get; set; }

    /// <summary>The unit UI sizes are in (constant-physical-size mode).</summary>
    [SavedField]
    public Unit physicalUnit { get; set; } = Unit.Points;

    /// <summary>Screen density assumed when the platform reports none.</summary>
    [SavedField]
    public float fallbackScreenDPI { get; set; } = 96f;

    /// <summary>The density sprites were drawn for, in dots per inch (constant-physical-size mode).</summary>
    [SavedField]
    public float defaultSpriteDPI { get; set; } = 96f;

    /// <summary>Sprite pixels that make one canvas unit, handed to the canvas.</summary>
    [SavedField]
    public float referencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The factor for a screen of the given size (pixels) and density under the current settings.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight, float dpi)
    {
        switch (uiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                {
                    var reference = referenceResolution;
                    if (reference.x <= 0 || reference.y <= 0 || screenWidth <= 0 || screenHeight <= 0)
                    {
                        return 1f;
                    }

                    float wr = screenWidth / reference.x;
                    float hr = screenHeight / reference.y;
                    return screenMatchMode switch
                    {
                        ScreenMatchMode.Expand => MathF.Min(wr, hr),
                        ScreenMatchMode.Shrink => MathF.Max(wr, hr),

                        // Blending in log space keeps 0.5 neutral between a wide and a tall screen.
                        _ => MathF.Pow(2f, Mathf.Lerp(MathF.Log2(wr), MathF.Log2(hr), Mathf.Clamp01(matchWidthOrHeight))),
                    };
                }

            case ScaleMode.ConstantPhysicalSize:
                {
                    float d = dpi > 0 ? dpi : fallbackScreenDPI;
                    return defaultSpriteDPI > 0 ? d / defaultSpriteDPI : 1f;
                }

            default:
                return scaleFactor;
        }
    }

    /// <summary>Recomputes and applies the root canvas's scale factor now.</summary>
    public void Handle()
    {
        canvas ??= GetComponent<Canvas>();
        if (canvas == null || EngineObject.IsDestroyed(canvas) || !canvas.isRootCanvas)
        {
            return;
        }

        if (canvas.renderMode == RenderMode.WorldSpace)
        {
            canvas.referencePixelsPerUnit = referencePixelsPerUnit;
            return;
        }

        canvas.scaleFactor = ComputeScaleFactor(Screen.width, Screen.height, Screen.dpi);
        canvas.referencePixelsPerUnit = referencePixelsPerUnit;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => Handle();

    /// <inheritdoc/>
    protected internal override void Update() => Handle();

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        if (canvas != null && !EngineObject.IsDestroyed(canvas))
        {
            canvas.scaleFactor = 1f;
        }
    }
}

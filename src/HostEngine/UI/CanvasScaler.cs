namespace HostEngine;

/// <summary>
/// Sets the scale factor of the root canvas on the same scene object every frame: a constant
/// factor, one that fits a reference resolution to the screen, or one from the screen's density.
/// </summary>
[ExecutionOrder(-50)]
public class CanvasScaler : Behaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize = 0,
        ScaleWithScreenSize = 1,
        ConstantPhysicalSize = 2,
    }

    public enum ScreenMatchMode
    {
        /// <summary>Blend between matching width (0) and height (1) by <see cref="matchWidthOrHeight"/>.</summary>
        MatchWidthOrHeight = 0,

        /// <summary>Grow the canvas so the reference resolution fits inside the screen.</summary>
        Expand = 1,

        /// <summary>Shrink the canvas so it fits inside the reference resolution.</summary>
        Shrink = 2,
    }

    public enum Unit
    {
        Centimeters = 0,
        Millimeters = 1,
        Inches = 2,
        Points = 3,
        Picas = 4,
    }

    private Canvas? canvas;

    [SavedField]
    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    /// <summary>The factor used in constant-pixel-size mode.</summary>
    [SavedField]
    public float scaleFactor { get; set; } = 1f;

    /// <summary>The resolution the layout was designed for (scale-with-screen-size mode).</summary>
    [SavedField]
    public Vector2 referenceResolution { get; set; } = new(800f, 600f);

    [SavedField]
    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height, between blends logarithmically.</summary>
    [SavedField]
    public float matchWidthOrHeight { get; set; }

    [SavedField]
    public Unit physicalUnit { get; set; } = Unit.Points;

    /// <summary>Screen density assumed when the platform reports none.</summary>
    [SavedField]
    public float fallbackScreenDPI { get; set; } = 96f;

    [SavedField]
    public float defaultSpriteDPI { get; set; } = 96f;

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

    protected internal override void OnEnable() => Handle();

    protected internal override void Update() => Handle();

    protected internal override void OnDisable()
    {
        if (canvas != null && !EngineObject.IsDestroyed(canvas))
        {
            canvas.scaleFactor = 1f;
        }
    }
}

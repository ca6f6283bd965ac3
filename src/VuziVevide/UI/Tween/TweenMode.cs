namespace VuziVevide;

/// <summary>Where a tween's progress comes from. The numbers are stored in templates.</summary>
public enum TweenMode
{
    /// <summary>As <see cref="Tween"/>.</summary>
    [Name("无")]
    None = 0,

    /// <summary>The easing curve chosen by the tween's type.</summary>
    [Name("补间动画")]
    Tween = 1,

    /// <summary>The tween's designer curve, stretched over the duration.</summary>
    [Name("曲线动画")]
    Curve = 2,
}

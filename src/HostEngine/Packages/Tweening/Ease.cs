namespace HostEngine;

/// <summary>
/// The easing curves of the tween library (and of every tween of the shell). The numbers are stored in
/// templates and fixed: within each family Out comes before In, then InOut, then OutIn. Any number
/// outside 0..40 eases linearly.
/// </summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear = 0,
    /// <summary>A quadratic (x²) curve, fast at the start, slow at the end.</summary>
    QuadOut = 1,
    /// <summary>A quadratic (x²) curve, slow at the start, fast at the end.</summary>
    QuadIn = 2,
    /// <summary>A quadratic (x²) curve, slow at both ends, fast in the middle.</summary>
    QuadInOut = 3,
    /// <summary>A quadratic (x²) curve, fast at both ends, slow in the middle.</summary>
    QuadOutIn = 4,
    /// <summary>A cubic (x³) curve, fast at the start, slow at the end.</summary>
    CubicOut = 5,
    /// <summary>A cubic (x³) curve, slow at the start, fast at the end.</summary>
    CubicIn = 6,
    /// <summary>A cubic (x³) curve, slow at both ends, fast in the middle.</summary>
    CubicInOut = 7,
    /// <summary>A cubic (x³) curve, fast at both ends, slow in the middle.</summary>
    CubicOutIn = 8,
    /// <summary>A quartic (x⁴) curve, fast at the start, slow at the end.</summary>
    QuartOut = 9,
    /// <summary>A quartic (x⁴) curve, slow at the start, fast at the end.</summary>
    QuartIn = 10,
    /// <summary>A quartic (x⁴) curve, slow at both ends, fast in the middle.</summary>
    QuartInOut = 11,
    /// <summary>A quartic (x⁴) curve, fast at both ends, slow in the middle.</summary>
    QuartOutIn = 12,
    /// <summary>A quintic (x⁵) curve, fast at the start, slow at the end.</summary>
    QuintOut = 13,
    /// <summary>A quintic (x⁵) curve, slow at the start, fast at the end.</summary>
    QuintIn = 14,
    /// <summary>A quintic (x⁵) curve, slow at both ends, fast in the middle.</summary>
    QuintInOut = 15,
    /// <summary>A quintic (x⁵) curve, fast at both ends, slow in the middle.</summary>
    QuintOutIn = 16,
    /// <summary>A exponential curve, fast at the start, slow at the end.</summary>
    ExpoOut = 17,
    /// <summary>A exponential curve, slow at the start, fast at the end.</summary>
    ExpoIn = 18,
    /// <summary>A exponential curve, slow at both ends, fast in the middle.</summary>
    ExpoInOut = 19,
    /// <summary>A exponential curve, fast at both ends, slow in the middle.</summary>
    ExpoOutIn = 20,
    /// <summary>A circular (a quarter circle) curve, fast at the start, slow at the end.</summary>
    CircOut = 21,
    /// <summary>A circular (a quarter circle) curve, slow at the start, fast at the end.</summary>
    CircIn = 22,
    /// <summary>A circular (a quarter circle) curve, slow at both ends, fast in the middle.</summary>
    CircInOut = 23,
    /// <summary>A circular (a quarter circle) curve, fast at both ends, slow in the middle.</summary>
    CircOutIn = 24,
    /// <summary>A sine curve, fast at the start, slow at the end.</summary>
    SineOut = 25,
    /// <summary>A sine curve, slow at the start, fast at the end.</summary>
    SineIn = 26,
    /// <summary>A sine curve, slow at both ends, fast in the middle.</summary>
    SineInOut = 27,
    /// <summary>A sine curve, fast at both ends, slow in the middle.</summary>
    SineOutIn = 28,
    /// <summary>A elastic (springs past the end and settles, like a plucked string) curve, fast at the start, slow at the end.</summary>
    ElasticOut = 29,
    /// <summary>A elastic (springs past the end and settles, like a plucked string) curve, slow at the start, fast at the end.</summary>
    ElasticIn = 30,
    /// <summary>A elastic (springs past the end and settles, like a plucked string) curve, slow at both ends, fast in the middle.</summary>
    ElasticInOut = 31,
    /// <summary>A elastic (springs past the end and settles, like a plucked string) curve, fast at both ends, slow in the middle.</summary>
    ElasticOutIn = 32,
    /// <summary>A bouncing (like a ball dropped on the end value) curve, fast at the start, slow at the end.</summary>
    BounceOut = 33,
    /// <summary>A bouncing (like a ball dropped on the end value) curve, slow at the start, fast at the end.</summary>
    BounceIn = 34,
    /// <summary>A bouncing (like a ball dropped on the end value) curve, slow at both ends, fast in the middle.</summary>
    BounceInOut = 35,
    /// <summary>A bouncing (like a ball dropped on the end value) curve, fast at both ends, slow in the middle.</summary>
    BounceOutIn = 36,
    /// <summary>A overshooting (goes a little past, then back) curve, fast at the start, slow at the end.</summary>
    BackOut = 37,
    /// <summary>A overshooting (goes a little past, then back) curve, slow at the start, fast at the end.</summary>
    BackIn = 38,
    /// <summary>A overshooting (goes a little past, then back) curve, slow at both ends, fast in the middle.</summary>
    BackInOut = 39,
    /// <summary>A overshooting (goes a little past, then back) curve, fast at both ends, slow in the middle.</summary>
    BackOutIn = 40,
}

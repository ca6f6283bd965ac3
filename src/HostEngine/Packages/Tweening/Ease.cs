namespace HostEngine;

/// <summary>
/// The easing curves of the tween library (and of every tween of the shell). The numbers are stored in
/// templates and fixed: within each family Out comes before In, then InOut, then OutIn. Any number
/// outside 0..40 eases linearly.
/// </summary>
public enum Ease
{
    Linear = 0,
    QuadOut = 1,
    QuadIn = 2,
    QuadInOut = 3,
    QuadOutIn = 4,
    CubicOut = 5,
    CubicIn = 6,
    CubicInOut = 7,
    CubicOutIn = 8,
    QuartOut = 9,
    QuartIn = 10,
    QuartInOut = 11,
    QuartOutIn = 12,
    QuintOut = 13,
    QuintIn = 14,
    QuintInOut = 15,
    QuintOutIn = 16,
    ExpoOut = 17,
    ExpoIn = 18,
    ExpoInOut = 19,
    ExpoOutIn = 20,
    CircOut = 21,
    CircIn = 22,
    CircInOut = 23,
    CircOutIn = 24,
    SineOut = 25,
    SineIn = 26,
    SineInOut = 27,
    SineOutIn = 28,
    ElasticOut = 29,
    ElasticIn = 30,
    ElasticInOut = 31,
    ElasticOutIn = 32,
    BounceOut = 33,
    BounceIn = 34,
    BounceInOut = 35,
    BounceOutIn = 36,
    BackOut = 37,
    BackIn = 38,
    BackInOut = 39,
    BackOutIn = 40,
}

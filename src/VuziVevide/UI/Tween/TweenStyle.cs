namespace VuziVevide;

/// <summary>How a tween repeats. The numbers are stored in templates.</summary>
public enum TweenStyle
{
    /// <summary>Play once and end.</summary>
    Once = 0,

    /// <summary>Restart from the beginning after each cycle.</summary>
    Loop = 1,

    /// <summary>Play forward, then backward, and repeat.</summary>
    PingPong = 2,
}

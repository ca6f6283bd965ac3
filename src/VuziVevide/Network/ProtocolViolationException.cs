namespace VuziVevide;

/// <summary>
/// A received frame that breaks the protocol: a length outside the allowed range, a read past
/// the frame's end, a frame that stops short, a count larger than the bytes left, an unknown
/// message id. The session that meets one is dropped.
/// </summary>
public sealed class ProtocolViolationException : InvalidOperationException
{
    /// <summary>Creates the failure with its reason.</summary>
    public ProtocolViolationException(string message)
        : base(message)
    {
    }
}

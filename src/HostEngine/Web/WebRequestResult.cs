namespace HostEngine;

/// <summary>How a <see cref="WebRequest"/> ended, or that it has not yet.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress = 0,

    /// <summary>The whole body arrived and the handler took it.</summary>
    Success = 1,

    /// <summary>No answer: the address could not be reached, the connection broke, the time-out struck, or the request was aborted.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with an HTTP status of 400 or more.</summary>
    ProtocolError = 3,

    /// <summary>The body arrived but could not be used: too long, not writable to its file, not a decodable image.</summary>
    DataProcessingError = 4,
}

namespace HostEngine;

/// <summary>A failure of a request's I/O that already knows its result kind and text.</summary>
internal sealed class WebFailure(WebRequestResult result, string message) : Exception(message)
{
    public WebRequestResult Result { get; } = result;
}

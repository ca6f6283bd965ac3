namespace HostEngine;

/// <summary>
/// The running operation of a sent <see cref="WebRequest"/>: a routine that yields it resumes once
/// the request is done. Progress and completion are updated on the main thread, once per frame
/// (and whenever the request's <see cref="WebRequest.isDone"/> is read).
/// </summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => webRequest = request;

    /// <summary>The request this operation runs.</summary>
    public WebRequest webRequest { get; }
}

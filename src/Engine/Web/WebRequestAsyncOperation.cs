namespace Engine;

/// <summary>The wait handle of a sent <see cref="WebRequest"/>; done on the main thread with the request.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }

    internal void Finish() => Complete();
}

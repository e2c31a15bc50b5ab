namespace Engine.Networking;

/// <summary>The running transfer of a <see cref="WebRequest"/>; done on the main thread when the request has ended.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }

    // Called from the transfer's pool thread as bytes arrive.
    internal void Report(float value) => SetProgress(value);

    internal void Finish() => Complete();
}

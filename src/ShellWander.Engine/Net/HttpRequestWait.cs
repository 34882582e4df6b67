using ShellWander.Engine.Timing;

namespace ShellWander.Engine.Net;

/// <summary>
/// Something an engine routine can wait on until an HTTP request ends. It only reads the request's
/// <see cref="IHttpRequest.IsDone"/>, so polling it once a frame is cheap.
/// </summary>
public sealed class HttpRequestWait : IWait
{
    public HttpRequestWait(IHttpRequest request) => Request = request ?? throw new ArgumentNullException(nameof(request));

    /// <summary>The request being waited on; read its outcome once <see cref="IsDone"/> is true.</summary>
    public IHttpRequest Request { get; }

    /// <summary>True once the request finished, failed, timed out or was aborted.</summary>
    public bool IsDone => Request.IsDone;

    bool IWait.KeepWaiting => !Request.IsDone;
}

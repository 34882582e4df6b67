namespace ShellWander.Engine.Net;

/// <summary>
/// One HTTP request under way. It is polled from the main thread: nothing here calls back on another thread.
/// </summary>
public interface IHttpRequest
{
    /// <summary>True once the request finished, failed or timed out.</summary>
    bool IsDone { get; }

    /// <summary>Null on success (any status code received); otherwise why no response arrived (refused, timed out, bad address).</summary>
    string? Error { get; }

    /// <summary>The status code of the response, 0 when none arrived.</summary>
    int StatusCode { get; }

    /// <summary>Response headers; names compare without regard to letter case. Empty when no response arrived.</summary>
    IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>The response body as text, empty when none arrived.</summary>
    string Body { get; }

    /// <summary>Gives up on the request; it finishes with an error.</summary>
    void Abort();

    /// <summary>
    /// How long ago the response's headers arrived, for a caller that reads a time from them some frames later;
    /// zero when no response arrived or the client does not know.
    /// </summary>
    TimeSpan SinceResponse => TimeSpan.Zero;
}

/// <summary>The HTTP client the host hands in.</summary>
public interface IHttpClient
{
    /// <summary>Starts a GET. Extra request headers may be null. The request fails with an error after <paramref name="timeout"/>.</summary>
    IHttpRequest Get(string url, IReadOnlyDictionary<string, string>? headers, TimeSpan timeout);

    /// <summary>
    /// True when <see cref="Get"/> may be called from any thread (its requests are still polled from the main
    /// thread). Clients that say nothing are main-thread only.
    /// </summary>
    bool AnyThread => false;
}

/// <summary>How the device reaches a network: 0 not reachable, 1 through a carrier data network, 2 through a local-area network.</summary>
public interface INetworkReachability
{
    int Reachability { get; }
}

/// <summary>Reachability a test sets.</summary>
public sealed class FixedReachability : INetworkReachability
{
    public FixedReachability(int value = 2) => Reachability = value;
    public int Reachability { get; set; }
}

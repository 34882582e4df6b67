using ShellWander.Engine.Net;

namespace ShellWander.Play;

/// <summary>An HTTP client that hands every GET the one prepared response and records what was asked.</summary>
public sealed class FakeHttpClient : IHttpClient
{
    public List<(string Url, TimeSpan Timeout)> Requests { get; } = new();

    /// <summary>The managed thread each request was asked on, in order.</summary>
    public List<int> Threads { get; } = new();

    public FakeHttpRequest Response { get; set; } = new();

    /// <summary>What the client says of itself; the recording is locked either way.</summary>
    public bool AnyThread { get; set; }

    public IHttpRequest Get(string url, IReadOnlyDictionary<string, string>? headers, TimeSpan timeout)
    {
        lock (Requests)
        {
            Requests.Add((url, timeout));
            Threads.Add(Environment.CurrentManagedThreadId);
        }
        return Response;
    }
}

/// <summary>A response the test shapes: done or not, an error, a status and headers.</summary>
public sealed class FakeHttpRequest : IHttpRequest
{
    public bool IsDone { get; set; } = true;
    public string? Error { get; set; }
    public int StatusCode { get; set; } = 200;

    /// <summary>Compares names exactly, so a lookup that relies on the table's comparer for letter case fails.</summary>
    public Dictionary<string, string> HeaderTable { get; } = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Headers => HeaderTable;
    public string Body => string.Empty;

    /// <summary>How long ago the test says the answer arrived.</summary>
    public TimeSpan SinceResponse { get; set; }

    public void Abort()
    {
        Error = "aborted";
        IsDone = true;
    }
}

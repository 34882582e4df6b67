/*
 * Hands back requests that are already done and failed when Get returns, so nothing is sent and no
 * wait or timeout applies.
 */
using ShellWander.Engine.Net;

namespace ShellWander.Engine.Backends.Headless;

/// <summary>An HTTP client with no network: every request fails at once.</summary>
public sealed class OfflineHttpClient : IHttpClient
{
    public IHttpRequest Get(string url, IReadOnlyDictionary<string, string>? headers, TimeSpan timeout) => new Failed(url);

    /// <summary>
    /// Get only allocates a new object and touches no shared state, so it needs no particular
    /// thread.
    /// </summary>
    public bool AnyThread => true;

    private sealed class Failed : IHttpRequest
    {
        public Failed(string url) => Error = $"no network: {url}";
        public bool IsDone => true;
        public string? Error { get; }
        /// <summary>
        /// Zero, as no response exists; Error holds the reason.
        /// </summary>
        public int StatusCode => 0;
        public IReadOnlyDictionary<string, string> Headers { get; } = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        public string Body => string.Empty;
        public void Abort() { }
    }
}

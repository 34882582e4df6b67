using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace ShellWander.Engine.Net;

/// <summary>
/// <see cref="IHttpClient"/> over one shared <see cref="HttpClient"/>. Each request runs on the thread pool and is
/// polled from the main thread. No cookies are kept; redirects are followed up to <see cref="MaxRedirects"/> times.
/// Bodies larger than the body limit fail the request instead of filling memory. The shared client is made on the
/// thread pool (its first making loads much of the HTTP stack, some milliseconds); requests wait for it there, so
/// neither making this nor starting a request waits for it.
/// </summary>
public sealed class SystemHttpClient : IHttpClient, IDisposable
{
    /// <summary>Largest body accepted unless the host asks otherwise.</summary>
    public const int DefaultMaxBodyBytes = 1024 * 1024;

    /// <summary>How many redirects one request follows.</summary>
    public const int MaxRedirects = 5;

    private readonly Task<HttpClient> _client;
    private readonly TimeSpan _connectTimeout;
    private readonly int _maxBodyBytes;

    /// <param name="connectTimeout">How long opening a connection may take; 10 s when null. The per-request timeout still bounds the whole request.</param>
    /// <param name="maxBodyBytes">Largest (decoded) body a request accepts.</param>
    public SystemHttpClient(TimeSpan? connectTimeout = null, int maxBodyBytes = DefaultMaxBodyBytes)
    {
        if (maxBodyBytes <= 0) throw new ArgumentOutOfRangeException(nameof(maxBodyBytes));
        _connectTimeout = connectTimeout ?? TimeSpan.FromSeconds(10);
        if (_connectTimeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(connectTimeout));
        _maxBodyBytes = maxBodyBytes;
        var connect = _connectTimeout;
        _client = Task.Run(() => Make(connect));
    }

    private static HttpClient Make(TimeSpan connectTimeout)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = connectTimeout,
            UseCookies = false,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = MaxRedirects,
            AutomaticDecompression = DecompressionMethods.All,
            // Recycle pooled connections now and then so a changed DNS answer is picked up in a long session.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        // Each request carries its own timeout; the client-wide one would cut it off at 100 s otherwise.
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Requests start from any thread: the shared client and everything a start touches are thread-safe.</summary>
    public bool AnyThread => true;

    /// <summary>
    /// Starts a GET on the thread pool. An address that is not an absolute http or https URL, or a request header
    /// that cannot be sent, gives a request that is already done with an error. Nothing is thrown for bad input
    /// except a timeout that is not positive. A body over the limit sets <see cref="IHttpRequest.Error"/> while
    /// <see cref="IHttpRequest.StatusCode"/> and <see cref="IHttpRequest.Headers"/> keep what did arrive.
    /// Errors name the host and port only, never the path or query, which may carry tokens.
    /// </summary>
    public IHttpRequest Get(string url, IReadOnlyDictionary<string, string>? headers, TimeSpan timeout)
    {
        if (timeout <= TimeSpan.Zero && timeout != Timeout.InfiniteTimeSpan)
            throw new ArgumentOutOfRangeException(nameof(timeout), "a request timeout must be positive");

        if (!TryParseAddress(url, out var uri))
            return SystemHttpRequest.Failed("not an absolute http or https address");

        var message = new HttpRequestMessage(HttpMethod.Get, uri);
        if (headers != null)
        {
            foreach (var (name, value) in headers)
            {
                // Values may hold credentials: the error names the header, never its value.
                if (!message.Headers.TryAddWithoutValidation(name, value) || ContainsLineBreak(value))
                {
                    message.Dispose();
                    return SystemHttpRequest.Failed($"request header '{name}' cannot be sent");
                }
            }
        }

        var request = new SystemHttpRequest(timeout);
        request.Start(_client, message, uri, _connectTimeout, _maxBodyBytes);
        return request;
    }

    /// <summary>Closes the shared connection pool (once it is made); requests still under way finish with an error.</summary>
    public void Dispose()
    {
        HttpClient client;
        try { client = _client.GetAwaiter().GetResult(); }
        catch (Exception) when (_client.IsFaulted) { return; }
        client.Dispose();
    }

    internal static bool TryParseAddress(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    private static bool ContainsLineBreak(string value) => value.AsSpan().IndexOfAny('\r', '\n') >= 0;
}

/// <summary>
/// One request of <see cref="SystemHttpClient"/>. The worker builds a complete, immutable outcome and publishes it
/// with one interlocked write; the main thread sees nothing until that write, then sees all of it.
/// </summary>
internal sealed class SystemHttpRequest : IHttpRequest
{
    private static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    private static readonly Outcome Pending = new(null, 0, NoHeaders, "");

    private readonly TimeSpan _timeout;
    private readonly object _gate = new();
    private CancellationTokenSource? _abort;
    private Outcome? _outcome;
    // Stopwatch ticks when the response's headers arrived; 0 until then. Written before the outcome is published.
    private long _responseAt;

    internal SystemHttpRequest(TimeSpan timeout) => _timeout = timeout;

    public bool IsDone => Volatile.Read(ref _outcome) != null;
    public string? Error => Current.Error;
    public int StatusCode => Current.StatusCode;
    public IReadOnlyDictionary<string, string> Headers => Current.Headers;
    public string Body => Current.Body;

    public TimeSpan SinceResponse
    {
        get
        {
            long at = Volatile.Read(ref _responseAt);
            return at == 0 || !IsDone ? TimeSpan.Zero : System.Diagnostics.Stopwatch.GetElapsedTime(at);
        }
    }

    private Outcome Current => Volatile.Read(ref _outcome) ?? Pending;

    /// <summary>Finishes at once with "aborted"; the worker's later outcome is dropped.</summary>
    public void Abort()
    {
        if (!Publish(new Outcome("aborted", 0, NoHeaders, ""))) return;
        lock (_gate) _abort?.Cancel();
    }

    internal static SystemHttpRequest Failed(string error)
    {
        var request = new SystemHttpRequest(Timeout.InfiniteTimeSpan);
        request.Publish(new Outcome(error, 0, NoHeaders, ""));
        return request;
    }

    internal void Start(Task<HttpClient> client, HttpRequestMessage message, Uri uri, TimeSpan connectTimeout, int maxBodyBytes)
    {
        _abort = new CancellationTokenSource();
        // Task.Run keeps even the synchronous start of SendAsync off the main thread.
        _ = Task.Run(() => RunAsync(client, message, uri, connectTimeout, maxBodyBytes));
    }

    private async Task RunAsync(Task<HttpClient> making, HttpRequestMessage message, Uri uri, TimeSpan connectTimeout, int maxBodyBytes)
    {
        var abort = _abort!;
        using var timer = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort.Token, timer.Token);
        if (_timeout != Timeout.InfiniteTimeSpan) timer.CancelAfter(_timeout);
        // Host and port only: paths and queries may carry tokens, and errors end up in the log.
        var where = $"{uri.Host}:{uri.Port}";
        Outcome outcome;
        try
        {
            using (message)
            using (var response = await (await making.ConfigureAwait(false)).SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false))
            {
                Volatile.Write(ref _responseAt, System.Diagnostics.Stopwatch.GetTimestamp());
                var headers = CollectHeaders(response);
                var status = (int)response.StatusCode;
                var body = await ReadBodyAsync(response.Content, maxBodyBytes, linked.Token).ConfigureAwait(false);
                outcome = body == null
                    ? new Outcome($"response body from {where} is larger than {maxBodyBytes} bytes", status, headers, "")
                    : new Outcome(null, status, headers, body);
            }
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            outcome = new Outcome("aborted", 0, NoHeaders, "");
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested)
        {
            outcome = new Outcome($"timed out after {Millis(_timeout)} ms", 0, NoHeaders, "");
        }
        catch (OperationCanceledException)
        {
            // Only the handler's connect timeout cancels without one of our tokens having fired.
            outcome = new Outcome($"connecting to {where} timed out after {Millis(connectTimeout)} ms", 0, NoHeaders, "");
        }
        catch (HttpRequestException e)
        {
            outcome = new Outcome(Describe(e, where), 0, NoHeaders, "");
        }
        catch (ObjectDisposedException)
        {
            outcome = new Outcome("the HTTP client was closed", 0, NoHeaders, "");
        }
        catch (Exception e)
        {
            // A worker must never end with an unobserved exception: whatever went wrong becomes the request's error.
            outcome = new Outcome($"request to {where} failed: {e.Message}", 0, NoHeaders, "");
        }

        Publish(outcome);
        lock (_gate)
        {
            abort.Dispose();
            _abort = null;
        }
    }

    private bool Publish(Outcome outcome) => Interlocked.CompareExchange(ref _outcome, outcome, null) == null;

    private static string Describe(HttpRequestException e, string where)
    {
        if (e.InnerException is SocketException socket)
        {
            switch (socket.SocketErrorCode)
            {
                case SocketError.ConnectionRefused: return $"connection to {where} refused";
                case SocketError.HostNotFound:
                case SocketError.NoData:
                case SocketError.TryAgain: return $"host of {where} not found";
                case SocketError.NetworkUnreachable:
                case SocketError.HostUnreachable: return $"{where} is unreachable";
            }
        }
        return e.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => $"host of {where} not found",
            HttpRequestError.SecureConnectionError => $"secure connection to {where} failed",
            _ => $"request to {where} failed: {e.Message}",
        };
    }

    /// <summary>
    /// Response and content headers under one case-blind table, each value exactly as the server sent it (several
    /// lines of one name joined by ", "). The non-validated view hands out the raw text, so a Date that does not
    /// parse still arrives and a missing one stays missing.
    /// </summary>
    private static IReadOnlyDictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(headers, response.Headers.NonValidated);
        Add(headers, response.Content.Headers.NonValidated);
        return headers;

        static void Add(Dictionary<string, string> into, HttpHeadersNonValidated from)
        {
            foreach (var (name, values) in from)
            {
                var joined = string.Join(", ", values);
                into[name] = into.TryGetValue(name, out var before) ? before + ", " + joined : joined;
            }
        }
    }

    /// <summary>The body as text, or null when it is larger than <paramref name="maxBytes"/>.</summary>
    private static async Task<string?> ReadBodyAsync(HttpContent content, int maxBytes, CancellationToken cancel)
    {
        if (content.Headers.ContentLength is long announced && announced > maxBytes) return null;

        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (read == 0) break;
            if (buffer.Length + read > maxBytes) return null;
            buffer.Write(chunk, 0, read);
        }

        buffer.Position = 0;
        // A byte-order mark wins over the declared charset, as browsers do; UTF-8 when neither says otherwise.
        using var reader = new StreamReader(buffer, CharsetOf(content.Headers.ContentType), detectEncodingFromByteOrderMarks: true);
        return await reader.ReadToEndAsync(cancel).ConfigureAwait(false);
    }

    private static Encoding CharsetOf(MediaTypeHeaderValue? contentType)
    {
        var charset = contentType?.CharSet?.Trim('"', ' ');
        if (string.IsNullOrEmpty(charset)) return Encoding.UTF8;
        try
        {
            return Encoding.GetEncoding(charset);
        }
        catch (ArgumentException)
        {
            return Encoding.UTF8;
        }
    }

    private static string Millis(TimeSpan t) => ((long)t.TotalMilliseconds).ToString(CultureInfo.InvariantCulture);

    private sealed record Outcome(string? Error, int StatusCode, IReadOnlyDictionary<string, string> Headers, string Body);
}

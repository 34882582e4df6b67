/*
 * Plays a web server over a plain TCP socket for tests. The factory methods prepare the response
 * bytes, and the constructor starts listening and launches AcceptLoopAsync, which gives each
 * connection its own ServeAsync task. That task reads the request head, completes FirstRequest,
 * then either sends the bytes or parks the client in _held. Dispose cancels _stop, which ends the
 * loop and pending reads and writes, and closes the parked clients.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ShellWander.Engine.Tests.Net;

/// <summary>
/// A loopback server that answers every connection with the same hand-written bytes, so a test controls the exact
/// header text; or, when silent, accepts connections and never answers.
/// </summary>
internal sealed class RawHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests don't collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Null means silent mode.
    /// </summary>
    private readonly byte[]? _response;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Shared by the serving tasks and Dispose; take the lock on the list itself before touching
    /// it.
    /// </summary>
    private readonly List<TcpClient> _held = new();
    /// <summary>
    /// Without asynchronous continuations, a test awaiting FirstRequest could resume inside
    /// TrySetResult and hold up the response.
    /// </summary>
    private readonly TaskCompletionSource<string> _firstRequest = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private RawHttpServer(byte[]? response)
    {
        _response = response;
        // Must come before Port is read, since the real port is known only once the listener is
        // bound.
        _listener.Start();
        _ = Task.Run(AcceptLoopAsync);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Url => $"http://127.0.0.1:{Port}/path?token=secret";

    /// <summary>The head of the first request received, as sent.</summary>
    public Task<string> FirstRequest => _firstRequest.Task;

    public static RawHttpServer Silent() => new(null);

    public static RawHttpServer Answering(byte[] response) => new(response);

    /// <summary>A response from its status line, header lines and body; Content-Length is added unless told not to.</summary>
    public static RawHttpServer Answering(string statusLine, IEnumerable<string> headerLines, byte[] body, bool withLength = true)
    {
        var head = new StringBuilder(statusLine).Append("\r\n");
        foreach (var line in headerLines) head.Append(line).Append("\r\n");
        // Counts the body's bytes, not characters, so multi-byte text gets the right length.
        // Without this header the client finds the end of the body by the connection closing.
        if (withLength) head.Append("Content-Length: ").Append(body.Length).Append("\r\n");
        head.Append("Connection: close\r\n\r\n");
        return new RawHttpServer([.. Encoding.ASCII.GetBytes(head.ToString()), .. body]);
    }

    public static RawHttpServer Answering(string statusLine, IEnumerable<string> headerLines, string body = "") =>
        Answering(statusLine, headerLines, Encoding.UTF8.GetBytes(body));

    private async Task AcceptLoopAsync()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                // Not awaited, so a slow client doesn't keep the next one from being accepted.
                _ = Task.Run(() => ServeAsync(client));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var head = await ReadHeadAsync(stream);
            // Later connections get here too; TrySetResult ignores them where SetResult would
            // throw.
            _firstRequest.TrySetResult(head);
            if (_response == null)
            {
                // Returning here skips the Dispose at the end, so the connection stays open and
                // the client keeps waiting.
                lock (_held) _held.Add(client);
                return;
            }
            await stream.WriteAsync(_response, _stop.Token);
            // Ends the sending side once the response is written, so the client sees the end of
            // the stream.
            client.Client.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client gave up early (a body limit, an abort): nothing to report from the server side.
        }
        client.Dispose();
    }

    private async Task<string> ReadHeadAsync(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        // Reading one byte at a time stops exactly after the blank line, leaving any request body
        // unread.
        while (!EndsWithBlankLine(bytes))
        {
            // Zero bytes means the client closed early; what has arrived so far is returned as the
            // head.
            if (await stream.ReadAsync(one, _stop.Token) == 0) break;
            bytes.Add(one[0]);
        }
        return Encoding.ASCII.GetString(bytes.ToArray());
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held)
        {
            foreach (var client in _held) client.Dispose();
            _held.Clear();
        }
        // Comes last, since the token source is needed for the cancellation above.
        _stop.Dispose();
    }
}

using System.Globalization;
using System.Net;
using System.Text;
using ShellWander.Engine.Net;

/// <summary>
/// Readies the network clock's code while the start-up is busy with other things. The first request of a process
/// spends about a tenth of a second compiling the HTTP client's code, and the first reading of a date sets up the
/// culture data for another ten or twenty milliseconds; the network clock's request can only go out once the tables
/// are built. So at boot, on a worker thread, one request goes through a private client whose connection is an
/// in-memory stream with a canned answer, and that answer's Date is read the way <see cref="NetworkTime"/> reads
/// one. Nothing leaves the machine, no socket is opened, and the game's client, clocks and log are untouched. Any
/// failure is ignored: the real request then just pays for the set-up itself.
/// </summary>
public static class NetworkWarmUp
{
    private const string CannedDate = "Sat, 19 Dec 2026 02:40:00 GMT";

    private static readonly byte[] CannedResponse = Encoding.ASCII.GetBytes(
        "HTTP/1.1 200 OK\r\nDate: " + CannedDate + "\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: 2\r\n\r\nok");

    /// <summary>Starts the warm-up on the thread pool when <paramref name="http"/> is the real client; otherwise does nothing.</summary>
    public static Task Start(IHttpClient http) =>
        http is SystemHttpClient ? Task.WhenAll(Task.Run(ReadDate), Task.Run(SendAsync)) : Task.CompletedTask;

    private static void ReadDate()
    {
        try { DateTimeOffset.TryParseExact(CannedDate, NetworkTime.GmtFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out _); }
        catch (Exception)
        {
            // Only a head start, as below.
        }
    }

    private static async Task SendAsync()
    {
        try
        {
            // The same handler settings as the game's client, so the same code paths are compiled.
            using var handler = new SocketsHttpHandler
            {
                UseCookies = false,
                AllowAutoRedirect = true,
                AutomaticDecompression = DecompressionMethods.All,
                ConnectCallback = static (_, _) => ValueTask.FromResult<Stream>(new CannedStream(CannedResponse)),
            };
            using var client = new HttpClient(handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
            // The host name is never looked up: the connect callback stands in for the connection.
            using var message = new HttpRequestMessage(HttpMethod.Get, "http://warm-up.invalid/");
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            foreach (var (_, values) in response.Headers.NonValidated) _ = string.Join(", ", values);
            foreach (var (_, values) in response.Content.Headers.NonValidated) _ = string.Join(", ", values);
            await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            _ = await reader.ReadToEndAsync().ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Only a head start: whatever went wrong here, the real request works as it always did.
        }
    }

    /// <summary>A connection that reads back a fixed answer and swallows what is written to it.</summary>
    private sealed class CannedStream(byte[] answer) : Stream
    {
        private int _position;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            int n = Math.Min(buffer.Length, answer.Length - _position);
            answer.AsSpan(_position, n).CopyTo(buffer);
            _position += n;
            return n;
        }

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            ValueTask.FromResult(Read(buffer.Span));

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            Task.FromResult(Read(buffer.AsSpan(offset, count)));

        public override void Write(byte[] buffer, int offset, int count) { }

        public override void Write(ReadOnlySpan<byte> buffer) { }

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => ValueTask.CompletedTask;

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => Task.CompletedTask;

        public override void Flush() { }

        public override Task FlushAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}

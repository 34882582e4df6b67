/*
 * Runs SystemHttpClient against servers on loopback and checks what a finished request reports. A
 * test scripts or silences a RawHttpServer, calls Get, lets WaitDone poll IsDone where completion
 * comes from the worker, and then reads Error, StatusCode, Headers and Body. Fetch bundles those
 * steps for tests that need no control over the request while it runs. Timeout, abort, size limit
 * and disposal tests hold the client or request themselves, because the moment of the call matters
 * there. A request signals failure through Error and not by throwing.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using ShellWander.Engine.Net;

namespace ShellWander.Engine.Tests.Net;

public sealed class SystemHttpClientTests
{
    /// <summary>
    /// Used where the timeout is not under test. The tests that expect a timeout pass their own
    /// short value instead.
    /// </summary>
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(10);

    // Real network I/O on loopback: wait for the worker with a deadline instead of a fixed pause.
    private static void WaitDone(IHttpRequest request) =>
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(10)), "the request never finished");

    /// <summary>
    /// Returns only finished requests, so callers can assert straight away. Results are read after
    /// a client created here has been disposed, which means that a finished request must keep its
    /// status, headers and body without its client.
    /// </summary>
    private static IHttpRequest Fetch(RawHttpServer server, SystemHttpClient? client = null,
        IReadOnlyDictionary<string, string>? headers = null)
    {
        // Stays null when the caller supplies a client, and a using on null does nothing, so the
        // caller keeps ownership and disposes its own client.
        using var own = client == null ? new SystemHttpClient() : null;
        var request = (client ?? own!).Get(server.Url, headers, Generous);
        // Has to come before the return: leaving the method disposes the client created here, and
        // disposal fails requests that are still under way.
        WaitDone(request);
        return request;
    }

    [Theory]
    [InlineData("Date: Tue, 03 Mar 2026 10:00:00 GMT", "Tue, 03 Mar 2026 10:00:00 GMT")]
    [InlineData("date: Tue, 03 Mar 2026 10:00:00 GMT", "Tue, 03 Mar 2026 10:00:00 GMT")]
    [InlineData("DATE: Tue, 03 Mar 2026 10:00:00 GMT", "Tue, 03 Mar 2026 10:00:00 GMT")]
    // A parsed and re-written Date would come back as "Tue, 03 Mar ..." or lose the zone; the caller needs the raw text.
    [InlineData("Date: Tue, 3 Mar 2026 10:00:00 GMT", "Tue, 3 Mar 2026 10:00:00 GMT")]
    [InlineData("Date: sometime after lunch", "sometime after lunch")]
    [InlineData("Date: 2026-03-03T10:00:00Z", "2026-03-03T10:00:00Z")]
    [InlineData(null, null)]
    public void DateHeaderArrivesAsSentUnderAnyLetterCase(string? dateLine, string? expected)
    {
        // A null line sends no Date header at all, so the last row checks that an absent header
        // stays absent and is not filled in.
        using var server = RawHttpServer.Answering("HTTP/1.1 200 OK", dateLine == null ? [] : [dateLine], "ok");

        var request = Fetch(server);

        Assert.Null(request.Error);
        foreach (var name in new[] { "Date", "date", "DATE", "dAtE" })
        {
            Assert.Equal(expected != null, request.Headers.ContainsKey(name));
            Assert.Equal(expected, request.Headers.TryGetValue(name, out var value) ? value : null);
        }
    }

    [Fact]
    public void ResponseAndContentHeadersMergeAndRepeatedLinesJoin()
    {
        // The two part headers differ only in case and must join in arrival order as "a, b".
        // Content-Type and Cache-Control belong to different header collections in .NET, yet both
        // are looked up in the one dictionary.
        using var server = RawHttpServer.Answering("HTTP/1.1 200 OK",
            ["Content-Type: text/plain; charset=utf-8", "X-Part: a", "x-part: b", "Cache-Control: no-store"], "héllo ✓");

        var request = Fetch(server);

        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("héllo ✓", request.Body);
        Assert.Equal("text/plain; charset=utf-8", request.Headers["content-type"]);
        Assert.Equal("a, b", request.Headers["X-PART"]);
        // The age of the answer counts up from its arrival.
        var age = request.SinceResponse;
        Assert.True(age > TimeSpan.Zero);
        Assert.True(request.SinceResponse >= age);
        Assert.Equal("no-store", request.Headers["cache-control"]);
        // Content-Length counts bytes, not characters: the body has 7 characters but 10 UTF-8
        // bytes, since é takes two and ✓ takes three.
        Assert.Equal(Encoding.UTF8.GetByteCount("héllo ✓").ToString(), request.Headers["Content-Length"]);
    }

    /// <summary>
    /// All rows must decode to the same word. E9 is é in ISO-8859-1 and C3 A9 is é in UTF-8, which
    /// is also the fallback when the charset is absent or unknown. In the last row the leading EF
    /// BB BF marks UTF-8, overrides the declared charset and is dropped from the text.
    /// </summary>
    [Theory]
    [InlineData("text/plain; charset=iso-8859-1", new byte[] { 0x63, 0x61, 0x66, 0xE9 })]
    [InlineData("text/plain", new byte[] { 0x63, 0x61, 0x66, 0xC3, 0xA9 })]
    [InlineData("text/plain; charset=no-such-charset", new byte[] { 0x63, 0x61, 0x66, 0xC3, 0xA9 })]
    [InlineData("text/plain; charset=iso-8859-1", new byte[] { 0xEF, 0xBB, 0xBF, 0x63, 0x61, 0x66, 0xC3, 0xA9 })]
    public void BodyIsDecodedByItsCharsetOrByteOrderMark(string contentType, byte[] body)
    {
        using var server = RawHttpServer.Answering("HTTP/1.1 200 OK", [$"Content-Type: {contentType}"], body);

        var request = Fetch(server);

        Assert.Null(request.Error);
        Assert.Equal("café", request.Body);
    }

    [Theory]
    [InlineData("HTTP/1.1 404 Not Found", 404)]
    [InlineData("HTTP/1.1 500 Internal Server Error", 500)]
    [InlineData("HTTP/1.1 503 Service Unavailable", 503)]
    public void ErrorStatusIsAResponseNotAFailure(string statusLine, int expected)
    {
        using var server = RawHttpServer.Answering(statusLine, ["Date: Tue, 03 Mar 2026 10:00:00 GMT"], "oops");

        var request = Fetch(server);

        // An HTTP error status leaves Error null, so callers must look at StatusCode as well to
        // tell success from refusal by the server.
        Assert.Null(request.Error);
        Assert.Equal(expected, request.StatusCode);
        Assert.Equal("oops", request.Body);
        Assert.Equal("Tue, 03 Mar 2026 10:00:00 GMT", request.Headers["date"]);
    }

    [Fact]
    public async Task ExtraRequestHeadersReachTheServer()
    {
        using var server = RawHttpServer.Answering("HTTP/1.1 204 No Content", []);

        var request = Fetch(server, headers: new Dictionary<string, string> { ["X-Token"] = "abc 123", ["Accept"] = "application/json" });

        Assert.Null(request.Error);
        Assert.Equal(204, request.StatusCode);
        var head = await server.FirstRequest.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.StartsWith("GET /path?token=secret HTTP/1.1\r\n", head);
        // The line breaks on both sides pin the whole header line, so a changed name, a trimmed
        // value or an added suffix would fail the check.
        Assert.Contains("\r\nX-Token: abc 123\r\n", head);
        Assert.Contains("\r\nAccept: application/json\r\n", head);
    }

    [Fact]
    public void ServerThatNeverAnswersTimesOut()
    {
        using var server = RawHttpServer.Silent();
        using var client = new SystemHttpClient();

        // 300 ms is far below the 10 second deadline of WaitDone, so it is the client's own
        // timeout that ends the request.
        var request = client.Get(server.Url, null, TimeSpan.FromMilliseconds(300));
        WaitDone(request);

        Assert.Equal("timed out after 300 ms", request.Error);
        Assert.Equal(0, request.StatusCode);
        Assert.Equal(TimeSpan.Zero, request.SinceResponse);
        Assert.Empty(request.Headers);
        Assert.Equal("", request.Body);
    }

    [Fact]
    public void RefusedConnectionNamesTheAddress()
    {
        // Port 0 lets the system pick a free port. Stopping the listener leaves that port with
        // nobody listening, which makes the connection attempt fail with a refusal.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var client = new SystemHttpClient();

        var request = client.Get($"http://127.0.0.1:{port}/x?token=secret", null, Generous);
        WaitDone(request);

        // The exact match also proves that the path and the token in the query stay out of the
        // message.
        Assert.Equal($"connection to 127.0.0.1:{port} refused", request.Error);
        Assert.Equal(0, request.StatusCode);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not a url")]
    [InlineData("/relative/path")]
    [InlineData("example.com/path")]
    [InlineData("ftp://example.com/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("http://")]
    public void InvalidAddressFinishesAtOnceWithAnError(string url)
    {
        using var client = new SystemHttpClient();

        var request = client.Get(url, null, Generous);

        // There is no WaitDone here: the request must already be finished when Get returns.
        Assert.True(request.IsDone);
        Assert.Equal("not an absolute http or https address", request.Error);
        Assert.Equal(0, request.StatusCode);
        Assert.Empty(request.Headers);
        Assert.Equal("", request.Body);
        request.Abort(); // harmless once done
        Assert.Equal("not an absolute http or https address", request.Error);
    }

    [Theory]
    [InlineData("X-Bad Name", "v")]
    [InlineData("X-Split", "a\r\nInjected: yes")]
    public void UnsendableRequestHeaderFinishesAtOnceWithoutItsValue(string name, string value)
    {
        using var server = RawHttpServer.Silent();
        using var client = new SystemHttpClient();

        var request = client.Get(server.Url, new Dictionary<string, string> { [name] = value }, Generous);

        Assert.True(request.IsDone);
        // The message quotes the header's name only. The value may be confidential, and here it
        // could also carry line breaks into a log.
        Assert.Equal($"request header '{name}' cannot be sent", request.Error);
    }

    [Fact]
    public async Task AbortFinishesAtOnceAndStaysAborted()
    {
        using var server = RawHttpServer.Silent();
        using var client = new SystemHttpClient();
        var request = client.Get(server.Url, null, Generous);
        var wait = new HttpRequestWait(request);
        await server.FirstRequest.WaitAsync(TimeSpan.FromSeconds(10)); // the worker is now blocked on the silent server
        Assert.False(wait.IsDone);

        request.Abort();

        // Checked without waiting, because Abort itself must complete the request, and the wrapper
        // must see that at once.
        Assert.True(wait.IsDone);
        Assert.Equal("aborted", request.Error);
        Assert.Equal(0, request.StatusCode);
        request.Abort();
        Assert.Equal("aborted", request.Error);
    }

    /// <summary>
    /// The limit is inclusive: 1024 bytes pass and 1025 fail, whichever way the server is told to
    /// treat the length.
    /// </summary>
    [Theory]
    [InlineData(1024, true, false)]
    [InlineData(1024, false, false)]
    [InlineData(1025, true, true)]
    [InlineData(1025, false, true)]
    [InlineData(300_000, false, true)]
    public void BodyOverTheLimitFailsTheRequest(int size, bool withLength, bool tooLarge)
    {
        var body = new byte[size];
        Array.Fill(body, (byte)'x');
        using var server = RawHttpServer.Answering("HTTP/1.1 200 OK", ["Content-Type: text/plain"], body, withLength);
        using var client = new SystemHttpClient(maxBodyBytes: 1024);

        var request = Fetch(server, client);

        // The status survives an oversized body because the response head has already arrived.
        // Only the body is dropped and Error set.
        Assert.Equal(200, request.StatusCode);
        if (tooLarge)
        {
            Assert.Equal($"response body from 127.0.0.1:{server.Port} is larger than 1024 bytes", request.Error);
            Assert.Equal("", request.Body);
        }
        else
        {
            Assert.Null(request.Error);
            Assert.Equal(size, request.Body.Length);
        }
    }

    [Fact]
    public async Task ClosingTheClientFailsRequestsUnderWay()
    {
        using var server = RawHttpServer.Silent();
        var client = new SystemHttpClient();
        var request = client.Get(server.Url, null, Generous);
        await server.FirstRequest.WaitAsync(TimeSpan.FromSeconds(10));

        // Disposal may finish the request a little later on its worker, hence the wait. Only the
        // presence of an error is checked, not its wording.
        client.Dispose();
        WaitDone(request);

        Assert.NotNull(request.Error);
        Assert.Equal(0, request.StatusCode);
    }

    [Fact]
    public void AClientClosedAtOnceFailsItsRequestsWithoutThrowing()
    {
        using var server = RawHttpServer.Silent();
        var client = new SystemHttpClient();
        client.Dispose();
        // Get on a disposed client must hand back a failed request rather than throw, and the
        // second Dispose below must be harmless.
        var request = client.Get(server.Url, null, Generous);
        WaitDone(request);

        Assert.Equal("the HTTP client was closed", request.Error);
        client.Dispose();
    }
}

/*
 * Tests the game clock, which takes its start from the Date header of a web answer and then runs
 * on the engine's real-time counter. Start makes a host with a chosen zone and the fake HTTP
 * client, and Fetch runs the GetWebTime routine until a callback is counted. The later tests send
 * the request ahead, with SendEarly or SendBeforeEngine, and check whether GetWebTime takes that
 * request or sends its own. Start must come before Fetch and Log, which use the host it stores.
 */
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Diagnostics;
using ShellWander.Tests.Core;

namespace ShellWander.Tests.Boot;

public sealed class NetworkTimeTests : IDisposable
{
    private const string December = "Sat, 19 Dec 2026 02:40:00 GMT";
    /// <summary>
    /// Built from numbers rather than parsed from the text above, so the expected value does not
    /// rest on date parsing.
    /// </summary>
    private static readonly long DecemberUnix = new DateTimeOffset(2026, 12, 19, 2, 40, 0, TimeSpan.Zero).ToUnixTimeSeconds();

    /// <summary>
    /// The zones are made by hand, so the results don't depend on the zone data installed on the
    /// machine.
    /// </summary>
    private static readonly TimeZoneInfo UtcPlus8 = TimeZoneInfo.CreateCustomTimeZone("Test+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8");

    /// <summary>UTC+1 with summer time (+2) from the last Sunday of March to the last Sunday of October, in every year.</summary>
    private static readonly TimeZoneInfo SummerZone = TimeZoneInfo.CreateCustomTimeZone("Test+1/+2", TimeSpan.FromHours(1), "UTC+1 summer", "UTC+1", "UTC+2",
        new[]
        {
            TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
        });

    private readonly FakeHttpClient _http = new();
    private CoreHost? _core;
    /// <summary>
    /// Both callbacks are counted, so a test can require that exactly one ran, and ran once.
    /// </summary>
    private int _ok, _failed;

    public void Dispose() => _core?.Dispose();

    private CoreHost Start(TimeZoneInfo zone, Dictionary<string, string>? settings = null)
    {
        _core = new CoreHost(new HeadlessOptions { Http = _http, TimeZone = zone, Settings = settings });
        return _core;
    }

    /// <summary>Starts the request on the start-up object and runs frames of 1/8 s until a callback ran.</summary>
    private void Fetch()
    {
        _core!.Register!.StartRoutine(NetworkTime.GetWebTime(() => _ok++, () => _failed++));
        // Gives up after 10 frames, or 1.25 s, without failing by itself; the caller has to assert
        // the counts.
        for (int i = 0; i < 10 && _ok + _failed == 0; i++) _core.Frame(0.125);
    }

    private Log Log => _core!.Host.Log;

    [Fact]
    public void ServerDateSetsTheClockAfterTheRequestEndsAndRendersItInTheDeviceZone()
    {
        var core = Start(UtcPlus8);
        _http.Response.IsDone = false;
        _http.Response.HeaderTable["Date"] = December;
        core.Register!.StartRoutine(NetworkTime.GetWebTime(() => _ok++, () => _failed++));
        // While the answer is not done, frames pass and neither callback may run.
        for (int i = 0; i < 3; i++) core.Frame(0.125);
        Assert.Equal(0, _ok + _failed);

        _http.Response.IsDone = true;
        core.Frame(0.125);

        Assert.Equal((1, 0), (_ok, _failed));
        Assert.Equal(DecemberUnix, NetworkTime.EnterTimestamp);
        Assert.Equal(DecemberUnix * 1000, NetworkTime.EnterMilliSecond);
        // Four frames of 0.125 s have run by now, so the counter stood at 0.5 s when the answer
        // was taken.
        Assert.Equal(0.5, NetworkTime.offset);
        // 02:40 UTC plus 8 hours is 10:40 in the device's zone, while the timestamps above stay in
        // Unix time.
        Assert.Equal(new DateTime(2026, 12, 19, 10, 40, 0), NetworkTime.CurDateTime());
        Assert.Equal((NetworkTime.DefaultTimeUrl, TimeSpan.FromSeconds(10)), Assert.Single(_http.Requests));
        Assert.True(Log.Contains("开始获取服务器时间... 获取地址是: " + NetworkTime.DefaultTimeUrl, LogLevel.Info));
        Assert.True(Log.Contains(December + " ，转换后的网络时间：2026-12-19 10:40:00", LogLevel.Info));
        Assert.True(Log.Contains("网络时间转时间戳：" + DecemberUnix, LogLevel.Info));
    }

    [Fact]
    public void TheClockCountsFromWhenTheAnswerArrivedNotFromWhenItWasRead()
    {
        var core = Start(UtcPlus8);
        core.Host.AdvanceClocks(3.0);
        _http.Response.HeaderTable["Date"] = December;
        _http.Response.SinceResponse = TimeSpan.FromSeconds(0.4);
        Fetch();

        Assert.Equal(1, _ok);
        // The answer had arrived 0.4 s before it was read, so the offset lies that much before the
        // present counter value.
        Assert.Equal(core.Host.Clock.Seconds - 0.4, NetworkTime.offset, 6);
        core.Host.AdvanceClocks(0.7);
        // 0.4 s before reading and 0.7 s after make 1.1 s: 1100 ms, and 1 in whole seconds because
        // the fraction is dropped.
        Assert.Equal(DecemberUnix * 1000 + 1100, NetworkTime.GetCurMilliSecond());
        Assert.Equal(DecemberUnix + 1, NetworkTime.GetCurTime());
    }

    [Fact]
    public void SummerTimeZoneStillGivesTheTrueUnixTime()
    {
        Start(SummerZone);
        _http.Response.HeaderTable["Date"] = "Fri, 19 Jun 2026 02:40:00 GMT";
        Fetch();

        Assert.Equal(1, _ok);
        // In June the zone is 2 hours ahead, so local time is 04:40. Going back to Unix time with
        // the standard offset of 1 hour would be an hour wrong, which this line would show.
        Assert.Equal(new DateTimeOffset(2026, 6, 19, 2, 40, 0, TimeSpan.Zero).ToUnixTimeSeconds(), NetworkTime.EnterTimestamp);
        Assert.Equal(new DateTime(2026, 6, 19, 4, 40, 0), NetworkTime.CurDateTime());
        // The same zone in December is only 1 hour ahead: 02:40 becomes 03:40.
        Assert.Equal(new DateTime(2026, 12, 19, 3, 40, 0), NetworkTime.FormattingGMT(December));
    }

    [Fact]
    public void ClockAdvancesWithTheRealTimeCounterOnlyAndStaysExactAfterLongUptime()
    {
        var core = Start(UtcPlus8);
        _http.Response.HeaderTable["Date"] = December;
        Fetch();
        long seconds = NetworkTime.GetCurTime(), millis = NetworkTime.GetCurMilliSecond();
        Assert.Equal((DecemberUnix, DecemberUnix * 1000), (seconds, millis));

        core.Host.AdvanceClocks(2.5);
        // Of 2.5 s the seconds clock shows 2 and the millisecond clock 2500.
        Assert.Equal(seconds + 2, NetworkTime.GetCurTime());
        Assert.Equal(millis + 2500, NetworkTime.GetCurMilliSecond());

        // The device's calendar clock plays no part; its zone only moves the local rendering.
        var before = NetworkTime.CurDateTime();
        core.Host.DeviceClock.UtcNow = core.Host.DeviceClock.UtcNow.AddDays(-400);
        Assert.Equal(seconds + 2, NetworkTime.GetCurTime());
        Assert.Equal(millis + 2500, NetworkTime.GetCurMilliSecond());
        Assert.Equal(before, NetworkTime.CurDateTime());
        core.Host.DeviceClock.LocalZone = TimeZoneInfo.Utc;
        // Moving from UTC+8 to UTC takes 8 hours off the local rendering, and the Unix seconds
        // below do not move.
        Assert.Equal(before.AddHours(-8), NetworkTime.CurDateTime());
        Assert.Equal(seconds + 2, NetworkTime.GetCurTime());

        // 200 days of uptime: a single-precision counter would be 2 s coarse here.
        core.Host.Clock.Advance(200 * 86400.0 + 0.75);
        // The earlier 2.5 s and the 0.75 s added here make 3.25 s on top of the 200 days, hence 3
        // and 3250.
        Assert.Equal(seconds + 3 + 200 * 86400L, NetworkTime.GetCurTime());
        Assert.Equal(millis + 3250 + 200 * 86400_000L, NetworkTime.GetCurMilliSecond());
    }

    /// <summary>
    /// The columns are a label, the status, a transport error, the headers as a flat list of names
    /// and values, and text the error log must hold. A good Date does not rescue a 503,
    /// Last-Modified does not stand in for Date, and a well-formed date outside 2000-2100 is
    /// refused.
    /// </summary>
    public static TheoryData<string, int, string?, string[], string> FailureCases => new()
    {
        { "no response", 0, "connection refused", Array.Empty<string>(), "connection refused" },
        { "HTTP error with a Date", 503, null, new[] { "Date", December }, "HTTP 503" },
        { "no headers", 200, null, Array.Empty<string>(), "没有获取到key为DATE对应的Value值..." },
        { "no Date header", 200, null, new[] { "Server", "test", "Last-Modified", December }, "没有获取到key为DATE对应的Value值..." },
        { "Date out of range", 200, null, new[] { "Date", "Sat, 32 Dec 2026 02:40:00 GMT" }, "时间转换错误..." },
        { "Date not a date", 200, null, new[] { "date", "soon" }, "时间转换错误..." },
        { "Date in year 9999", 200, null, new[] { "Date", "Fri, 31 Dec 9999 23:59:59 GMT" }, "outside 2000-2100" },
        { "Date in year 1999", 200, null, new[] { "Date", "Fri, 31 Dec 1999 23:59:59 GMT" }, "outside 2000-2100" },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void FailedRequestCallsOnlyFailedCallAndLeavesTheClockUnset(string name, int status, string? error, string[] headers, string logged)
    {
        Start(UtcPlus8);
        _http.Response.StatusCode = status;
        _http.Response.Error = error;
        // Takes the list two entries at a time, so a row must hold an even number of strings.
        for (int i = 0; i < headers.Length; i += 2) _http.Response.HeaderTable[headers[i]] = headers[i + 1];

        Fetch();

        Assert.Equal((0, 1), (_ok, _failed));
        // After a failure all three values stay zero, so no half-set clock is left behind.
        Assert.Equal((0L, 0L, 0.0), (NetworkTime.EnterTimestamp, NetworkTime.EnterMilliSecond, NetworkTime.offset));
        Assert.True(Log.Contains(logged, LogLevel.Error), name);
    }

    [Theory]
    [InlineData("date")]
    [InlineData("DATE")]
    [InlineData("dAtE")]
    public void DateHeaderNameIgnoresLetterCase(string headerName)
    {
        Start(UtcPlus8);
        _http.Response.HeaderTable[headerName] = December;
        Fetch();
        Assert.Equal(1, _ok);
        Assert.Equal(DecemberUnix, NetworkTime.EnterTimestamp);
    }

    /// <summary>
    /// The forms name one instant: 10:40 at +08:00 less 8 hours is 02:40 UTC. The row without a
    /// zone agrees only because the device is set to UTC+8.
    /// </summary>
    [Theory]
    [InlineData(December)]
    [InlineData("Sat, 19 Dec 2026 10:40:00 GMT+08:00")]
    [InlineData("Sat, 19 Dec 2026 02:40:00 +00:00")]
    [InlineData("Sat, 19 Dec 2026 02:40:00 +0000")]
    [InlineData("2026-12-19T02:40:00Z")]
    [InlineData("2026-12-19 10:40:00")] // no zone: the device's own time
    public void DateFormsGiveTheSameInstant(string text)
    {
        Start(UtcPlus8);
        Assert.True(NetworkTime.TryFormattingGMT(text, out var utc, out var local));
        Assert.Equal(new DateTime(2026, 12, 19, 2, 40, 0, DateTimeKind.Utc), utc);
        Assert.Equal(new DateTime(2026, 12, 19, 10, 40, 0), local);
        Assert.Equal(local, NetworkTime.FormattingGMT(text));
    }

    [Fact]
    public void UnreadableDateGivesTheSmallestDateAndLogsTheError()
    {
        Start(UtcPlus8);
        // Hour 25 does not exist, so the text cannot be read. The caller gets DateTime.MinValue
        // instead of an exception, and the log holds the refused text.
        Assert.Equal(DateTime.MinValue, NetworkTime.FormattingGMT("Sat, 19 Dec 2026 25:40:00 GMT"));
        Assert.True(Log.Contains("时间转换错误...", LogLevel.Error));
        Assert.True(Log.Contains("25:40:00", LogLevel.Error));
    }

    /// <summary>
    /// The https address is used as given, while an ftp address or an empty setting falls back to
    /// the default.
    /// </summary>
    [Theory]
    [InlineData("https://time.example.org/now", "https://time.example.org/now")]
    [InlineData("ftp://time.example.org/", NetworkTime.DefaultTimeUrl)]
    [InlineData("", NetworkTime.DefaultTimeUrl)]
    public void ServerAddressComesFromTheSetting(string setting, string expected)
    {
        Start(UtcPlus8, new Dictionary<string, string> { [NetworkTime.TimeUrlSetting] = setting });
        _http.Response.HeaderTable["Date"] = December;
        Fetch();
        Assert.Equal(expected, Assert.Single(_http.Requests).Url);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheRequestSentAtBootIsTheOneTheClockReadsAndGoesOutFromAWorkerWhenTheClientAllows(bool anyThread)
    {
        // Must be set before SendEarly, as it decides whether the request may leave from another
        // thread.
        _http.AnyThread = anyThread;
        var core = Start(UtcPlus8);
        _http.Response.HeaderTable["Date"] = December;

        NetworkTime.SendEarly(core.Host.Engine);
        // (At boot the worker has long been done when the clock asks; waiting on one not yet begun would run it here.)
        Assert.True(SpinWait.SpinUntil(() => { lock (_http.Requests) return _http.Requests.Count == 1; }, TimeSpan.FromSeconds(10)));
        Fetch();

        Assert.Equal((1, 0), (_ok, _failed));
        Assert.Equal(DecemberUnix, NetworkTime.EnterTimestamp);
        // Exactly one request in the list means that Fetch read the early one and did not send a
        // second.
        Assert.Equal(NetworkTime.DefaultTimeUrl, Assert.Single(_http.Requests).Url);
        // The sending thread must differ from the test's thread when AnyThread is true and be the
        // same when it is false.
        Assert.Equal(anyThread, Assert.Single(_http.Threads) != Environment.CurrentManagedThreadId);
    }

    [Fact]
    public void ARequestSentAtBootToAnotherServerIsNotTaken()
    {
        // Kept in a variable because the test changes the address after the early request has gone
        // out.
        var settings = new Dictionary<string, string>();
        _http.AnyThread = true;
        var core = Start(UtcPlus8, settings);
        _http.Response.HeaderTable["Date"] = December;

        NetworkTime.SendEarly(core.Host.Engine);
        Assert.True(SpinWait.SpinUntil(() => { lock (_http.Requests) return _http.Requests.Count == 1; }, TimeSpan.FromSeconds(10)));
        settings[NetworkTime.TimeUrlSetting] = "https://time.example.org/now";
        Fetch();

        Assert.Equal((1, 0), (_ok, _failed));
        // The addresses no longer match, so GetWebTime sends a request of its own: the default
        // address first, then the new one.
        Assert.Equal(new[] { NetworkTime.DefaultTimeUrl, "https://time.example.org/now" }, _http.Requests.Select(r => r.Url));
    }

    [Theory]
    [InlineData("same client", 2, 1)]       // the start-up keeps the program's request
    [InlineData("other client", 2, 1)]      // its own client sends its own; the program's is never read
    [InlineData("no network", 0, 0)]        // dropped, and nothing more is sent
    public void ARequestSentBeforeTheEngineIsKeptOnlyForTheSameClient(string what, int reachability, int enginesRequests)
    {
        // The first column is more than a label: it chooses whether the program and the engine
        // share one client. The "no network" row uses two clients as well.
        var programs = what == "same client" ? _http : new FakeHttpClient();
        programs.Response.HeaderTable["Date"] = December;
        var core = Start(UtcPlus8);
        // Has to be set before SendEarly, which drops the waiting request when there is no
        // network.
        core.Host.Reachability.Reachability = reachability;
        _http.Response.HeaderTable["Date"] = December;

        NetworkTime.SendBeforeEngine(programs, new Dictionary<string, string>());
        Assert.True(SpinWait.SpinUntil(() => { lock (programs.Requests) return programs.Requests.Count == 1; }, TimeSpan.FromSeconds(10)));
        NetworkTime.SendEarly(core.Host.Engine);
        // Skipped without a network, because Fetch would send a request itself and spoil the
        // expected count of 0.
        if (reachability > 0) Fetch();

        Assert.Equal(reachability > 0 ? (1, 0) : (0, 0), (_ok, _failed));
        Assert.Equal(what == "same client" ? 1 : enginesRequests, _http.Requests.Count);
        if (what != "same client") Assert.Single(programs.Requests);
    }
}

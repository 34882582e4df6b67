using System.Collections;
using System.Globalization;
using ShellWander.Engine;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Net;
using ShellWander.Engine.Timing;

/// <summary>
/// The game clock: the time of a web server's Date header, read once, advanced by the engine's real-time counter
/// (which never pauses). The device's calendar clock plays no part; only <see cref="CurDateTime"/> uses the
/// device's time zone. Main thread only, but for <see cref="SendBeforeEngine"/>, which the program may call from a
/// worker before the engine's start-up begins.
/// </summary>
public static class NetworkTime
{
    /// <summary>The web-time server used when the setting is absent: any HTTPS server whose responses carry a Date header.</summary>
    public const string DefaultTimeUrl = "https://www.microsoft.com";

    /// <summary>Name of the setting (environment variable) that overrides the server address.</summary>
    public const string TimeUrlSetting = "SHELLWANDER_TIME_URL";

    /// <summary>How long the request may take before it counts as failed.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The first and last years a server's Date may name; outside them the answer counts as failed.</summary>
    public const int EarliestYear = 2000, LatestYear = 2100;

    /// <summary>The exact form of a Date header with a GMT marker ("Sat, 19 Dec 2026 02:40:00 GMT").</summary>
    internal const string GmtFormat = "ddd, dd MMM yyyy HH':'mm':'ss 'GMT'";

    private static readonly DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Unix seconds of the server's instant when the response was read; 0 until a request succeeded.</summary>
    public static long EnterTimestamp;

    /// <summary>The same instant in Unix milliseconds; 0 until a request succeeded.</summary>
    public static long EnterMilliSecond;

    /// <summary>
    /// The real-time counter at that moment; 0 until a request succeeded. Kept in double: a single-precision
    /// counter is only good to 8 ms after a day of uptime and to 2 s after ~194 days.
    /// </summary>
    public static double offset;

    /// <summary>The server address: the setting when it holds an absolute http(s) address, else <see cref="DefaultTimeUrl"/>.</summary>
    public static string ServerUrl => ServerUrlOf(App.Engine.Services.Settings, App.Engine.Log);

    // The warning about a bad setting is left to the request start-up asks for (a log is given then).
    private static string ServerUrlOf(IReadOnlyDictionary<string, string> settings, Log? warnTo = null)
    {
        if (!settings.TryGetValue(TimeUrlSetting, out var url) || string.IsNullOrWhiteSpace(url)) return DefaultTimeUrl;
        if (Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
            return uri.AbsoluteUri;
        warnTo?.Warning($"{TimeUrlSetting} is not an absolute http(s) address, using {DefaultTimeUrl}");
        return DefaultTimeUrl;
    }

    // The request sent at boot (SendEarly): the client and server it went to, and the engine whose start-up takes
    // it (null while it waits for one, when the program sent it before making its engine). Sent from a worker when
    // the client allows it.
    private static Task<(string Url, IHttpRequest Request)>? _early;
    private static IHttpClient? _earlyHttp;
    private static EngineCore? _earlyEngine;

    /// <summary>
    /// Sends the web-time request at boot when a network is reachable, so its answer is usually in by the time the
    /// tables are built and <see cref="GetWebTime"/> asks for it; the first <see cref="GetWebTime"/> for the same
    /// server takes this request (whatever its outcome) instead of sending one. Nothing else reads its answer: a
    /// start-up that stops at a broken table leaves it unread. A client that may be called from any thread is
    /// asked from a worker, which spares the main thread the first parsing of an address and the making of a request.
    /// A request the program sent through the engine's own client before the engine existed
    /// (<see cref="SendBeforeEngine"/>) is kept for this start-up instead of sending another.
    /// </summary>
    public static void SendEarly(EngineCore engine)
    {
        if (engine.Services.Network.Reachability == 0)
        {
            DropEarly();
            return;
        }
        var http = engine.Services.Http;
        if (_early is not null && _earlyEngine is null && ReferenceEquals(_earlyHttp, http))
        {
            _earlyEngine = engine;
            return;
        }
        DropEarly();
        var settings = engine.Services.Settings;
        Send(http, settings);
        _earlyEngine = engine;
    }

    /// <summary>
    /// Sends the web-time request as soon as the program has its web client and settings, before the engine is
    /// made (the request takes the longest of start-up's waits: the first one of a process also readies the whole
    /// web stack). The engine's start-up keeps it (<see cref="SendEarly"/>) when it is given the same client and the
    /// server is the same; otherwise it is never read.
    /// </summary>
    public static void SendBeforeEngine(IHttpClient http, IReadOnlyDictionary<string, string> settings)
    {
        DropEarly();
        Send(http, settings);
    }

    private static void Send(IHttpClient http, IReadOnlyDictionary<string, string> settings)
    {
        (string, IHttpRequest) Get()
        {
            string url = ServerUrlOf(settings);
            return (url, http.Get(url, null, RequestTimeout));
        }
        _early = http.AnyThread ? Task.Run(Get) : Task.FromResult(Get());
        _earlyHttp = http;
    }

    /// <summary>Forgets a request sent at boot that nobody took (a new start-up in the same process, tests).</summary>
    internal static void DropEarly()
    {
        _early = null;
        _earlyHttp = null;
        _earlyEngine = null;
    }

    private static IHttpRequest? TakeEarly(string url)
    {
        var early = _early;
        bool ours = early is not null && ReferenceEquals(_earlyEngine, App.Engine);
        DropEarly();
        if (!ours) return null;
        // Sent long before (the tables were built in between), so this does not wait in practice.
        string sentTo;
        IHttpRequest request;
        try { (sentTo, request) = early!.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            App.Log.Warning("the time request sent at boot failed to start: " + e.Message);
            return null;
        }
        return sentTo == url ? request : null;
    }

    /// <summary>
    /// A routine the caller starts on a host: one GET to the web-time server, one wait until it ends. On success it
    /// sets the clock and calls <paramref name="callBack"/>; on no response, a non-2xx status, a missing or an
    /// unreadable Date header it calls <paramref name="failedCall"/> and the clock stays as it was.
    /// </summary>
    public static IEnumerator GetWebTime(Action? callBack, Action? failedCall)
    {
        string url = ServerUrl;
        App.Log.Info("开始获取服务器时间... 获取地址是: " + url);
        var request = TakeEarly(url) ?? App.Engine.Services.Http.Get(url, null, RequestTimeout);
        yield return new HttpRequestWait(request);

        if (!request.IsDone || request.Error is not null)
        {
            App.Log.Error($"web time request failed: {request.Error ?? "not finished"}");
            failedCall?.Invoke();
            yield break;
        }
        // An error page still carries a valid Date, but an HTTP error counts as a failed request: the server (or
        // a proxy in front of it) did not answer as asked, and the start-up retries rather than trust it.
        if (request.StatusCode is < 200 or > 299)
        {
            App.Log.Error($"web time request failed: HTTP {request.StatusCode}");
            failedCall?.Invoke();
            yield break;
        }

        string? gmt = FindDateHeader(request.Headers);
        if (gmt is null)
        {
            App.Log.Error("没有获取到key为DATE对应的Value值...");
            failedCall?.Invoke();
            yield break;
        }
        // An unreadable date is a failure as well: a clock based on year 1 would put every game time two
        // thousand years back.
        if (!TryFormattingGMT(gmt, out var utc, out var local))
        {
            failedCall?.Invoke();
            yield break;
        }
        // A server whose clock is decades off (or a forged answer) would put every saved time and the daily
        // reset out of reach; it counts as a failed request, which the start-up retries.
        if (utc.Year < EarliestYear || utc.Year > LatestYear)
        {
            App.Log.Error($"web time date out of range: '{gmt}' is outside {EarliestYear}-{LatestYear}");
            failedCall?.Invoke();
            yield break;
        }
        App.Log.Info(gmt + " ，转换后的网络时间：" + local.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));

        // Counted from the UTC instant: the local rendering of 1970 differs from today's by any daylight-saving
        // or zone-rule change, which would put the clock an hour off.
        var sinceEpoch = utc - UnixEpoch;
        EnterTimestamp = (long)sinceEpoch.TotalSeconds;
        EnterMilliSecond = (long)sinceEpoch.TotalMilliseconds;
        // The Date was stamped when the answer arrived, which may be frames (or, for the request sent at boot,
        // the whole table build) before it is read here.
        offset = App.Time.RealtimeSinceStartup - request.SinceResponse.TotalSeconds;

        callBack?.Invoke();
        App.Log.Info("网络时间转时间戳：" + EnterTimestamp.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Unix seconds: <see cref="EnterTimestamp"/> plus the whole seconds counted since <see cref="offset"/>.</summary>
    public static long GetCurTime() => EnterTimestamp + (long)(App.Time.RealtimeSinceStartup - offset);

    /// <summary>Unix milliseconds: <see cref="EnterMilliSecond"/> plus the whole milliseconds counted since <see cref="offset"/>.</summary>
    public static long GetCurMilliSecond() => EnterMilliSecond + (long)(App.Time.RealtimeSinceStartup * 1000 - offset * 1000);

    /// <summary>
    /// Real seconds until <see cref="GetCurTime"/> next steps (in (0, 1]), for a countdown that redraws as its
    /// seconds change rather than up to a second late.
    /// </summary>
    public static double UntilNextSecond()
    {
        double since = App.Time.RealtimeSinceStartup - offset;
        // A hair past the step, so the redraw reads the new second.
        return 1 - (since - Math.Floor(since)) + 1e-6;
    }

    /// <summary>The game clock's instant rendered in the device's time zone.</summary>
    public static DateTime CurDateTime() =>
        TimeZoneInfo.ConvertTimeFromUtc(UnixEpoch.AddSeconds(GetCurTime()), App.Engine.Services.DeviceClock.LocalZone);

    /// <summary>
    /// Reads the text of an HTTP Date header ("Sat, 19 Dec 2026 02:40:00 GMT", or with a numeric offset such as
    /// "+08:00") and returns it in device-local time; an unreadable text is logged and gives <see cref="DateTime.MinValue"/>.
    /// </summary>
    public static DateTime FormattingGMT(string gmt) => TryFormattingGMT(gmt, out _, out var local) ? local : DateTime.MinValue;

    /// <summary>
    /// Reads a Date header text as the UTC instant and its device-local rendering. A text with a GMT marker or a
    /// numeric offset is read exactly with English names; any other text goes to the current culture's general
    /// reader, a time without a zone counting as device-local. On failure logs the reason and "时间转换错误...".
    /// </summary>
    public static bool TryFormattingGMT(string gmt, out DateTime utc, out DateTime local)
    {
        var zone = App.Engine.Services.DeviceClock.LocalZone;
        string text = gmt ?? string.Empty;
        string format = string.Empty;
        if (text.Contains("+0", StringComparison.Ordinal))
        {
            text = text.Replace("GMT", string.Empty, StringComparison.Ordinal);
            format = "ddd, dd MMM yyyy HH':'mm':'ss zzz";
        }
        if (text.ToUpperInvariant().Contains("GMT", StringComparison.Ordinal)) format = GmtFormat;

        string? failure = null;
        utc = default;
        if (format.Length > 0)
        {
            if (DateTimeOffset.TryParseExact(text.Trim(), format, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var parsed))
                utc = parsed.UtcDateTime;
            else
                failure = $"'{gmt}' does not match '{format}'";
        }
        else if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.AdjustToUniversal, out var parsed))
        {
            // With a zone in the text the reader already gives UTC; without one the time is the device's own.
            if (parsed.Kind == DateTimeKind.Utc) utc = parsed;
            else if (zone.IsInvalidTime(parsed)) failure = $"'{gmt}' names a local time that does not exist in {zone.Id}";
            else utc = TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(parsed, DateTimeKind.Unspecified), zone);
        }
        else
        {
            failure = $"'{gmt}' is not a date";
        }

        if (failure is not null)
        {
            App.Log.Error("web time date unreadable: " + failure);
            App.Log.Error("时间转换错误...");
            utc = default;
            local = DateTime.MinValue;
            return false;
        }
        utc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        local = TimeZoneInfo.ConvertTimeFromUtc(utc, zone);
        return true;
    }

    /// <summary>The Date header's value, the name compared without regard to letter case whatever the dictionary's own comparer.</summary>
    private static string? FindDateHeader(IReadOnlyDictionary<string, string>? headers)
    {
        if (headers is null || headers.Count == 0) return null;
        if (headers.TryGetValue("Date", out var value)) return value;
        foreach (var pair in headers)
            if (string.Equals(pair.Key, "DATE", StringComparison.OrdinalIgnoreCase)) return pair.Value;
        return null;
    }
}

using System.Globalization;
using ShellWander.Engine.Net;

namespace ShellWander.Monkey;

/// <summary>
/// The web time the game asks for at start-up, answered on the spot with a Date header: the soak's own clock, which
/// moves with every frame and clock jump and keeps going across restarts, so a restarted game sees time go on.
/// </summary>
public sealed class TimeAnswer(Func<DateTime> now) : IHttpClient
{
    public IHttpRequest Get(string url, IReadOnlyDictionary<string, string>? headers, TimeSpan timeout) => new Answer(now());

    public bool AnyThread => true;

    private sealed class Answer(DateTime utc) : IHttpRequest
    {
        private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase)
        {
            ["Date"] = utc.ToString("r", CultureInfo.InvariantCulture),
        };

        public bool IsDone => true;
        public string? Error => null;
        public int StatusCode => 200;
        public IReadOnlyDictionary<string, string> Headers => _headers;
        public string Body => string.Empty;
        public void Abort() { }
    }
}

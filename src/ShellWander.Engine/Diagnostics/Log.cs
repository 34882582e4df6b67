namespace ShellWander.Engine.Diagnostics;

/// <summary>Severity of a log entry.</summary>
public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

/// <summary>One line of the log as it was written.</summary>
/// <param name="Sequence">Increasing number of the entry within this log.</param>
/// <param name="RealTime">Seconds on the real-time counter when the entry was written.</param>
public readonly record struct LogEntry(long Sequence, double RealTime, LogLevel Level, string Text);

/// <summary>Something that receives every log entry as it is written (a file, the console).</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine's log. Entries go to every sink and are kept in memory (the newest <see cref="Capacity"/> of them)
/// for an on-screen viewer and for tests. Main-thread use only, except <see cref="Write"/>, which is locked so a
/// worker thread can report a failure.
/// </summary>
public sealed class Log
{
    private readonly object _gate = new();
    private readonly LogEntry[] _ring;
    private readonly List<ILogSink> _sinks = new();
    private readonly Func<double> _now;
    private long _next;

    public Log(Func<double>? realTime = null, int capacity = 4096)
    {
        if (capacity <= 0) throw new ArgumentOutOfRangeException(nameof(capacity));
        _ring = new LogEntry[capacity];
        _now = realTime ?? (() => 0);
    }

    /// <summary>How many entries are kept in memory.</summary>
    public int Capacity => _ring.Length;

    /// <summary>Raised after an entry was written (on the writing thread).</summary>
    public event Action<LogEntry>? Written;

    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate) _sinks.Remove(sink);
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        LogEntry entry;
        ILogSink[] sinks;
        lock (_gate)
        {
            entry = new LogEntry(_next, _now(), level, text ?? string.Empty);
            _ring[_next % _ring.Length] = entry;
            _next++;
            sinks = _sinks.Count == 0 ? Array.Empty<ILogSink>() : _sinks.ToArray();
        }
        foreach (var sink in sinks)
        {
            try { sink.Write(entry); }
            catch (Exception) { /* a broken sink must not take the game down; the entry is still in memory */ }
        }
        Written?.Invoke(entry);
    }

    /// <summary>The entries still kept in memory, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                long count = Math.Min(_next, _ring.Length);
                var list = new LogEntry[count];
                long first = _next - count;
                for (long i = 0; i < count; i++) list[i] = _ring[(first + i) % _ring.Length];
                return list;
            }
        }
    }

    /// <summary>True when some kept entry contains <paramref name="fragment"/> (optionally only at one level).</summary>
    public bool Contains(string fragment, LogLevel? level = null)
    {
        foreach (var e in Entries)
            if ((level is null || e.Level == level) && e.Text.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }
}

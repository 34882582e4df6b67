using System.Text;

namespace ShellWander.Engine.Diagnostics;

/// <summary>
/// Writes every log entry as text to <c>&lt;folder&gt;/&lt;file name&gt;</c> (<see cref="DefaultFileName"/> unless
/// the program names its own, <see cref="AppNames.LogFileName"/>). At open the previous runs' logs move down to
/// <c>game.1.log</c>, <c>game.2.log</c> … (<see cref="KeepOld"/> of them are kept). Errors reach
/// the file at once; other entries are buffered and written at least every <see cref="FlushInterval"/> seconds of
/// the entries' real time, on <see cref="Flush"/> and at <see cref="Dispose"/>. When the file cannot be opened or
/// written, the sink turns into a no-op and <see cref="Failure"/> says why; the in-memory log is unaffected.
/// Safe to call from any thread.
/// </summary>
public sealed class LogFileSink : ILogSink, IDisposable
{
    /// <summary>The log's file name when the program gives none.</summary>
    public const string DefaultFileName = "game.log";

    private readonly object _gate = new();
    private readonly StringBuilder _line = new(256);
    private StreamWriter? _writer;
    private double _lastFlush = double.NegativeInfinity;

    /// <summary>Opens the log in <paramref name="folder"/> (created when missing). Never throws for I/O trouble.</summary>
    public LogFileSink(string folder, int keepOld = 2, double flushInterval = 2.0, string fileName = DefaultFileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (string.IsNullOrWhiteSpace(fileName) || Path.GetFileName(fileName) != fileName || fileName is "." or "..")
            throw new ArgumentException($"'{fileName}' is not a file name", nameof(fileName));
        ArgumentOutOfRangeException.ThrowIfNegative(keepOld);
        ArgumentOutOfRangeException.ThrowIfNegative(flushInterval);
        Folder = Path.GetFullPath(folder);
        FileName = fileName;
        FilePath = Path.Combine(Folder, fileName);
        KeepOld = keepOld;
        FlushInterval = flushInterval;
        try
        {
            Directory.CreateDirectory(Folder);
            bool rotated = Rotate();
            var stream = new FileStream(FilePath, rotated ? FileMode.Create : FileMode.Append, FileAccess.Write, FileShare.Read | FileShare.Delete);
            _writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false), bufferSize: 16 * 1024);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Failure = $"The log file {FilePath} could not be opened: {e.Message}";
        }
    }

    /// <summary>Full path of the folder holding the logs.</summary>
    public string Folder { get; }

    /// <summary>This run's log's file name.</summary>
    public string FileName { get; }

    /// <summary>Full path of this run's log.</summary>
    public string FilePath { get; }

    /// <summary>How many earlier runs' logs are kept.</summary>
    public int KeepOld { get; }

    /// <summary>Longest stretch, in seconds of entry time, that info and warning entries wait in the buffer.</summary>
    public double FlushInterval { get; }

    /// <summary>Null while the file is being written; otherwise why the sink stopped writing (set once).</summary>
    public string? Failure { get; private set; }

    /// <summary>True while entries reach the file.</summary>
    public bool IsActive
    {
        get { lock (_gate) return _writer is not null; }
    }

    /// <summary>Full path of the log kept from <paramref name="runsAgo"/> runs back (1 = the previous run).</summary>
    public string OldFilePath(int runsAgo)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(runsAgo);
        return Path.Combine(Folder, $"{Path.GetFileNameWithoutExtension(FileName)}.{runsAgo}{Path.GetExtension(FileName)}");
    }

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            if (_writer is null) return;
            try
            {
                _line.Clear();
                LogLineFormat.Append(_line, entry);
                _writer.Write(_line);
                if (entry.Level == LogLevel.Error || entry.RealTime - _lastFlush >= FlushInterval)
                {
                    _writer.Flush();
                    _lastFlush = entry.RealTime;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Stop($"Writing the log file {FilePath} failed: {e.Message}");
            }
        }
    }

    /// <summary>Pushes buffered entries to the file.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (_writer is null) return;
            try { _writer.Flush(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Stop($"Writing the log file {FilePath} failed: {e.Message}");
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_writer is null) return;
            try { _writer.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Failure ??= $"Closing the log file {FilePath} failed: {e.Message}"; }
            _writer = null;
        }
    }

    /// <summary>Moves the earlier logs one step down; false when that failed and this run appends to the last log.</summary>
    private bool Rotate()
    {
        try
        {
            if (KeepOld == 0) return true;
            for (int n = KeepOld; n >= 1; n--)
            {
                string from = n == 1 ? FilePath : OldFilePath(n - 1);
                if (File.Exists(from)) File.Move(from, OldFilePath(n), overwrite: true);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An old log held open elsewhere must not cost this run its log.
            return false;
        }
    }

    private void Stop(string why)
    {
        Failure ??= why;
        try { _writer?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
        _writer = null;
    }
}

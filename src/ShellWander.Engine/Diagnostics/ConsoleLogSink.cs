using System.Text;

namespace ShellWander.Engine.Diagnostics;

/// <summary>
/// Writes every log entry to standard error (or a writer handed in), in the same line form as the log file.
/// Used in headless runs. Safe to call from any thread.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly TextWriter _writer;
    private readonly StringBuilder _line = new(256);

    /// <summary>Writes to <paramref name="writer"/>, or to <see cref="Console.Error"/> when null.</summary>
    public ConsoleLogSink(TextWriter? writer = null)
    {
        _writer = writer ?? Console.Error;
    }

    /// <summary>Entries below this level are left out.</summary>
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        lock (_gate)
        {
            _line.Clear();
            LogLineFormat.Append(_line, entry);
            _writer.Write(_line);
            _writer.Flush();
        }
    }
}

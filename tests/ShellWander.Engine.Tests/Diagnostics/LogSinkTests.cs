/*
 * Tests how log entries become text lines and how the file and console sinks write them.
 * LogLineFormat turns an entry into a line block, and the sink tests check that layout in their
 * output. Time comes from a manual or fixed clock, so timestamps and flush intervals are exact.
 * File tests work in a temporary folder that is deleted through Dispose after each test.
 */
using System.Text;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Tests.Prefs;
using ShellWander.Engine.Timing;

namespace ShellWander.Engine.Tests.Diagnostics;

public sealed class LogSinkTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The sink may still hold the file open for writing, so the reader has to share write and
    /// delete access or the open could fail on Windows.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Hours are not wrapped into days, so 360000 s reads 100:00:00. Continuation lines are
    /// indented by 19 columns, the width of time, level and spaces, so text containing a line break
    /// cannot pass for a new entry. Control characters are written as escapes, but tabs stay.
    /// </summary>
    [Theory]
    [InlineData(0.0, LogLevel.Info, "started", "00:00:00.000 INFO  started\n")]
    [InlineData(3725.0456, LogLevel.Warning, "slow frame", "01:02:05.046 WARN  slow frame\n")]
    [InlineData(360000.0, LogLevel.Error, "x", "100:00:00.000 ERROR x\n")]
    [InlineData(1.5, LogLevel.Error, "first\nsecond\r\nthird",
        "00:00:01.500 ERROR first\n                   second\n                   third\n")]
    [InlineData(2.0, LogLevel.Info, "forged\n00:00:09.000 ERROR fake", "00:00:02.000 INFO  forged\n                   00:00:09.000 ERROR fake\n")]
    [InlineData(2.0, LogLevel.Info, "red \u001b[31m bell \a tab\tend", "00:00:02.000 INFO  red \\u001B[31m bell \\u0007 tab\tend\n")]
    public void EntriesReadAsOneRecognisableLineBlock(double time, LogLevel level, string text, string expected)
    {
        Assert.Equal(expected, LogLineFormat.Format(new LogEntry(0, time, level, text)));
    }

    [Fact]
    public void ErrorsReachTheFileAtOnceAndEverythingByDispose()
    {
        var clock = new ManualClock();
        var log = new Log(() => clock.Seconds);
        var sink = new LogFileSink(_dir.Path, flushInterval: 5);
        log.AddSink(sink);
        try
        {
            log.Info("boot");
            log.Info("loading 乌龟");
            clock.Advance(1);
            log.Error("no network\nretrying");

            // Read while the sink is still open: the error must have flushed itself and the two
            // earlier info lines, in order.
            string afterError = ReadShared(sink.FilePath);
            Assert.Equal(
                "00:00:00.000 INFO  boot\n00:00:00.000 INFO  loading 乌龟\n00:00:01.000 ERROR no network\n                   retrying\n",
                afterError);

            log.Info("quiet");
            // The clock goes from 1 s to 11 s, well past the 5 s interval. The flush happens when
            // the next entry is written, not by a timer.
            clock.Advance(10);
            log.Info("later");  // past the interval: this flush carries "quiet" along
            Assert.EndsWith("INFO  quiet\n00:00:11.000 INFO  later\n", ReadShared(sink.FilePath));

            log.Warning("closing");
        }
        finally
        {
            // Disposed before the last read, because the closing warning is only guaranteed to be
            // in the file after that. The finally block also frees the file if an assertion fails.
            sink.Dispose();
        }
        Assert.EndsWith("WARN  closing\n", ReadShared(sink.FilePath));
        Assert.True(sink.Failure is null, sink.Failure);
    }

    [Theory]
    [InlineData(null, "game")]                      // the engine's own name
    [InlineData("ShellWander.log", "ShellWander")]  // the name a program hands in
    public void EachOpenRotatesThePreviousRunsLogs(string? fileName, string stem)
    {
        // Four runs with two old logs kept: run 4 is current, run 3 is .1, run 2 is .2, and run 1
        // is dropped.
        for (int run = 1; run <= 4; run++)
        {
            // Disposed at the end of each pass, so the file is closed before the next sink renames
            // it.
            using var sink = fileName is null ? new LogFileSink(_dir.Path, keepOld: 2) : new LogFileSink(_dir.Path, keepOld: 2, fileName: fileName);
            sink.Write(new LogEntry(0, 0, LogLevel.Info, $"run {run}"));
        }

        Assert.Contains("run 4", File.ReadAllText(_dir.File(stem + ".log")));
        Assert.Contains("run 3", File.ReadAllText(_dir.File(stem + ".1.log")));
        Assert.Contains("run 2", File.ReadAllText(_dir.File(stem + ".2.log")));
        Assert.False(File.Exists(_dir.File(stem + ".3.log")));
        Assert.DoesNotContain("run 3", File.ReadAllText(_dir.File(stem + ".log")));
        // A file name that leads out of the log folder is refused with an exception.
        Assert.Throws<ArgumentException>(() => new LogFileSink(_dir.Path, fileName: "../elsewhere.log"));
    }

    [Fact]
    public void UnusableFolderTurnsTheSinkIntoANoOpThatSaysWhy()
    {
        // A file where the folder should be blocks it for any user, root included.
        string blocked = _dir.File("state");
        File.WriteAllText(blocked, "not a folder");
        var log = new Log();
        using var sink = new LogFileSink(Path.Combine(blocked, "ShellWander"));
        log.AddSink(sink);

        log.Error("still kept in memory");

        // Neither the constructor nor the write threw: the sink only turns inactive, and the log
        // itself keeps the entry.
        Assert.False(sink.IsActive);
        Assert.Contains(sink.FilePath, sink.Failure);
        Assert.True(log.Contains("still kept in memory", LogLevel.Error));
        Assert.Equal("not a folder", File.ReadAllText(blocked));
    }

    [Fact]
    public void ConsoleSinkWritesTheSameLinesAndHonoursTheMinimumLevel()
    {
        var text = new StringWriter();
        var log = new Log(() => 2.25);
        // The level is a minimum, so warnings pass and the info entry is dropped by this sink.
        log.AddSink(new ConsoleLogSink(text) { MinimumLevel = LogLevel.Warning });

        log.Info("hidden");
        log.Warning("shown\nsecond line");

        Assert.Equal("00:00:02.250 WARN  shown\n                   second line\n", text.ToString());
    }
}

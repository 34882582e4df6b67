/*
 * Runs the built game as a child process where it cannot open a window, and checks its exit code,
 * its output and the files it leaves. RunGame starts the process with its data, state, config and
 * cache folders inside a scratch folder, which the calling test inspects and then deletes. One
 * test calls the display probe directly instead, in the test process. The two attributes at either
 * end skip the display tests where the X library cannot be loaded.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using ShellWander.Engine.Backends.Raylib;

namespace ShellWander.Tests.Window;

/// <summary>Runs only where the X library is installed (the game asks it for the display before making its window).</summary>
public sealed class X11LibraryFactAttribute : FactAttribute
{
    /// <summary>
    /// A Skip text makes xunit report the test as skipped with that reason; left null, the test
    /// runs. Outside Linux the first check already decides, and no load is tried.
    /// </summary>
    public X11LibraryFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out _))
            Skip = "the X library (libX11.so.6) is not installed";
    }
}

public class NoDisplayTests
{
    // A display number no server listens on.
    private const string Nowhere = ":987";

    [X11LibraryFact]
    public void A_display_that_cannot_be_reached_is_named_in_the_error_after_the_wait()
    {
        // Started before the probe so that the whole wait is measured. A probe that gave up at its
        // first failed try would come in under 0.3 seconds.
        var watch = Stopwatch.StartNew();
        // Throws accepts this exact exception type only; a derived one fails the test.
        var e = Assert.Throws<InvalidOperationException>(() => XDisplayProbe.Hold(Nowhere, waitSeconds: 0.3));
        Assert.Contains("'" + Nowhere + "'", e.Message);
        Assert.True(watch.Elapsed.TotalSeconds >= 0.3, "it tried again before giving up");
    }

    [X11LibraryTheory]
    [InlineData(Nowhere, "the X display '" + Nowhere + "' cannot be reached")]
    [InlineData("", "no display is set")]
    public void The_game_without_a_display_says_so_in_one_line_and_exits_1_with_the_save_untouched(string display, string said)
    {
        // A folder for each case keeps the player's real save out of reach and lets the file
        // checks start from nothing.
        string scratch = Directory.CreateTempSubdirectory("sw-nodisplay-").FullName;
        try
        {
            var (code, stdout, stderr) = RunGame(scratch, display);

            // Not a crash (a signal would give 134 or 139): the game's own failure code and its reason, in one line,
            // with no stack trace and no sound library's chatter.
            Assert.Equal(1, code);
            // Dropping empty entries removes the piece after the final newline, so a length of 1
            // means one line of text.
            var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(lines.Length == 1, "stderr: " + stderr);
            Assert.Contains(said, lines[0]);
            Assert.StartsWith("ShellWander: ", lines[0]);
            Assert.Equal("", stdout.Trim());
            // The log file has the whole story; no window file was written for a window that never opened.
            Assert.Contains("the game stopped", File.ReadAllText(Path.Combine(scratch, "state", "ShellWander", "ShellWander.log")));
            // Also holds when the config folder was never made.
            Assert.False(File.Exists(Path.Combine(scratch, "config", "ShellWander", ShellWander.Program.WindowFile)));
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>
    /// Needs no X library, since the arguments are answered before a display is asked for. For
    /// example "--bogus" gives exit code 2 with its text and the usage on stderr, while "--version"
    /// gives 0 and writes to stdout.
    /// </summary>
    [Theory]
    [InlineData("--bogus", 2, "unknown option '--bogus'")]
    [InlineData("play", 2, "unexpected argument 'play'")]
    [InlineData("--version", 0, "ShellWander ")]
    [InlineData("--help", 0, "SHELLWANDER_TIME_URL")]
    public void The_command_line_is_read_before_anything_opens(string arg, int exitCode, string said)
    {
        string scratch = Directory.CreateTempSubdirectory("sw-cmdline-").FullName;
        try
        {
            var (code, stdout, stderr) = RunGame(scratch, Nowhere, arg);
            Assert.Equal(exitCode, code);
            Assert.Contains(said, exitCode == 0 ? stdout : stderr);
            if (exitCode == 2) Assert.Contains("usage: ShellWander", stderr);
            // Looks for the folder itself, so even an empty save folder left behind would fail.
            Assert.False(Directory.Exists(Path.Combine(scratch, "data", "ShellWander")), "the save folder was touched");
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>
    /// Runs the game's assembly through dotnet, waits for it to end and returns what it wrote. The
    /// changed environment belongs to the child alone.
    /// </summary>
    private static (int Code, string Stdout, string Stderr) RunGame(string scratch, string display, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(GameManager).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        // The child inherits the test's environment, so these are taken out: otherwise another
        // display or sound server could be found through them.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment.Remove("PULSE_SERVER");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(scratch, "data");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(scratch, "state");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(scratch, "config");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(scratch, "cache");
        using var game = Process.Start(psi)!;
        // Stdout is read in the background while stderr is read here. Reading them one after the
        // other could hang, with the game blocked on a full pipe that nobody empties.
        var stdout = game.StandardOutput.ReadToEndAsync();
        string stderr = game.StandardError.ReadToEnd();
        Assert.True(game.WaitForExit(60_000), "the game ended by itself");
        // ExitCode can be read only after the process has ended, hence the wait before it.
        return (game.ExitCode, stdout.Result, stderr);
    }
}

/// <summary>
/// The same check for tests with data rows, because xunit expands those only under a
/// TheoryAttribute.
/// </summary>
public sealed class X11LibraryTheoryAttribute : TheoryAttribute
{
    public X11LibraryTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out _))
            Skip = "the X library (libX11.so.6) is not installed";
    }
}

using System.Diagnostics;
using System.Runtime.InteropServices;
using ShellWander.Engine.Backends.Raylib;

namespace ShellWander.Tests.Window;

/// <summary>Runs only where the X library is installed (the game asks it for the display before making its window).</summary>
public sealed class X11LibraryFactAttribute : FactAttribute
{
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
        var watch = Stopwatch.StartNew();
        var e = Assert.Throws<InvalidOperationException>(() => XDisplayProbe.Hold(Nowhere, waitSeconds: 0.3));
        Assert.Contains("'" + Nowhere + "'", e.Message);
        Assert.True(watch.Elapsed.TotalSeconds >= 0.3, "it tried again before giving up");
    }

    [X11LibraryFact]
    public void The_game_without_a_display_says_so_and_exits_1_with_the_save_untouched()
    {
        string scratch = Directory.CreateTempSubdirectory("sw-nodisplay-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(typeof(GameManager).Assembly.Location);
            psi.Environment["DISPLAY"] = Nowhere;
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(scratch, "data");
            psi.Environment["XDG_STATE_HOME"] = Path.Combine(scratch, "state");
            psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(scratch, "config");
            psi.Environment["XDG_CACHE_HOME"] = Path.Combine(scratch, "cache");
            using var game = Process.Start(psi)!;
            var stdout = game.StandardOutput.ReadToEndAsync();
            string stderr = game.StandardError.ReadToEnd();
            Assert.True(game.WaitForExit(60_000), "the game ended by itself");
            _ = stdout.Result;

            // Not a crash (a signal would give 134 or 139): the game's own failure code and its reason.
            Assert.Equal(1, game.ExitCode);
            Assert.Contains("'" + Nowhere + "' cannot be reached", stderr);
            // No window file was written for a window that never opened.
            Assert.False(File.Exists(Path.Combine(scratch, "config", "ShellWander", ShellWander.Program.WindowFile)));
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }
}

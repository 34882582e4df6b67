/*
 * Runs the program's check mode, both in-process and as a child process, and tests the text file
 * that holds the window geometry. The in-process test passes its own writers and a copied asset
 * folder to Check, so it can damage tables without touching the shipped ones. The child runs go
 * through RunCheck, which points the user folders into a scratch directory and hands back exit
 * code and output. Tests that write to disk make a temporary folder and delete it in a finally
 * block.
 */
using System.Diagnostics;
using ShellWander.Engine.Assets;

namespace ShellWander.Tests.Boot;

public class CheckModeTests
{
    [Fact]
    public void The_check_mode_passes_on_the_shipped_tables_and_fails_naming_a_broken_one()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, ShellWander.Program.Check(output, error));
        Assert.Contains("the tables were built", output.ToString());
        Assert.Equal("", error.ToString());

        string copy = Directory.CreateTempSubdirectory("sw-check-").FullName;
        try
        {
            // The copy is needed because the test damages it. The JSON written next stops in the
            // middle of an object, so it cannot be parsed.
            BootRig.CopyTree(AssetFolders.Locate(), copy);
            File.WriteAllText(Path.Combine(copy, "Res/Configs/tbitem.json"), "[ { \"Id\": 101, ");

            // A new writer for each run keeps the earlier run's text out of the next assertion.
            error = new StringWriter();
            Assert.Equal(1, ShellWander.Program.Check(new StringWriter(), error, copy));
            Assert.Contains("tbitem", error.ToString());

            // Without the boot scene the check says so at once, with the loader's reason, instead of waiting out its limit.
            File.Delete(Path.Combine(copy, "Res/Scenes/Boot.scene"));
            error = new StringWriter();
            // Check gets a limit of 30 s and must be back within 20 s, so passing shows that it
            // did not wait the limit out.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            Assert.Equal(1, ShellWander.Program.Check(new StringWriter(), error, copy, limitSeconds: 30));
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), $"took {watch.Elapsed}");
            Assert.Contains("the boot scene did not load: scene not found", error.ToString());
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    [Fact]
    public void A_start_keeps_its_compile_profile_in_the_cache_folder_and_goes_on_without_one_it_cannot_keep()
    {
        string scratch = Directory.CreateTempSubdirectory("sw-profile-").FullName;
        try
        {
            string cache = Path.Combine(scratch, "cache");
            string profile = Path.Combine(cache, "ShellWander", ShellWander.Program.CheckJitProfile);

            // First start records the profile; the second plays it back and records it again.
            for (int run = 0; run < 2; run++)
            {
                var (code, stdout, stderr) = RunCheck(scratch, cache);
                Assert.True(code == 0, $"run {run}: exit {code}: {stdout}{stderr}");
                Assert.Contains("the tables were built", stdout);
                Assert.DoesNotContain("warning", stderr);
                // Length throws when the file does not exist, so a missing profile fails here as
                // well as an empty one.
                Assert.True(new FileInfo(profile).Length > 0, $"run {run}: the profile was written");
            }

            // A file where the cache folder should be: the check still passes and says why there is no profile.
            string blocked = Path.Combine(scratch, "blocked");
            // No folder can be created below a regular file, so this blocks the profile whatever
            // rights the test user has.
            File.WriteAllText(blocked, "not a folder");
            var (blockedCode, blockedOut, blockedErr) = RunCheck(scratch, blocked);
            Assert.True(blockedCode == 0, $"exit {blockedCode}: {blockedOut}{blockedErr}");
            Assert.Contains("the tables were built", blockedOut);
            Assert.Contains("no start-up profile", blockedErr);
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>
    /// Starts the assembly that declares GameManager with --check. All four XDG folders are
    /// redirected; only the cache folder is the caller's choice, as that is where the profile goes.
    /// </summary>
    private static (int Code, string Stdout, string Stderr) RunCheck(string scratch, string cacheHome)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(GameManager).Assembly.Location);
        psi.ArgumentList.Add("--check");
        // The child inherits the test process's environment, so a time address set on the
        // developer's machine would otherwise reach it.
        psi.Environment.Remove(NetworkTime.TimeUrlSetting);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(scratch, "data");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(scratch, "state");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(scratch, "config");
        psi.Environment["XDG_CACHE_HOME"] = cacheHome;
        using var p = Process.Start(psi)!;
        // Both pipes must be drained at the same time: reading one to its end first could hang if
        // the child filled the other.
        var stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the check ended by itself");
        return (p.ExitCode, stdout.Result, stderr);
    }

    /// <summary>
    /// The fields are x, y, width, height and a 0/1 full flag. The second row has a negative x,
    /// which must survive.
    /// </summary>
    [Theory]
    [InlineData("10,20,540,960,0", 10, 20, 540, 960, false)]
    [InlineData("-1700,5,800,1200,1", -1700, 5, 800, 1200, true)]
    public void The_window_geometry_round_trips_through_its_file(string text, int x, int y, int w, int h, bool full)
    {
        string folder = Directory.CreateTempSubdirectory("sw-win-").FullName;
        try
        {
            // The "sub" folder does not exist yet, so WriteGeometry has to create it.
            string file = Path.Combine(folder, "sub", ShellWander.Program.WindowFile);
            var g = new ShellWander.Engine.Platform.WindowGeometry(x, y, w, h, full);
            Assert.Equal(g, ShellWander.Engine.Platform.WindowGeometry.Parse(text));
            ShellWander.Program.WriteGeometry(file, g);
            Assert.Equal(g, ShellWander.Program.ReadGeometry(file));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// In turn: empty text, too few fields, a zero width, a flag other than 0 or 1, and a field
    /// that is no number.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1,2,3")]
    [InlineData("1,2,0,960,0")]
    [InlineData("1,2,540,960,2")]
    [InlineData("a,2,540,960,0")]
    public void A_damaged_window_file_opens_the_default_window(string text) =>
        Assert.Null(ShellWander.Engine.Platform.WindowGeometry.Parse(text));
}

/*
 * Runs the release folder's install.sh in bash and checks what it writes, what it removes and when
 * it refuses. ReleaseFolder builds a small release in a temporary folder from the repository's
 * files plus a stub program, and Run starts the script there with its data directory inside the
 * same temporary folder. The tests read the installed files back, and ExecProgram decodes the Exec
 * line so it can be compared with the real path. Dispose deletes the temporary folder after each
 * test. The tests need bash and Unix file modes, and use desktop-file-validate when the PATH has
 * it.
 */
using System.Diagnostics;
using System.Text;

namespace ShellWander.Tests.Release;

/// <summary>The menu entry and icons a player installs from a release folder with its install script.</summary>
public sealed class DesktopInstallTests : IDisposable
{
    /// <summary>
    /// Parent of the located assets folder, so tools/release and assets can both be reached from
    /// it.
    /// </summary>
    private static readonly string Root = Path.GetDirectoryName(ShellWander.Engine.Assets.AssetFolders.Locate())!;
    /// <summary>
    /// xUnit makes a new instance for each test, so no test sees files another one installed.
    /// </summary>
    private readonly string _scratch = Directory.CreateTempSubdirectory("sw-desktop-").FullName;

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    // A release folder as publish lays it out, at a path with the characters a desktop entry must quote.
    private string ReleaseFolder()
    {
        // The quotes, $, backticks, % and backslash each need escaping in an Exec line; on Unix a
        // backslash is an ordinary file name character, not a separator.
        string folder = Path.Combine(_scratch, "Games", "Shell \"Wander\" $HOME `x` 100% \\ build");
        Directory.CreateDirectory(Path.Combine(folder, "assets", "Icons"));
        foreach (var name in new[] { "install.sh", "shellwander.desktop" })
            File.Copy(Path.Combine(Root, "tools", "release", name), Path.Combine(folder, name));
        foreach (var icon in Directory.EnumerateFiles(Path.Combine(Root, "assets", "Icons"), "shellwander-*.png"))
            File.Copy(icon, Path.Combine(folder, "assets", "Icons", Path.GetFileName(icon)));
        string game = Path.Combine(folder, "ShellWander");
        File.WriteAllText(game, "#!/bin/sh\n");
        // A newly written file has no execute permission, so it is set here to make the stub look
        // like a real program.
        File.SetUnixFileMode(game, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return folder;
    }

    /// <summary>
    /// Returns the exit code and the script's standard output followed by its error output,
    /// whatever order the two were printed in.
    /// </summary>
    private (int Code, string Output) Run(string folder, params string[] args)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList hands the path over as one argument without quoting, so its spaces and
        // quotes reach bash unchanged.
        start.ArgumentList.Add(Path.Combine(folder, "install.sh"));
        foreach (var a in args) start.ArgumentList.Add(a);
        // Sends the installation into the scratch folder, which keeps the user's own menu
        // untouched and tells the tests where to look.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_scratch, "data");
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    [Fact]
    public void The_script_installs_an_entry_that_runs_this_very_folder_and_its_icons_and_removes_them_again()
    {
        string folder = ReleaseFolder();
        var (code, output) = Run(folder);
        Assert.True(code == 0, output);

        string entry = Path.Combine(_scratch, "data", "applications", "shellwander.desktop");
        string[] lines = File.ReadAllLines(entry);
        Assert.Contains("Name[zh_CN]=龟游记", lines);
        Assert.Contains("Categories=Game;AdventureGame;", lines);
        // Single also fails the test if the entry has no Exec line or more than one.
        string exec = lines.Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        Assert.Equal(Path.Combine(folder, "ShellWander"), ExecProgram(exec));
        foreach (int n in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
            Assert.True(File.Exists(Path.Combine(_scratch, "data", "icons", "hicolor", $"{n}x{n}", "apps", "shellwander.png")), $"no {n} px icon");
        // The validator is optional: on a machine without it this check is skipped and the others
        // still count.
        if (Tool("desktop-file-validate") is { } validate)
        {
            var (valid, said) = RunTool(validate, entry);
            Assert.True(valid == 0, said);
        }

        (code, output) = Run(folder, "--remove");
        // Removal has to succeed from the same folder, and the search below counts files, so
        // directories left empty do not fail it.
        Assert.True(code == 0, output);
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(_scratch, "data"), "shellwander*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Outside_a_release_folder_the_script_says_what_is_missing_and_installs_nothing()
    {
        string folder = ReleaseFolder();
        File.Delete(Path.Combine(folder, "ShellWander"));
        var (code, output) = Run(folder);
        Assert.Equal(1, code);
        Assert.Contains("no ShellWander program", output);
        // The applications directory must not even be created, so the script has to notice the
        // missing program before it writes the entry.
        Assert.False(Directory.Exists(Path.Combine(_scratch, "data", "applications")));
    }

    [Fact]
    public void The_shipped_entry_is_a_valid_desktop_file()
    {
        string template = Path.Combine(Root, "tools", "release", "shellwander.desktop");
        Assert.Contains("Type=Application", File.ReadAllLines(template));
        if (Tool("desktop-file-validate") is not { } validate) return;
        var (valid, said) = RunTool(validate, template);
        Assert.True(valid == 0, said);
    }

    // The program an Exec value names: the string value's escapes undone, then the double-quoted argument's.
    private static string ExecProgram(string value)
    {
        // Two layers of escapes are undone in the reverse order of writing. A $ in the path
        // becomes \$ inside the quoted argument and \\$ in the file: this pass turns \\$ into \$,
        // and the second turns that into $. A backslash in the path is four in the file, two after
        // this pass and one at the end.
        var unescaped = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            if (value[i] == '\\' && i + 1 < value.Length)
            {
                char next = value[++i];
                unescaped.Append(next switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', _ => next });
            }
            else unescaped.Append(value[i]);
        }
        string s = unescaped.ToString();
        // The quotes must enclose the whole value, so an argument after the program would fail
        // here too.
        Assert.True(s.Length >= 2 && s[0] == '"' && s[^1] == '"', $"the program is not quoted: {s}");
        var program = new StringBuilder();
        for (int i = 1; i < s.Length - 1; i++)
        {
            // A lone % would start a field code, so a literal one must be doubled: %% gives one %,
            // and % before another character fails the assertion.
            if (s[i] == '\\') program.Append(s[++i]);
            else if (s[i] == '%') { Assert.Equal('%', s[++i]); program.Append('%'); }
            else program.Append(s[i]);
        }
        return program.ToString();
    }

    /// <summary>
    /// Full path of the first match in PATH order, or null when no directory has the tool.
    /// </summary>
    private static string? Tool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    private static (int, string) RunTool(string tool, string arg)
    {
        var start = new ProcessStartInfo(tool, arg) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(start)!;
        string said = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, said);
    }
}

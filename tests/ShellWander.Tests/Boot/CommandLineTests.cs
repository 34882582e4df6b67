/*
 * Tests how CommandLine.Parse turns arguments into flags, file names or an Error text, and that
 * CommandLine.Usage lists what the program accepts. Bad input comes back in Error, so the tests
 * read that property rather than catch exceptions.
 */
namespace ShellWander.Tests.Boot;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "--check" }, "check")]
    [InlineData(new[] { "--dev", "--quit-at-start-button" }, "dev quit")]
    [InlineData(new[] { "-h" }, "help")]
    [InlineData(new[] { "--version", "--help" }, "help version")]
    public void Known_options_are_read_in_any_order(string[] args, string expected)
    {
        var line = CommandLine.Parse(args);
        Assert.Null(line.Error);
        // The flags are collected in a fixed alphabetical order, so "--version --help" gives "help
        // version" whatever order the arguments had.
        var got = new List<string>();
        if (line.Check) got.Add("check");
        if (line.Developer) got.Add("dev");
        if (line.Help) got.Add("help");
        if (line.QuitAtStartButton) got.Add("quit");
        if (line.Version) got.Add("version");
        Assert.Equal(expected, string.Join(' ', got));
    }

    [Fact]
    public void A_save_is_exported_or_imported_by_the_file_that_follows_the_option()
    {
        Assert.Equal("out.swsave", CommandLine.Parse(["--export-save", "out.swsave"]).ExportSave);
        // The argument after the option is taken as the file name even when it begins with dashes.
        Assert.Equal("--odd name", CommandLine.Parse(["--import-save", "--odd name"]).ImportSave);
        Assert.Equal("--export-save needs a file name", CommandLine.Parse(["--export-save"]).Error);
        Assert.Equal("--export-save and --import-save cannot be given together", CommandLine.Parse(["--export-save", "a", "--import-save", "b"]).Error);
    }

    [Theory]
    [InlineData("--chek", "unknown option '--chek'")]
    [InlineData("-x", "unknown option '-x'")]
    [InlineData("save.dat", "unexpected argument 'save.dat'")]
    public void Anything_else_is_an_error_that_names_it(string arg, string error)
    {
        // A valid --check comes first, which shows that a known option does not hide the error
        // after it.
        Assert.Equal(error, CommandLine.Parse(["--check", arg]).Error);
    }

    [Fact]
    public void The_usage_names_every_option_variable_and_folder()
    {
        // The variable lookup is passed in, so the folders don't depend on the machine: "/d" for
        // XDG_DATA_HOME must give "/d/ShellWander/prefs.dat".
        string usage = CommandLine.Usage(name => name switch { "XDG_DATA_HOME" => "/d", "XDG_STATE_HOME" => "/s", "XDG_CONFIG_HOME" => "/c", "XDG_CACHE_HOME" => "/k", _ => null });
        foreach (var option in new[] { "--help", "--version", "--check", "--dev", "--quit-at-start-button" })
        {
            Assert.Contains(option, usage);
            // Ties the usage text to the parser. The two save options are checked apart below,
            // because without a file name they give an error.
            Assert.Null(CommandLine.Parse([option]).Error);
        }
        Assert.Contains("--export-save FILE", usage);
        Assert.Contains("--import-save FILE", usage);
        foreach (var name in new[] { NetworkTime.TimeUrlSetting, "SHELLWANDER_ASSETS", "DISPLAY", "XDG_DATA_HOME" }) Assert.Contains(name, usage);
        foreach (var folder in new[] { "/d/ShellWander/prefs.dat", "/s/ShellWander/ShellWander.log", "/c/ShellWander/window.txt", "/k/ShellWander" }) Assert.Contains(folder, usage);
    }
}

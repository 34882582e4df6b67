/*
 * Turns the program's arguments into a read-only result and builds the help text. Parse walks the
 * list once from left to right, gathers what it finds in locals, and fills the result only after
 * the whole list has been accepted. A mistake ends the walk at once with a result that carries
 * just Error, so a caller must look at Error before trusting the other properties. Usage is
 * separate from that walk: its option list is written by hand, so a change to the switch in Parse
 * needs a matching change there.
 */
using ShellWander.Engine.Prefs;

/// <summary>
/// The program's command line: the options it knows, read in any order. Anything else is an error the program
/// reports with the usage (exit code 2) rather than start on a typo.
/// </summary>
public sealed class CommandLine
{
    /// <summary>
    /// The switches are only recorded here, not ranked: "--help --check" sets both, and the caller
    /// decides which one counts.
    /// </summary>
    public bool Help { get; private init; }
    public bool Version { get; private init; }
    public bool Check { get; private init; }
    public bool Developer { get; private init; }
    public bool QuitAtStartButton { get; private init; }

    /// <summary>The file <c>--export-save</c> writes, or null.</summary>
    public string? ExportSave { get; private init; }

    /// <summary>The file <c>--import-save</c> reads, or null.</summary>
    public string? ImportSave { get; private init; }

    /// <summary>The language <c>--lang</c> asks for, or null (then the settings file's, else the system locale's).</summary>
    public eLanguage? Language { get; private init; }

    /// <summary>Why the command line cannot be followed (an unknown option), or null.</summary>
    public string? Error { get; private init; }

    /// <summary>
    /// Bad input is reported through Error rather than by an exception, and the first mistake found
    /// is the one reported. An empty list gives false and null throughout, with Error null. When an
    /// option that takes a value is repeated, the last value wins.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        bool help = false, version = false, check = false, dev = false, quit = false;
        string? export = null, import = null;
        eLanguage? language = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Matching is exact and case-sensitive, so "--Check" and "--lang=en" both end in the
            // default case.
            switch (a)
            {
                case "--export-save" or "--import-save":
                    // The count is tested first so that args[i + 1] is read only when it exists.
                    // The next argument is taken as the file name even if it starts with a dash.
                    if (i + 1 >= args.Count || args[i + 1].Length == 0) return new CommandLine { Error = $"{a} needs a file name" };
                    // Stepping i onto the value keeps the loop from reading it as an option: with
                    // the option at 0, the name is read at 1 and the next pass starts at 2.
                    if (a == "--export-save") export = args[++i];
                    else import = args[++i];
                    break;
                case "--lang":
                    // A missing value short-circuits before TryParse; the message repeats the
                    // count test to tell a missing language from an unknown one.
                    if (i + 1 >= args.Count || !Lang.TryParse(args[i + 1], out var chosen))
                        return new CommandLine { Error = i + 1 >= args.Count ? "--lang needs a language: zh or en" : $"--lang: '{args[i + 1]}' is not a language (zh or en)" };
                    language = chosen;
                    // Moves past the value only once it is accepted, since the error text above
                    // still reads args[i + 1].
                    i++;
                    break;
                case "-h" or "--help": help = true; break;
                case "--version": version = true; break;
                case "--check": check = true; break;
                // A case label needs a compile-time constant, so Flag must stay a const and differ
                // from the other labels.
                case DeveloperAccess.Flag: dev = true; break;
                case "--quit-at-start-button": quit = true; break;
                default:
                    // The leading dash affects only the wording: "-x" is an unknown option,
                    // "save.dat" an unexpected argument.
                    return new CommandLine { Error = a.StartsWith('-') ? $"unknown option '{a}'" : $"unexpected argument '{a}'" };
            }
        }
        // Checked after the loop, so the order of the two options does not matter.
        if (export is not null && import is not null) return new CommandLine { Error = "--export-save and --import-save cannot be given together" };
        return new CommandLine { Help = help, Version = version, Check = check, Developer = dev, QuitAtStartButton = quit, ExportSave = export, ImportSave = import, Language = language };
    }

    /// <summary>
    /// What <c>--help</c> prints: every option, the environment variables the program reads and the folders it uses
    /// (as they resolve in <paramref name="env"/>).
    /// </summary>
    public static string Usage(Func<string, string?> env) =>
        "usage: ShellWander [--help] [--version] [--check] [--dev] [--quit-at-start-button] [--lang zh|en] [--export-save FILE | --import-save FILE]\n" +
        "\n" +
        "Options:\n" +
        "  -h, --help              print this text and exit\n" +
        "  --version               print the version and the commit it was built from, and exit\n" +
        "  --check                 start headless on a scratch store (nothing of yours is read or written); exit 1 with\n" +
        "                          the reason when start-up fails (with " + NetworkTime.TimeUrlSetting + " set: exit 0 only once the\n" +
        "                          start button shows)\n" +
        "  " + DeveloperAccess.Flag + "                   show the way to the developer panel (grant items, log flag) in the settings\n" +
        "  --quit-at-start-button  close the window once the start button is drawn; print when that was and when\n" +
        "                          the window was gone (on the system's monotonic clock, for timing the quit)\n" +
        "  --lang zh|en            play in Chinese (zh) or English (en) this time; without it, the language chosen in\n" +
        "                          the settings, else the system's (LC_ALL, LC_MESSAGES, LANG: zh* Chinese, else English)\n" +
        "  --export-save FILE      write your whole save to FILE (to carry it to another machine) and exit\n" +
        "  --import-save FILE      replace your save with the export FILE, after checking all of it; the save it\n" +
        "                          replaces is kept beside it as before-import-<date>" + SaveTransfer.Extension + "\n" +
        "\n" +
        "Environment:\n" +
        "  " + NetworkTime.TimeUrlSetting + "    the web server whose Date header sets the game clock (default " + NetworkTime.DefaultTimeUrl + ")\n" +
        "  " + GameNames.AssetsVariable + "      the assets folder to play from (default: assets/ beside the program)\n" +
        "  DISPLAY                 the X display the window opens on\n" +
        "  LC_ALL, LC_MESSAGES, LANG   the language without --lang or a choice in the settings (first one set)\n" +
        "  XDG_DATA_HOME, XDG_STATE_HOME, XDG_CONFIG_HOME, XDG_CACHE_HOME   where the folders below live\n" +
        "\n" +
        "Folders:\n" +
        "  saves                   " + Path.Combine(GameNames.DataFolder(env), "prefs.dat") + " (and prefs.bak)\n" +
        "  log                     " + Path.Combine(GameNames.StateFolder(env), GameNames.Names.LogFileName) + "\n" +
        "  save exports            " + SaveTransfer.ExportsFolder(GameNames.DataFolder(env)) + " (written and listed by the settings screen)\n" +
        "  window place and size   " + Path.Combine(GameNames.ConfigFolder(env), ShellWander.Program.WindowFile) + "\n" +
        "  settings                " + Path.Combine(GameNames.ConfigFolder(env), GameWindowSettings.SettingsFile) + " (language, volumes, text size, steering keys)\n" +
        "  start-up profiles       " + GameNames.CacheFolder(env) + " (safe to delete)\n" +
        "\n" +
        "Exit codes: 0 done, 1 the game could not start or stopped on an error, 2 a wrong command line.";
}

namespace ShellWander.Engine;

/// <summary>
/// The names the engine gives what it makes for the program that runs on it: the folder inside each of the user's
/// base directories, the log file, the window's title, the program's name in the message of a program that could
/// not start, and the environment variable that may name the assets folder. The program hands its own in when it
/// starts (<c>RaylibHostOptions.Names</c>, and to <see cref="Prefs.StorePaths"/>, <see cref="Diagnostics.LogFileSink"/>
/// and <see cref="Assets.AssetFolders"/>); the engine's own are neutral.
/// </summary>
public sealed record AppNames
{
    /// <summary>The name, title and folder when the program gives none.</summary>
    public const string DefaultName = "Game";

    /// <summary>The engine's neutral names ("Game", "game.log", no assets variable).</summary>
    public static AppNames Neutral { get; } = new();

    /// <summary>The program's name as a player reads it in a message ("Game could not start").</summary>
    public string Name { get; init; } = DefaultName;

    /// <summary>The folder inside each base directory (data, state, config, cache). Keep it once players have saves.</summary>
    public string FolderName { get; init; } = Prefs.StorePaths.DefaultFolderName;

    /// <summary>The log's file name in the state folder; earlier runs' logs are "&lt;stem&gt;.1&lt;ext&gt;" and so on.</summary>
    public string LogFileName { get; init; } = Diagnostics.LogFileSink.DefaultFileName;

    /// <summary>The window's title.</summary>
    public string WindowTitle { get; init; } = DefaultName;

    /// <summary>An environment variable that names the assets folder when set (null: none is read).</summary>
    public string? AssetsVariable { get; init; }
}

using ShellWander.Engine;
using ShellWander.Engine.Assets;
using ShellWander.Engine.Prefs;

/// <summary>
/// The game's own names, handed to the engine at start: the folder its saves, log, settings and cache live in
/// (players' saves are found there, so it never changes), the log file, the window's title and the variable that
/// may point the game at another assets folder.
/// </summary>
public static class GameNames
{
    /// <summary>The environment variable that names the assets folder in place of the one beside the program.</summary>
    public const string AssetsVariable = "SHELLWANDER_ASSETS";

    public static readonly AppNames Names = new()
    {
        Name = "ShellWander",
        FolderName = "ShellWander",
        LogFileName = "ShellWander.log",
        WindowTitle = "ShellWander 龟游记",
        AssetsVariable = AssetsVariable,
    };

    /// <summary>The save folder (<c>$XDG_DATA_HOME/ShellWander</c>, else <c>~/.local/share/ShellWander</c>).</summary>
    public static string DataFolder(Func<string, string?> env) => StorePaths.DataFolder(env, Names.FolderName);

    /// <summary>The log folder (<c>$XDG_STATE_HOME/ShellWander</c>, else <c>~/.local/state/ShellWander</c>).</summary>
    public static string StateFolder(Func<string, string?> env) => StorePaths.StateFolder(env, Names.FolderName);

    /// <summary>The settings folder (<c>$XDG_CONFIG_HOME/ShellWander</c>, else <c>~/.config/ShellWander</c>).</summary>
    public static string ConfigFolder(Func<string, string?> env) => StorePaths.ConfigFolder(env, Names.FolderName);

    /// <summary>The cache folder (<c>$XDG_CACHE_HOME/ShellWander</c>, else <c>~/.cache/ShellWander</c>).</summary>
    public static string CacheFolder(Func<string, string?> env) => StorePaths.CacheFolder(env, Names.FolderName);

    /// <summary>The assets folder: <paramref name="overridePath"/>, else the one <see cref="AssetsVariable"/> names, else the one beside the program.</summary>
    public static string AssetsRoot(string? overridePath = null) => AssetFolders.Locate(overridePath, AssetsVariable);
}

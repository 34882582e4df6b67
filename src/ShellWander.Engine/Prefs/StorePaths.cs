namespace ShellWander.Engine.Prefs;

/// <summary>
/// Where the game keeps its files, following the XDG base directories: data (the save) under
/// <c>$XDG_DATA_HOME</c>, state (logs) under <c>$XDG_STATE_HOME</c>, config under <c>$XDG_CONFIG_HOME</c>, what can
/// be thrown away under <c>$XDG_CACHE_HOME</c>, each in a folder named by the program (<see cref="AppNames.FolderName"/>,
/// <see cref="DefaultFolderName"/> when none is given), falling back to <c>~/.local/share</c>, <c>~/.local/state</c>,
/// <c>~/.config</c> and <c>~/.cache</c>.
/// The environment is a lookup handed in, so tests never touch the real home.
/// </summary>
public static class StorePaths
{
    /// <summary>The folder name inside each base directory when the program gives none.</summary>
    public const string DefaultFolderName = AppNames.DefaultName;

    /// <summary>The process environment, for the host.</summary>
    public static string? SystemEnvironment(string name) => Environment.GetEnvironmentVariable(name);

    /// <summary>The save folder: <c>$XDG_DATA_HOME/&lt;folder&gt;</c>, else <c>~/.local/share/&lt;folder&gt;</c>.</summary>
    public static string DataFolder(Func<string, string?> env, string folderName = DefaultFolderName) =>
        Resolve(env, folderName, "XDG_DATA_HOME", ".local", "share");

    /// <summary>The state folder (logs): <c>$XDG_STATE_HOME/&lt;folder&gt;</c>, else <c>~/.local/state/&lt;folder&gt;</c>.</summary>
    public static string StateFolder(Func<string, string?> env, string folderName = DefaultFolderName) =>
        Resolve(env, folderName, "XDG_STATE_HOME", ".local", "state");

    /// <summary>The config folder: <c>$XDG_CONFIG_HOME/&lt;folder&gt;</c>, else <c>~/.config/&lt;folder&gt;</c>.</summary>
    public static string ConfigFolder(Func<string, string?> env, string folderName = DefaultFolderName) =>
        Resolve(env, folderName, "XDG_CONFIG_HOME", ".config");

    /// <summary>The cache folder (files the program can rebuild): <c>$XDG_CACHE_HOME/&lt;folder&gt;</c>, else <c>~/.cache/&lt;folder&gt;</c>.</summary>
    public static string CacheFolder(Func<string, string?> env, string folderName = DefaultFolderName) =>
        Resolve(env, folderName, "XDG_CACHE_HOME", ".cache");

    /// <summary>
    /// The home folder: <c>$HOME</c> when it is an absolute path, else the user profile the runtime reports.
    /// Throws <see cref="InvalidOperationException"/> when neither is known.
    /// </summary>
    public static string Home(Func<string, string?> env)
    {
        ArgumentNullException.ThrowIfNull(env);
        string? home = env("HOME");
        if (IsUsable(home)) return home!;
        string profile = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (IsUsable(profile)) return profile;
        throw new InvalidOperationException("No home folder: HOME is not set to an absolute path and the user profile is unknown.");
    }

    private static string Resolve(Func<string, string?> env, string folderName, string variable, params string[] underHome)
    {
        ArgumentNullException.ThrowIfNull(env);
        // One plain folder name: a name with separators or ".." would put the files somewhere else.
        if (string.IsNullOrWhiteSpace(folderName) || folderName is "." or ".." || folderName.IndexOfAny(['/', '\\', '\0']) >= 0)
            throw new ArgumentException($"'{folderName}' is not a folder name", nameof(folderName));
        string? baseDir = env(variable);
        // The XDG rules say a relative path in these variables is invalid and must be ignored.
        if (!IsUsable(baseDir)) baseDir = Path.Combine([Home(env), .. underHome]);
        return Path.Combine(baseDir!, folderName);
    }

    private static bool IsUsable(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathFullyQualified(path);
}

namespace ShellWander.Engine.Prefs;

/// <summary>
/// Where the game keeps its files, following the XDG base directories: data (the save) under
/// <c>$XDG_DATA_HOME</c>, state (logs) under <c>$XDG_STATE_HOME</c>, config under <c>$XDG_CONFIG_HOME</c>, what can
/// be thrown away under <c>$XDG_CACHE_HOME</c>, each in a <c>ShellWander</c> folder, falling back to
/// <c>~/.local/share</c>, <c>~/.local/state</c>, <c>~/.config</c> and <c>~/.cache</c>.
/// The environment is a lookup handed in, so tests never touch the real home.
/// </summary>
public static class StorePaths
{
    /// <summary>The folder name the game uses inside each base directory.</summary>
    public const string AppFolderName = "ShellWander";

    /// <summary>The process environment, for the host.</summary>
    public static string? SystemEnvironment(string name) => Environment.GetEnvironmentVariable(name);

    /// <summary>The save folder: <c>$XDG_DATA_HOME/ShellWander</c>, else <c>~/.local/share/ShellWander</c>.</summary>
    public static string DataFolder(Func<string, string?> env) => Resolve(env, "XDG_DATA_HOME", ".local", "share");

    /// <summary>The state folder (logs): <c>$XDG_STATE_HOME/ShellWander</c>, else <c>~/.local/state/ShellWander</c>.</summary>
    public static string StateFolder(Func<string, string?> env) => Resolve(env, "XDG_STATE_HOME", ".local", "state");

    /// <summary>The config folder: <c>$XDG_CONFIG_HOME/ShellWander</c>, else <c>~/.config/ShellWander</c>.</summary>
    public static string ConfigFolder(Func<string, string?> env) => Resolve(env, "XDG_CONFIG_HOME", ".config");

    /// <summary>The cache folder (files the game can rebuild): <c>$XDG_CACHE_HOME/ShellWander</c>, else <c>~/.cache/ShellWander</c>.</summary>
    public static string CacheFolder(Func<string, string?> env) => Resolve(env, "XDG_CACHE_HOME", ".cache");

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

    private static string Resolve(Func<string, string?> env, string variable, params string[] underHome)
    {
        ArgumentNullException.ThrowIfNull(env);
        string? baseDir = env(variable);
        // The XDG rules say a relative path in these variables is invalid and must be ignored.
        if (!IsUsable(baseDir)) baseDir = Path.Combine([Home(env), .. underHome]);
        return Path.Combine(baseDir!, AppFolderName);
    }

    private static bool IsUsable(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathFullyQualified(path);
}

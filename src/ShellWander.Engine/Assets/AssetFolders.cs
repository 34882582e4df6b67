namespace ShellWander.Engine.Assets;

/// <summary>Finds the game's assets folder: beside the program, or the repository's when run from a build folder.</summary>
public static class AssetFolders
{
    /// <summary>The first of: the SHELLWANDER_ASSETS setting, "assets" beside the program, "assets" in a parent folder.</summary>
    public static string Locate(string? overridePath = null)
    {
        if (!string.IsNullOrEmpty(overridePath) && Directory.Exists(overridePath)) return Path.GetFullPath(overridePath);
        var env = Environment.GetEnvironmentVariable("SHELLWANDER_ASSETS");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}

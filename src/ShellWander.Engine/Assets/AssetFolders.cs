namespace ShellWander.Engine.Assets;

/// <summary>Finds the program's assets folder: beside the program, or the repository's when run from a build folder.</summary>
public static class AssetFolders
{
    /// <summary>
    /// The first of: <paramref name="overridePath"/>, the folder the environment variable <paramref name="variable"/>
    /// names (the program's <see cref="AppNames.AssetsVariable"/>; none is read when null), "assets" beside the
    /// program, "assets" in a parent folder. A given folder that does not exist is passed over.
    /// </summary>
    public static string Locate(string? overridePath = null, string? variable = null)
    {
        if (!string.IsNullOrEmpty(overridePath) && Directory.Exists(overridePath)) return Path.GetFullPath(overridePath);
        var env = string.IsNullOrEmpty(variable) ? null : Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}

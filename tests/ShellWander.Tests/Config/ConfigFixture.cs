using System.Runtime.CompilerServices;
using cfg;

namespace ShellWander.Tests.Config;

/// <summary>
/// The small valid table set under Fixtures/ (all 24 tables, every rule between them kept), handed to the game
/// either straight into the asset manager's text cache or as a temporary assets folder for the real loader.
/// </summary>
internal static class ConfigFixture
{
    public static string Folder([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Fixtures");

    /// <summary>Table name ("tbrole") to text, read fresh for each test so a test may change them.</summary>
    public static Dictionary<string, string> Texts() =>
        Directory.EnumerateFiles(Folder(), "*.json").ToDictionary(p => Path.GetFileNameWithoutExtension(p), File.ReadAllText);

    /// <summary>Clean statics, the texts in the cache, then <see cref="ConfigManager.Init"/>.</summary>
    public static Tables Load(Action<Dictionary<string, string>>? change = null)
    {
        Cache(change);
        ConfigManager.Init();
        return ConfigManager.Configs;
    }

    /// <summary>Like <see cref="Load"/> but expects the build to fail; returns the failure.</summary>
    public static ConfigException LoadFails(Action<Dictionary<string, string>> change)
    {
        Cache(change);
        return Assert.ThrowsAny<ConfigException>(ConfigManager.Init);
    }

    public static void Cache(Action<Dictionary<string, string>>? change = null)
    {
        App.Reset();
        var texts = Texts();
        change?.Invoke(texts);
        foreach (var (name, text) in texts) AssetManager.cacheConfig[name] = text;
    }

    /// <summary>Replaces <paramref name="find"/> (which must occur) in table <paramref name="table"/>.</summary>
    public static Action<Dictionary<string, string>> Edit(string table, string find, string replace) => texts =>
    {
        Assert.Contains(find, texts[table]);
        texts[table] = texts[table].Replace(find, replace);
    };

    /// <summary>A temporary assets folder with the catalog and the given tables under Res/Configs/.</summary>
    public static TempAssets WriteAssets(Dictionary<string, string> texts)
    {
        var assets = new TempAssets();
        assets.Write("catalog.txt", "label Config Res/Configs/*.json\n");
        foreach (var (name, text) in texts) assets.Write($"Res/Configs/{name}.json", text);
        return assets;
    }
}

/// <summary>A temporary folder deleted with the test.</summary>
internal sealed class TempAssets : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("sw-cfg-").FullName;

    public void Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Copy(string source, string relative)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Copy(source, path);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

namespace ShellWander.Engine.Assets;

/// <summary>
/// Asset addresses: "Assets/Res/UI/Prefab/UIBag.tmpl" names the file Res/UI/Prefab/UIBag.tmpl under the assets
/// folder; the "Assets/" prefix may be left out. Separators are '/', '\' is read as '/'.
/// </summary>
public static class AssetAddress
{
    /// <summary>The prefix that stands for the assets folder itself.</summary>
    public const string Prefix = "Assets/";

    /// <summary>Object templates.</summary>
    public const string TemplateExtension = ".tmpl";

    /// <summary>Scenes: the template format with any number of root objects.</summary>
    public const string SceneExtension = ".scene";

    /// <summary>Sprite atlases (their format belongs to rendering).</summary>
    public const string AtlasExtension = ".atlas";

    /// <summary>Where a scene key without a path is looked up: Res/Scenes/&lt;key&gt;.scene.</summary>
    public const string ScenesFolder = "Res/Scenes/";

    /// <summary>
    /// The address as a clean path relative to the assets folder ("Res/Configs/tbrole.json"): prefix removed,
    /// "." and empty parts dropped. Throws <see cref="AssetAddressException"/> for empty and absolute addresses,
    /// ".." parts and control characters. Does not touch the disk.
    /// </summary>
    public static string ToKey(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) throw new AssetAddressException(address ?? "", "the address is empty");
        foreach (char c in address)
            if (char.IsControl(c)) throw new AssetAddressException(address, "the address contains a control character");
        var s = address.Replace('\\', '/');
        if (s.StartsWith('/') || (s.Length >= 2 && s[1] == ':' && char.IsAsciiLetter(s[0])) || Path.IsPathRooted(s))
            throw new AssetAddressException(address, "absolute paths are not asset addresses");
        if (s.StartsWith(Prefix, StringComparison.Ordinal)) s = s[Prefix.Length..];
        var parts = new List<string>();
        foreach (var part in s.Split('/'))
        {
            if (part.Length == 0 || part == ".") continue;
            if (part == "..") throw new AssetAddressException(address, "'..' is not allowed in an asset address");
            parts.Add(part);
        }
        if (parts.Count == 0) throw new AssetAddressException(address, "the address names no file");
        return string.Join('/', parts);
    }

    /// <summary>The file name without its extension ("Res/Configs/tbrole.json" gives "tbrole").</summary>
    public static string NameOf(string address)
    {
        var s = address.Replace('\\', '/');
        int slash = s.LastIndexOf('/');
        if (slash >= 0) s = s[(slash + 1)..];
        int dot = s.LastIndexOf('.');
        return dot > 0 ? s[..dot] : s;
    }

    /// <summary>The extension with its dot (".json"), or "" when there is none.</summary>
    public static string ExtensionOf(string address)
    {
        var s = address.Replace('\\', '/');
        int slash = s.LastIndexOf('/');
        int dot = s.LastIndexOf('.');
        return dot > slash + 1 ? s[dot..] : "";
    }
}

/// <summary>An address that cannot name a file under the assets folder; the message names the address.</summary>
public sealed class AssetAddressException : Exception
{
    public AssetAddressException(string address, string problem)
        : base($"asset address '{address}': {problem}")
    {
        Address = address;
        Problem = problem;
    }

    public string Address { get; }
    public string Problem { get; }
}

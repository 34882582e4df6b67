namespace ShellWander.Engine.Assets;

/// <summary>An address resolved to its key (the path under the assets folder) and its full path.</summary>
internal readonly record struct ResolvedAddress(string Key, string FullPath);

/// <summary>
/// Where addresses lead under the assets folder: a catalog alias is followed, the type's default extension added
/// to an address without one, and the file must stay inside the folder, every link along the way included
/// (<see cref="AssetAddressException"/> otherwise). Resolved addresses are remembered, links checked: a window asks
/// for its pictures by address at every open; <see cref="Forget"/> when a type or the catalog changes what an
/// address means. Main thread only.
/// </summary>
internal sealed class AssetPaths
{
    private readonly string _realRoot;
    private readonly Dictionary<(string Address, Type? Type), ResolvedAddress> _resolved = new();

    public AssetPaths(string root)
    {
        RootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        _realRoot = RealPath(RootFull);
    }

    /// <summary>The assets folder, full and without a trailing separator.</summary>
    public string RootFull { get; }

    /// <summary>Drops what was resolved before.</summary>
    public void Forget() => _resolved.Clear();

    public ResolvedAddress Resolve(string address, Type? type, AssetCatalog catalog, Func<Type, string?> defaultExtension)
    {
        if (_resolved.TryGetValue((address, type), out var known)) return known;
        var resolved = ResolveCore(address, type, catalog, defaultExtension);
        if (_resolved.Count >= 4096) _resolved.Clear();
        _resolved[(address, type)] = resolved;
        return resolved;
    }

    private ResolvedAddress ResolveCore(string address, Type? type, AssetCatalog catalog, Func<Type, string?> defaultExtension)
    {
        var target = address;
        if (catalog.TryGetAlias(address, out var aliased)) target = aliased;
        var key = AssetAddress.ToKey(target);
        // An alias applies to the clean form of an address too ("Assets/Res/Music/a.wav" as "Res/Music/a.wav").
        if (ReferenceEquals(target, address) && key != address && catalog.TryGetAlias(key, out var keyAliased)) key = AssetAddress.ToKey(keyAliased);
        if (type is not null && defaultExtension(type) is { } ext && AssetAddress.ExtensionOf(key).Length == 0)
            key += ext;
        var full = Path.GetFullPath(Path.Combine(RootFull, key));
        if (!full.StartsWith(RootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new AssetAddressException(address, "it leads outside the assets folder");
        CheckLinks(address, key);
        return new ResolvedAddress(key, full);
    }

    /// <summary>Follows every link on the way from the root to the file; each must end inside the assets folder.</summary>
    private void CheckLinks(string address, string key)
    {
        var current = RootFull;
        foreach (var part in key.Split('/'))
        {
            current = Path.Combine(current, part);
            var info = new FileInfo(current);
            if (info.LinkTarget is null) continue;
            string real;
            try { real = RealPath(current); }
            catch (IOException e) { throw new AssetAddressException(address, $"the link {current} cannot be followed: {e.Message}"); }
            if (!IsInside(real, _realRoot))
                throw new AssetAddressException(address, $"the link {Path.GetRelativePath(RootFull, current)} leads outside the assets folder");
        }
    }

    private static bool IsInside(string path, string root) =>
        path.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || path == root;

    /// <summary>The path with every link along it followed (the file itself need not exist).</summary>
    private static string RealPath(string fullPath, int depth = 0)
    {
        if (depth > 32) throw new IOException("too many levels of links");
        var root = Path.GetPathRoot(fullPath) ?? "/";
        var current = root;
        foreach (var part in fullPath[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            var info = new FileInfo(current);
            if (info.LinkTarget is null) continue;
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target is null) continue;
            current = RealPath(Path.GetFullPath(target.FullName), depth + 1);
        }
        return current;
    }
}

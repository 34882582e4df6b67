
namespace ShellWander.Engine.Assets;

public sealed partial class AssetLoader
{
    // ---- labels: every asset a catalog label names, loaded as one group ----

    /// <summary>
    /// Loads every asset whose address carries <paramref name="label"/> in the catalog, as <typeparamref name="T"/>.
    /// When all are done, <paramref name="perAsset"/> is called once for each loaded one (in address order), then
    /// <paramref name="done"/> once. The handle's result lists the loaded assets; it fails (naming them) when some
    /// could not be loaded, or when the catalog has no such label. Releasing it releases every asset.
    /// </summary>
    public AssetHandle<IReadOnlyList<T>> LoadAllByLabelAsync<T>(string label, Action<T>? perAsset = null,
        Action<AssetHandle<IReadOnlyList<T>>>? done = null)
    {
        var group = new AssetHandle<IReadOnlyList<T>>("label:" + label, Frame);
        if (done is not null) group.Completed += done;
        if (!Catalog.HasLabel(label))
        {
            FailSoon(group, $"no asset carries the label '{label}' ({AssetCatalog.FileName} has no 'label {label}' line)");
            return group;
        }
        var members = new List<AssetHandle<T>>();
        group.Members = new List<AssetHandle>();
        foreach (var key in AddressesWithLabel(label))
        {
            var h = LoadAsync<T>(key);
            members.Add(h);
            group.Members.Add(h);
        }
        if (members.Count == 0)
        {
            _finished.Enqueue(Item.Done(group, Array.Empty<T>(), null));
            return group;
        }
        int remaining = members.Count;
        foreach (var m in members)
        {
            m.Completed += _ =>
            {
                if (--remaining > 0 || group.IsReleased) return;
                var loaded = new List<T>();
                var failed = new List<string>();
                foreach (var x in members)
                {
                    if (x.Succeeded) loaded.Add(x.Result!);
                    else failed.Add(x.Address);
                }
                if (perAsset is not null)
                    foreach (var asset in loaded)
                    {
                        try { perAsset(asset); }
                        catch (Exception e) { _engine.Log.Error($"label '{label}': handler failed: {e}"); }
                    }
                string? error = failed.Count == 0 ? null
                    : $"label '{label}': {failed.Count} of {members.Count} assets failed to load: {string.Join(", ", failed)}";
                if (error is not null) _engine.Log.Error(error);
                group.Finish(loaded, error, _engine.Log);
            };
        }
        return group;
    }

    /// <summary>The addresses (relative to the assets folder, sorted) whose files carry the label now.</summary>
    public IReadOnlyList<string> AddressesWithLabel(string label)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var pattern in Catalog.PatternsOf(label))
        {
            var folder = Path.Combine(_paths.RootFull, AssetCatalog.FixedFolder(pattern));
            if (!Directory.Exists(folder)) continue;
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                var key = Path.GetRelativePath(_paths.RootFull, file).Replace('\\', '/');
                if (AssetCatalog.GlobMatch(pattern, key)) found.Add(key);
            }
        }
        return found.ToList();
    }
}

namespace ShellWander.Engine.Assets;

public sealed partial class AssetLoader
{
    // ---- the catalog: aliases and labels, read once on a worker at start ----

    /// <summary>
    /// The catalog (labels and aliases). <see cref="InitializeAsync"/> reads it on a worker thread; used before
    /// that, it is read at once on first use. A missing catalog file is an empty catalog.
    /// </summary>
    public AssetCatalog Catalog
    {
        get
        {
            if (_catalog is null)
            {
                var (catalog, error) = ReadCatalog();
                if (error is not null) _engine.Log.Error(error);
                CatalogError ??= error;
                _catalog = catalog ?? AssetCatalog.Empty;
            }
            return _catalog;
        }
    }

    /// <summary>Why the catalog could not be read (the catalog is then empty), or null; kept for whoever asks later.</summary>
    public string? CatalogError { get; private set; }

    /// <summary>Reads the catalog on a worker thread; completes on a later frame (the game's start-up waits for it).</summary>
    public AssetHandle<AssetCatalog> InitializeAsync()
    {
        var handle = new AssetHandle<AssetCatalog>(AssetCatalog.FileName, Frame);
        if (_catalog is not null)
        {
            _finished.Enqueue(Item.Done(handle, _catalog, CatalogError));
            return handle;
        }
        _initWaiting.Add(handle);
        if (!_catalogReading)
        {
            _catalogReading = true;
            long frame = Frame;
            Track(Task.Run(() =>
            {
                var (catalog, error) = ReadCatalog();
                _finished.Enqueue(Item.Catalog(catalog, error, frame));
            }));
        }
        return handle;
    }

    private void CatalogRead(Item it, long frame)
    {
        _catalogReading = false;
        var catalog = (AssetCatalog?)it.Result;
        if (it.Error is not null) _engine.Log.Error(it.Error);
        CatalogError ??= it.Error;
        _catalog = catalog ?? _catalog ?? AssetCatalog.Empty;
        _paths.Forget();
        var waiting = _initWaiting.ToArray();
        _initWaiting.Clear();
        foreach (var h in waiting)
        {
            if (h.RequestFrame >= frame) _deferred.Add(Item.Done(h, _catalog, it.Error));
            else h.Finish(_catalog, it.Error, _engine.Log);
        }
    }

    private (AssetCatalog? Catalog, string? Error) ReadCatalog()
    {
        var path = Path.Combine(_paths.RootFull, AssetCatalog.FileName);
        try
        {
            if (!File.Exists(path)) return (AssetCatalog.Empty, null);
            return (AssetCatalog.Parse(DecodeText(File.ReadAllBytes(path)), path), null);
        }
        catch (FormatException e) { return (null, "asset catalog: " + e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (null, $"asset catalog {path} could not be read: {e.Message}"); }
    }
}

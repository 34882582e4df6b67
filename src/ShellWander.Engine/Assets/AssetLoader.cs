namespace ShellWander.Engine.Assets;

/// <summary>The asynchronous asset loader: addresses resolved to files under the assets folder.</summary>
public sealed class AssetLoader
{
    private readonly EngineCore _engine;

    internal AssetLoader(EngineCore engine, string root)
    {
        _engine = engine;
        Root = root;
    }

    /// <summary>The assets folder.</summary>
    public string Root { get; }

    /// <summary>Delivers completed loads; called once per frame.</summary>
    internal void Poll()
    {
        _ = _engine;
    }
}

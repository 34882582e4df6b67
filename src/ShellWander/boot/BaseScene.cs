using ShellWander.Engine.Scene;

/// <summary>
/// A scene of the game: a plain object whose scene asset has its <see cref="SceneName"/> (the class's name unless
/// told otherwise). <see cref="Open"/> makes its loader, prepares it and loads the asset in single mode; the load
/// ends in <see cref="Enter"/>.
/// </summary>
public abstract class BaseScene
{
    /// <summary>The loader used by <see cref="Open"/>; made there, dropped by <see cref="Quit"/>.</summary>
    public SceneLoader? loader;

    /// <summary>The platform's handle of the loaded scene; the engine has none, so it stays empty.</summary>
    public object? sceneHandle;

    /// <summary>The address of the scene asset.</summary>
    public virtual string SceneName => GetType().Name;

    /// <summary>Makes the loader, runs <see cref="Init"/>, then loads the scene asset with <see cref="Enter"/> as its completion.</summary>
    public virtual void Open()
    {
        InitLoader();
        Init();
        loader!.LoadScene(SceneName, sceneHandle, Enter, LoadSceneMode.Single);
    }

    public virtual void Init() { }

    public virtual void InitLoader() => loader = new SceneLoader();

    /// <summary>Runs once the scene asset is active (after the load-complete event).</summary>
    public virtual void Enter() { }

    public virtual void Quit() => loader = null;
}

/// <summary>A scene with nothing of its own to do on entry, known by the address of its asset.</summary>
public sealed class AssetScene : BaseScene
{
    private readonly string _name;

    public AssetScene(string sceneName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(sceneName);
        _name = sceneName;
    }

    public override string SceneName => _name;
}

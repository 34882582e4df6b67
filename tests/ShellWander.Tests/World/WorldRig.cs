using System.Numerics;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Prefs;
using ShellWander.Engine.Scene;
using ShellWander.Tests.Config;
using ShellWander.Tests.Core;

namespace ShellWander.Tests.World;

/// <summary>
/// A headless game on clean statics with the fixture tables (map row 1 limits x -10..10, y -5..5), an in-memory
/// store, the player's data loaded and the scene manager made.
/// </summary>
internal sealed class WorldRig : IDisposable
{
    public WorldRig(Action<IPrefsStore>? beforeLoad = null, ulong seed = 7)
    {
        Core = new CoreHost(new HeadlessOptions { Prefs = Store, Seed = seed });
        foreach (var (name, text) in ConfigFixture.Texts()) AssetManager.cacheConfig[name] = text;
        ConfigManager.Init();
        beforeLoad?.Invoke(Store);
        UserModel.Inst.InitUserData();
        CSceneManager.Initialize();
    }

    public MemoryPrefsStore Store { get; } = new();
    public CoreHost Core { get; }
    public ShellWander.Engine.EngineCore Engine => Core.Host.Engine;

    public GameObject Create(string name, Vector3 position)
    {
        var go = Engine.CreateObject(name);
        go.Transform.Position = position;
        return go;
    }

    /// <summary>Runs frames of <paramref name="frame"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void Run(double seconds, double frame = 0.02, Action? afterFrame = null)
    {
        int n = (int)Math.Round(seconds / frame);
        for (int i = 0; i < n; i++)
        {
            Core.Frame(frame);
            afterFrame?.Invoke();
        }
    }

    public void Dispose() => Core.Dispose();
}

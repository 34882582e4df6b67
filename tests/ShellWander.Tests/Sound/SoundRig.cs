using System.Collections.Concurrent;
using System.Reflection;
using ShellWander.Engine.Assets;
using ShellWander.Engine.Audio;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Prefs;
using ShellWander.Engine.Scene;
using ShellWander.Tests.Config;
using ShellWander.Tests.Core;

namespace ShellWander.Tests.Sound;

/// <summary>
/// A headless game on the shipped assets (sounds, music, catalog) with the fixture tables, the shipped sound table
/// in place of the fixture's, and the start-up object "GameManager" handed to the sound manager as its host.
/// </summary>
internal sealed class SoundRig : IDisposable
{
    public SoundRig(IPrefsStore? prefs = null, bool withHost = true)
    {
        Core = new CoreHost(new HeadlessOptions { Prefs = prefs });
        var texts = ConfigFixture.Texts();
        texts["tbsound"] = File.ReadAllText(Path.Combine(AssetFolders.Locate(), "Res", "Configs", "tbsound.json"));
        foreach (var (name, text) in texts) AssetManager.cacheConfig[name] = text;
        ConfigManager.Init();
        GameManager = Host.Engine.Scenes.Find("GameManager")!;
        if (withHost) SoundManager.Host = GameManager;
    }

    public CoreHost Core { get; }
    public HeadlessHost Host => Core.Host;
    public HeadlessAudio Audio => Host.Audio;
    public GameObject GameManager { get; }
    public SoundManager Sound => SoundManager.Inst;

    public int Refs(string address) => Host.Engine.Assets.ReferenceCount<AudioClip>(address);

    /// <summary>The "One shot audio" objects alive under <paramref name="parent"/>.</summary>
    public List<GameObject> OneShots(GameObject parent) =>
        parent.Transform.Children.Select(t => t.GameObject).Where(g => g.Name == SoundManager.OneShotObjectName && g.IsAlive).ToList();

    public void Settle(Func<bool> condition, string what) => AssetWait.Settle(Host, condition, what);

    public void Dispose() => Core.Dispose();
}

/// <summary>
/// Holds every file read of the asset loader until the test lets it finish, so loads can be made to arrive in a
/// chosen order. It swaps the loader's file reader, the seam the engine keeps for this (internal to the engine,
/// so it is reached by reflection).
/// </summary>
internal sealed class GatedReads
{
    private readonly ConcurrentDictionary<string, TaskCompletionSource<byte[]>> _gates = new();

    public GatedReads(AssetLoader loader)
    {
        var seam = typeof(AssetLoader).GetProperty("FileReader", BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException("the asset loader has no FileReader seam any more");
        seam.SetValue(loader, new Func<string, Task<byte[]>>(path => Gate(path).Task));
    }

    /// <summary>Whether a read of a file named <paramref name="fileName"/> was started.</summary>
    public bool Started(string fileName) => _gates.Keys.Any(p => Path.GetFileName(p) == fileName);

    /// <summary>Lets the read of the file named <paramref name="fileName"/> finish with its real bytes.</summary>
    public void Open(string fileName)
    {
        var path = _gates.Keys.Single(p => Path.GetFileName(p) == fileName);
        _gates[path].TrySetResult(File.ReadAllBytes(path));
    }

    private TaskCompletionSource<byte[]> Gate(string path) =>
        _gates.GetOrAdd(path, _ => new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously));
}

/// <summary>Counts the asset loader's file reads by file name (the loader's file reader seam, reached by reflection).</summary>
internal sealed class CountedReads
{
    private readonly ConcurrentDictionary<string, int> _reads = new();

    public CountedReads(AssetLoader loader)
    {
        var seam = typeof(AssetLoader).GetProperty("FileReader", BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException("the asset loader has no FileReader seam any more");
        var inner = (Func<string, Task<byte[]>>)seam.GetValue(loader)!;
        seam.SetValue(loader, new Func<string, Task<byte[]>>(path =>
        {
            _reads.AddOrUpdate(Path.GetFileName(path), 1, (_, n) => n + 1);
            return inner(path);
        }));
    }

    public int Of(string fileName) => _reads.GetValueOrDefault(fileName);
}

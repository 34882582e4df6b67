using System.Numerics;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Templates;

namespace ShellWander.Engine.Tests.Assets;

/// <summary>A temporary assets folder and a headless engine reading from it.</summary>
public sealed class AssetFixture : IDisposable
{
    public AssetFixture()
    {
        Dir = Path.Combine(Path.GetTempPath(), "sw-assets-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(Dir, "assets");
        Directory.CreateDirectory(Root);
    }

    /// <summary>Parent of <see cref="Root"/>, for files that must lie outside the assets folder.</summary>
    public string Dir { get; }
    public string Root { get; }

    private HeadlessHost? _host;
    public HeadlessHost Host => _host ??= new HeadlessHost(new HeadlessOptions { AssetsRoot = Root });
    public EngineCore Engine => Host.Engine;

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, first letting the reads under way finish each time
    /// (they run on worker threads, whose pace no frame count can promise).
    /// </summary>
    public void Settle(Func<bool> condition, string what, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            if (!Engine.Assets.WaitForReads(TimeSpan.FromSeconds(20))) throw new TimeoutException("asset reads did not finish: " + what);
            Host.Step();
        }
        if (!condition()) throw new TimeoutException($"not reached after {maxFrames} frames: {what}");
    }

    public string Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A component with one member of each kind templates set.</summary>
public sealed class Probe : Component
{
    public enum Mode { Off, Slow, Fast }

    [Flags]
    public enum Sides { None = 0, Left = 1, Right = 2, Top = 4 }

    public float Speed;
    public int Count;
    public bool Flag;
    public string? Label;
    public Vector3 Target;
    public Vector2 Size;
    public ShellWander.Engine.Rendering.Color Tint = ShellWander.Engine.Rendering.Color.White;
    public Mode Kind;
    public Sides Edges;
    public List<int> Numbers = new();
    public string[]? Words;
    public List<Vector2>? Points;
    public GameObject? Other;
    public Probe? Partner;
    public Transform? Anchor;
    public List<GameObject> Friends = new();
    public string Address { get; set; } = "";
    public int? Maybe { get; set; }

    [TemplateIgnore] public int Hidden;

    /// <summary>What Awake saw (-1: Awake has not run).</summary>
    [TemplateIgnore] public float SpeedAtAwake = -1;
    [TemplateIgnore] public bool PartnerAtAwake;

    protected internal override void Awake()
    {
        SpeedAtAwake = Speed;
        PartnerAtAwake = Partner is not null;
    }
}

/// <summary>Another component, for references by type.</summary>
public sealed class Marker : Component
{
    public string Note = "";
}

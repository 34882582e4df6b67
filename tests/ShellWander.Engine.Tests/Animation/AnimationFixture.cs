using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Scene;

namespace ShellWander.Engine.Tests.Animation;

/// <summary>A headless engine on 0.1 s frames reading assets from a temporary folder of its own.</summary>
internal sealed class AnimationFixture : IDisposable
{
    private readonly string _dir;

    public AnimationFixture(float frameSeconds = 0.1f)
    {
        _dir = Path.Combine(Path.GetTempPath(), "sw-anim-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(_dir, "assets");
        Directory.CreateDirectory(Root);
        Host = new HeadlessHost(new HeadlessOptions { FrameSeconds = frameSeconds, AssetsRoot = Root });
        Host.Step();
    }

    public string Root { get; }
    public HeadlessHost Host { get; }
    public EngineCore Engine => Host.Engine;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Writes a file under the assets folder; returns its address.</summary>
    public string Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return "Assets/" + relative;
    }

    public GameObject NewObject(string name = "obj", Transform? parent = null) => Engine.CreateObject(name, parent);

    public IReadOnlyList<string> Logged(LogLevel level) =>
        Host.Log.Entries.Where(e => e.Level == level).Select(e => e.Text).ToList();

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Records the animation events it receives, through methods of every kind events can call.</summary>
public class EventSink : Component
{
    public readonly List<string> Calls = new();

    public void Mark() => Calls.Add("Mark");
    private void Named(string name) => Calls.Add("Named " + name);
    protected void Count(int n) => Calls.Add("Count " + n);
    internal void Level(float x) => Calls.Add("Level " + x.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void Whole(ShellWander.Engine.Animation.AnimationEvent e) => Calls.Add($"Whole {e.FunctionName} {e.Argument}");
    public void Fail() => throw new InvalidOperationException("event handler failed");
}

/// <summary>Inherits its handlers: events reach base-class methods, private ones included.</summary>
public sealed class DerivedSink : EventSink
{
}

/// <summary>A second component on the same object with one handler of the same name.</summary>
public sealed class OtherSink : Component
{
    public int Marks;
    public void Mark() => Marks++;
}

using System.Numerics;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Tween;

namespace ShellWander.Engine.Tests.Tween;

/// <summary>A headless engine stepping 0.1 s frames, and helpers to read the log.</summary>
internal sealed class TweenFixture
{
    public TweenFixture(float frameSeconds = 0.1f, ulong seed = 12345)
    {
        Host = new HeadlessHost(new HeadlessOptions { FrameSeconds = frameSeconds, Seed = seed });
        Host.Step(); // tweens are made while the game runs, not before its first frame
    }

    public HeadlessHost Host { get; }
    public EngineCore Engine => Host.Engine;
    public TweenRunner Tweens => Engine.Tweens;

    public Transform NewObject(string name = "obj", Vector3? at = null)
    {
        var go = Engine.CreateObject(name);
        if (at is { } p) go.Transform.LocalPosition = p;
        return go.Transform;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public IReadOnlyList<string> Errors =>
        Host.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
}

/// <summary>A widget-like component with every tween seam.</summary>
internal sealed class Widget : Component, IAlphaTweenable, IColorTweenable, IFillTweenable, ITextTweenable
{
    public float Alpha { get; set; } = 1f;
    public Color Color { get; set; } = Color.White;
    public float FillAmount { get; set; }
    public string Text { get; set; } = "";
}

using ShellWander.Engine.Backends.Headless;

namespace ShellWander.Tests.Core;

/// <summary>
/// A headless engine bound to <see cref="App"/> with the start-up object carrying the update register, on clean
/// game statics. One warm-up frame runs so the next frame has a real delta.
/// </summary>
public sealed class CoreHost : IDisposable
{
    public CoreHost(HeadlessOptions? options = null, bool withRegister = true)
    {
        App.Reset();
        Host = new HeadlessHost(options);
        App.Bind(Host.Engine);
        if (withRegister) Register = Host.Engine.CreateObject("GameManager").AddComponent<UpdateRegister>();
        Host.Engine.Frame();
    }

    public HeadlessHost Host { get; }

    /// <summary>The registry component (null when made without it).</summary>
    public UpdateRegister? Register { get; }

    /// <summary>Moves both clocks by <paramref name="seconds"/> (0 gives a zero-delta frame) and runs one frame.</summary>
    public void Frame(double seconds)
    {
        if (seconds > 0) Host.AdvanceClocks(seconds);
        Host.Engine.Frame();
    }

    public void Dispose() => App.Reset();
}

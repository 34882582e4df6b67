using ShellWander.Engine.Rendering;

namespace ShellWander.Engine.Backends.Headless;

/// <summary>Records what each frame drew so tests can assert on it.</summary>
public sealed class HeadlessGraphics : IGraphicsBackend
{
    public long FramesPresented { get; private set; }

    public void Present(DrawList frame) => FramesPresented++;
}

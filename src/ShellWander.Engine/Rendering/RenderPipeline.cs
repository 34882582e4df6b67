namespace ShellWander.Engine.Rendering;

/// <summary>Builds each frame's draw list from the scene and hands it to the backend.</summary>
public sealed class RenderPipeline
{
    private readonly EngineCore _engine;
    private readonly IGraphicsBackend _backend;
    private readonly DrawList _list = new();

    internal RenderPipeline(EngineCore engine, IGraphicsBackend backend)
    {
        _engine = engine;
        _backend = backend;
    }

    internal void RenderFrame()
    {
        _list.Clear(_engine.Time.FrameCount);
        _backend.Present(_list);
    }
}

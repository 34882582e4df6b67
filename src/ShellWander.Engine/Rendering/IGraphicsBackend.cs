namespace ShellWander.Engine.Rendering;

/// <summary>The drawing side of a host: the real window or the headless recorder.</summary>
public interface IGraphicsBackend
{
    /// <summary>Draws (or records) one frame's draw list.</summary>
    void Present(DrawList frame);
}

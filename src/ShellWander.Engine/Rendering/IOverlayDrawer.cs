namespace ShellWander.Engine.Rendering;

/// <summary>
/// Something drawn in canvas space after every camera (the UI's canvases, canvas text). Register it with
/// <see cref="RenderPipeline.AddOverlay"/>; each frame the pipeline calls the drawers in increasing
/// <see cref="OverlayOrder"/> (equal orders in the order they were added) with the draw list positioned on the
/// canvas, no clip. Quads and texts added there use canvas coordinates (origin bottom-left, y up).
/// </summary>
public interface IOverlayDrawer
{
    int OverlayOrder { get; }

    void DrawOverlay(DrawList list);
}

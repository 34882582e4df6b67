using System.Numerics;
using ShellWander.Engine.Rendering;

namespace ShellWander.Engine.UI;

/// <summary>
/// Clips everything below it to its rectangle (a scissor rectangle on the draw list, so the bounds of the
/// rectangle when it is rotated), and the pointer reaches nothing below it outside that rectangle. Masks inside
/// masks clip to the overlap. The object's own graphic draws unclipped by it.
/// </summary>
public class RectMask : UIBehaviour
{
    /// <summary>Whether the object's own graphic is drawn.</summary>
    internal virtual bool ShowsGraphic => true;

    /// <summary>The clip rectangle in canvas coordinates.</summary>
    public RectF ClipRect => RectTransform?.WorldRect ?? default;

    /// <summary>True when a pointer at <paramref name="canvasPoint"/> may reach what is below the mask.</summary>
    public bool IsRaycastLocationValid(Vector2 canvasPoint) => ClipRect.Contains(canvasPoint);

    protected internal override void OnEnable()
    {
        var rt = RequireRect();
        if (rt is null) return;
        rt.ActiveMask ??= this;
    }

    protected internal override void OnDisable()
    {
        if (RectTransform is { } rt && rt.ActiveMask == this) rt.ActiveMask = null;
    }
}

/// <summary>A <see cref="RectMask"/> that can hide the graphic it sits on (<see cref="ShowMaskGraphic"/>).</summary>
public sealed class Mask : RectMask
{
    /// <summary>Draw the object's own graphic (the frame the mask belongs to); false keeps it invisible.</summary>
    public bool ShowMaskGraphic { get; set; } = true;

    internal override bool ShowsGraphic => ShowMaskGraphic;
}

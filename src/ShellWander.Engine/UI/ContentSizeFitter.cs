namespace ShellWander.Engine.UI;

/// <summary>
/// Sizes its own rectangle to the minimum or preferred size of what is on the object (a label's text, a layout
/// group's children, an image's sprite), per axis, keeping the anchors; the pivot stays put, so the rectangle
/// grows away from it. Runs in the layout pass before the object's own layout group.
/// </summary>
public sealed class ContentSizeFitter : LayoutController
{
    public enum FitMode
    {
        /// <summary>The axis is left alone.</summary>
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    private FitMode _horizontal, _vertical;

    public FitMode HorizontalFit { get => _horizontal; set { _horizontal = value; SetDirty(); } }
    public FitMode VerticalFit { get => _vertical; set { _vertical = value; SetDirty(); } }

    public override void SetLayoutHorizontal() => Fit(RectAxis.Horizontal, _horizontal);

    public override void SetLayoutVertical() => Fit(RectAxis.Vertical, _vertical);

    private void Fit(RectAxis axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || RectTransform is not { } rt) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }

    private protected override void Attach(RectTransform rt) => rt.ActiveFitter ??= this;

    private protected override void Detach(RectTransform rt)
    {
        if (rt.ActiveFitter == this) rt.ActiveFitter = null;
    }
}

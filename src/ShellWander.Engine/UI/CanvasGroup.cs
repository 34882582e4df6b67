using ShellWander.Engine.Scene;
using ShellWander.Engine.Tween;

namespace ShellWander.Engine.UI;

/// <summary>
/// Settings for a whole subtree: <see cref="Alpha"/> multiplies into every graphic below (and into nested
/// canvases), <see cref="Interactable"/> false makes the buttons and other selectables below non-interactable,
/// <see cref="BlocksRaycasts"/> false lets the pointer pass through every graphic below. Groups combine with the
/// groups above them unless <see cref="IgnoreParentGroups"/> is set.
/// </summary>
public sealed class CanvasGroup : UIBehaviour, IAlphaTweenable
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _ignoreParentGroups;

    /// <summary>Opacity multiplied into the subtree, 0 to 1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether selectables below take input.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            Selectable.RefreshUnder(Transform);
        }
    }

    /// <summary>Whether graphics below take the pointer.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>This group's settings are not combined with the groups above it.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (_ignoreParentGroups == value) return;
            _ignoreParentGroups = value;
            Selectable.RefreshUnder(Transform);
        }
    }

    /// <summary>False when an enabled group on <paramref name="t"/> or above it forbids interaction.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p is not RectTransform r || r.ActiveGroup is not { } g) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) return true;
        }
        return true;
    }

    protected internal override void OnEnable()
    {
        var rt = RequireRect();
        if (rt is null) return;
        rt.ActiveGroup ??= this;
        Selectable.RefreshUnder(Transform);
    }

    protected internal override void OnDisable()
    {
        if (RectTransform is { } rt && rt.ActiveGroup == this) rt.ActiveGroup = null;
        Selectable.RefreshUnder(Transform);
    }
}

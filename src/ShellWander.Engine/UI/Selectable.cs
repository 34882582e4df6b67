using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;

namespace ShellWander.Engine.UI;

/// <summary>How a selectable shows its state.</summary>
public enum SelectionTransition
{
    None = 0,
    /// <summary>Tints its target graphic with the colour of the state.</summary>
    ColorTint = 1,
}

/// <summary>The visual state of a selectable.</summary>
public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Selected = 3,
    Disabled = 4,
}

/// <summary>
/// Base of the widgets the player operates (buttons, and toggles, sliders and input fields built on it): it is
/// interactable or not (also through the canvas groups above it), tracks pointer inside, pressed and selected,
/// and shows its state by tinting <see cref="TargetGraphic"/> (the graphic on its own object unless another is
/// given) at once. Pressing it selects it. Derived widgets override the handlers and call the base.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private bool _groupsAllow = true;
    private Graphic? _targetGraphic;

    /// <summary>Whether the widget takes input (it still blocks the pointer when not).</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystemOrNull is { } es && ReferenceEquals(es.CurrentSelected, GameObject)) es.SetSelectedGameObject(null);
            ApplyState();
        }
    }

    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;

    /// <summary>The graphic tinted by the transition; null uses the graphic on this object.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic ?? GameObject?.GetComponent<Graphic>();
        set { _targetGraphic = value; ApplyState(); }
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float ColorMultiplier { get; set; } = 1f;

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool HasSelection { get; private set; }

    /// <summary>Interactable itself and allowed by every canvas group above it.</summary>
    public bool IsInteractable() => _interactable && _groupsAllow;

    /// <summary>The state the widget shows now.</summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown ? SelectionState.Pressed
        : HasSelection ? SelectionState.Selected
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Makes this widget the selected object.</summary>
    public void Select()
    {
        if (!IsActiveAndEnabled) return;
        EventSystem.Of(Engine).SetSelectedGameObject(GameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (IsInteractable()) Select();
        IsPointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        IsPointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        ApplyState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        ApplyState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        ApplyState();
    }

    protected internal override void OnEnable()
    {
        _groupsAllow = CanvasGroup.AllowsInteraction(Transform);
        ApplyState();
    }

    protected internal override void OnDisable()
    {
        IsPointerInside = IsPointerDown = HasSelection = false;
        if (Transition == SelectionTransition.ColorTint && TargetGraphic is { } g) g.TintColor = Color.White;
    }

    /// <summary>Shows <paramref name="state"/> (the colour tint); derived widgets may add their own.</summary>
    protected virtual void DoStateTransition(SelectionState state)
    {
        if (Transition != SelectionTransition.ColorTint || TargetGraphic is not { } g) return;
        var color = state switch
        {
            SelectionState.Highlighted => HighlightedColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Selected => SelectedColor,
            SelectionState.Disabled => DisabledColor,
            _ => NormalColor,
        };
        g.TintColor = new Color(color.R * ColorMultiplier, color.G * ColorMultiplier, color.B * ColorMultiplier, color.A * ColorMultiplier);
    }

    /// <summary>Re-reads the canvas groups above and shows the current state.</summary>
    protected void ApplyState()
    {
        if (GameObject is null || !IsActiveAndEnabled) return;
        DoStateTransition(CurrentState);
    }

    private EventSystem? EventSystemOrNull => GameObject is null ? null : EventSystem.Of(Engine);

    /// <summary>Re-reads the groups of every selectable at or below <paramref name="root"/> (a group changed).</summary>
    internal static void RefreshUnder(Transform root)
    {
        foreach (var s in root.GameObject.GetComponentsInChildren<Selectable>())
        {
            s._groupsAllow = CanvasGroup.AllowsInteraction(s.Transform);
            s.ApplyState();
        }
    }
}

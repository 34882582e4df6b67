namespace ShellWander.Engine.UI;

/// <summary>
/// A selectable that is on or off: a click or Enter while selected flips it (if it is interactable). The
/// <see cref="Graphic"/> (a check mark) is shown only while it is on. <see cref="OnValueChanged"/> is raised with the
/// new value whenever it changes, except through <see cref="SetIsOnWithoutNotify"/>; a template configures calls
/// with <see cref="OnValueChangedCalls"/>, code adds listeners, and <c>RemoveAllListeners</c> removes only those.
/// In a <see cref="ToggleGroup"/> at most one toggle is on; turning one on turns the others off (each raising its
/// own event), and a group that does not allow switching off keeps its last toggle on.
/// Values a template sets before the toggle wakes are taken as they are, without raising anything.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private Graphic? _graphic;
    private ToggleGroup? _group;
    private ToggleGroup? _registeredIn;

    /// <summary>Whether the toggle is on; setting it raises <see cref="OnValueChanged"/> when the value changes.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Shown while the toggle is on (its component is enabled), hidden while it is off.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set { _graphic = value; ShowGraphic(); }
    }

    /// <summary>The group this toggle belongs to; null for a free toggle.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group = value;
            if (IsActiveAndEnabled) Register();
        }
    }

    /// <summary>Raised with the new value when it changes: the template's calls first, then code listeners.</summary>
    [Templates.TemplateIgnore]
    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The template's value-changed calls, as written ("Method" or "Type.Method").</summary>
    public List<string> OnValueChangedCalls
    {
        get => OnValueChanged.PersistentCalls.ConvertAll(c => c.Spec);
        set => WidgetCalls.Assign(OnValueChanged.PersistentCalls, value);
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/> (the group still keeps one on).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Flip();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Flip();

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Register();
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // The toggle leaves its group while disabled but keeps it as its group.
        _registeredIn?.Unregister(this);
        _registeredIn = null;
    }

    private void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !_isOn;
    }

    private void Register()
    {
        if (!ReferenceEquals(_registeredIn, _group))
        {
            _registeredIn?.Unregister(this);
            _registeredIn = null;
            if (_group is not null)
            {
                _group.Register(this);
                _registeredIn = _group;
            }
        }
        if (_isOn && _group is { IsActiveAndEnabled: true }) _group.NotifyToggleOn(this, notify: true);
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        // Turning the last toggle of a group off is refused when the group does not allow it.
        if (_group is { IsActiveAndEnabled: true } group && IsActiveAndEnabled && ReferenceEquals(_registeredIn, group))
        {
            if (!_isOn && !group.AllowSwitchOff && !group.AnyTogglesOn())
            {
                _isOn = true;
                return;
            }
            if (_isOn) group.NotifyToggleOn(this, notify);
        }
        ShowGraphic();
        if (notify && Awoken) OnValueChanged.Invoke(this, _isOn);
    }

    private void ShowGraphic()
    {
        if (_graphic is { IsDestroyed: false } g) g.Enabled = _isOn;
    }
}

/// <summary>
/// Keeps the toggles that name it as their group to at most one on. Without <see cref="AllowSwitchOff"/> exactly
/// one is on once the group is enabled (the first registered when none was), and the one that is on cannot be
/// turned off by itself, only by turning another one on.
/// </summary>
public class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>Whether every toggle of the group may be off.</summary>
    public bool AllowSwitchOff { get; set; }

    /// <summary>The enabled toggles of the group, in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles => _toggles;

    /// <summary>True when a toggle of the group is on.</summary>
    public bool AnyTogglesOn()
    {
        for (int i = 0; i < _toggles.Count; i++) if (_toggles[i].IsOn) return true;
        return false;
    }

    /// <summary>The toggles of the group that are on (at most one while the group is enabled).</summary>
    public IEnumerable<Toggle> ActiveToggles()
    {
        for (int i = 0; i < _toggles.Count; i++)
            if (_toggles[i].IsOn) yield return _toggles[i];
    }

    /// <summary>The first toggle that is on, or null.</summary>
    public Toggle? GetFirstActiveToggle()
    {
        for (int i = 0; i < _toggles.Count; i++) if (_toggles[i].IsOn) return _toggles[i];
        return null;
    }

    /// <summary>Turns every toggle off, also when switching off is not allowed.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
            {
                if (notify) t.IsOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
        }
        finally
        {
            AllowSwitchOff = allow;
        }
    }

    /// <summary>Turns on the first toggle when none is on and switching off is not allowed; keeps only the first of several on.</summary>
    public void EnsureValidState()
    {
        if (!AllowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0)
        {
            _toggles[0].IsOn = true;
            return;
        }
        var first = GetFirstActiveToggle();
        if (first is not null) NotifyToggleOn(first, notify: true);
    }

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>Turns every other toggle of the group off because <paramref name="on"/> was turned on.</summary>
    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (ReferenceEquals(t, on) || !t.IsOn) continue;
            if (notify) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    protected internal override void OnEnable() => EnsureValidState();

    protected internal override void Start() => EnsureValidState();
}

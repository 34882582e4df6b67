using System.Numerics;
using ShellWander.Engine.Input;
using ShellWander.Engine.Platform;
using ShellWander.Engine.Rendering;

namespace ShellWander.Engine.UI;

/// <summary>
/// A single-line text field. Pressing it (or selecting it) focuses it: the whole text is selected when
/// <see cref="SelectAllOnFocus"/>, a press on a field already focused puts the caret at the pointer, and a drag
/// selects. While focused it takes the characters the player typed this frame (<see cref="InputState.Text"/>,
/// composed by the system's input method) and the keys: Left and Right move by one character (Shift extends the
/// selection), Home and End (and Up and Down) go to the ends, Backspace and Delete remove the selection or one
/// character, Ctrl+A selects all, Ctrl+C and Ctrl+X copy and cut, Ctrl+V pastes from the engine's
/// <see cref="EngineCore.Clipboard"/>; held Backspace, Delete, Left and Right repeat. A character is what the player
/// sees as one (an emoji with its modifiers, a letter with its accents, a surrogate pair): the caret never stands
/// inside one, one key removes it whole, and <see cref="CharacterLimit"/> counts them. Text is kept exactly as
/// typed (Chinese, emoji, punctuation, separators); only control characters and broken surrogates are dropped, and
/// <see cref="ContentType"/> may narrow what is accepted. Enter submits: <see cref="OnSubmit"/>, then the text goes
/// through the platform keyboard (shown with the text and confirmed by the same Enter, so code listening to
/// <see cref="IPlatformSdk.KeyboardConfirm"/> and <see cref="IPlatformSdk.KeyboardComplete"/> sees it), then the
/// field ends editing. Escape, a press elsewhere or losing the selection ends editing too, keeping the text;
/// ending raises <see cref="OnEndEdit"/>. <see cref="OnValueChanged"/> follows every change of the text. The text
/// shows in <see cref="TextComponent"/> (its rich text is turned off, so typed tags stay text) and
/// <see cref="Placeholder"/> shows while the text is empty. The caret blinks <see cref="CaretBlinkRate"/> times a
/// second on unscaled time and rests visible for a moment after each key.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
{
    private string _text = string.Empty;
    private Label? _textComponent;
    private Graphic? _placeholder;
    private readonly InputTextRules _rules;
    private int _caret, _anchor;
    private bool _focused;
    private double _blinkStart;
    private readonly KeyRepeat _repeat = new();
    private InputCaret? _caretGraphic;

    public InputField() => _rules = new InputTextRules(this);

    /// <summary>The text; setting it keeps only what <see cref="ContentType"/> and <see cref="CharacterLimit"/> allow and raises <see cref="OnValueChanged"/> when it changed.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>The label that shows the text.</summary>
    public Label? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            if (value is not null) { value.RichText = false; value.Fit = TextFit.Shrink; }
            if (_caretGraphic is { IsDestroyed: false }) Scene.GameObject.Destroy(_caretGraphic.GameObject);
            _caretGraphic = null;
            UpdateLabel();
        }
    }

    /// <summary>Shown while the text is empty (a hint such as "Enter a name").</summary>
    public Graphic? Placeholder
    {
        get => _placeholder;
        set { _placeholder = value; UpdateLabel(); }
    }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _rules.CharacterLimit;
        set
        {
            _rules.CharacterLimit = Math.Max(0, value);
            if (Awoken) SetText(_text, notify: true);
        }
    }

    public InputContentType ContentType
    {
        get => _rules.ContentType;
        set
        {
            _rules.ContentType = value;
            if (Awoken) SetText(_text, notify: true);
        }
    }

    /// <summary>
    /// Besides <see cref="CharacterLimit"/>, whether a whole text may stand (for example, whether it is narrow enough
    /// to show whole where the game shows it); null allows any. What is typed past it is left out like text past the
    /// limit, and reported through <see cref="OnLimitReached"/>.
    /// </summary>
    [Templates.TemplateIgnore]
    public Func<string, bool>? Fits { get; set; }

    /// <summary>
    /// Characters the text component's font cannot draw (they would show as boxes, as most emoji do) are refused,
    /// whole as the player sees them, and reported through <see cref="OnRefused"/>.
    /// </summary>
    public bool OnlyDrawableCharacters
    {
        get => _rules.OnlyDrawableCharacters;
        set => _rules.OnlyDrawableCharacters = value;
    }

    /// <summary>Raised with the characters refused because the font cannot draw them (see <see cref="OnlyDrawableCharacters"/>).</summary>
    [Templates.TemplateIgnore]
    public UIEvent<string> OnRefused { get; } = new();

    /// <summary>Raised with the characters left out because the text was at <see cref="CharacterLimit"/>.</summary>
    [Templates.TemplateIgnore]
    public UIEvent<string> OnLimitReached { get; } = new();

    /// <summary>Focusing the field selects all of its text (else the caret goes to the end).</summary>
    public bool SelectAllOnFocus { get; set; } = true;

    /// <summary>The text cannot be changed by the player (it can still be selected and copied).</summary>
    public bool ReadOnly { get; set; }

    /// <summary>Enter also confirms the text through the platform keyboard (see the class summary).</summary>
    public bool ConfirmThroughPlatform { get; set; } = true;

    /// <summary>Caret blinks per second; 0 keeps it on.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    /// <summary>Width of the caret in canvas pixels.</summary>
    public float CaretWidth { get; set; } = 2f;

    public Color CaretColor { get; set; } = new(50 / 255f, 50 / 255f, 50 / 255f);

    /// <summary>Drawn over the selected characters (keep it translucent).</summary>
    public Color SelectionColor { get; set; } = new(168 / 255f, 206 / 255f, 1f, 0.75f);

    /// <summary>Raised with the text whenever it changes: the template's calls first, then code listeners.</summary>
    [Templates.TemplateIgnore]
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when editing ends (Enter, Escape, a press elsewhere, losing the selection).</summary>
    [Templates.TemplateIgnore]
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Raised with the text when the player presses Enter, before editing ends.</summary>
    [Templates.TemplateIgnore]
    public UIEvent<string> OnSubmit { get; } = new();

    public List<string> OnValueChangedCalls
    {
        get => OnValueChanged.PersistentCalls.ConvertAll(c => c.Spec);
        set => WidgetCalls.Assign(OnValueChanged.PersistentCalls, value);
    }

    public List<string> OnEndEditCalls
    {
        get => OnEndEdit.PersistentCalls.ConvertAll(c => c.Spec);
        set => WidgetCalls.Assign(OnEndEdit.PersistentCalls, value);
    }

    public List<string> OnSubmitCalls
    {
        get => OnSubmit.PersistentCalls.ConvertAll(c => c.Spec);
        set => WidgetCalls.Assign(OnSubmit.PersistentCalls, value);
    }

    /// <summary>True while the field takes typing.</summary>
    public bool IsFocused => _focused;

    /// <summary>Where the caret is (a UTF-16 index of the text); setting it clears the selection.</summary>
    [Templates.TemplateIgnore]
    public int CaretPosition
    {
        get => _caret;
        set { _caret = _anchor = Snap(value); ResetBlink(); }
    }

    /// <summary>The end of the selection that stays put while Shift+arrows move the caret.</summary>
    [Templates.TemplateIgnore]
    public int SelectionAnchorPosition
    {
        get => _anchor;
        set { _anchor = Snap(value); ResetBlink(); }
    }

    /// <summary>The end of the selection the caret is at.</summary>
    [Templates.TemplateIgnore]
    public int SelectionFocusPosition
    {
        get => _caret;
        set { _caret = Snap(value); ResetBlink(); }
    }

    /// <summary>The selected part of the text (empty when nothing is selected).</summary>
    public string SelectedText => _text.Substring(SelectionStart, SelectionEnd - SelectionStart);

    /// <summary>The number of characters (as the player sees them) in the text.</summary>
    public int CharacterCount => TextElements.Count(_text);

    /// <summary>True when the caret should be drawn now: focused, nothing selected, in the visible half of a blink.</summary>
    public bool IsCaretVisible
    {
        get
        {
            if (!_focused || _caret != _anchor || !IsActiveAndEnabled) return false;
            if (CaretBlinkRate <= 0) return true;
            double period = 1.0 / CaretBlinkRate;
            return (Engine.Time.UnscaledTime - _blinkStart) % period < period / 2;
        }
    }

    internal int SelectionStart => Math.Min(_caret, _anchor);
    internal int SelectionEnd => Math.Max(_caret, _anchor);

    /// <summary>Sets the text without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Focuses the field (and selects it) as a press would.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (!ReferenceEquals(EventSystem.Of(Engine).CurrentSelected, GameObject)) Select();
        if (!_focused) Focus();
    }

    /// <summary>Ends editing (raises <see cref="OnEndEdit"/>); the field stays selected.</summary>
    public void DeactivateInputField() => EndEdit(notify: true);

    /// <summary>Selects the whole text.</summary>
    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        ResetBlink();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        bool wasFocused = _focused;
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerButton.Left || !IsInteractable()) return;
        if (!_focused) Focus();
        // A press on a field being edited places the caret; the first press keeps the selection focusing made.
        if (!wasFocused) return;
        int at = IndexAt(eventData.Position);
        _caret = at;
        if (!Shift) _anchor = at;
        ResetBlink();
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = true;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (_focused && eventData.Button == PointerButton.Left) _anchor = IndexAt(eventData.PressPosition);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_focused || eventData.Button != PointerButton.Left) return;
        _caret = IndexAt(eventData.Position);
        ResetBlink();
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (IsInteractable() && !_focused) Focus();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        EndEdit(notify: true);
        base.OnDeselect(eventData);
    }

    /// <summary>Takes this frame's typing and keys while focused (sent by the event system every frame).</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused || !IsActiveAndEnabled) return;
        var input = Engine.Input;
        bool ctrl = (input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl)) && !(input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt));
        bool shortcut = false;
        if (ctrl)
        {
            if (input.GetKeyDown(Key.A)) { SelectAll(); shortcut = true; }
            if (input.GetKeyDown(Key.C)) { Copy(); shortcut = true; }
            if (input.GetKeyDown(Key.X)) { Copy(); if (!ReadOnly) Replace(string.Empty); shortcut = true; }
            if (input.GetKeyDown(Key.V)) { if (!ReadOnly) Replace(Engine.Clipboard.GetText()); shortcut = true; }
        }
        // Some systems also send the letter of a shortcut as typed text; it is not typing.
        if (!shortcut && !ReadOnly && input.Text.Length > 0) Replace(input.Text);

        if (Repeats(input, Key.Left)) MoveCaret(-1);
        if (Repeats(input, Key.Right)) MoveCaret(1);
        if (input.GetKeyDown(Key.Home) || input.GetKeyDown(Key.Up)) MoveTo(0);
        if (input.GetKeyDown(Key.End) || input.GetKeyDown(Key.Down)) MoveTo(_text.Length);
        if (!ReadOnly && Repeats(input, Key.Backspace)) DeleteBack();
        if (!ReadOnly && Repeats(input, Key.Delete)) DeleteForward();

        if (input.GetKeyDown(Key.Enter)) Submit();
        else if (input.GetKeyDown(Key.Escape))
        {
            // Escape ends the typing; it is not also the back key (a second Escape is).
            input.UseKeyDown(Key.Escape);
            EndEditAndRelease();
        }
        eventData.Use();
    }

    protected internal override void Awake()
    {
        // Typed tags stay text; a long text shrinks but is never cut short (the caret walks its characters).
        if (_textComponent is not null) { _textComponent.RichText = false; _textComponent.Fit = TextFit.Shrink; }
        _text = _rules.Sanitize(_text, 0, string.Empty, string.Empty);
        _caret = _anchor = Math.Min(_caret, _text.Length);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        // Going away ends editing quietly: the window holding the field is closing.
        EndEdit(notify: false);
        base.OnDisable();
    }

    protected internal override void OnDestroy()
    {
        if (_caretGraphic is { IsDestroyed: false }) Scene.GameObject.Destroy(_caretGraphic.GameObject);
    }

    private bool Shift => Engine.Input.GetKey(Key.LeftShift) || Engine.Input.GetKey(Key.RightShift);

    private void Focus()
    {
        _focused = true;
        if (SelectAllOnFocus) SelectAll();
        else _caret = _anchor = _text.Length;
        EnsureCaretGraphic();
        ResetBlink();
    }

    private void EndEdit(bool notify)
    {
        if (!_focused) return;
        _focused = false;
        _anchor = _caret;
        _repeat.Stop();
        if (notify) OnEndEdit.Invoke(this, _text);
    }

    private void EndEditAndRelease()
    {
        EndEdit(notify: true);
        var events = EventSystem.Of(Engine);
        if (ReferenceEquals(events.CurrentSelected, GameObject)) events.SetSelectedGameObject(null);
    }

    private void Submit()
    {
        var text = _text;
        OnSubmit.Invoke(this, text);
        if (ConfirmThroughPlatform)
        {
            // The platform keyboard takes the text and confirms it on this frame's Enter. Its length limit is the
            // text's own, so nothing typed in the same frame is added to it a second time.
            Engine.Platform.ShowKeyboard(new KeyboardOptions(DefaultValue: text, MaxLength: text.Length, Multiple: false, ConfirmHold: false));
        }
        EndEditAndRelease();
    }

    private void Copy()
    {
        if (_caret != _anchor) Engine.Clipboard.SetText(SelectedText);
    }

    private bool Repeats(InputState input, Key key) => _repeat.Repeats(input, key, Engine.Time.UnscaledTime);

    private void MoveCaret(int direction)
    {
        if (_caret != _anchor && !Shift)
        {
            _caret = _anchor = direction < 0 ? SelectionStart : SelectionEnd;
        }
        else
        {
            _caret = direction < 0 ? TextElements.Previous(_text, _caret) : TextElements.Next(_text, _caret);
            if (!Shift) _anchor = _caret;
        }
        ResetBlink();
    }

    private void MoveTo(int index)
    {
        _caret = index;
        if (!Shift) _anchor = index;
        ResetBlink();
    }

    private void DeleteBack()
    {
        if (_caret == _anchor) _anchor = TextElements.Previous(_text, _caret);
        Replace(string.Empty);
    }

    private void DeleteForward()
    {
        if (_caret == _anchor) _anchor = TextElements.Next(_text, _caret);
        Replace(string.Empty);
    }

    /// <summary>Replaces the selection (or inserts at the caret) with as much of <paramref name="typed"/> as may go in.</summary>
    private void Replace(string typed)
    {
        int start = SelectionStart, end = SelectionEnd;
        var before = _text[..start];
        var after = _text[end..];
        var inserted = _rules.Sanitize(typed, start, before, after);
        if (inserted.Length == 0 && start == end) return;
        var text = before + inserted + after;
        _caret = _anchor = start + inserted.Length;
        ResetBlink();
        if (text != _text)
        {
            _text = text;
            UpdateLabel();
            OnValueChanged.Invoke(this, _text);
        }
    }

    private void SetText(string? value, bool notify)
    {
        if (!Awoken)
        {
            // A template still setting the field up: keep the text as given, checked when the field wakes.
            _text = value ?? string.Empty;
            return;
        }
        var text = _rules.Sanitize(value ?? string.Empty, 0, string.Empty, string.Empty);
        if (text == _text) return;
        _text = text;
        _caret = Math.Min(Snap(_caret), _text.Length);
        _anchor = Math.Min(Snap(_anchor), _text.Length);
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(this, _text);
    }

    private void UpdateLabel()
    {
        if (_textComponent is { IsDestroyed: false } label && label.Text != _text) label.Text = _text;
        if (_placeholder is { IsDestroyed: false } placeholder) placeholder.Enabled = _text.Length == 0;
    }

    private void ResetBlink()
    {
        if (GameObject is not null) _blinkStart = Engine.Time.UnscaledTime;
    }

    private int Snap(int index) => TextElements.Snap(_text, index);

    private void EnsureCaretGraphic()
    {
        if (_caretGraphic is { IsDestroyed: false } || _textComponent is not { IsDestroyed: false } label) return;
        var go = UIObjects.Create(Engine, "Caret", label.Transform);
        go.Rect().Stretch();
        _caretGraphic = go.AddComponent<InputCaret>();
        _caretGraphic.Field = this;
        _caretGraphic.RaycastTarget = false;
    }

    /// <summary>The text index nearest a canvas point (on the nearest line, before or after the nearest character).</summary>
    private int IndexAt(Vector2 canvasPoint) =>
        _textComponent is { RectTransform: { } rt } label ? Snap(InputCaret.IndexAt(label, rt, _text, canvasPoint)) : _text.Length;

    /// <summary>Characters as the player sees them (text elements: an emoji sequence or a letter with its marks is one).</summary>
    public static int CountCharacters(string text) => TextElements.Count(text);
}

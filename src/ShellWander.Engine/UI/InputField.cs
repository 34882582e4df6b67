using System.Globalization;
using System.Numerics;
using System.Text;
using ShellWander.Engine.Input;
using ShellWander.Engine.Platform;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Rendering.Text;

namespace ShellWander.Engine.UI;

/// <summary>What an <see cref="InputField"/> accepts.</summary>
public enum InputContentType
{
    /// <summary>Any text (control characters are dropped).</summary>
    Standard = 0,
    /// <summary>Digits 0-9, with one minus sign in front.</summary>
    IntegerNumber = 1,
    /// <summary>The letters a-z and A-Z and the digits 0-9.</summary>
    Alphanumeric = 2,
}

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
    private const float RepeatDelay = 0.5f, RepeatInterval = 0.05f;

    private string _text = string.Empty;
    private Label? _textComponent;
    private Graphic? _placeholder;
    private int _characterLimit;
    private InputContentType _contentType;
    private int _caret, _anchor;
    private bool _focused;
    private double _blinkStart;
    private Key _repeatKey;
    private double _repeatAt;
    private InputCaret? _caretGraphic;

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
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            if (Awoken) SetText(_text, notify: true);
        }
    }

    public InputContentType ContentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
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
    public bool OnlyDrawableCharacters { get; set; }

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
    public int CharacterCount => CountCharacters(_text);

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

    private int SelectionStart => Math.Min(_caret, _anchor);
    private int SelectionEnd => Math.Max(_caret, _anchor);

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
        _text = Sanitize(_text, 0, string.Empty, string.Empty);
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
        _repeatKey = Key.None;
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

    // Held keys act once when pressed, then again every interval after a delay (unscaled time).
    private bool Repeats(InputState input, Key key)
    {
        double now = Engine.Time.UnscaledTime;
        if (input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatAt = now + RepeatDelay;
            return true;
        }
        if (_repeatKey != key || !input.GetKey(key)) return false;
        if (now < _repeatAt) return false;
        _repeatAt = now + RepeatInterval;
        return true;
    }

    private void MoveCaret(int direction)
    {
        if (_caret != _anchor && !Shift)
        {
            _caret = _anchor = direction < 0 ? SelectionStart : SelectionEnd;
        }
        else
        {
            _caret = direction < 0 ? PreviousBoundary(_text, _caret) : NextBoundary(_text, _caret);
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
        if (_caret == _anchor) _anchor = PreviousBoundary(_text, _caret);
        Replace(string.Empty);
    }

    private void DeleteForward()
    {
        if (_caret == _anchor) _anchor = NextBoundary(_text, _caret);
        Replace(string.Empty);
    }

    /// <summary>Replaces the selection (or inserts at the caret) with as much of <paramref name="typed"/> as may go in.</summary>
    private void Replace(string typed)
    {
        int start = SelectionStart, end = SelectionEnd;
        var before = _text[..start];
        var after = _text[end..];
        var inserted = Sanitize(typed, start, before, after);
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
        var text = Sanitize(value ?? string.Empty, 0, string.Empty, string.Empty);
        if (text == _text) return;
        _text = text;
        _caret = Math.Min(Snap(_caret), _text.Length);
        _anchor = Math.Min(Snap(_anchor), _text.Length);
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(this, _text);
    }

    /// <summary>
    /// The part of <paramref name="typed"/> that may go between <paramref name="before"/> and <paramref name="after"/>:
    /// no control characters or broken surrogates, only what the content type accepts, and no more characters than
    /// the limit leaves room for (whole characters only).
    /// </summary>
    private string Sanitize(string typed, int at, string before, string after)
    {
        if (typed.Length == 0) return typed;
        var accepted = new StringBuilder(typed.Length);
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]))
                {
                    if (_contentType == InputContentType.Standard) accepted.Append(c).Append(typed[i + 1]);
                    i++;
                }
                continue;
            }
            if (char.IsLowSurrogate(c) || char.IsControl(c)) continue;
            if (Accepts(c, at + accepted.Length, after)) accepted.Append(c);
        }
        var s = accepted.ToString();
        if (OnlyDrawableCharacters && s.Length > 0) s = DropUndrawable(s);
        if ((_characterLimit <= 0 && Fits is null) || s.Length == 0) return s;
        if (Within(before + s + after)) return s;
        // Too long: take whole characters of the insertion while the result stays within the limit.
        int taken = 0;
        var elements = StringInfo.GetTextElementEnumerator(s);
        while (elements.MoveNext())
        {
            int next = elements.ElementIndex + ((string)elements.Current).Length;
            if (!Within(before + s[..next] + after)) break;
            taken = next;
        }
        OnLimitReached.Invoke(this, s[taken..]);
        return s[..taken];
    }

    private bool Within(string text) => (_characterLimit <= 0 || CountCharacters(text) <= _characterLimit) && (Fits?.Invoke(text) ?? true);

    private string DropUndrawable(string s)
    {
        var atlas = Engine.Rendering.Glyphs;
        var font = _textComponent?.Font ?? Engine.Rendering.DefaultFont;
        StringBuilder? kept = null, refused = null;
        var elements = StringInfo.GetTextElementEnumerator(s);
        while (elements.MoveNext())
        {
            var element = (string)elements.Current;
            bool drawable = true;
            foreach (var rune in element.EnumerateRunes())
                if (!atlas.CanRender(font, rune.Value) && rune.Value != ' ') { drawable = false; break; }
            if (drawable) { kept?.Append(element); continue; }
            kept ??= new StringBuilder(s, 0, elements.ElementIndex, s.Length);
            (refused ??= new StringBuilder()).Append(element);
        }
        if (refused is null) return s;
        OnRefused.Invoke(this, refused.ToString());
        return kept!.ToString();
    }

    private bool Accepts(char c, int position, string after)
    {
        switch (_contentType)
        {
            case InputContentType.IntegerNumber:
                // One minus, in front: nothing goes before it and it goes nowhere else.
                bool inFront = position == 0;
                if (c is >= '0' and <= '9') return !(inFront && after.StartsWith('-'));
                return c == '-' && inFront && !after.StartsWith('-');
            case InputContentType.Alphanumeric:
                return c is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z';
            default:
                return true;
        }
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

    private int Snap(int index)
    {
        index = Math.Clamp(index, 0, _text.Length);
        if (index == 0 || index == _text.Length) return index;
        int boundary = PreviousBoundary(_text, index + 1);
        return boundary == index ? index : NextBoundary(_text, boundary);
    }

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
    private int IndexAt(Vector2 canvasPoint)
    {
        if (_textComponent is not { RectTransform: { } rt } label) return _text.Length;
        var layout = label.Layout;
        Matrix3x2.Invert(TextToCanvas(rt), out var toBox);
        var p = Vector2.Transform(canvasPoint, toBox);
        var lines = layout.Lines;
        if (lines.Length == 0) return 0;
        int best = 0;
        for (int l = 1; l < lines.Length; l++)
            if (MathF.Abs(lines[l].Baseline - p.Y) < MathF.Abs(lines[best].Baseline - p.Y)) best = l;
        var line = lines[best];
        var glyphs = layout.Glyphs;
        int glyph = line.FirstGlyph + line.GlyphCount;
        for (int i = line.FirstGlyph; i < line.FirstGlyph + line.GlyphCount; i++)
        {
            if (p.X < glyphs[i].X + glyphs[i].Glyph.Advance / 2) { glyph = i; break; }
        }
        return Snap(IndexOfGlyph(glyph));
    }

    // Glyphs follow the text's code points one to one (the field holds no line breaks).
    private int IndexOfGlyph(int glyph)
    {
        int index = 0;
        for (int g = 0; g < glyph && index < _text.Length; g++)
            index += char.IsHighSurrogate(_text[index]) && index + 1 < _text.Length ? 2 : 1;
        return index;
    }

    private int GlyphOfIndex(int index)
    {
        int glyph = 0;
        for (int i = 0; i < index && i < _text.Length; i++)
            if (!char.IsLowSurrogate(_text[i])) glyph++;
        return glyph;
    }

    internal static Matrix3x2 TextToCanvas(RectTransform rt) => Matrix3x2.CreateTranslation(rt.Rect.X, rt.Rect.Y) * rt.LocalToWorld;

    /// <summary>Adds the selection and the caret in the label's box to <paramref name="list"/>.</summary>
    internal void DrawCaret(DrawList list, float inheritedAlpha, MaterialShader shader)
    {
        if (!_focused || _textComponent is not { RectTransform: { } rt } label || !label.IsActiveAndEnabled) return;
        var layout = label.Layout;
        var lines = layout.Lines;
        if (lines.Length == 0) return;
        var m = TextToCanvas(rt);
        float ascent = layout.Font.Ascent(layout.FontSize), descent = layout.Font.Descent(layout.FontSize);
        var glyphs = layout.Glyphs;
        if (_caret != _anchor)
        {
            var color = SelectionColor.WithAlpha(SelectionColor.A * inheritedAlpha);
            int g0 = GlyphOfIndex(SelectionStart), g1 = Math.Min(GlyphOfIndex(SelectionEnd), glyphs.Length);
            for (int l = 0; l < lines.Length; l++)
            {
                var line = lines[l];
                int a = Math.Max(g0, line.FirstGlyph), b = Math.Min(g1, line.FirstGlyph + line.GlyphCount);
                if (a >= b) continue;
                float x0 = glyphs[a].X, x1 = glyphs[b - 1].X + glyphs[b - 1].Glyph.Advance;
                var r = new RectF(x0, line.Baseline - descent, x1 - x0, ascent + descent);
                UIGeometry.AddPart(list, m, r, r, null, default, color, shader);
            }
            return;
        }
        if (!IsCaretVisible) return;
        int gi = GlyphOfIndex(_caret);
        float x, baseline;
        if (glyphs.Length == 0)
        {
            x = layout.AlignH switch { TextAlignH.Left => 0, TextAlignH.Center => layout.BoxSize.X / 2, _ => layout.BoxSize.X };
            baseline = lines[0].Baseline;
        }
        else if (gi < glyphs.Length)
        {
            x = glyphs[gi].X;
            baseline = glyphs[gi].Baseline;
        }
        else
        {
            ref readonly var last = ref glyphs[^1];
            x = last.X + last.Glyph.Advance;
            baseline = last.Baseline;
        }
        var caret = new RectF(x - CaretWidth / 2, baseline - descent, CaretWidth, ascent + descent);
        UIGeometry.AddPart(list, m, caret, caret, null, default, CaretColor.WithAlpha(CaretColor.A * inheritedAlpha), shader);
    }

    /// <summary>Characters as the player sees them (text elements: an emoji sequence or a letter with its marks is one).</summary>
    public static int CountCharacters(string text)
    {
        if (text.Length == 0) return 0;
        int count = 0;
        for (int i = 0; i < text.Length; i += StringInfo.GetNextTextElementLength(text, i)) count++;
        return count;
    }

    private static int PreviousBoundary(string text, int index)
    {
        int last = 0;
        for (int i = 0; i < text.Length && i < index; i += StringInfo.GetNextTextElementLength(text, i)) last = i;
        return index <= 0 ? 0 : last;
    }

    private static int NextBoundary(string text, int index)
    {
        for (int i = 0; i < text.Length; i += StringInfo.GetNextTextElementLength(text, i))
            if (i > index) return i;
        return text.Length;
    }
}

/// <summary>Draws an input field's caret and selection over its label (made by the field; not for templates).</summary>
internal sealed class InputCaret : Graphic
{
    internal InputField? Field;

    protected internal override void Draw(DrawList list, float inheritedAlpha) => Field?.DrawCaret(list, inheritedAlpha, Shader);

    public override bool Raycast(Vector2 canvasPoint) => false;
}

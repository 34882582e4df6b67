using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

/// <summary>
/// Letter spacing for the text label beside it: every character of a line moves right by its index in the line
/// times <see cref="_textSpacing"/> (the first stays put). The engine's label places its glyphs with a letter
/// spacing of its own, so this component hands the value to the label while it is enabled and takes it back when
/// disabled.
/// </summary>
public class TextSpacing : Component
{
    /// <summary>Extra distance between consecutive characters of a line, in the label's units.</summary>
    public float _textSpacing = 1f;

    private Label? _label;
    private float _labelOwn;
    private bool _applied;
    private bool _reported;

    protected override void OnEnable() => Apply();

    protected override void LateUpdate() => Apply();

    protected override void OnDisable()
    {
        if (_applied && _label is { IsDestroyed: false } label) label.LetterSpacing = _labelOwn;
        _applied = false;
    }

    private void Apply()
    {
        _label ??= GetComponent<Label>();
        if (_label is null)
        {
            if (!_reported) Engine.Log.Error("Missing Text component");
            _reported = true;
            return;
        }
        if (!_applied)
        {
            _labelOwn = _label.LetterSpacing;
            _applied = true;
        }
        if (_label.LetterSpacing != _textSpacing) _label.LetterSpacing = _textSpacing;
    }
}

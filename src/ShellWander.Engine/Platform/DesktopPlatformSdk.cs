/*
 * Turns the engine's per-frame input into initialisation callbacks and an editable text buffer.
 * Init and ShowKeyboard only record state and call Hook, which registers Step for the BeginFrame
 * phase. Step first completes pending initialisations, then edits the shared buffer under the
 * current options and raises the keyboard events.
 */
using System.Text;
using ShellWander.Engine.Input;

namespace ShellWander.Engine.Platform;

/// <summary>
/// The platform layer on the desktop: initialisation completes on the next frame with code 0; the keyboard is the
/// window's own text entry (typed characters, Backspace, Enter confirms, Escape dismisses).
/// </summary>
public sealed class DesktopPlatformSdk : IPlatformSdk
{
    private readonly EngineCore _engine;
    private readonly StringBuilder _text = new();
    private readonly List<Action<int>> _pendingInit = new();
    private KeyboardOptions _options = new();
    private bool _hooked;

    public DesktopPlatformSdk(EngineCore engine) => _engine = engine;

    public bool KeyboardShown { get; private set; }

    /// <summary>The text typed so far while the keyboard is shown.</summary>
    public string CurrentText => _text.ToString();

    public event Action<string>? KeyboardInput;
    public event Action<string>? KeyboardConfirm;
    public event Action<string>? KeyboardComplete;

    public void Init(Action<int> onComplete)
    {
        _pendingInit.Add(onComplete);
        Hook();
    }

    /// <summary>
    /// Calling this while the keyboard is already shown restarts the text without raising
    /// KeyboardComplete; the starting text raises no KeyboardInput.
    /// </summary>
    public void ShowKeyboard(KeyboardOptions options)
    {
        _options = options;
        _text.Clear();
        _text.Append(Limit(options.DefaultValue));
        KeyboardShown = true;
        Hook();
    }

    public void HideKeyboard()
    {
        // Keeps KeyboardComplete to one call per showing, even when a confirm handler has already
        // hidden the keyboard.
        if (!KeyboardShown) return;
        KeyboardShown = false;
        KeyboardComplete?.Invoke(_text.ToString());
    }

    private void Hook()
    {
        // A second registration would run Step twice a frame and append each typed character
        // twice.
        if (_hooked) return;
        _hooked = true;
        _engine.AddSystem(FramePhase.BeginFrame, Step);
    }

    private void Step()
    {
        if (_pendingInit.Count > 0)
        {
            // Copied and cleared first, so a callback that calls Init again queues for a later
            // frame instead of changing the list being enumerated.
            var done = _pendingInit.ToArray();
            _pendingInit.Clear();
            foreach (var cb in done) cb(0);
        }
        if (!KeyboardShown) return;
        var input = _engine.Input;
        bool changed = false;
        if (input.Text.Length > 0)
        {
            foreach (var ch in input.Text)
            {
                if (char.IsControl(ch) && ch != '\n') continue;
                if (ch == '\n' && !_options.Multiple) continue;
                if (_text.Length >= _options.MaxLength) break;
                _text.Append(ch);
                changed = true;
            }
        }
        if (input.GetKeyDown(Key.Backspace) && _text.Length > 0)
        {
            // A surrogate pair is two chars, so "a😀" goes from length 3 to 1.
            int cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) ? 2 : 1;
            _text.Length -= cut;
            changed = true;
        }
        if (changed) KeyboardInput?.Invoke(_text.ToString());
        if (input.GetKeyDown(Key.Enter))
        {
            var value = _text.ToString();
            KeyboardConfirm?.Invoke(value);
            // With ConfirmHold the keyboard stays open and keeps its text.
            if (!_options.ConfirmHold) HideKeyboard();
        }
        else if (input.BackKeyDown)
        {
            HideKeyboard();
        }
    }

    private string Limit(string text) => text.Length <= _options.MaxLength ? text : text[.._options.MaxLength];
}

using System.Numerics;

namespace ShellWander.Engine.Input;

/// <summary>Keys the game reads. The back key of a phone is <see cref="Escape"/>.</summary>
public enum Key
{
    None = 0,
    Escape, Enter, Backspace, Delete, Tab, Space,
    Left, Right, Up, Down, Home, End,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
}

/// <summary>Phase of the single touch this frame.</summary>
public enum TouchPhase
{
    None = 0,
    Began,
    Moved,
    Stationary,
    Ended,
}

/// <summary>
/// What the host read from its devices for one frame. Positions are canvas coordinates: 1080 x 1920 reference
/// pixels, origin bottom-left, y up; null when the pointer is outside the canvas.
/// </summary>
public sealed class InputFrame
{
    public Vector2? PointerPosition;
    public bool PointerHeld;
    public float WheelDelta;
    public readonly HashSet<Key> KeysHeld = new();
    public readonly List<Key> KeysPressed = new();
    public string Text = string.Empty;
    public bool QuitRequested;

    public void ClearTransient()
    {
        WheelDelta = 0;
        KeysPressed.Clear();
        Text = string.Empty;
        QuitRequested = false;
    }
}

/// <summary>
/// Input as the game reads it during a frame: the mouse acts as the single touch, Escape is the back key, typed
/// text arrives as characters. Values change only at the start of a frame.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private readonly HashSet<Key> _previous = new();

    /// <summary>Pointer position in canvas coordinates (last known when it left the canvas).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer movement since the last frame, canvas units.</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>The pointer is over the canvas.</summary>
    public bool PointerInside { get; private set; }

    /// <summary>The button (touch) went down this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The button (touch) is held.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The button (touch) was released this frame.</summary>
    public bool PointerUp { get; private set; }

    /// <summary>Phase of the single touch.</summary>
    public TouchPhase Touch { get; private set; }

    /// <summary>0 or 1: how many touches are on the screen.</summary>
    public int TouchCount => PointerHeld || PointerUp ? 1 : 0;

    /// <summary>Wheel notches this frame, positive away from the player.</summary>
    public float WheelDelta { get; private set; }

    /// <summary>Characters typed this frame (already composed).</summary>
    public string Text { get; private set; } = string.Empty;

    /// <summary>The back key (Escape) went down this frame.</summary>
    public bool BackKeyDown => _down.Contains(Key.Escape);

    /// <summary>The window asked to close this frame.</summary>
    public bool QuitRequested { get; private set; }

    public bool GetKey(Key key) => _held.Contains(key);

    public bool GetKeyDown(Key key) => _down.Contains(key);

    /// <summary>
    /// A press taken by the UI (a text field ending its editing on Escape): for the rest of this frame the key no
    /// longer reads as gone down, so it is not also taken as the back key.
    /// </summary>
    public void UseKeyDown(Key key) => _down.Remove(key);

    public bool GetKeyUp(Key key) => _up.Contains(key);

    /// <summary>Takes one frame of device input; called by the frame loop.</summary>
    internal void Apply(InputFrame frame)
    {
        bool wasHeld = PointerHeld;
        var previous = PointerPosition;
        PointerInside = frame.PointerPosition.HasValue;
        if (frame.PointerPosition is { } p) PointerPosition = p;
        PointerDelta = PointerPosition - previous;
        PointerHeld = frame.PointerHeld;
        PointerDown = PointerHeld && !wasHeld;
        PointerUp = !PointerHeld && wasHeld;
        Touch = PointerDown ? TouchPhase.Began
            : PointerUp ? TouchPhase.Ended
            : PointerHeld ? (PointerDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved)
            : TouchPhase.None;
        if (PointerDown) PointerDelta = Vector2.Zero;
        WheelDelta = frame.WheelDelta;
        Text = frame.Text;
        QuitRequested = frame.QuitRequested;

        _previous.Clear();
        _previous.UnionWith(_held);
        _held.Clear();
        _held.UnionWith(frame.KeysHeld);
        _down.Clear();
        _up.Clear();
        foreach (var k in _held) if (!_previous.Contains(k)) _down.Add(k);
        // A press and release within one frame still counts as a press.
        foreach (var k in frame.KeysPressed) _down.Add(k);
        foreach (var k in _previous) if (!_held.Contains(k)) _up.Add(k);
    }
}

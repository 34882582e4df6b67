using System.Text;
using Raylib_cs;
using ShellWander.Engine.Input;
using ShellWander.Engine.Rendering;

namespace ShellWander.Engine.Backends.Raylib;

/// <summary>Reads the window's mouse, keys, typed characters and close button into the engine's input frames.</summary>
internal sealed class RaylibInput : IInputSource, IDisposable
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeyTable();
    private readonly StringBuilder _text = new();

    // Clicks the button state missed (press and release inside one frame), found from the X server's own count.
    private XButtonWatch? _watch;
    private bool _watchTried;
    private int _rawPresses, _unseenClicks;
    private bool _unseenLastFrame, _holdingUnseen;

    /// <summary>Set when the window's close button was pressed; reported once to the engine.</summary>
    public bool CloseRequested { get; set; }

    public void Poll(InputFrame frame)
    {
        int ww = Raylib_cs.Raylib.GetScreenWidth(), wh = Raylib_cs.Raylib.GetScreenHeight();
        frame.PointerPosition = CanvasSpace.WindowToCanvas(Raylib_cs.Raylib.GetMousePosition(), ww, wh);
        bool down = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.PointerHeld = down || ReplayUnseenClick(down);
        frame.WheelDelta += Raylib_cs.Raylib.GetMouseWheelMove();
        frame.KeysHeld.Clear();
        foreach (var (key, rl) in Keys)
        {
            if (Raylib_cs.Raylib.IsKeyDown(rl)) frame.KeysHeld.Add(key);
            if (Raylib_cs.Raylib.IsKeyPressed(rl)) frame.KeysPressed.Add(key);
        }
        // Characters arrive composed (the input method already turned keystrokes into text).
        for (int cp = Raylib_cs.Raylib.GetCharPressed(); cp != 0; cp = Raylib_cs.Raylib.GetCharPressed())
            if (cp >= 0x20 && cp <= 0x10FFFF && (cp < 0xD800 || cp > 0xDFFF)) _text.Append(char.ConvertFromUtf32(cp));
        if (_text.Length > 0)
        {
            frame.Text += _text.ToString();
            _text.Clear();
        }
        if (CloseRequested || Raylib_cs.Raylib.WindowShouldClose())
        {
            frame.QuitRequested = true;
            CloseRequested = false;
        }
    }

    /// <summary>
    /// Whether to report the button held this frame for a click the button state never showed. Clicks the server
    /// counted but the state did not show (no release seen) are owed; one still owed a frame later (the two streams
    /// can be a frame apart) is played as a frame held and the next released, over the window only.
    /// </summary>
    private bool ReplayUnseenClick(bool down)
    {
        if (!_watchTried)
        {
            _watchTried = true;
            _watch = XButtonWatch.Open();
        }
        if (_watch is null) return false;
        var (presses, releases) = _watch.Drain();
        int completed = Math.Min(_rawPresses + presses, releases);
        _rawPresses = Math.Max(0, _rawPresses + presses - releases);
        // Never more owed than a player could mean: a burst while the game was stalled is not replayed at length.
        _unseenClicks = Math.Min(2, _unseenClicks + completed);
        if (Raylib_cs.Raylib.IsMouseButtonReleased(MouseButton.Left)) _unseenClicks = Math.Max(0, _unseenClicks - 1);

        if (_holdingUnseen)
        {
            _holdingUnseen = false;
            return false;
        }
        if (down || Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left) || _unseenClicks == 0)
        {
            _unseenLastFrame = false;
            return false;
        }
        if (!_unseenLastFrame)
        {
            _unseenLastFrame = true;
            return false;
        }
        _unseenLastFrame = false;
        _unseenClicks--;
        _holdingUnseen = Raylib_cs.Raylib.IsCursorOnScreen() && Raylib_cs.Raylib.IsWindowFocused();
        return _holdingUnseen;
    }

    public void Dispose()
    {
        _watch?.Dispose();
        _watch = null;
    }

    private static (Key, KeyboardKey)[] BuildKeyTable()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab), (Key.Space, KeyboardKey.Space),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }
}

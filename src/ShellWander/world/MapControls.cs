using System.Numerics;
using ShellWander.Engine.Input;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;

/// <summary>
/// Desktop controls of the world map, on the main camera: the steering keys (by default WASD and the arrow keys; the player can bind others) steer the tortoise through the
/// same scene events the touch rocker sends (a move start, the steering vector every frame, a move end when the
/// keys are let go), once play has started; the mouse wheel zooms the camera between <see cref="MinSize"/> and
/// <see cref="MaxSize"/> (orthographic size), the camera's view staying on the map's picture. Main thread only.
/// </summary>
public sealed class MapControls : Component
{
    /// <summary>Closest zoom: half the view's height in world units.</summary>
    public const float MinSize = 8f;

    /// <summary>Farthest zoom.</summary>
    public const float MaxSize = 40f;

    /// <summary>Orthographic size per wheel notch.</summary>
    public const float SizePerNotch = 2f;

    private Camera? _camera;

    /// <summary>The keys are steering (a move start was sent and no end yet).</summary>
    public bool KeySteering { get; private set; }

    protected override void Awake() => _camera = GetComponent<Camera>();

    /// <summary>Windows that stand over the map without taking it from the player (the HUD, hints, fly-outs).</summary>
    public static readonly HashSet<string> MapWindows = new() { nameof(UIMain), nameof(UTurtleBar), nameof(QuickHint), nameof(UICoin) };

    /// <summary>
    /// True while the map is the player's: no other window is opening or open. A window over the map takes the keys
    /// and the wheel as it takes touches, so a dialogue or a battle is never steered or zoomed behind.
    /// </summary>
    public static bool MapHasFocus()
    {
        if (!UIManager.Inst.IsInit) return true;
        foreach (var name in UIManager.Inst.panelToLayerDic.Keys)
            if (!MapWindows.Contains(name)) return false;
        return true;
    }

    protected override void Update()
    {
        bool focus = MapHasFocus();
        Steer(focus);
        if (focus) Zoom();
    }

    /// <summary>The direction the held keys ask for (not normalised; the tortoise normalises it), by the player's steering keys.</summary>
    public static Vector2 KeyDirection(InputState input)
    {
        var keys = GameWindowSettings.Options.Keys;
        var d = Vector2.Zero;
        if (keys.Held(input, SteerDirection.Up)) d.Y += 1;
        if (keys.Held(input, SteerDirection.Down)) d.Y -= 1;
        if (keys.Held(input, SteerDirection.Right)) d.X += 1;
        if (keys.Held(input, SteerDirection.Left)) d.X -= 1;
        return d;
    }

    private void Steer(bool focus)
    {
        if (Tortoise.Inst is null || !CSceneManager.IsInitialized)
        {
            KeySteering = false;
            return;
        }
        var scenes = CSceneManager.Inst;
        // A window that opens while the keys steer ends the move, as it ends a touch.
        var d = focus ? KeyDirection(Engine.Input) : Vector2.Zero;
        if (d != Vector2.Zero)
        {
            if (!KeySteering)
            {
                KeySteering = true;
                scenes.DispatchEvent(eGameEvent.TorsorMoveStart, Vector2.Zero);
            }
            scenes.DispatchEvent(eGameEvent.TorsorMove, d);
        }
        else if (KeySteering)
        {
            KeySteering = false;
            scenes.DispatchEvent(eGameEvent.TorsorMoveEnd);
        }
    }

    private void Zoom()
    {
        float wheel = Engine.Input.WheelDelta;
        if (_camera is null || wheel == 0) return;
        _camera.OrthographicSize = Math.Clamp(_camera.OrthographicSize - wheel * SizePerNotch, MinSize, MaxSize);
        // The scene can be up before the tables (a bare load of the world); the limits are read when needed.
        if (!ConfigManager.IsLoaded) return;
        // A wider view may now reach past the picture's edge, a narrower one miss the tortoise: the camera refits.
        (GetComponent<CameraController>() ?? AddComponent<CameraController>()).Refit();
    }
}

using System.Globalization;
using System.Numerics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

/// <summary>
/// The main screen's pointer to the goal of the main task under way. When the goal is off the screen an arrow sits
/// at the screen's edge on the line from the screen's centre toward it; when it is on the screen a pin stands over
/// it. Both carry the distance from the tortoise in map units (rounded as the coordinate plaque rounds). The pointer
/// follows the task as it changes and hides when there is no main task, no tortoise, or the home panel covers the
/// map. It takes no taps: a tap on the pin reaches what it marks. Main thread only.
/// </summary>
public sealed class GoalPointer : Component
{
    /// <summary>Canvas pixels kept free at the left and right edges.</summary>
    public float sideMargin = 84f;

    /// <summary>Canvas pixels kept free at the bottom (the town button and the rocker) and the top (the chapter panel).</summary>
    public float bottomMargin = 540f, topMargin = 620f;

    /// <summary>How far above the target the pin's tip stands, in canvas pixels.</summary>
    public float pinLift = 70f;

    /// <summary>Seconds between two readings of the target (events read it at once as well).</summary>
    public const float RefreshSeconds = 0.5f;

    /// <summary>The arrow at the edge (its picture points up before it is turned).</summary>
    public RectTransform? edge;

    /// <summary>The arrow's picture, turned toward the goal.</summary>
    public RectTransform? arrow;

    /// <summary>The pin over the goal.</summary>
    public RectTransform? marker;

    public Label? edgeDistance, markerDistance;

    /// <summary>The distance's plate beside the arrow: it stands on the screen's side of the arrow.</summary>
    public RectTransform? edgeBadge;

    /// <summary>Canvas pixels from the arrow's centre to its distance plate, and the arrow's nudge toward the goal.</summary>
    public float badgeGap = 82f, nudge = 8f;

    /// <summary>The home panel: while it is shown the map is covered and the pointer hides.</summary>
    public GameObject? home;

    /// <summary>The target being pointed at, or null.</summary>
    public TaskTarget? Target { get; private set; }

    /// <summary>The target's map point (valid while <see cref="Target"/> is set and placed).</summary>
    public Vector2 TargetPosition { get; private set; }

    /// <summary>The target has a map point.</summary>
    public bool HasPosition => _placed;

    /// <summary>The target's place in words ("" without a target).</summary>
    public string PlaceText { get; private set; } = "";

    /// <summary>The pointer shows the pin (the goal is on the screen); false while it shows the arrow or nothing.</summary>
    public bool OnScreen { get; private set; }

    /// <summary>The pointer shows something this frame.</summary>
    public bool Showing { get; private set; }

    /// <summary>The distance shown, in whole map units.</summary>
    public int Distance { get; private set; }

    private double _nextRead;
    private string _distanceText = "";
    private bool _placed;

    protected override void Awake()
    {
        GlobalEvent.add(eGameEvent.MainTaskRefresh, OnTaskChange);
        GlobalEvent.add(eGameEvent.TaskComplete, OnTaskChange);
        Hide();
    }

    protected override void OnDestroy()
    {
        GlobalEvent.remove(eGameEvent.MainTaskRefresh, OnTaskChange);
        GlobalEvent.remove(eGameEvent.TaskComplete, OnTaskChange);
    }

    private void OnTaskChange(List<object?> args) => _nextRead = 0;

    /// <summary>Reads the target of the main task again now.</summary>
    public void Refresh()
    {
        _nextRead = App.Time.UnscaledTime + RefreshSeconds;
        Target = ConfigManager.IsLoaded ? TaskTarget.ForCurrentMain() : null;
        var scene = Scene();
        _placed = false;
        if (Target is not null && scene is not null && Target.TryGetPosition(scene, out var p))
        {
            TargetPosition = p;
            _placed = true;
        }
        Vector2? town = null;
        if (Target is not null && scene is not null && Target.TownObject(scene) is { } t)
            town = new Vector2(t.Transform.Position.X, t.Transform.Position.Y);
        PlaceText = Target?.PlaceName(_placed ? TargetPosition : null, town) ?? "";
    }

    /// <summary>The world scene while it is loaded.</summary>
    public static GameScene? Scene() =>
        CSceneManager.IsInitialized && CSceneManager.Inst.sceneDic.TryGetValue(CSceneManager.GameSceneName, out var s) ? s as GameScene : null;

    protected override void LateUpdate()
    {
        if (App.Time.UnscaledTime >= _nextRead) Refresh();
        var camera = WorldCamera();
        if (!_placed || Tortoise.Inst is not { } tortoise || camera is null || home is { ActiveSelf: true })
        {
            Hide();
            return;
        }
        var t = tortoise.Transform.Position;
        int d = (int)MathF.Round(Vector2.Distance(new Vector2(t.X, t.Y), TargetPosition), MidpointRounding.AwayFromZero);
        if (d != Distance || _distanceText.Length == 0) _distanceText = d.ToString(CultureInfo.InvariantCulture);
        Distance = d;
        string distance = _distanceText;
        var at = camera.WorldToCanvas(TargetPosition) + new Vector2(0, pinLift);
        var place = Place(at, SafeRect(CanvasSpace.Size));
        Showing = true;
        OnScreen = place.OnScreen;
        edge?.GameObject.SetActive(!OnScreen);
        marker?.GameObject.SetActive(OnScreen);
        if (OnScreen)
        {
            if (marker is not null) marker.AnchoredPosition = place.Point;
            if (markerDistance is not null) markerDistance.Text = distance;
        }
        else
        {
            if (edge is not null) edge.AnchoredPosition = place.Point;
            float rad = place.Angle * MathF.PI / 180f;
            var toward = new Vector2(-MathF.Sin(rad), MathF.Cos(rad));
            if (arrow is not null)
            {
                arrow.LocalRotation = place.Angle;
                // A soft nudge toward the goal, so the eye finds the arrow.
                float beat = 0.5f + 0.5f * MathF.Sin((float)App.Time.UnscaledTime * MathF.Tau / 1.2f);
                arrow.AnchoredPosition = toward * (nudge * beat);
            }
            if (edgeBadge is not null) edgeBadge.AnchoredPosition = -toward * badgeGap;
            if (edgeDistance is not null) edgeDistance.Text = distance;
        }
    }

    // The camera the camera behaviour moves, kept once found (looking it up walks the scene).
    private Camera? WorldCamera()
    {
        if (_camera is { IsDestroyed: false } kept && kept.GameObject.IsAlive) return kept;
        var camera = UIMain.MainCamera();
        _camera = camera?.GetComponent<CameraController>() is not null ? camera : null;
        return camera;
    }

    private Camera? _camera;

    private void Hide()
    {
        Showing = false;
        OnScreen = false;
        edge?.GameObject.SetActive(false);
        marker?.GameObject.SetActive(false);
    }

    /// <summary>The part of a canvas of <paramref name="size"/> in which the pin may stand and on whose rim the arrow runs.</summary>
    public RectF SafeRect(Vector2 size) =>
        new(sideMargin, bottomMargin, MathF.Max(1, size.X - 2 * sideMargin), MathF.Max(1, size.Y - bottomMargin - topMargin));

    /// <summary>
    /// Where the pointer goes for a goal at canvas point <paramref name="target"/>: inside <paramref name="safe"/>,
    /// the pin at the point itself; outside, the arrow where the line from the rectangle's centre to the point
    /// leaves the rectangle, turned toward the point (degrees counter-clockwise from straight up).
    /// </summary>
    public static (bool OnScreen, Vector2 Point, float Angle) Place(Vector2 target, RectF safe)
    {
        var c = safe.Center;
        var d = target - c;
        float angle = MathF.Atan2(-d.X, d.Y) * 180f / MathF.PI;
        if (safe.Contains(target)) return (true, target, angle);
        float sx = d.X == 0 ? float.PositiveInfinity : (safe.Width / 2) / MathF.Abs(d.X);
        float sy = d.Y == 0 ? float.PositiveInfinity : (safe.Height / 2) / MathF.Abs(d.Y);
        float s = MathF.Min(sx, sy);
        return (false, c + d * s, angle);
    }
}

using System.Numerics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;

/// <summary>
/// The main camera's behaviour on the world map: in every physics step it eases toward the tortoise (while
/// steering is on) or toward a point it swings to for a moment. Wherever the camera goes (following, a swing, a
/// drag, a zoom) its centre stays inside the map's camera limits and its whole view stays on the world picture
/// (the map tiles under <see cref="PictureRoot"/>), so no background ever shows at an edge, at any zoom. Main
/// thread only.
/// </summary>
public sealed class CameraController : Component
{
    /// <summary>The map row whose limits bound the camera.</summary>
    public const int MapRow = 1;

    /// <summary>Distance units covered per second of smooth time: smooth time = distance ÷ this.</summary>
    public const float SmoothDistancePerSecond = 20f;

    /// <summary>Seconds a swing lasts beyond its smooth time.</summary>
    public const float SwingExtra = 0.5f;

    /// <summary>The scene object whose children are the map tiles, each a <see cref="MapSprite"/> square.</summary>
    public const string PictureRoot = "MapTiles";

    /// <summary>Follow the tortoise (steering on).</summary>
    public bool follow;

    /// <summary>The followed object (the tortoise); null until <see cref="InitFollow"/>.</summary>
    public GameObject? target;

    /// <summary>(lowest, highest) camera x.</summary>
    public Vector2 limitX;

    /// <summary>(lowest, highest) camera y.</summary>
    public Vector2 limitY;

    /// <summary>The smoothing's velocity, kept between steps.</summary>
    public Vector3 velocity;

    /// <summary>A temporary swing is in progress.</summary>
    public bool tempFollow;

    /// <summary>The temporary goal.</summary>
    public Vector3 tempPos;

    /// <summary>The world rectangle the map's picture covers; null where the scene has no map tiles (then only the limits bound the camera).</summary>
    public RectF? picture;

    private Camera? _camera;

    protected override void Awake()
    {
        var map = ConfigManager.Configs.TBMap.Get(MapRow);
        limitX = map.XLimit;
        limitY = map.YLimit;
        _camera = GetComponent<Camera>();
        picture = FindPicture(Engine.Scenes);
        GlobalEvent.add(eGameEvent.CameraFollowChange, OnFollowChange);
    }

    /// <summary>The union of the map tiles' squares under <see cref="PictureRoot"/>; null when there are none.</summary>
    public static RectF? FindPicture(SceneGraph scenes)
    {
        var root = scenes.Find(PictureRoot);
        if (root is null) return null;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var tile in root.GetComponentsInChildren<MapSprite>(true))
        {
            var p = tile.Transform.Position;
            float h = tile.halfSize;
            x0 = MathF.Min(x0, p.X - h);
            y0 = MathF.Min(y0, p.Y - h);
            x1 = MathF.Max(x1, p.X + h);
            y1 = MathF.Max(y1, p.Y + h);
        }
        return x0 > x1 ? null : new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// <paramref name="centre"/> moved to the nearest place where the camera's centre is inside the limits and its
    /// view (at the current zoom) inside the picture; the depth is kept. The picture wins over the limits where the
    /// two disagree, and a view larger than the picture on an axis is centred on it.
    /// </summary>
    public Vector3 KeepInView(Vector3 centre)
    {
        var view = _camera is { } cam ? cam.WorldView : default;
        return new Vector3(
            Fit(centre.X, limitX, picture is { } p ? (p.X, p.XMax) : null, view.Width / 2),
            Fit(centre.Y, limitY, picture is { } q ? (q.Y, q.YMax) : null, view.Height / 2),
            centre.Z);
    }

    /// <summary>
    /// After the view has changed size (a zoom): a camera following the tortoise centres on it at once (kept in
    /// view), so a closer zoom never leaves the tortoise outside a narrower view; any other camera keeps its centre,
    /// moved back inside where the wider view would show past the picture.
    /// </summary>
    public void Refit()
    {
        if (!tempFollow && follow && target is { IsAlive: true })
        {
            var p = target.Transform.Position;
            Transform.Position = KeepInView(new Vector3(p.X, p.Y, Transform.Position.Z));
            velocity = Vector3.Zero;
        }
        else
        {
            Transform.Position = KeepInView(Transform.Position);
        }
    }

    private static float Fit(float c, Vector2 limit, (float Min, float Max)? picture, float half)
    {
        float lo = limit.X, hi = limit.Y;
        if (picture is { } p)
        {
            float pLo = p.Min + half, pHi = p.Max - half;
            if (pLo > pHi) return (p.Min + p.Max) / 2;
            lo = MathF.Max(lo, pLo);
            hi = MathF.Min(hi, pHi);
            if (lo > hi) (lo, hi) = (pLo, pHi);
        }
        return Math.Clamp(c, lo, hi);
    }

    private void OnFollowChange(List<object?> args) => follow = (bool)args[0]!;

    /// <summary>Starts following <paramref name="followed"/> as the saved rocker toggle says and jumps the camera onto it (depth kept).</summary>
    public void InitFollow(GameObject followed)
    {
        target = followed;
        follow = UserPrefs.GetBool(eDataKey.RockerToggle, true);
        var p = followed.Transform.Position;
        Transform.Position = KeepInView(new Vector3(p.X, p.Y, Transform.Position.Z));
    }

    /// <summary>
    /// Swings the camera to <paramref name="tempTarget"/>'s position for (distance ÷ 20 + 0.5) seconds of scaled
    /// time. A later call replaces the goal; each call's own delay still ends the swing at its time.
    /// </summary>
    public void MoveTemporary(GameObject tempTarget) => MoveTemporary(tempTarget.Transform.Position);

    /// <summary>
    /// Swings the camera to the map point <paramref name="point"/> for (distance ÷ 20 + <paramref name="hold"/>)
    /// seconds of scaled time and returns that length. A later call replaces the goal; each call's own delay still
    /// ends the swing at its time.
    /// </summary>
    public float MoveTemporary(Vector3 point, float hold = SwingExtra)
    {
        tempPos = point;
        tempFollow = true;
        float seconds = PlanarDistance(Transform.Position, tempPos) / SmoothDistancePerSecond + hold;
        // The start-up object lives for the whole run, so the swing ends even if the camera is switched off
        // meanwhile; without it (a bare world) the camera hosts the delay itself.
        Component host = GameManager.Exists ? GameManager.inst : this;
        StaticUtilsEx.DelayToDo(host, seconds, () => tempFollow = false);
        return seconds;
    }

    protected override void FixedUpdate()
    {
        Vector3 goal;
        if (tempFollow) goal = tempPos;
        else if (follow && target is { IsAlive: true }) goal = target.Transform.Position;
        else return;

        var current = Transform.Position;
        var clamped = KeepInView(goal with { Z = current.Z });
        float smoothTime = PlanarDistance(goal, current) / SmoothDistancePerSecond;
        Transform.Position = SmoothDamp(current, clamped, ref velocity, smoothTime, App.Time.DeltaTime);
    }

    /// <summary>
    /// One step of critically damped ease-in/ease-out smoothing (Game Programming Gems 4), no speed limit. The
    /// result never passes the goal: on passing it, it is the goal and the velocity becomes zero.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 goal, ref Vector3 currentVelocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - goal;
        var temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * e;
        var output = goal + (change + temp) * e;
        if (Vector3.Dot(goal - current, output - goal) > 0)
        {
            output = goal;
            currentVelocity = deltaTime > 0 ? (output - goal) / deltaTime : Vector3.Zero;
        }
        return output;
    }

    private static float PlanarDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
}

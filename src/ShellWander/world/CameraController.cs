using System.Numerics;
using ShellWander.Engine.Scene;

/// <summary>
/// The main camera's behaviour on the world map: in every physics step it eases toward the tortoise (while
/// steering is on) or toward a point it swings to for a moment, with the goal kept inside the map's camera limits.
/// Main thread only.
/// </summary>
public sealed class CameraController : Component
{
    /// <summary>The map row whose limits bound the camera.</summary>
    public const int MapRow = 1;

    /// <summary>Distance units covered per second of smooth time: smooth time = distance ÷ this.</summary>
    public const float SmoothDistancePerSecond = 20f;

    /// <summary>Seconds a swing lasts beyond its smooth time.</summary>
    public const float SwingExtra = 0.5f;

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

    protected override void Awake()
    {
        var map = ConfigManager.Configs.TBMap.Get(MapRow);
        limitX = map.XLimit;
        limitY = map.YLimit;
        GlobalEvent.add(eGameEvent.CameraFollowChange, OnFollowChange);
    }

    private void OnFollowChange(List<object?> args) => follow = (bool)args[0]!;

    /// <summary>Starts following <paramref name="followed"/> as the saved rocker toggle says and jumps the camera onto it (depth kept).</summary>
    public void InitFollow(GameObject followed)
    {
        target = followed;
        follow = UserPrefs.GetBool(eDataKey.RockerToggle, true);
        var p = followed.Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, Transform.Position.Z);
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
        var clamped = new Vector3(
            Math.Clamp(goal.X, limitX.X, limitX.Y),
            Math.Clamp(goal.Y, limitY.X, limitY.Y),
            current.Z);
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

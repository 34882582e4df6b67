using System.Numerics;
using ShellWander.Engine.Physics2D;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;

/// <summary>
/// The tortoise's map figure: turns the main screen's steering into the velocity of its 2D body, faces left or
/// right, plays footsteps, spends the mileage reserve while moving, reports its position to the main screen, saves
/// its position when a move ends and hands the floating boxes it touches on. Needs a <see cref="Rigidbody2D"/> on
/// its object. Main thread only.
/// </summary>
public sealed class Tortoise : Component, ITriggerEnterHandler, ITriggerEnter2DHandler
{
    /// <summary>Which way the figure faces.</summary>
    public enum Toward
    {
        /// <summary>Faces right; the picture is mirrored.</summary>
        Back = 0,

        /// <summary>Faces left; the picture as drawn.</summary>
        Forward = 1,
    }

    /// <summary>Full speed in world units per second.</summary>
    public const float Speed = 5f;

    /// <summary>Speed of an unfed tortoise (no mileage left): a quarter of <see cref="Speed"/>.</summary>
    public const float CrawlSpeed = Speed / 4f;

    /// <summary>A footstep plays when more than this many game seconds passed since the last one.</summary>
    public const float FootstepInterval = 2.5f;

    /// <summary>Footstep sound ids are this prefix and a digit 1 to <see cref="FootstepCount"/>.</summary>
    public const string FootstepPrefix = "yidong";

    public const int FootstepCount = 5;

    /// <summary>The tag of floating-box colliders.</summary>
    public const string BoxTag = "Box";

    /// <summary>The child whose position is where the tortoise bar is drawn.</summary>
    public const string ProgressPointName = "ProgressBar";

    private const float MinSteer = 0.00001f;

    /// <summary>The tortoise, set when it is created.</summary>
    public static Tortoise? Inst { get; private set; }

    /// <summary>
    /// Finds the open main screen's coordinate display (it takes the world x and y); null while none is open.
    /// The main screen sets this; until then no coordinates are reported.
    /// </summary>
    public static Func<Action<float, float>?> FindMainScreen = NoMainScreen;

    /// <summary>Receives a touched floating box: the box object's name and its world position; null hands it to <see cref="FloatingObjSystem.Execute"/>.</summary>
    public static Action<string, Vector3>? BoxTouched;

    static Tortoise() => App.AddResetHook(() =>
    {
        Inst = null;
        FindMainScreen = NoMainScreen;
        BoxTouched = null;
    });

    private static Action<float, float>? NoMainScreen() => null;

    /// <summary>The figure's body (gravity scale 0).</summary>
    public Rigidbody2D rig = null!;

    /// <summary>The normalised steering direction; zero when not steering.</summary>
    public Vector2 moveDir;

    /// <summary>A move is in progress (between move start and move end).</summary>
    public bool moveState;

    /// <summary>The figure's picture; mirrored when facing right. Null when the figure has no renderer.</summary>
    public SpriteRenderer? sprite;

    /// <summary>Game seconds when the last footstep started; 0 before the first.</summary>
    public float lastSoundTime;

    /// <summary>The main screen's coordinate display, found on first use.</summary>
    public Action<float, float>? uiMain;

    /// <summary>Where the tortoise bar is drawn; null when the figure has no such child.</summary>
    public GameObject? progressPoint;

    /// <summary>Current facing; <see cref="Toward.Forward"/> at creation.</summary>
    public Toward toward = Toward.Forward;

    /// <summary>Plays one sound id; the sound manager unless a test listens instead.</summary>
    internal Action<string> playSound = id => SoundManager.Inst.PlaySound(id);

    protected override void Awake()
    {
        Inst = this;
        rig = GameObject.GetComponent<Rigidbody2D>()
            ?? throw new InvalidOperationException($"the tortoise figure '{Name}' has no Rigidbody2D");
        // The picture may sit on a child that turns with the walk while the body and the bar point stay upright.
        sprite = GameObject.GetComponent<SpriteRenderer>() ?? GameObject.GetComponentInChildren<SpriteRenderer>(true);
        progressPoint = GameObject.Find(ProgressPointName);
        rig.GravityScale = 0;
        var scenes = CSceneManager.Inst;
        scenes.RegisterEvent(eGameEvent.TorsorMove, TorsorMove);
        scenes.RegisterEvent(eGameEvent.TorsorMoveStart, TorsorMoveStart);
        scenes.RegisterEvent(eGameEvent.TorsorMoveEnd, TorsorMoveEnd);
        SetCood();
    }

    /// <summary>[steering vector]: the normalised direction, or zero for a vector too short to have one.</summary>
    public void TorsorMove(object?[] args)
    {
        var v = (Vector2)args[0]!;
        float length = v.Length();
        moveDir = length > MinSteer ? v / length : Vector2.Zero;
    }

    /// <summary>[press position, not used]: a move begins.</summary>
    public void TorsorMoveStart(object?[] args) => moveState = true;

    /// <summary>[]: the move ends; the body stops and the position and mileage are saved to disk.</summary>
    public void TorsorMoveEnd(object?[] args)
    {
        moveState = false;
        moveDir = Vector2.Zero;
        rig.Velocity = Vector2.Zero;
        var p = Transform.Position;
        UserModel.Inst.SaveRideEnd(new Vector2(p.X, p.Y));
    }

    protected override void Update()
    {
        if (!moveState) return;
        UpdateFacing();
        var turtle = UserModel.Inst.TurtleData;
        rig.Velocity = moveDir * (turtle.Mileage <= 0 ? CrawlSpeed : Speed);
        float now = (float)App.Time.TimeSinceStart;
        if (lastSoundTime == 0 || now - lastSoundTime > FootstepInterval)
        {
            playSound(FootstepPrefix + App.Engine.Random.Range(1, FootstepCount + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            lastSoundTime = now;
        }
        turtle.AddMileage(App.Time.DeltaTime);
        SetCood();
    }

    private void UpdateFacing()
    {
        if (moveDir.X > 0 && toward == Toward.Forward)
        {
            if (sprite is not null) sprite.FlipX = true;
            toward = Toward.Back;
            GlobalEvent.dispatch(eGameEvent.TurtleTowardChange, [-1]);
        }
        else if (moveDir.X < 0 && toward == Toward.Back)
        {
            if (sprite is not null) sprite.FlipX = false;
            toward = Toward.Forward;
            GlobalEvent.dispatch(eGameEvent.TurtleTowardChange, [1]);
        }
    }

    /// <summary>Reports the world x and y to the main screen; skipped while none is open.</summary>
    public void SetCood()
    {
        uiMain ??= FindMainScreen();
        if (uiMain is null) return;
        var p = Transform.Position;
        uiMain(p.X, p.Y);
    }

    public void OnTriggerEnter(Collider other) => Touched(other);

    public void OnTriggerEnter2D(Collider2D other) => Touched(other);

    private static void Touched(ColliderBase other)
    {
        if (other.GameObject.Tag != BoxTag) return;
        var touched = BoxTouched ?? FloatingObjSystem.Inst.Execute;
        touched(other.GameObject.Name, other.Transform.Position);
    }
}

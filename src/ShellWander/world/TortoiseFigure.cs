using ShellWander.Engine.Assets;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;

/// <summary>
/// The tortoise's map picture (on the figure's child that carries the sprite): the idle picture at rest, the walk
/// cycle while the body moves, turned so the head (up in the pictures) points where it walks. Only the picture
/// turns; the body, its collider and the bar point stay upright. Main thread only.
/// </summary>
public sealed class TortoiseFigure : Component
{
    public const string Folder = "Sprites/Map/";
    public const string IdleName = "tortoise_idle";
    public const string WalkPrefix = "tortoise_walk_";
    public const int WalkFrames = 6;

    /// <summary>Walk pictures per second at full speed.</summary>
    public float framesPerSecond = 10f;

    /// <summary>Degrees per second the picture turns toward the walking direction.</summary>
    public float turnSpeed = 540f;

    private readonly Sprite?[] _walk = new Sprite?[WalkFrames];
    private readonly List<AssetHandle<Sprite>> _loads = new();
    private Sprite? _idle;
    private SpriteRenderer? _renderer;
    private Tortoise? _tortoise;
    private float _frameClock;

    /// <summary>True while the walk cycle shows.</summary>
    public bool Walking { get; private set; }

    /// <summary>The walk picture shown last (0 to 5).</summary>
    public int Frame { get; private set; }

    protected override void Awake()
    {
        _renderer = GetComponent<SpriteRenderer>() ?? AddComponent<SpriteRenderer>();
        Load(IdleName, s =>
        {
            _idle = s;
            if (!Walking) _renderer.Sprite = s;
        });
        for (int i = 0; i < WalkFrames; i++)
        {
            int k = i;
            Load(WalkPrefix + k, s => _walk[k] = s);
        }
    }

    private void Load(string name, Action<Sprite> arrived)
    {
        AssetHandle<Sprite>? handle = null;
        handle = AssetManager.LoadAssetAsync<Sprite>(Folder + name, s =>
        {
            if (s is null) return;
            if (IsDestroyed) { AssetManager.Release(handle); return; }
            _loads.Add(handle!);
            arrived(s);
        }, AssetEx.Png);
    }

    protected override void Update()
    {
        _tortoise ??= GameObject.GetComponentInParent<Tortoise>();
        if (_renderer is null || _tortoise is null) return;
        var v = _tortoise.rig.Velocity;
        bool moving = _tortoise.moveState && v.LengthSquared() > 0.0001f;
        if (!moving)
        {
            Walking = false;
            if (_idle is not null) _renderer.Sprite = _idle;
            return;
        }
        Walking = true;
        // Crawling legs move slower: the cycle keeps pace with the speed.
        float pace = MathF.Min(1f, v.Length() / Tortoise.Speed);
        _frameClock += Engine.Time.DeltaTime * framesPerSecond * MathF.Max(pace, 0.35f);
        Frame = (int)_frameClock % WalkFrames;
        if (_walk[Frame] is { } s) _renderer.Sprite = s;

        float goal = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI - 90f;
        float now = Transform.LocalRotation;
        float diff = ((goal - now) % 360f + 540f) % 360f - 180f;
        float step = turnSpeed * Engine.Time.DeltaTime;
        Transform.LocalRotation = MathF.Abs(diff) <= step ? goal : now + MathF.Sign(diff) * step;
    }

    protected override void OnDestroy()
    {
        foreach (var h in _loads) AssetManager.Release(h);
        _loads.Clear();
    }
}

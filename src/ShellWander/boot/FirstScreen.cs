using System.Numerics;
using ShellWander.Engine;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Rendering.Text;
using ShellWander.Engine.Scene;

/// <summary>
/// The screen shown until the game's own scenes take over: the title in the bundled font (Chinese and Latin), the
/// tortoise walking its round under a repeating timer, the network clock once the web-time request answers (or
/// why it failed), and Escape to leave.
/// </summary>
public sealed class FirstScreen : Component
{
    /// <summary>Address of the walking tortoise's sprite.</summary>
    public const string TortoiseAddress = "Assets/Res/Sprites/Boot/tortoise.png";

    private static readonly Vector2[] Route = { new(-3.2f, -2.2f), new(3.2f, -2.2f), new(3.2f, 2.6f), new(-3.2f, 2.6f) };

    private TextRenderer _clockText = null!;
    private ShellWander.Engine.Assets.AssetHandle<Sprite>? _sprite;
    private TextRenderer _noteText = null!;
    private Transform? _tortoise;
    private Framework.Timer? _walkTimer;
    private int _leg;
    private float _legProgress;
    private string? _clockFailure;
    private bool _clockSet;

    /// <summary>A message for the player shown under the title (for example a save that could not be read).</summary>
    public string? Notice { get; set; }

    /// <summary>The stop the tortoise walks towards (index into its route).</summary>
    public int Leg => _leg;

    /// <summary>The text of the clock line as it is shown.</summary>
    public string ClockLine => _clockText.Text;

    /// <summary>Builds the screen's objects in the engine's active scene and starts the clock request.</summary>
    public static FirstScreen Open(EngineCore engine, string? notice = null)
    {
        var root = engine.CreateObject("FirstScreen");
        root.AddComponent<UpdateRegister>();
        var screen = new FirstScreen { Notice = notice };
        root.AddComponent(screen);
        return screen;
    }

    protected override void Awake()
    {
        var cam = Engine.CreateObject("Camera", Transform).AddComponent<Camera>();
        cam.OrthographicSize = 9.6f;
        cam.BackgroundColor = Color.FromHex("#a9d8e8");

        AddGround();
        AddText("Title", "ShellWander 龟游记", 96, new Vector2(540, 1620), Color.FromHex("#27412f"));
        AddText("Subtitle", "骑着巨龟，走遍四方 · Ride the giant tortoise across the world", 40, new Vector2(540, 1500), Color.FromHex("#3b2f2a"));
        _clockText = AddText("Clock", "正在获取网络时间… (fetching network time)", 40, new Vector2(540, 360), Color.FromHex("#3b2f2a"));
        _noteText = AddText("Notice", Notice ?? string.Empty, 34, new Vector2(540, 1400), Color.FromHex("#a33b2a"));
        AddText("Hint", "按 Esc 退出 · Press Esc to quit", 34, new Vector2(540, 200), Color.FromHex("#27412f"));

        var go = Engine.CreateObject("Tortoise", Transform);
        var figure = go.AddComponent<SpriteRenderer>();
        figure.SortingOrder = 10;
        go.Transform.LocalPosition = new Vector3(Route[0], 0);
        _tortoise = go.Transform;
        _sprite = Engine.Assets.LoadAsync<Sprite>(TortoiseAddress);
        _sprite.Completed += h =>
        {
            if (h.Succeeded && !figure.IsDestroyed) figure.Sprite = h.Result;
        };
    }

    protected override void Start()
    {
        // The tortoise's walk is paced by a repeating timer: every tick moves it a step along its route.
        _walkTimer = new Framework.Timer(0.05f, true, StepWalk);
        _walkTimer.Start(Framework.TimeMode.UnScaled, Framework.UpdateMode.Update);
        StartRoutine(NetworkTime.GetWebTime(() => _clockSet = true, () => _clockFailure = "网络时间获取失败 (no network time): " + NetworkTime.ServerUrl));
    }

    protected override void Update()
    {
        if (Engine.Input.BackKeyDown)
        {
            Engine.Quit();
            return;
        }
        if (_clockSet) _clockText.Text = "网络时间 " + NetworkTime.CurDateTime().ToString("yyyy-MM-dd HH:mm:ss") + " · network time";
        else if (_clockFailure is not null) _clockText.Text = _clockFailure;
        _noteText.Text = Notice ?? string.Empty;
    }

    protected override void OnDestroy()
    {
        _walkTimer?.Stop();
        if (_sprite is not null) Engine.Assets.Release(_sprite);
    }

    private void StepWalk()
    {
        if (_tortoise is null) return;
        var from = Route[_leg];
        var to = Route[(_leg + 1) % Route.Length];
        float length = Vector2.Distance(from, to);
        _legProgress += 0.06f / length;
        if (_legProgress >= 1f)
        {
            _legProgress = 0f;
            _leg = (_leg + 1) % Route.Length;
            from = to;
            to = Route[(_leg + 1) % Route.Length];
        }
        var p = Vector2.Lerp(from, to, _legProgress);
        // A gentle bob makes the walk read as steps.
        float bob = MathF.Sin(_legProgress * length * 9f) * 0.04f;
        _tortoise.LocalPosition = new Vector3(p.X, p.Y + bob, 0);
        var dir = to - from;
        _tortoise.LocalRotation = MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI - 90f;
    }

    private void AddGround()
    {
        var sand = Engine.Rendering.CreateTexture(1, 1, new byte[] { 0xf2, 0xe3, 0xbd, 0xff });
        var ground = Engine.CreateObject("Ground", Transform).AddComponent<SpriteRenderer>();
        ground.Sprite = new Sprite(sand, pixelsPerUnit: 1f / 9f, name: "sand");
        ground.SortingOrder = 0;
        ground.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        var border = Engine.CreateObject("Path", Transform).AddComponent<SpriteRenderer>();
        border.Sprite = new Sprite(Engine.Rendering.CreateTexture(1, 1, new byte[] { 0xe0, 0xcc, 0x98, 0xff }), pixelsPerUnit: 1f / 7f, name: "path");
        border.SortingOrder = 1;
        border.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        border.Transform.LocalScale = new Vector3(1.0f, 0.9f, 1);
    }

    private TextRenderer AddText(string name, string text, int size, Vector2 at, Color color)
    {
        var go = Engine.CreateObject(name, Transform);
        var t = go.AddComponent<TextRenderer>();
        t.InCanvas = true;
        t.Text = text;
        t.FontSize = size;
        t.Size = new Vector2(1000, size * 2.6f);
        t.Color = color;
        t.SortingOrder = 100;
        go.Transform.LocalPosition = new Vector3(at, 0);
        return t;
    }
}

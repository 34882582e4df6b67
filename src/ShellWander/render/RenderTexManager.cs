using System.Numerics;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Templates;
using ShellWander.Engine.UI;

/// <summary>
/// Shows an object inside a UI image: each "render stage" is a small object tree with its own camera, placed far
/// from the world under the manager, whose camera draws into a texture the image displays (see
/// <see cref="RenderWeaponView"/>). Stages take numbered slots; a slot comes back when its view is destroyed and
/// is handed out again first. A stage stands at the manager's position plus <see cref="detlaVec"/> times its
/// slot number and is named "render" and that number, so a new stage never lands on a living one.
/// </summary>
public sealed class RenderTexManager : Component
{
    /// <summary>Name and world position of the manager's object when <see cref="GetInstance"/> makes it.</summary>
    public const string ObjectName = "RenderTexManager";

    public static readonly Vector3 ManagerPosition = new(100, 100, 0);

    /// <summary>
    /// The built-in stage template: an empty root with one camera that clears to transparent, so the image shows
    /// the staged object on whatever lies behind it.
    /// </summary>
    public const string StageTemplateText =
        "object Render\n" +
        "  object Camera\n" +
        "    position 0 0 -10\n" +
        "    component Camera\n" +
        "      orthographicSize 5\n" +
        "      backgroundColor #00000000\n";

    private static RenderTexManager? _instance;

    /// <summary>Spacing between stages (times the slot number).</summary>
    public Vector3 detlaVec = new(50, 0, 0);

    /// <summary>The stage template, read when the manager is created.</summary>
    [TemplateIgnore]
    public Template? renderPrefab;

    /// <summary>Slot numbers given back, handed out again first (oldest first).</summary>
    [TemplateIgnore]
    public Queue<int> nullPos = new();

    /// <summary>The highest slot number handed out so far (0: none yet).</summary>
    public int posCount;

    static RenderTexManager() => App.AddResetHook(() => _instance = null);

    /// <summary>The manager; made on an object "RenderTexManager" at (100, 100, 0) when there is none.</summary>
    public static RenderTexManager GetInstance()
    {
        if (_instance is { IsDestroyed: false } alive) return alive;
        var go = App.Engine.CreateObject(ObjectName);
        go.Transform.Position = ManagerPosition;
        return go.AddComponent<RenderTexManager>();
    }

    /// <summary>Gives a slot number back for reuse; ignored without a manager, and for numbers never handed out or already given back.</summary>
    public static void AddNullPos(int pos)
    {
        if (_instance is not { IsDestroyed: false } manager) return;
        if (pos <= 0 || pos > manager.posCount || manager.nullPos.Contains(pos)) return;
        manager.nullPos.Enqueue(pos);
    }

    /// <summary>A new stage showing in <paramref name="image"/> with orthographic size <paramref name="cameraSize"/>; <paramref name="renderObj"/> is put into it at <paramref name="localPos"/>.</summary>
    public GameObject InitForView(GameObject renderObj, RawImage image, Vector3 localPos, float cameraSize)
    {
        var (stage, pos) = CreateRender();
        Put(renderObj, stage, localPos);
        Bind(image).InitRenderWeapon(stage, image, cameraSize, pos);
        return stage;
    }

    /// <summary>A new, empty stage showing in <paramref name="image"/> with orthographic size <paramref name="cameraSize"/>.</summary>
    public GameObject InitForView(RawImage image, float cameraSize)
    {
        var (stage, pos) = CreateRender();
        Bind(image).InitRenderWeapon(stage, image, cameraSize, pos);
        return stage;
    }

    /// <summary>A new stage whose camera sits at local (0, 8.45, -20) with orthographic size 9.</summary>
    public GameObject InitForViewForMainCamera(GameObject renderObj, RawImage image, Vector3 localPos)
    {
        var (stage, pos) = CreateRender();
        Put(renderObj, stage, localPos);
        var camera = StageCamera(stage);
        camera.Transform.LocalPosition = new Vector3(0, 8.45f, -20);
        camera.OrthographicSize = 9;
        Bind(image).InitRenderWeapon(stage, image, camera, pos);
        return stage;
    }

    /// <summary>
    /// A new stage whose camera sits at local (0, 0, 10) turned 180 degrees about the vertical axis (kept in its
    /// Euler angles; the engine's cameras look along +z unturned) with orthographic size <paramref name="cameraSize"/>.
    /// </summary>
    public GameObject InitForShowShop(GameObject renderObj, RawImage image, Vector3 localPos, float cameraSize)
    {
        var (stage, pos) = CreateRender();
        Put(renderObj, stage, localPos);
        var camera = StageCamera(stage);
        camera.Transform.LocalPosition = new Vector3(0, 0, 10);
        camera.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        Bind(image).InitRenderWeapon(stage, image, cameraSize, pos);
        return stage;
    }

    /// <summary>Builds a stage under the manager in the next free slot; returns it and its slot number.</summary>
    public (GameObject Stage, int Pos) CreateRender()
    {
        renderPrefab ??= Template.Parse(StageTemplateText, "built-in render stage");
        var stage = renderPrefab.Instantiate(Engine, Transform, Engine.Assets.Components);
        int pos = nullPos.Count > 0 ? nullPos.Dequeue() : ++posCount;
        stage.Transform.LocalPosition = detlaVec * pos;
        stage.Transform.LocalScale = Vector3.One;
        stage.Name = "render" + pos;
        return (stage, pos);
    }

    protected override void Awake()
    {
        _instance = this;
        renderPrefab = Template.Parse(StageTemplateText, "built-in render stage");
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private static void Put(GameObject renderObj, GameObject stage, Vector3 localPos)
    {
        renderObj.Transform.SetParent(stage.Transform, worldPositionStays: false);
        renderObj.Transform.LocalPosition = localPos;
    }

    private static RenderWeaponView Bind(RawImage image) =>
        image.GameObject.GetComponent<RenderWeaponView>() ?? image.GameObject.AddComponent<RenderWeaponView>();

    private static ShellWander.Engine.Rendering.Camera StageCamera(GameObject stage) =>
        stage.GetComponentInChildren<ShellWander.Engine.Rendering.Camera>(includeInactive: true)
        ?? throw new InvalidOperationException($"the render stage '{stage.Name}' has no camera");
}

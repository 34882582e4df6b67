using ShellWander.Engine.Assets;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;

/// <summary>
/// Shows a picture of the world content on its object's sprite renderer (added when missing): the address is
/// written like a monster's icon, below "Assets/Res/" and without ".png". Loaded pictures are 100 pixels per unit,
/// so the object's scale sets the size on the map. With <see cref="edgeInset"/> the picture's outermost pixels are
/// left out of the drawn frame (its size on the map unchanged), so filtering at the edge never blends in the far
/// edge: map tiles set it, and their seams vanish. With <see cref="streamMargin"/> the picture is loaded only while
/// its square comes within that many world units of the main camera's view, and let go again once it is twice as
/// far: the 80 map tiles would otherwise hold some 80 MB of textures for the few a player sees. Main thread only.
/// </summary>
public sealed class MapSprite : Component
{
    /// <summary>The picture, e.g. "Sprites/Map/map_0_0".</summary>
    public string sprite = "";

    /// <summary>Drawing order among the map's sprites (tiles lowest).</summary>
    public int sortingOrder;

    /// <summary>Texture pixels left out on every side of the drawn frame.</summary>
    public float edgeInset;

    /// <summary>World units around the camera's view within which the picture is loaded; 0 keeps it loaded always.</summary>
    public float streamMargin;

    /// <summary>Half the picture's side on the map, in world units (for the streaming distance).</summary>
    public float halfSize = 16f;

    /// <summary>
    /// How often (frames) a streamed picture looks at the camera. Often, so a small margin is enough: a tile asked
    /// for in time arrives a few frames later, and every held tile is a megabyte.
    /// </summary>
    public const int StreamCheckFrames = 3;

    private Camera? _camera;
    private int _checkIn;
    private float _seenSize;

    private AssetHandle<Sprite>? _load;
    private Sprite? _cut;

    /// <summary>The renderer the picture goes to.</summary>
    public SpriteRenderer? Renderer { get; private set; }

    protected override void Awake()
    {
        Renderer = GetComponent<SpriteRenderer>() ?? AddComponent<SpriteRenderer>();
        Renderer.SortingOrder = sortingOrder;
        if (sprite.Length == 0 || streamMargin > 0) return; // streamed pictures load when the camera comes near
        Load();
    }

    /// <summary>Whether a map tile's picture is loaded or on its way (pictures with an edge inset).</summary>
    public bool IsLoaded => _load is not null;

    protected override void Update()
    {
        if (streamMargin <= 0 || sprite.Length == 0) return;
        // A zoom widens the view at once: the tiles look again in that very frame.
        bool zoomed = _camera is not null && _camera.OrthographicSize != _seenSize;
        if (--_checkIn > 0 && !zoomed) return;
        _checkIn = StreamCheckFrames;
        _camera ??= Engine.Scenes.FindWithTag(GameScene.MainCameraTag)?.GetComponent<Camera>();
        if (_camera is null) return;
        _seenSize = _camera.OrthographicSize;
        var c = _camera.Transform.Position;
        var p = Transform.Position;
        float halfH = _camera.OrthographicSize, halfW = halfH * ShellWander.Engine.Rendering.CanvasSpace.Width / ShellWander.Engine.Rendering.CanvasSpace.Height;
        float dx = MathF.Abs(p.X - c.X) - halfSize - halfW, dy = MathF.Abs(p.Y - c.Y) - halfSize - halfH;
        float gap = MathF.Max(dx, dy);
        if (gap < streamMargin && _load is null) Load();
        else if (gap > 2 * streamMargin && _load is not null) Unload();
    }

    private void Load()
    {
        if (Renderer is null) return;
        if (edgeInset <= 0)
        {
            Renderer.Loader(sprite);
            return;
        }
        _load = AssetManager.LoadAssetAsync<Sprite>(sprite, Arrived, AssetEx.Png);
    }

    private void Arrived(Sprite? loaded)
    {
        if (loaded is null || Renderer is null || _load is null) return; // let go again before it arrived
        if (IsDestroyed)
        {
            AssetManager.Release(_load);
            return;
        }
        var r = loaded.Rect;
        float i = edgeInset;
        _cut = new Sprite(loaded.Texture, new RectF(r.X + i, r.Y + i, r.Width - 2 * i, r.Height - 2 * i), loaded.Pivot,
            loaded.PixelsPerUnit * (r.Width - 2 * i) / r.Width, loaded.Name);
        Renderer.Sprite = _cut;
    }

    private void Unload()
    {
        if (Renderer is { IsDestroyed: false } && ReferenceEquals(Renderer.Sprite, _cut)) Renderer.Sprite = null;
        _cut = null;
        AssetManager.Release(_load);
        _load = null;
    }

    protected override void OnDestroy()
    {
        if (Renderer is { IsDestroyed: false } && ReferenceEquals(Renderer.Sprite, _cut)) Renderer.Sprite = null;
        AssetManager.Release(_load);
        _load = null;
    }
}

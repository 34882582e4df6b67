using ShellWander.Engine.Assets;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;

/// <summary>
/// Shows a picture of the world content on its object's sprite renderer (added when missing): the address is
/// written like a monster's icon, below "Assets/Res/" and without ".png". Loaded pictures are 100 pixels per unit,
/// so the object's scale sets the size on the map. With <see cref="edgeInset"/> the picture's outermost pixels are
/// left out of the drawn frame (its size on the map unchanged), so filtering at the edge never blends in the far
/// edge: map tiles set it, and their seams vanish. Main thread only.
/// </summary>
public sealed class MapSprite : Component
{
    /// <summary>The picture, e.g. "Sprites/Map/map_0_0".</summary>
    public string sprite = "";

    /// <summary>Drawing order among the map's sprites (tiles lowest).</summary>
    public int sortingOrder;

    /// <summary>Texture pixels left out on every side of the drawn frame.</summary>
    public float edgeInset;

    private AssetHandle<Sprite>? _load;
    private Sprite? _cut;

    /// <summary>The renderer the picture goes to.</summary>
    public SpriteRenderer? Renderer { get; private set; }

    protected override void Awake()
    {
        Renderer = GetComponent<SpriteRenderer>() ?? AddComponent<SpriteRenderer>();
        Renderer.SortingOrder = sortingOrder;
        if (sprite.Length == 0) return;
        if (edgeInset <= 0)
        {
            Renderer.Loader(sprite);
            return;
        }
        _load = AssetManager.LoadAssetAsync<Sprite>(sprite, Arrived, AssetEx.Png);
    }

    private void Arrived(Sprite? loaded)
    {
        if (loaded is null || Renderer is null) return;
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

    protected override void OnDestroy()
    {
        if (Renderer is { IsDestroyed: false } && ReferenceEquals(Renderer.Sprite, _cut)) Renderer.Sprite = null;
        AssetManager.Release(_load);
        _load = null;
    }
}

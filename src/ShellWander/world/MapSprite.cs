using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;

/// <summary>
/// Shows a picture of the world content on its object's sprite renderer (added when missing): the address is
/// written like a monster's icon, below "Assets/Res/" and without ".png". Loaded pictures are 100 pixels per unit,
/// so the object's scale sets the size on the map. Main thread only.
/// </summary>
public sealed class MapSprite : Component
{
    /// <summary>The picture, e.g. "Sprites/Map/map_0_0".</summary>
    public string sprite = "";

    /// <summary>Drawing order among the map's sprites (tiles lowest).</summary>
    public int sortingOrder;

    protected override void Awake()
    {
        var renderer = GetComponent<SpriteRenderer>() ?? AddComponent<SpriteRenderer>();
        renderer.SortingOrder = sortingOrder;
        if (sprite.Length > 0) renderer.Loader(sprite);
    }
}

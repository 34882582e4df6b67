using ShellWander.Engine.Assets;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;

/// <summary>
/// Loads sprites into one map sprite renderer and keeps what it loaded until it is replaced. Loads may arrive out
/// of order: only the newest request is shown, older arrivals wait in <see cref="spriteList"/> and are released
/// when the next newest one arrives; a sprite that arrives after its renderer is gone is released at once.
/// </summary>
public sealed class SpriteRendererLoader : Component
{
    /// <summary>The address part of the sprite requested last ("Assets/Res/" + path + ".png"), or null.</summary>
    public string? path;

    /// <summary>The renderer this loader serves.</summary>
    public SpriteRenderer? image;

    /// <summary>Loads handed out by the loader and not yet released.</summary>
    public readonly List<AssetHandle<Sprite>> spriteList = new();

    /// <summary>Requests the sprite at <paramref name="path"/> for <paramref name="renderer"/>; the same path as the last request does nothing.</summary>
    public void Init(SpriteRenderer renderer, string path)
    {
        if (path == this.path) return;
        image ??= renderer;
        this.path = path;
        AssetHandle<Sprite>? handle = null;
        handle = AssetManager.LoadAssetAsync<Sprite>(path, _ => LoadEndCallBack(handle!, path), AssetEx.Png);
    }

    /// <summary>Shows <paramref name="loaded"/> when it answers the newest request; keeps or releases it as the rules above say.</summary>
    public void LoadEndCallBack(AssetHandle<Sprite> loaded, string curName)
    {
        if (!loaded.Succeeded || loaded.Result is null) return;
        if (image is null || image.IsDestroyed || !GameObject.IsAlive || IsDestroyed)
        {
            AssetManager.Release(loaded);
            return;
        }
        if (curName == path)
        {
            ReleaseSprite();
            image.Sprite = loaded.Result;
        }
        spriteList.Add(loaded);
    }

    /// <summary>Releases every kept sprite and empties the list.</summary>
    public void ReleaseSprite()
    {
        foreach (var h in spriteList) AssetManager.Release(h);
        spriteList.Clear();
    }

    protected override void OnDestroy() => ReleaseSprite();
}

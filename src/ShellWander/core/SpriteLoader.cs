using ShellWander.Engine.Assets;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Templates;
using ShellWander.Engine.UI;

/// <summary>
/// Loads sprites into one UI image and keeps what it loaded until it is replaced. An image without a sprite turns
/// transparent until its sprite arrives, then gets its colour back (white when it was transparent black). Loads
/// may arrive out of order: only the newest request is shown, older arrivals wait in <see cref="spriteList"/> and
/// are released when the next newest one arrives; a sprite that arrives after its image is gone is released at once.
/// A failed load changes nothing.
/// </summary>
public sealed class SpriteLoader : Component
{
    private static readonly Color TransparentBlack = new(0, 0, 0, 0);

    /// <summary>The address part of the sprite requested last ("Assets/Res/" + path + ".png"), or null.</summary>
    [TemplateIgnore]
    public string? path;

    /// <summary>The image this loader serves.</summary>
    [TemplateIgnore]
    public Image? image;

    /// <summary>Loads handed out by the loader and not yet released.</summary>
    public readonly List<AssetHandle<Sprite>> spriteList = new();

    /// <summary>Requests the sprite at <paramref name="path"/> for <paramref name="image"/>; the same path as the last request does nothing.</summary>
    public void Init(Image image, string path, Action? CallBack = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (path == this.path) return;
        var color = image.Color;
        if (image.Sprite is null)
        {
            if (color == TransparentBlack) color = Color.White;
            image.Color = TransparentBlack;
        }
        this.image ??= image;
        this.path = path;
        AssetHandle<Sprite>? handle = null;
        handle = AssetManager.LoadAssetAsync<Sprite>(path, sprite =>
        {
            // The image may be gone by now; only a live one gets its colour back.
            if (sprite is not null && IsLive(image)) image.Color = color;
            LoadEndCallBack(handle!, path);
            CallBack?.Invoke();
        }, AssetEx.Png);
    }

    /// <summary>Shows <paramref name="s"/> when it answers the newest request; keeps or releases it as the rules above say.</summary>
    public void LoadEndCallBack(AssetHandle<Sprite> s, string curName)
    {
        if (!s.Succeeded || s.Result is null) return;
        if (image is null || !IsLive(image) || IsDestroyed || !GameObject.IsAlive)
        {
            AssetManager.Release(s);
            return;
        }
        if (curName == path)
        {
            ReleaseSprite();
            image.Sprite = s.Result;
        }
        spriteList.Add(s);
    }

    /// <summary>Releases every kept sprite and empties the list.</summary>
    public void ReleaseSprite()
    {
        foreach (var h in spriteList) AssetManager.Release(h);
        spriteList.Clear();
    }

    protected override void OnDestroy() => ReleaseSprite();

    private static bool IsLive(Image image) => !image.IsDestroyed && image.GameObject.IsAlive;
}

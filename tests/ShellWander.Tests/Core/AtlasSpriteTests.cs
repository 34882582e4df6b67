/*
 * Checks how AssetManager.LoadAtlasSprite puts a named sprite on an image: through an asynchronous
 * atlas load at first, and straight from CacheAtlas afterwards. The constructor copies a real
 * atlas and its picture into a temporary asset root and starts a headless engine on that root. A
 * test makes a request, then lets AssetWait.Settle step frames until the callback has run, because
 * the file read ends at no fixed frame. The cache and the engine's reference count then show
 * whether the atlas is still held.
 */
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;
using ShellWander.Tests.Config;

namespace ShellWander.Tests.Core;

public sealed class AtlasSpriteTests : IDisposable
{
    /// <summary>
    /// The address the engine counts references under. It starts with "Assets/", while the copies
    /// below name the same file relative to the asset root.
    /// </summary>
    private const string AtlasAddress = "Assets/Res/UI/ImageAndAtlas/CommonAtlas.atlas";
    private readonly TempAssets _assets = new();
    private readonly CoreHost _core;

    public AtlasSpriteTests()
    {
        var shipped = Engine.Assets.AssetFolders.Locate();
        _assets.Copy(Path.Combine(shipped, "Res/UI/ImageAndAtlas/CommonAtlas.atlas"), "Res/UI/ImageAndAtlas/CommonAtlas.atlas");
        _assets.Copy(Path.Combine(shipped, "Res/UI/ImageAndAtlas/CommonAtlas.png"), "Res/UI/ImageAndAtlas/CommonAtlas.png");
        // Comes after the copies because CoreHost already runs a frame while it is being built.
        _core = new CoreHost(new HeadlessOptions { AssetsRoot = _assets.Root });
    }

    private HeadlessHost Host => _core.Host;

    public void Dispose()
    {
        _core.Dispose();
        _assets.Dispose();
    }

    private Image NewImage(string name) => Host.Engine.CreateObject(name).AddComponent<Image>();

    [Fact]
    public void The_first_request_loads_the_atlas_and_later_ones_use_the_cache_at_once()
    {
        var first = NewImage("Badge1");
        int calls = 0;
        AssetManager.LoadAtlasSprite(first, "Wu_Fire", AtalsName.Common, () => calls++);
        Assert.Equal(0, calls); // the load answers on a later frame
        AssetWait.Settle(Host, () => calls == 1, "the atlas to arrive");
        Assert.Equal("Wu_Fire", first.Sprite!.Name);
        var atlas = AssetManager.CacheAtlas[AtalsName.Common];
        Assert.Same(atlas.Texture, first.Sprite.Texture);

        var second = NewImage("Badge2");
        bool called = false;
        AssetManager.LoadAtlasSprite(second, "Wu_Water", AtalsName.Common, () => called = true);
        Assert.True(called); // immediate: no frame ran
        Assert.Equal("Wu_Water", second.Sprite!.Name);
        Assert.Same(atlas.Texture, second.Sprite.Texture);
        // Two images now show sprites of this atlas, yet the count is 1: a request served from the
        // cache takes no further reference.
        Assert.Equal(1, Host.Engine.Assets.ReferenceCount<SpriteAtlas>(AtlasAddress));
    }

    [Fact]
    public void An_image_destroyed_before_the_atlas_arrives_releases_it_and_the_callback_still_runs()
    {
        var image = NewImage("Badge");
        bool called = false;
        AssetManager.LoadAtlasSprite(image, "Wu_Wood", AtalsName.Common, () => called = true);
        // The pending load already counts as one reference, which must be given back although no
        // image will use it.
        Assert.Equal(1, Host.Engine.Assets.ReferenceCount<SpriteAtlas>(AtlasAddress));
        // No frame has been stepped since the request, so the destruction is ordered before the
        // load can answer.
        GameObject.Destroy(image.GameObject);
        AssetWait.Settle(Host, () => called, "the atlas to arrive");
        Assert.Null(image.Sprite);
        Assert.Empty(AssetManager.CacheAtlas);
        Assert.Equal(0, Host.Engine.Assets.ReferenceCount<SpriteAtlas>(AtlasAddress));
    }

    [Fact]
    public void An_unknown_sprite_name_logs_and_leaves_the_image_and_a_missing_atlas_still_calls_back()
    {
        var image = NewImage("Badge");
        bool called = false;
        AssetManager.LoadAtlasSprite(image, "Wu_Metal", AtalsName.Common, () => called = true);
        AssetWait.Settle(Host, () => called, "the atlas to arrive");
        var shown = image.Sprite;

        // The atlas is cached by now, so this request is settled inside the call and the log can
        // be checked without stepping a frame.
        AssetManager.LoadAtlasSprite(image, "Wu_Nothing", AtalsName.Common);
        Assert.Same(shown, image.Sprite);
        Assert.True(Host.Engine.Log.Contains("Wu_Nothing", LogLevel.Error));

        called = false;
        AssetManager.LoadAtlasSprite(image, "Wu_Metal", "NoSuchAtlas", () => called = true);
        AssetWait.Settle(Host, () => called, "the failed load to answer");
        Assert.Same(shown, image.Sprite);
        // A failed load leaves no cache entry under its name.
        Assert.False(AssetManager.CacheAtlas.ContainsKey("NoSuchAtlas"));
    }

    [Fact]
    public void A_released_cached_atlas_is_loaded_again()
    {
        var image = NewImage("Badge");
        bool called = false;
        AssetManager.LoadAtlasSprite(image, "Wu_Earth", AtalsName.Common, () => called = true);
        AssetWait.Settle(Host, () => called, "the atlas to arrive");
        var old = AssetManager.CacheAtlas[AtalsName.Common];
        // Disposed directly, not through AssetManager, so the next request has to notice by itself
        // that the atlas it knew is released.
        old.Dispose();

        called = false;
        AssetManager.LoadAtlasSprite(image, "Wu_Earth", AtalsName.Common, () => called = true);
        // A usable cache entry would have called back inside the call, so false here proves that a
        // new load was started.
        Assert.False(called);
        AssetWait.Settle(Host, () => called, "the atlas to arrive again");
        Assert.False(image.Sprite!.Texture.IsReleased);
    }
}

/*
 * Exercises the asset manager's instantiate, load and release paths on a headless engine whose
 * assets root is a temporary folder. xUnit builds a new instance for each test, so the constructor
 * writes the asset files and starts the engine, and Dispose undoes both. Loads finish some frames
 * after they are asked for, so a test starts one, steps frames through AssetWait.Settle until its
 * condition holds, and only then checks the results. Reference counts, read by full asset address,
 * show whether a handle was really given back.
 */
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Templates;
using ShellWander.Tests.Config;

namespace ShellWander.Tests.Core;

public sealed class AssetManagerTests : IDisposable
{
    private readonly TempAssets _assets = new();
    private readonly CoreHost _core;

    public AssetManagerTests()
    {
        // The label covers two folders that each hold a tbsound.json, which produces the name
        // clash the configuration test needs.
        _assets.Write("catalog.txt", "label Config Res/Configs/*.json Res/MoreConfigs/*.json\n");
        _assets.Write("Res/UI/Prefab/UIBag.tmpl", "object UIBag\n  object Content\n");
        _assets.Write("Res/Prefabs/Stone.tmpl", "object Stone\n");
        _assets.Write("Res/Particles/RebuildSmokeVFX.tmpl", "object RebuildSmokeVFX\n");
        _assets.Write("Res/Texts/hello.txt", "hello");
        _assets.Write("Res/Configs/tbsound.json", "[]");
        _assets.Write("Res/MoreConfigs/tbsound.json", "[{\"Path\":\"x\",\"Volume\":1}]");
        _assets.Copy(Path.Combine(Engine.Assets.AssetFolders.Locate(), "Res/Sprites/Boot/tortoise.png"), "Res/Sprites/a.png");
        _assets.Copy(Path.Combine(Engine.Assets.AssetFolders.Locate(), "Res/Sprites/Boot/tortoise.png"), "Res/Sprites/b.png");
        // The host comes last so that the files already exist when it starts on this root.
        _core = new CoreHost(new HeadlessOptions { AssetsRoot = _assets.Root });
    }

    private HeadlessHost Host => _core.Host;

    public void Dispose()
    {
        _core.Dispose();
        _assets.Dispose();
    }

    [Fact]
    public void Loader_made_objects_are_recorded_and_go_back_to_the_loader_other_objects_are_destroyed()
    {
        var parent = Host.Engine.CreateObject("Canvas");
        GameObject? made = null;
        bool called = false;
        var handle = AssetManager.InstantiateObjectAsync(AssetPath.UIPath + "UIBag", go => { made = go; called = true; }, parent.Transform);
        AssetWait.Settle(Host, () => called, "the window to be made");
        Assert.NotNull(made);
        Assert.Same(parent.Transform, made!.Transform.Parent);
        Assert.Same(made, AssetManager.CacheInstance[made]);
        Assert.Same(made, handle.Result);
        // The count is looked up by the full address with folder and extension, while the load was
        // asked for by UIPath and bare name. The living instance accounts for the one reference.
        Assert.Equal(1, Host.Engine.Assets.ReferenceCount<Template>("Assets/Res/UI/Prefab/UIBag.tmpl"));

        AssetManager.DestroyObj(made);
        // Destruction is deferred to the end of a frame, so one must run before IsDestroyed and
        // the count can be checked.
        Host.Step();
        Assert.True(made.IsDestroyed);
        Assert.Empty(AssetManager.CacheInstance);
        Assert.Equal(0, Host.Engine.Assets.ReferenceCount<Template>("Assets/Res/UI/Prefab/UIBag.tmpl"));

        var plain = Host.Engine.CreateObject("Plain");
        // This object was not made by the loader and has no entry in CacheInstance, so it takes
        // the plain destroy path; the null after it must be accepted without throwing.
        AssetManager.DestroyObj(plain);
        AssetManager.DestroyObj(null);
        Host.Step();
        Assert.True(plain.IsDestroyed);
    }

    [Fact]
    public void Scene_objects_and_effects_use_their_folders_and_a_failed_load_calls_back_with_null()
    {
        var results = new List<string?>();
        AssetManager.InstantiateSceneObjAsync("Stone", go => results.Add(go?.Name));
        AssetManager.InstantiateParticleAsync(AssetPath.WipeOutParticleName, go => results.Add(go?.Name));
        // Only this callback turns null into "(none)"; a null from either of the two loads above
        // would stay null and fail the comparison.
        AssetManager.InstantiateObjectAsync(AssetPath.UIPath + "UINowhere", go => results.Add(go?.Name ?? "(none)"));
        AssetWait.Settle(Host, () => results.Count == 3, "three instantiations to finish");
        // File reads run on worker threads, so arrival order is not fixed. Ordinal sorting makes
        // it so: "(" comes before "R", which comes before "S".
        Assert.Equal(new[] { "(none)", "RebuildSmokeVFX", "Stone" }, results.OrderBy(n => n, StringComparer.Ordinal));
        // The failed instantiation leaves no entry, so three requests give two.
        Assert.Equal(2, AssetManager.CacheInstance.Count);
    }

    [Fact]
    public void Typed_loads_address_the_res_folder_and_kept_loads_stay_in_the_cache_list()
    {
        // Starting from "unset" lets a null prove that the failure callback ran.
        string? text = null, missing = "unset";
        var kept = AssetManager.LoadAssetAsync<string>("Texts/hello", t => text = t, AssetEx.Txt, nendCache: true);
        AssetManager.LoadAssetAsync<string>("Texts/absent", t => missing = t, AssetEx.Txt);
        AssetWait.Settle(Host, () => text is not null && missing is null, "both loads to finish");
        Assert.Equal("hello", text);
        Assert.Equal("Assets/Res/Texts/hello.txt", kept.Address);
        // The failed load, made without nendCache, must not be in the list.
        Assert.Same(kept, Assert.Single(AssetManager.assetCache));
    }

    [Fact]
    public void A_second_configuration_text_with_the_same_name_is_refused_and_logged()
    {
        bool done = false;
        AssetManager.LoadConfigAsync(() => done = true);
        AssetWait.Settle(Host, () => done, "the configuration texts");
        // The text from Res/Configs stays; the one from Res/MoreConfigs does not overwrite it.
        Assert.Equal("[]", AssetManager.cacheConfig["tbsound"]);
        Assert.Contains(Host.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("\"tbsound\"") && e.Text.Contains("Res/MoreConfigs/tbsound.json"));
    }

    [Fact]
    public void A_map_sprite_shows_the_newest_request_and_releases_what_it_replaced()
    {
        var renderer = Host.Engine.CreateObject("Figure").AddComponent<SpriteRenderer>();
        renderer.Loader("Sprites/a");
        renderer.Loader("Sprites/a"); // the same path again loads nothing more
        // Loader leaves this component on the renderer's object; it holds the sprite handles.
        var loader = renderer.GameObject.GetComponent<SpriteRendererLoader>()!;
        AssetWait.Settle(Host, () => renderer.Sprite is not null, "sprite a");
        Assert.Single(loader.spriteList);
        Assert.Equal(1, Host.Engine.Assets.ReferenceCount<Sprite>("Assets/Res/Sprites/a.png"));

        renderer.Loader("Sprites/b");
        AssetWait.Settle(Host, () => renderer.Sprite?.Name == "b", "sprite b");
        Assert.Equal(0, Host.Engine.Assets.ReferenceCount<Sprite>("Assets/Res/Sprites/a.png"));
        Assert.Single(loader.spriteList);

        GameObject.Destroy(renderer.GameObject);
        // The component is destroyed in this frame and gives its handle back. The local reference
        // still allows its list to be read afterwards.
        Host.Step();
        Assert.Empty(loader.spriteList);
        Assert.Equal(0, Host.Engine.Assets.ReferenceCount<Sprite>("Assets/Res/Sprites/b.png"));
    }

    [Fact]
    public void An_out_of_date_arrival_waits_in_the_list_until_the_next_newest_one_and_a_late_one_is_released()
    {
        var renderer = Host.Engine.CreateObject("Figure").AddComponent<SpriteRenderer>();
        var loader = renderer.GameObject.AddComponent<SpriteRendererLoader>();
        // The component was added by hand here, not through Loader, so its target has to be set by
        // hand too.
        loader.image = renderer;
        // No callbacks are passed because the test calls LoadEndCallBack itself, which puts the
        // arrivals in a chosen order.
        var a = AssetManager.LoadAssetAsync<Sprite>("Sprites/a", null, AssetEx.Png);
        var b = AssetManager.LoadAssetAsync<Sprite>("Sprites/b", null, AssetEx.Png);
        // A second load of the same file, so b.png now has two handles to release separately.
        var b2 = AssetManager.LoadAssetAsync<Sprite>("Sprites/b", null, AssetEx.Png);
        AssetWait.Settle(Host, () => a.IsDone && b.IsDone && b2.IsDone, "the sprites");

        loader.path = "Sprites/b";          // A was asked for, then B; B arrives first
        loader.LoadEndCallBack(b, "Sprites/b");
        // This path differs from loader.path, so the sprite is not shown, but its handle joins the
        // list beside b's.
        loader.LoadEndCallBack(a, "Sprites/a");
        Assert.Same(b.Result, renderer.Sprite);
        Assert.Equal(2, loader.spriteList.Count);

        // "Sprites/b2" names no file; it only has to equal the path passed to the callback for b2
        // to count as the newest.
        loader.path = "Sprites/b2";         // the next newest arrival releases both
        loader.LoadEndCallBack(b2, "Sprites/b2");
        Assert.Same(b2.Result, renderer.Sprite);
        Assert.Equal(new[] { b2 }, loader.spriteList);
        Assert.Equal(0, Host.Engine.Assets.ReferenceCount<Sprite>("Assets/Res/Sprites/a.png"));
        // Of the two references to b.png, the one from b is released and the one from b2 remains.
        Assert.Equal(1, Host.Engine.Assets.ReferenceCount<Sprite>("Assets/Res/Sprites/b.png"));

        var late = AssetManager.LoadAssetAsync<Sprite>("Sprites/a", null, AssetEx.Png);
        AssetWait.Settle(Host, () => late.IsDone, "a late sprite");
        GameObject.Destroy(renderer.GameObject);
        Host.Step();
        // The component is already destroyed, so the arriving handle must be released at once or
        // a.png would keep a reference.
        loader.LoadEndCallBack(late, "Sprites/a");
        Assert.Equal(0, Host.Engine.Assets.ReferenceCount<Sprite>("Assets/Res/Sprites/a.png"));
    }
}

/*
 * Tests loading scenes from text files through the engine's scene manager, with the asset loader
 * as the source of their content. Each test writes scene files below Res/Scenes, starts loads by
 * key, and steps the host until the operations are done. It then looks at the objects built, at
 * what the load replaced, or at the error reported.
 */
using ShellWander.Engine.Assets;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Scene;

namespace ShellWander.Engine.Tests.Assets;

public sealed class SceneLoadTests : IDisposable
{
    private readonly AssetFixture _f = new();

    /// <summary>
    /// The scene files name Probe as a component, so it has to be registered before any of them is
    /// loaded.
    /// </summary>
    public SceneLoadTests() => _f.Engine.Assets.Components.Register<Probe>();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Other points at an object declared further down, so references can be resolved only after
    /// the whole file's objects exist.
    /// </summary>
    private const string GameScene = """
        object GameManager
          component Probe
            Speed 3
            Other @UICanvas/Top
        object UICanvas
          object Top
        """;

    [Fact]
    public void A_scene_key_loads_its_file_with_progress_and_builds_its_roots_into_the_new_scene()
    {
        _f.Write("Res/Scenes/GameScene.scene", GameScene);
        var engine = _f.Engine;
        var kept = engine.CreateObject("Keeper");
        // A single load destroys the objects of the scene it replaces, as BootOnly shows. This
        // mark exempts Keeper.
        GameObject.DontDestroyOnLoad(kept);
        var boot = engine.CreateObject("BootOnly");

        var op = engine.Scenes.LoadSceneAsync("GameScene");
        var progress = new List<float>();
        // The condition doubles as a sampler, recording the progress each time Settle checks it.
        _f.Settle(() => { progress.Add(op.Progress); return op.IsDone; }, "scene load");

        Assert.Null(op.Error);
        Assert.Equal(1f, op.Progress);
        // Comparing the samples with their sorted copy proves that progress never went backwards.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal("GameScene", engine.Scenes.Active.Name);
        // The roots come in file order, and Keeper is not among them although it is still alive.
        Assert.Equal(new[] { "GameManager", "UICanvas" }, engine.Scenes.Active.Roots.Select(r => r.Name));
        var gm = engine.Scenes.Find("GameManager")!;
        Assert.Equal(3f, gm.GetComponent<Probe>()!.SpeedAtAwake);
        Assert.Same(engine.Scenes.Find("UICanvas/Top"), gm.GetComponent<Probe>()!.Other);
        Assert.True(boot.IsDestroyed);
        Assert.True(kept.IsAlive);

        // A second single load replaces this scene too; the kept object stays.
        _f.Write("Res/Scenes/Other.scene", "object Lone\n");
        var second = engine.Scenes.LoadSceneAsync("Other");
        _f.Settle(() => second.IsDone, "second scene");
        Assert.True(gm.IsDestroyed);
        Assert.NotNull(engine.Scenes.Find("Lone"));
        Assert.Same(kept, engine.Scenes.Find("Keeper"));
    }

    [Fact]
    public void The_scene_job_reports_the_bytes_it_read()
    {
        var text = GameScene + string.Concat(Enumerable.Range(0, 2000).Select(i => $"object Filler{i}\n"));
        var path = _f.Write("Res/Scenes/Big.scene", text);
        ISceneContentSource source = _f.Engine.Assets;
        // The cast reaches BytesRead on the loader's own job type.
        var job = (AssetLoader.SceneJob)source.Open("Big");
        Assert.False(job.IsDone); // never done in the frame it was opened
        _f.Settle(() => job.IsDone, "read");
        // The count is of bytes on disk, so it is compared with the file's length rather than the
        // text's.
        Assert.Equal(new FileInfo(path).Length, job.BytesRead);
        Assert.Equal(1f, job.Progress);
    }

    [Fact]
    public void Scenes_resolve_through_catalog_aliases_and_fail_naming_the_scene()
    {
        _f.Write("catalog.txt", "alias Title Res/Scenes/TitleScreen.scene\n");
        _f.Write("Res/Scenes/TitleScreen.scene", "object Logo\n");
        var engine = _f.Engine;
        // The alias must work without this test calling InitializeAsync first.
        var title = engine.Scenes.LoadSceneAsync("Title");
        // Additive loads add to what is there, so these two do not compete with Title to replace
        // the scene.
        var missing = engine.Scenes.LoadSceneAsync("NoSuchScene", LoadSceneMode.Additive);
        var escape = engine.Scenes.LoadSceneAsync("../outside.scene", LoadSceneMode.Additive);
        _f.Settle(() => title.IsDone && missing.IsDone && escape.IsDone, "three loads");
        Assert.Null(title.Error);
        Assert.NotNull(engine.Scenes.Find("Logo"));
        Assert.Contains("NoSuchScene", missing.Error);
        Assert.Contains(Path.Combine(_f.Root, "Res", "Scenes", "NoSuchScene.scene"), missing.Error);
        Assert.Contains("'..'", escape.Error);
        Assert.True(_f.Host.Log.Contains("NoSuchScene", LogLevel.Error));
    }

    [Fact]
    public void A_scene_with_an_error_does_not_load_and_names_the_line()
    {
        _f.Write("Res/Scenes/Bad.scene", "object A\n  component Probe\n    Speed quick\n");
        var op = _f.Engine.Scenes.LoadSceneAsync("Bad");
        _f.Settle(() => op.IsDone, "failed load");
        Assert.Contains("Res/Scenes/Bad.scene:3:11", op.Error);
        // Object A is valid and comes before the error, yet it must not appear: a scene is built
        // whole or not at all.
        Assert.Null(_f.Engine.Scenes.Find("A"));
    }
}

/*
 * Draws the collection board and the away summary in a real window and judges them by counting
 * pixels of expected colours inside the rectangles of named parts. The test sets up only what
 * these windows need instead of booting the game: tables, network time, user data, the UI root and
 * CollectSystem, in that order. WaitPictures holds each window until its sprites have loaded, and
 * only then is the canvas read. The board is closed before the summary opens, so the second read
 * shows the summary without it.
 */
using Kernel;
using ShellWander.Engine.Backends.Raylib;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.UI;
using ShellWander.Tests.Data;
using ShellWander.Tests.Window;

namespace ShellWander.Tests.Gameplay.Collect;

/// <summary>The board and the away summary drawn in the real window with the game's data; SW_SHOTS=folder saves them.</summary>
public sealed class CollectLookTests
{
    [WindowFact]
    public void The_board_and_the_away_summary_draw_in_the_kit_with_pictures_heads_and_badges()
    {
        App.Reset();
        try
        {
            using var host = TestWindow.Open();
            var engine = host.Engine;
            App.Bind(engine);
            engine.Rendering.CanvasClearColor = Color.FromHex("#a9d8e8");
            // The table texts go into the cache before ConfigManager.Init, so that it can build
            // the tables from them.
            foreach (var (name, text) in DataHost.ShippedTables()) AssetManager.cacheConfig[name] = text;
            ConfigManager.Init();
            DataHost.SetNetworkTime(CollectRig.Morning);
            var model = UserModel.Inst;
            model.InitUserData();
            var gameManager = engine.CreateObject("GameManager");
            gameManager.AddComponent<UpdateRegister>();
            ShellWander.Engine.Scene.GameObject? root = null;
            AssetManager.InstantiateObjectAsync(AssetPath.UIPath + "UIRoot", go => root = go, gameManager.Transform);
            // The root arrives through a callback, so frames are run until it is set, 600 at most;
            // UIManager.Init on the next line needs it.
            for (int i = 0; i < 600 && root is null; i++) host.RunFrames(1);
            UIManager.Init(root!.Find("UICanvas")!.Transform);
            CollectSystem.Inst.Init();
            // The first two roles fill slots at site 601; the third stays free and is named later
            // as the one who returned.
            var sids = new[] { 11001, 11002, 11003 }.Select(id => { var r = new RoleData(id, null); model.AddRole(r); return r.SId; }).ToArray();
            var site = new CollectData(601);
            CollectSystem.Inst.AddRole(site, sids[0]);
            CollectSystem.Inst.AddRole(site, sids[1]);
            // Set directly rather than earned over time, so that both count badges have something
            // to show.
            site.CollectCount = 3;

            var tables = ConfigManager.Configs;
            UIManager.Inst.OpenCommonUIAsync<UICollect>(tables.TBNpc.Get(3002), tables.TBTown.Get("qingtai"));
            var board = WaitPictures<UICollect>(host);
            var canvas = host.ReadCanvasPixels();
            Save(host, "UICollect.png");
            var cards = board.Items.ToDictionary(i => i.info!.Id);
            // The open site's island shows its greens; the locked one is drained to grey.
            var open = cards[601].Transform.Find("BgImage")!.GameObject.Rect().WorldRect;
            var locked = cards[602].Transform.Find("BgImage")!.GameObject.Rect().WorldRect;
            int green = canvas.Count(open, c => c.G > c.R + 0.1f && c.G > c.B + 0.05f);
            int lockedGreen = canvas.Count(locked, c => c.G > c.R + 0.1f && c.G > c.B + 0.05f);
            // The locked island must show under a tenth of the open one's green: with 5000 green
            // pixels on the open one, at most 499.
            Assert.True(green > 3000 && lockedGreen < green / 10, $"island greens: open {green}, locked {lockedGreen}");
            // Heads in the two filled slots, the red count badges on the card and on the one-key button.
            var head = cards[601].Transform.Find("Content/Roles/Role0/Head/Mask/Picture")!.GameObject.Rect().WorldRect;
            // Sums the gaps between neighbouring channels, which is near zero for grey, so only
            // clearly coloured pixels count towards a portrait.
            Assert.True(canvas.Count(head, c => Math.Abs(c.R - c.G) + Math.Abs(c.G - c.B) > 0.15f) > 2000, "no portrait in the first slot");
            foreach (var badge in new[] { cards[601].Transform.Find("Content/CollectBtn/Badge")!, board.Transform.Find("Content/OneKeyBtn/Badge")! })
                Assert.True(canvas.Count(badge.GameObject.Rect().WorldRect, c => c.R > 0.7f && c.G < 0.45f) > 600, $"no red badge at {badge.Path}");

            board.CloseImmediately();
            host.RunFrames(2);
            // Filled by hand, so the window can be drawn without a restart or any time away.
            var report = new AwayReport();
            report.sites.Add(new AwayReport.Site(601, 6, 9));
            report.sites.Add(new AwayReport.Site(605, 4, 4));
            report.sites.Add(new AwayReport.Site(606, 5, 5));
            report.returned.Add(new AwayReport.Returned(model.FindRoleBySId(sids[2])!, 606));
            UIManager.Inst.OpenCommonUIAsync<UIAwaySummary>(report);
            var summary = WaitPictures<UIAwaySummary>(host);
            canvas = host.ReadCanvasPixels();
            Save(host, "UIAwaySummary.png");
            var rows = summary.Transform.Find("Content/List/Viewport/Rows")!;
            Assert.Equal(3, Enumerable.Range(0, rows.ChildCount).Count(i => rows.GetChild(i).GameObject.ActiveSelf));
            var lead = summary.Transform.Find("Content/Lead")!.GameObject.Rect().WorldRect;
            // Counts dark pixels by red and green alone; blue is left out of the test.
            Assert.True(canvas.Count(lead, c => c.R < 0.35f && c.G < 0.3f) > 800, "the lead line has no ink");
        }
        finally
        {
            App.Reset();
        }
    }

    /// <summary>
    /// Runs up to 900 frames until the window is open and its pictures are in. Only a missing
    /// window fails here: if the frames run out while a sprite is still loading, the window is
    /// returned as it is and the caller's pixel checks decide.
    /// </summary>
    private static T WaitPictures<T>(RaylibHost host) where T : UIBase
    {
        T? window = null;
        for (int i = 0; i < 900; i++)
        {
            host.RunFrames(1);
            window = UIManager.Inst.GetOpenWindow<T>();
            // Lets at least seven frames pass, then ignores images that are inactive or have no
            // sprite address, since no picture is due for them. A SpriteLoader counts as ready
            // only when its image exists and has a sprite.
            if (window is not null && i > 5 && window.GameObject.GetComponentsInChildren<Image>().All(im => !im.ActiveAndEnabledOrFalse() || im.SpriteAddress is null || im.Sprite is not null)
                && window.GameObject.GetComponentsInChildren<SpriteLoader>().All(l => l.image?.Sprite is not null)) break;
        }
        Assert.NotNull(window);
        host.RunFrames(3);
        return window!;
    }

    /// <summary>
    /// Does nothing when SW_SHOTS is unset or empty, so the checks run the same with or without
    /// saved pictures.
    /// </summary>
    private static void Save(RaylibHost host, string name)
    {
        if (Environment.GetEnvironmentVariable("SW_SHOTS") is { Length: > 0 } shots) host.SaveScreenshot(Path.Combine(shots, name));
    }
}

internal static class ImageActive
{
    /// <summary>
    /// Looks only at whether the object and its parents are active, not at any enabled state of the
    /// image itself.
    /// </summary>
    public static bool ActiveAndEnabledOrFalse(this Image image) => image.GameObject.ActiveInHierarchy;
}

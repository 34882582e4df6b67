/*
 * Draws the reward window, the bag and an item tooltip in a real window and judges them by
 * counting coloured pixels. One test sets up the game's services by hand, in an order that
 * matters: the engine is bound, the config files are cached, the tables and player data are
 * initialised, and only then is the UI root loaded and handed to the window manager. Each window
 * is opened, awaited through Run until its pictures are there, optionally saved by Shot, and then
 * measured.
 */
using System.Numerics;
using ShellWander.Engine.Backends.Raylib;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;
using ShellWander.Tests.Window;

namespace ShellWander.Tests.Screens.Bag;

/// <summary>
/// The bag room's windows drawn in the real window with real items (the game's tables and pictures). With SW_SHOTS
/// set to a folder the screens are saved there as PNG files.
/// </summary>
public class BagLookTests
{
    /// <summary>
    /// Loading only advances while frames run, so this pumps one frame at a time until the
    /// condition holds. The limit is 20 seconds of wall-clock time, and a condition that is already
    /// true costs no frame.
    /// </summary>
    private static void Run(RaylibHost host, Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("waiting for " + what);
            host.RunFrames(1);
        }
    }

    /// <summary>
    /// An active image is ready once it has a sprite, or if it never asks for one: no address and
    /// no SpriteLoader. Inactive images are ignored, and an object without images counts as ready.
    /// </summary>
    private static bool PicturesIn(GameObject go) =>
        go.GetComponentsInChildren<Image>().Where(i => i.GameObject.ActiveInHierarchy)
            .All(i => i.Sprite is not null || (i.SpriteAddress is null && i.GetComponent<SpriteLoader>() is null));

    private static void Shot(RaylibHost host, string name)
    {
        // An unset or empty variable fails the length pattern, so no picture is written.
        if (Environment.GetEnvironmentVariable("SW_SHOTS") is { Length: > 0 } shots) host.SaveScreenshot(Path.Combine(shots, name + ".png"));
    }

    [WindowFact]
    public void The_reward_window_the_bag_and_a_tooltip_draw_real_items_in_the_kit()
    {
        // App holds static state, so it is reset before the run and again in the finally block.
        // The host is declared inside the try and is thus disposed before that last reset.
        App.Reset();
        try
        {
            using var host = TestWindow.Open();
            var engine = host.Engine;
            App.Bind(engine);
            engine.Rendering.CanvasClearColor = Color.FromHex("#a9d8e8");
            string root = ShellWander.Engine.Assets.AssetFolders.Locate();
            // The cache is keyed by file name without extension and must be filled before
            // ConfigManager.Init.
            foreach (var file in Directory.GetFiles(Path.Combine(root, "Res/Configs"), "*.json"))
                AssetManager.cacheConfig[Path.GetFileNameWithoutExtension(file)] = File.ReadAllText(file);
            ConfigManager.Init();
            UserModel.Inst.InitUserData();
            var gameManager = engine.CreateObject("GameManager");
            gameManager.AddComponent<UpdateRegister>();
            GameObject? uiRoot = null;
            // The root arrives through the callback, possibly some frames later, so the next line
            // waits for the variable to be set.
            AssetManager.InstantiateObjectAsync(AssetPath.UIPath + "UIRoot", go => uiRoot = go, gameManager.Transform);
            Run(host, () => uiRoot is not null, "the UI root");
            UIManager.Init(uiRoot!.Find("UICanvas")!.Transform);

            UIGetReward.Show(new List<cfg.Reward> { new(101, 300), new(102, 20), new(1001, 3), new(2002, 2), new(12002, 1), new(7001, 1) },
                null, "击退了灰雾，伙伴们精神抖擞！");
            Run(host, () => UIManager.Inst.GetOpenWindow<UIGetReward>() is { } w && PicturesIn(w.GameObject), "the reward window");
            host.RunFrames(3);
            Shot(host, "UIGetReward");
            var reward = UIManager.Inst.GetOpenWindow<UIGetReward>()!;
            var canvas = host.ReadCanvasPixels();
            var row = ((RectTransform)reward.Transform.Find("Content/Scroll View")!).WorldRect;
            // The row shows the frames' rims: green, blue and purple pixels besides the paper.
            int blue = canvas.Count(row, c => c.B > c.R + 0.15f && c.B > c.G);
            int purple = canvas.Count(row, c => c.R > c.G + 0.1f && c.B > c.G + 0.1f);
            Assert.True(blue > 500 && purple > 300, $"quality frames in the row: {blue} blue, {purple} purple pixels");
            // Six rewards went in, so one of them must be left out of the row.
            Assert.Equal(5, reward.ShownRewards.Count);
            // Closed at once so that it cannot cover the bag in the next picture.
            reward.CloseImmediately();
            host.RunFrames(2);

            var bag = UserModel.Inst.BagItemList;
            foreach (var (id, count) in new[] { (1001, 120), (1002, 7), (2001, 4), (2002, 2), (2003, 1), (3001, 12), (3002, 3), (3003, 8), (3004, 5), (3005, 6), (3006, 2), (3007, 4), (3008, 9), (4001, 1), (4002, 3), (5001, 2), (5002, 1), (6001, 1), (8001, 1), (8002, 1) })
                bag.Add(new cfg.Reward(id, count));
            var open = UIManager.Inst.OpenWindowAsync<UIBag>(UIManager.UILayer.Common);
            Run(host, () => open.IsDone && PicturesIn(open.Window!.GameObject), "the bag");
            // The slots fly in when the bag opens, so the frames give them time to settle before
            // the grid is measured.
            host.RunFrames(40);
            Shot(host, "UIBag");
            var grid = ((RectTransform)open.Window!.scrollTransform!).WorldRect;
            // The pixels read earlier still show the reward window, so the canvas has to be read
            // again.
            canvas = host.ReadCanvasPixels();
            int green = canvas.Count(grid, c => c.G > c.R + 0.1f && c.G > c.B + 0.1f);
            Assert.True(green > 2000, $"only {green} green pixels of quality frames and icons in the grid");

            var slot = open.Window.scroll!.itemDictionary[0];
            var tips = UIManager.Inst.OpenWindowAsync<UIItemTips>(UIManager.UILayer.Top, null, "云藻团", ConfigManager.Configs.TBItem.Get(1001).Desc, slot.Position, null);
            Run(host, () => tips.IsDone && PicturesIn(tips.Window!.GameObject), "the tooltip");
            host.RunFrames(3);
            Shot(host, "UIItemTips");
            // Slot 0 is in the leftmost column, where the bubble would run off the screen first;
            // it must keep a 5-pixel margin, with half a pixel allowed for rounding.
            Assert.True(tips.Window!.descTrans!.WorldRect.X >= 5 - 0.5f);
        }
        finally
        {
            App.Reset();
        }
    }
}

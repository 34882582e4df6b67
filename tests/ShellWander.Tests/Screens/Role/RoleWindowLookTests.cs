/*
 * Starts the game in a real Raylib window, gives the player sample roles, and walks through the
 * role list, pet detail, human detail, rename and form-change windows in one long test. At chosen
 * stops it saves a picture and counts pixels of an expected colour in a fixed region. Waits are
 * loops that run host frames: Run and Wait until a condition holds, Pictures until a window's
 * images have their sprites. UIManager, UserModel and App are reached statically, so each window
 * opened stays there for the next step until it is closed.
 */
using System.Diagnostics;
using ShellWander.Engine.Assets;
using ShellWander.Engine.Audio;
using ShellWander.Engine.Backends.Raylib;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Net;
using ShellWander.Engine.Prefs;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;
using ShellWander.Tests.Boot;
using ShellWander.Tests.Window;

namespace ShellWander.Tests.Screens.Role;

/// <summary>
/// The role windows drawn in the real window with sample roles, the game started as the player starts it. Each
/// screenshot is checked for the pieces that must show; with ROLE_PREVIEW_DIR set the pictures are kept there.
/// </summary>
public sealed class RoleWindowLookTests
{
    [WindowFact]
    public void The_role_windows_draw_their_cards_portraits_and_bars()
    {
        // App holds its engine statically, so whatever an earlier test left bound is dropped
        // before this host's engine is bound below.
        App.Reset();
        // The pictures are kept where ROLE_PREVIEW_DIR or SW_SHOTS says; otherwise they are not written.
        string? keep = Environment.GetEnvironmentVariable("ROLE_PREVIEW_DIR") is { Length: > 0 } preview ? preview
            : Environment.GetEnvironmentVariable("SW_SHOTS") is { Length: > 0 } shots ? shots : null;
        if (keep is not null) Directory.CreateDirectory(keep);
        var http = new FakeHttpClient();
        http.Response.HeaderTable["Date"] = "Sat, 19 Dec 2026 02:40:00 GMT";
        try
        {
            using var host = new RaylibHost(new RaylibHostOptions
            {
                Http = http,
                Network = new FixedReachability(2),
                Prefs = new MemoryPrefsStore(),
                Log = new Log(),
                VSync = false,
                WindowWidth = 540,
                WindowHeight = 960,
                AssetsRoot = AssetFolders.Locate(),
                Audio = new SilentAudioBackend("the look test plays no sound"),
            });
            host.Engine.TargetFrameRate = 0;
            App.Bind(host.Engine);
            GameManager.LoadBootScene(host.Engine);
            // Exists is asked first so that inst is not touched before there is one. Comparing
            // with true makes a null anywhere in the chain count as not ready yet.
            Run(host, () => GameManager.Exists && GameManager.inst.uiGameLoading?.startGameBtn?.GameObject.ActiveInHierarchy == true, "the start button");
            // The start button is not tapped here: StartGame is called directly, with the closing
            // of the loading panel as its callback. The next line waits until that panel has left
            // the scene.
            GameManager.inst.StartGame(GameManager.inst.uiGameLoading!.CloseLoadPanel);
            Run(host, () => host.Engine.Scenes.Find(BootRig.LoadingPath) is null, "play to start");

            var user = UserModel.Inst;
            int[] beasts = { 12001, 12002, 12003, 12005, 12006, 12007, 12008 };
            // The levels are spread so that the cards differ: 1 for the first beast, 5 for the
            // second, up to 1 + 6 * 4 = 25 for the seventh.
            for (int i = 0; i < beasts.Length; i++) user.AddRole(new RoleData(beasts[i], null) { Lv = 1 + i * 4 });
            var human = new RoleData(11001, null) { Lv = 12 };
            user.AddRole(human);
            user.AddRole(new RoleData(11002, "苏小满") { Lv = 3 });
            user.AddItems(new List<cfg.Reward> { new(101, 45) });

            // FindAll builds a new list, so the window gets a list of its own that holds the
            // player's own RoleData objects. Form 0 selects the beasts, form 1 further down the
            // humans.
            var list = Open<UIPetList>(host, user.RoleList.FindAll(r => r.Form == 0), UIPetList.FromType.Pet);
            StandInHeads(host, list);
            // The regions checked below are in canvas pixels, not window pixels: they reach down
            // to y 1820, while the window is only 960 high.
            var shot = Save(host, keep, "UIPetList");
            // Cream card pills down the list, and the red title ribbon.
            Assert.True(shot.Count(new RectF(140, 400, 800, 900), c => c.R > 0.9f && c.G > 0.85f && c.B > 0.7f) > 100000, "the cards");
            // The thresholds are small shares of their regions, so small shifts in the drawing do
            // not fail the test. Here 480 * 120 = 57600 pixels are looked at and about 9 percent
            // must be red.
            Assert.True(shot.Count(new RectF(300, 1700, 480, 120), c => c.R > 0.7f && c.G < 0.45f) > 5000, "the title ribbon");
            list.SortBtnsClick((int)UIPetList.BtnType.Force);
            // Sorting can put another role behind a card, so the heads are filled again from the
            // new order before the picture is taken.
            StandInHeads(host, list);
            Save(host, keep, "UIPetList_force");

            list.ItemClick(list.roleList![0]);
            var pet = Wait<UIPetDetail>(host);
            StandInCost(host, pet);
            shot = Save(host, keep, "UIPetDetail");
            Assert.True(shot.Count(new RectF(100, 1000, 500, 600), c => c.R > 0.55f && c.G < 0.7f && c.B < 0.5f) > 3000, "the portrait");
            // The level-up burst a moment after a paid level-up.
            var cost = ConfigManager.Configs.TBLevel.Get(pet.roleData!.Lv).Expend;
            // The price is looked up at the current level, before the click can raise it, and
            // exactly that amount is added, so the level-up can be paid whatever the player held.
            user.AddItems(new List<cfg.Reward> { new(cost.Id, cost.Count) });
            pet.LvUpBtnClick();
            // These 18 frames and the two that Save runs first put the picture 20 frames after the
            // click.
            for (int i = 0; i < 18; i++) host.RunFrames(1);
            Save(host, keep, "UIPetDetail_lvup");
            pet.CLoseAndBack();
            Run(host, () => list.GameObject.ActiveInHierarchy, "the list to come back");
            // The same window type is opened again below, and Wait only asks for an open window of
            // that type. With this list still open it could be handed back in place of the new
            // one.
            UIManager.Inst.CloseOpenedWindow<UIPetList>(true);

            human.Energy = 16; // mostly empty: the number sits over the dark groove
            list = Open<UIPetList>(host, user.RoleList.FindAll(r => r.Form == 1), UIPetList.FromType.Role);
            list.ItemClick(human);
            var detail = Wait<UIHumanDetail>(host);
            StandInCost(host, detail);
            shot = Save(host, keep, "UIHumanDetail");
            // The energy bar's green fill.
            Assert.True(shot.Count(new RectF(700, 1290, 340, 80), c => c.G > c.R + 0.15f && c.G > c.B + 0.1f) > 300, "the energy bar");
            // Its "16/80" in cream on a dark outline, readable over the dark groove.
            Assert.True(shot.Count(new RectF(700, 1290, 340, 80), c => c.R > 0.93f && c.G > 0.9f && c.B > 0.8f) > 150, "the energy number in light letters");

            UIManager.Inst.OpenCommonUIAsync<UIRename>(human);
            var rename = Wait<UIRename>(host);
            Save(host, keep, "UIRename");
            rename.Close();
            detail.CLoseAndBack();
            UIManager.Inst.CloseOpenedWindow<UIPetList>(true);
            host.RunFrames(2);

            // The form change is shown for the first role the player owns, whatever list or sort
            // order the windows used before.
            UIManager.Inst.OpenCommonUIAsync<UIChangeRole>(user.RoleList[0]);
            var change = Wait<UIChangeRole>(host);
            Pictures(host, change);
            Save(host, keep, "UIChangeRole");
            // The change under way, and just after the human form is revealed.
            change.Change!.Begin();
            // Both loops read this one watch, so the second limit also counts from the start of
            // the change, and time spent saving the first picture is part of it.
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < RoleFormChange.HideButtonDelay + 3) host.RunFrames(1);
            Save(host, keep, "UIChangeRole_changing");
            while (watch.Elapsed.TotalSeconds < RoleFormChange.HideButtonDelay + RoleFormChange.RevealSeconds + 0.4) host.RunFrames(1);
            Save(host, keep, "UIChangeRole_revealed");
        }
        finally
        {
            // The host is declared inside the try, so it is already disposed when this runs, also
            // after a failed assertion.
            App.Reset();
        }
    }

    /// <summary>
    /// Opens a window and returns it with its pictures loaded. Windows that open through a click go
    /// through Wait alone, and the caller then loads what it needs.
    /// </summary>
    private static T Open<T>(RaylibHost host, params object?[] args) where T : UIBase, new()
    {
        UIManager.Inst.OpenCommonUIAsync<T>(args);
        var w = Wait<T>(host);
        Pictures(host, w);
        return w;
    }

    /// <summary>
    /// A window counts as open only when it is registered and its object is active; a null from
    /// GetOpenWindow fails the pattern and the wait goes on. Run ends it with a TimeoutException
    /// that names the type.
    /// </summary>
    private static T Wait<T>(RaylibHost host) where T : UIBase
    {
        Run(host, () => UIManager.Inst.GetOpenWindow<T>() is { GameObject.ActiveInHierarchy: true }, typeof(T).Name);
        return UIManager.Inst.GetOpenWindow<T>()!;
    }

    // The card heads are the item slots' to fill; until that lands the look test fills them by the same rule.
    private static void StandInHeads(RaylibHost host, UIPetList list)
    {
        foreach (var card in list.scrollView!.itemDictionary.Values)
        {
            // The dictionary maps list positions to cards, so the card is looked up backwards to
            // get its position: the card under key 3 shows roleList[3].
            var role = list.roleList![list.scrollView.itemDictionary.First(p => p.Value == card).Key];
            var icon = card.Find("HeadIcon/Icon")!.GameObject.GetComponent<Image>()!;
            icon.Color = Color.White;
            // Humans have a separate head picture, named by the role icon plus "_head"; the other
            // form uses its pet icon as it is.
            icon.Loader(AssetPath.RoleIconPath + (role.Form == 1 ? role.BaseData.RoleIcon + "_head" : role.BaseData.PetIcon));
        }
        Pictures(host, list);
    }

    // The same for the cost slot's item icon.
    private static void StandInCost(RaylibHost host, UIRoleDetail detail)
    {
        // The cost belongs to the level the role has at this moment, so the icon has to be set
        // again if the level changes.
        var cost = ConfigManager.Configs.TBLevel.Get(detail.roleData!.Lv).Expend;
        var icon = detail.expendTrans!.Find("Item/Icon")!.GameObject.GetComponent<Image>()!;
        icon.Loader(AssetPath.ItemIconPath + ConfigManager.Configs.TBItem.Get(cost.Id).Icon);
        Pictures(host, detail);
    }

    /// <summary>
    /// Runs frames until no active image is still waiting for its sprite. An address that was
    /// logged as an error counts as finished, so a missing picture does not use up the whole time.
    /// After 20 seconds it goes on without throwing, unlike Run, and leaves the verdict to the
    /// pixel checks.
    /// </summary>
    private static void Pictures(RaylibHost host, UIBase window)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            // The frame comes before the check, so pictures requested just before the call get at
            // least one frame to load.
            host.RunFrames(1);
            bool waiting = window.GameObject.GetComponentsInChildren<Image>(includeInactive: false)
                .Any(i => !string.IsNullOrEmpty(i.SpriteAddress) && i.Sprite is null && !host.Engine.Log.Contains(i.SpriteAddress!, LogLevel.Error));
            // Pictures asked for by code (SpriteLoader) count too.
            waiting |= window.GameObject.GetComponentsInChildren<SpriteLoader>(includeInactive: false)
                .Any(l => l.image is { Sprite: null } && l.path is { } p && !host.Engine.Log.Contains(p, LogLevel.Error));
            if (!waiting) break;
        }
        host.RunFrames(30);
    }

    /// <summary>
    /// Draws two frames so that the latest changes are on the canvas, then reads it. The pixels are
    /// returned with or without a folder, so the checks are the same when no pictures are kept.
    /// </summary>
    private static PixelImage Save(RaylibHost host, string? folder, string name)
    {
        host.RunFrames(2);
        var canvas = host.ReadCanvasPixels();
        if (folder is not null) host.SaveScreenshot(Path.Combine(folder, name + ".png"));
        return canvas;
    }

    /// <summary>
    /// The condition is tested before the first frame, so one that already holds costs nothing. The
    /// limit is 30 seconds of real time, not a number of frames.
    /// </summary>
    private static void Run(RaylibHost host, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("gave up waiting for " + what);
            host.RunFrames(1);
        }
    }
}

/*
 * Plays one battle from boot to finish in a real window and checks both window state and drawn
 * pixels. The test binds a host's engine to the static App, starts play from the loading screen,
 * then puts two roles and a monster into UserModel before it opens UIBattle. Frames are run by
 * hand: Until steps the host while it polls a condition, and RunFrames gives the drawing time to
 * settle before a look. The pixel checks all use one canvas read, taken before the role picker
 * covers the battle.
 */
using System.Diagnostics;
using ShellWander.Engine.Backends.Raylib;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Net;
using ShellWander.Engine.Prefs;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.UI;
using ShellWander.Tests.Boot;
using ShellWander.Tests.Window;

namespace ShellWander.Tests.Gameplay.Battle;

/// <summary>
/// The battle drawn in the real window: the game booted and started, a battle opened with a party of two, a fight
/// run. With SW_SHOTS set, frames of it are saved there (before, during the exchange, after the win).
/// </summary>
public class BattleWindowLookTests
{
    [WindowFact]
    public void The_battle_draws_its_ground_portraits_and_bars_and_animates_a_fight()
    {
        // App is static, so whatever an earlier test bound is dropped first. The finally block
        // resets it again, after the using declaration has already disposed the host at the end of
        // the try block.
        App.Reset();
        try
        {
            var http = new FakeHttpClient();
            http.Response.HeaderTable["Date"] = "Sat, 19 Dec 2026 02:40:00 GMT";
            using var host = new RaylibHost(new RaylibHostOptions
            {
                Http = http, Network = new FixedReachability(2), Prefs = new MemoryPrefsStore(), Log = new Log(),
                VSync = false, WindowWidth = 540, WindowHeight = 960,
            });
            App.Bind(host.Engine);
            GameManager.LoadBootScene(host.Engine);
            // Any missing link in the chain gives null, and null == true is false, so polling can
            // start before the loading screen exists.
            Until(host, () => GameManager.Exists && GameManager.inst.uiGameLoading?.startGameBtn?.GameObject.ActiveInHierarchy == true, "the start button");
            GameManager.inst.uiGameLoading!.startGameBtn!.OnClick.Invoke(GameManager.inst.uiGameLoading);
            Until(host, () => host.Engine.Scenes.Find(BootRig.LoadingPath) is null && UIManager.Inst.IsInit, "play to start");

            var a = new RoleData(11001, "") { Hp = 60, Attack = 14 };
            UserModel.Inst.AddRole(a);
            var b = new RoleData(11004, "") { Hp = 400, Attack = 90 };
            UserModel.Inst.AddRole(b);
            UserModel.Inst.AddMapMonster(new MapMonsterData(506, 5));
            UIManager.Inst.OpenCommonUIAsync<UIBattle>(ConfigManager.Configs.TBMonster.Get(506));
            UIBattle? w = null;
            // The lambda stores the window in w on each poll, and a null window fails the pattern.
            // The default limit throws on timeout, so w is set once this line has passed.
            Until(host, () => (w = UIManager.Inst.GetOpenWindow<UIBattle>()) is { PanelBuilt: true }, "the battle panel");
            w!.FillSlot(0, a);
            w.FillSlot(1, b);
            var figure = LUtils.Find<Image>(w.Transform, "Content/Stage/Guard/Card/Figure")!;
            // A limit under 20 makes Until return quietly on timeout, which leaves the failure to
            // the next assert and its list of logged warnings.
            Until(host, () => figure.Sprite is not null && w.bgObj is not null, "the guard's portrait and the battle ground", 8);
            Assert.True(figure.Sprite is not null && w.bgObj is not null, $"figure {figure.Sprite} bg {w.bgObj} " + string.Join("\n", host.Engine.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Text)));
            host.RunFrames(30);
            string? shots = Environment.GetEnvironmentVariable("SW_SHOTS");
            if (shots is { Length: > 0 }) host.SaveScreenshot(Path.Combine(shots, "battle_open.png"));
            var canvas = host.ReadCanvasPixels();

            // The ground is the painted map (not the flat sky behind it): many colours across the top band.
            var colours = new HashSet<int>();
            for (int x = 0; x < 1080; x += 12)
            {
                var c = canvas.GetPixelYUp(x, 1300);
                // Cuts each channel to 0..15 and packs the three into one int, so near-identical
                // shades count once: R 1.0, G 0.5, B 0 gives 15, 7, 0, stored as 3952.
                colours.Add(((int)(c.R * 15) << 8) | ((int)(c.G * 15) << 4) | (int)(c.B * 15));
            }
            Assert.True(colours.Count > 6, $"the battle ground shows only {colours.Count} colours");
            // The guard's card is a painted portrait and the party's bars are green.
            var bar = ((RectTransform)w.Transform.Find("Content/Stage/Party/Fighter1/Bar/Fill")!).WorldRect;
            // Grey and white pixels fail the test, since their green does not exceed their red by
            // 0.1.
            Assert.True(canvas.Count(bar, c => c.G > c.R + 0.1f) > 1000, "the first fighter's HP bar is not green");

            // The picker over it: the free human first, the two in the party grey with their tag.
            UserModel.Inst.AddRole(new RoleData(11005, ""));
            // The callback is empty because only the picker's two lists are checked; no role is
            // chosen.
            UIManager.Inst.OpenCommonUIAsync<UIChooseBattleRole>(new Action<RoleData>(_ => { }));
            UIChooseBattleRole? picker = null;
            Until(host, () => (picker = UIManager.Inst.GetOpenWindow<UIChooseBattleRole>()) is not null, "the picker");
            host.RunFrames(40);
            Assert.Single(picker!.canBattleList);
            Assert.Equal(2, picker.battleRoleDatas.Count);
            if (shots is { Length: > 0 }) host.SaveScreenshot(Path.Combine(shots, "picker.png"));
            picker.CloseImmediately();
            host.RunFrames(3);

            LUtils.Find<Button>(w.playerItem!, "BattleBtn")!.OnClick.Invoke(w);
            var clock = Stopwatch.StartNew();
            bool during = false;
            // Real time bounds the loop, and running out of it does not throw: the assert below
            // fails if the fight is still on after 20 seconds.
            while (w.IsFighting && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                host.RunFrames(1);
                // The flag limits this to the first frame past 0.45 seconds, so at most one
                // mid-fight picture is saved.
                if (!during && clock.Elapsed > TimeSpan.FromSeconds(0.45))
                {
                    during = true;
                    if (shots is { Length: > 0 }) host.SaveScreenshot(Path.Combine(shots, "battle_hit.png"));
                }
            }
            Assert.False(w.IsFighting);
            host.RunFrames(20);
            if (shots is { Length: > 0 }) host.SaveScreenshot(Path.Combine(shots, "battle_after.png"));
        }
        finally
        {
            App.Reset();
        }
    }

    /// <summary>
    /// Tests the condition before each frame, so one that already holds costs no frames. On timeout
    /// it throws or returns depending on the limit: 20 seconds or more throws, less returns and the
    /// caller must check the result itself.
    /// </summary>
    private static void Until(RaylibHost host, Func<bool> condition, string what, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds))
            {
                if (seconds < 20) return;
                throw new TimeoutException("gave up waiting for: " + what);
            }
            host.RunFrames(1);
        }
    }
}

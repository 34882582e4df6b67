/*
 * Plays one long scenario through a real window host, so its steps share state and depend on their
 * order: boot, a battle against monster 506 fought twice, then a second battle against monster
 * 501. Pixel checks read the canvas before the picker covers the battle. Waits on game state go
 * mostly through Until, which runs frames until a condition holds, while RunFor lets a fight play
 * for a given time before a frame is saved. Buttons are pressed by invoking their click events,
 * not by screen position.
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
/// The battle drawn in the real window: the game booted and started, a battle opened with a party of two, a lost
/// fight, a won one hurried by a tap, and a cleared ladder whose leave prompt is cancelled. With SW_SHOTS set,
/// frames of it are saved there (an exchange, the results, the hurry, the cleared stage).
/// </summary>
public class BattleWindowLookTests
{
    [WindowFact]
    public void The_battle_draws_its_ground_portraits_and_bars_and_animates_a_fight()
    {
        // The managers are reached through statics such as UIManager.Inst, so the reset runs on
        // both sides of the scenario.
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
            // Comparing the whole chain with true lets a missing loading screen or button count as
            // not ready yet, so polling goes on instead of failing on a null.
            Until(host, () => GameManager.Exists && GameManager.inst.uiGameLoading?.startGameBtn?.GameObject.ActiveInHierarchy == true, "the start button");
            GameManager.inst.uiGameLoading!.startGameBtn!.OnClick.Invoke(GameManager.inst.uiGameLoading);
            Until(host, () => host.Engine.Scenes.Find(BootRig.LoadingPath) is null && UIManager.Inst.IsInit, "play to start");

            // The two roles are far apart on purpose: this one loses to the guard alone, and the
            // 400 HP, 90 attack one turns the later fight into a win.
            var a = new RoleData(11001, "") { Hp = 60, Attack = 14 };
            UserModel.Inst.AddRole(a);
            var b = new RoleData(11004, "") { Hp = 400, Attack = 90 };
            UserModel.Inst.AddRole(b);
            UserModel.Inst.AddMapMonster(new MapMonsterData(506, 5));
            UIManager.Inst.OpenCommonUIAsync<UIBattle>(ConfigManager.Configs.TBMonster.Get(506));
            UIBattle? w = null;
            Until(host, () => (w = UIManager.Inst.GetOpenWindow<UIBattle>()) is { PanelBuilt: true }, "the battle panel");
            w!.FillSlot(0, a);
            w.FillSlot(1, b);
            var figure = LUtils.Find<Image>(w.Transform, "Content/Stage/Guard/Card/Figure")!;
            // A limit of 8 seconds is under Until's 20, so running out returns quietly. The
            // assertion that follows then fails with the missing sprite or ground and the logged
            // warnings in its message.
            Until(host, () => figure.Sprite is not null && w.bgObj is not null, "the guard's portrait and the battle ground", 8);
            Assert.True(figure.Sprite is not null && w.bgObj is not null, $"figure {figure.Sprite} bg {w.bgObj} " + string.Join("\n", host.Engine.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Text)));
            host.RunFrames(30);
            string? shots = Environment.GetEnvironmentVariable("SW_SHOTS");
            if (shots is { Length: > 0 }) host.SaveScreenshot(Path.Combine(shots, "battle_open.png"));
            var canvas = host.ReadCanvasPixels();

            // The ground is the painted map (not the flat sky behind it): many colours across the top band.
            var colours = new HashSet<int>();
            // Positions are in canvas units, which run to 1080 across although the window is 540
            // wide. A step of 12 gives 90 samples.
            for (int x = 0; x < 1080; x += 12)
            {
                var c = canvas.GetPixelYUp(x, 1300);
                // Each channel is cut to 16 levels and packed into four bits, so tiny shading
                // differences do not count as new colours. For example R 1, G 0.5, B 0 gives 15,
                // 7, 0, packed as 0xF70.
                colours.Add(((int)(c.R * 15) << 8) | ((int)(c.G * 15) << 4) | (int)(c.B * 15));
            }
            Assert.True(colours.Count > 6, $"the battle ground shows only {colours.Count} colours");
            // The guard's card is a painted portrait and the party's bars are green.
            var bar = ((RectTransform)w.Transform.Find("Content/Stage/Party/Fighter1/Bar/Fill")!).WorldRect;
            // Green must beat red by a margin, which leaves out white and grey pixels, where the
            // two are equal.
            Assert.True(canvas.Count(bar, c => c.G > c.R + 0.1f) > 1000, "the first fighter's HP bar is not green");

            // The picker over it: the free human first, the two in the party grey with their tag.
            UserModel.Inst.AddRole(new RoleData(11005, ""));
            // The callback ignores its role, because the picker is only looked at here and closed
            // without a choice.
            UIManager.Inst.OpenCommonUIAsync<UIChooseBattleRole>(new Action<RoleData>(_ => { }));
            UIChooseBattleRole? picker = null;
            Until(host, () => (picker = UIManager.Inst.GetOpenWindow<UIChooseBattleRole>()) is not null, "the picker");
            host.RunFrames(40);
            Assert.Single(picker!.canBattleList);
            Assert.Equal(2, picker.battleRoleDatas.Count);
            if (shots is { Length: > 0 }) host.SaveScreenshot(Path.Combine(shots, "picker.png"));
            picker.CloseImmediately();
            host.RunFrames(3);

            void Shot(string name)
            {
                if (shots is { Length: > 0 }) host.SaveScreenshot(Path.Combine(shots, name + ".png"));
            }
            // Measures real time, not frames: with VSync off, a number of frames says nothing
            // about how far a fight has got.
            void RunFor(double seconds)
            {
                var c = Stopwatch.StartNew();
                while (c.Elapsed < TimeSpan.FromSeconds(seconds)) host.RunFrames(1);
            }
            var turn = LUtils.Find<Label>(w.Transform, "Content/Stage/Turn")!;
            var hurryHint = w.Transform.Find("Content/Stage/Hurry")!.GameObject;

            // The weak member alone: it strikes, is struck down, and the line says the guard held with its HP.
            LUtils.Find<Button>(w.playerItem!, "HeadIcon2")!.OnClick.Invoke(w); // the strong member steps out
            // HeadIcon names count from 1 and FillSlot from 0, so the HeadIcon2 click above
            // removed the role in slot 1 and this fight starts with slot 0 alone.
            LUtils.Find<Button>(w.playerItem!, "BattleBtn")!.OnClick.Invoke(w);
            Assert.True(w.IsFighting);
            Assert.True(hurryHint.ActiveInHierarchy);
            RunFor(0.95);
            Shot("battle_exchange");
            Until(host, () => !w.IsFighting, "the lost fight to end");
            Until(host, () => UIManager.Inst.GetOpenWindow<UIPrompt>() is not null, "the defeat prompt");
            host.RunFrames(30);
            Shot("battle_lost_prompt");
            UIManager.Inst.GetOpenWindow<UIPrompt>()!.CloseImmediately();
            host.RunFrames(20);
            Shot("battle_lost");
            Assert.Contains(w.monstersDataList[4].ShowName, turn.Text);
            Assert.False(hurryHint.ActiveInHierarchy);

            // Both members: the second exchange is hurried by a tap on the mask.
            w.FillSlot(1, b);
            // Slot 1 had to be filled again, since the click on HeadIcon2 emptied it before the
            // lost fight.
            host.RunFrames(5);
            // Started before the click, so the 20 second limit on the loop below covers the whole
            // fight, including the 1.75 seconds before it is hurried.
            var clock = Stopwatch.StartNew();
            LUtils.Find<Button>(w.playerItem!, "BattleBtn")!.OnClick.Invoke(w);
            RunFor(1.75);
            w.battleMask!.GetComponent<Button>()!.OnClick.Invoke(w);
            Assert.True(w.IsHurried);
            host.RunFrames(6);
            Shot("battle_hurry");
            while (w.IsFighting && clock.Elapsed < TimeSpan.FromSeconds(20)) host.RunFrames(1);
            // The loop above also ends when its time is up; this tells a finished fight from one
            // that ran out of time.
            Assert.False(w.IsFighting);
            Until(host, () => UIManager.Inst.GetOpenWindow<UIGetReward>() is not null, "the reward window");
            host.RunFrames(40);
            Shot("battle_after");
            UIManager.Inst.GetOpenWindow<UIGetReward>()!.Close();
            Until(host, () => UIManager.Inst.GetOpenWindow<UIGetReward>() is null, "the reward window to close");
            host.RunFrames(30);
            Shot("battle_result");
            Assert.Contains(b.ShowName, turn.Text);

            // The top guard beaten and the leave prompt cancelled: the cleared banner stands alone.
            w.Close();
            // The old window must be gone first. GetOpenWindow could otherwise return it to the
            // next wait, which would accept it because its panel is already built.
            Until(host, () => UIManager.Inst.GetOpenWindow<UIBattle>() is null, "the battle to close");
            UserModel.Inst.AddMapMonster(new MapMonsterData(501, 1));
            UIManager.Inst.OpenCommonUIAsync<UIBattle>(ConfigManager.Configs.TBMonster.Get(501));
            Until(host, () => (w = UIManager.Inst.GetOpenWindow<UIBattle>()) is { PanelBuilt: true }, "the second battle panel");
            w!.FillSlot(0, b);
            LUtils.Find<Button>(w.playerItem!, "BattleBtn")!.OnClick.Invoke(w);
            host.RunFrames(3);
            w.Hurry();
            Until(host, () => !w.IsFighting, "the top fight to end");
            // This condition also acts: each poll closes a reward window that is not closing yet,
            // because the leave prompt is awaited behind it. The IsClosing test keeps Close from
            // being called again on later frames.
            Until(host, () =>
            {
                if (UIManager.Inst.GetOpenWindow<UIGetReward>() is { IsClosing: false } reward) reward.Close();
                return UIManager.Inst.GetOpenWindow<UIPrompt>() is not null;
            }, "the leave prompt");
            host.RunFrames(30);
            Shot("battle_leave_prompt");
            var prompt = UIManager.Inst.GetOpenWindow<UIPrompt>()!;
            LUtils.Find<Button>(prompt.Transform, "Content/Btns/CancelBtn")!.OnClick.Invoke(prompt);
            Until(host, () => UIManager.Inst.GetOpenWindow<UIPrompt>() is null, "the prompt to close");
            host.RunFrames(30);
            Shot("battle_cleared");
            // Cancelling keeps the battle window open, so the same w can be checked for the banner
            // that replaced the Vs sign.
            Assert.False(w.Transform.Find("Content/Stage/Vs")!.GameObject.ActiveInHierarchy);
            Assert.True(w.Transform.Find("Content/Stage/Cleared")!.GameObject.ActiveInHierarchy);
        }
        finally
        {
            // Runs after a failed assertion or a timeout too, so the next test does not inherit
            // this game.
            App.Reset();
        }
    }

    /// <summary>
    /// Runs one frame at a time until the condition holds, testing it first, so nothing runs if it
    /// is already true. The limit is in real seconds. From 20 up, running out throws with the given
    /// text; below 20 it returns, and the caller must check the result itself.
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

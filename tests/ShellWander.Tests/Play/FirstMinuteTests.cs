using System.Numerics;
using ShellWander.Engine.Input;
using ShellWander.Tests.Boot;

namespace ShellWander.Tests.Play;

/// <summary>
/// A new player's first minute, headless, only through what a player does: the loading screen, the start button,
/// the tutorial's first dialogue read to its end, the first task on the main screen, riding the tortoise by a drag
/// and by the keys, panning with the rocker off, and the position kept across a restart.
/// </summary>
public class FirstMinuteTests
{
    private const string Common = "GameManager/UICanvas/Common_Layer/";

    private static void Start(BootRig rig)
    {
        rig.UntilStartButton();
        rig.Host.Tap(BootRig.LoadingPath + "/StartGameBtn");
        rig.Settle(() => UIManager.Inst.GetOpenWindow<UIMain>() is not null && Tortoise.Inst is not null, "the main screen and the tortoise");
    }

    // Taps the dialogue's mask until the window has gone (each tap first finishes the line, then turns the page).
    private static int ReadDialogue(BootRig rig)
    {
        int taps = 0;
        rig.Settle(() => UIManager.Inst.GetOpenWindow<UIDialogue>() is not null, "the dialogue");
        while (UIManager.Inst.GetOpenWindow<UIDialogue>() is { IsClosing: false } && taps < 200)
        {
            rig.Host.StepSeconds(0.6);
            rig.Host.Tap(Common + "UIDialogue/Mask");
            taps++;
        }
        rig.Settle(() => UIManager.Inst.GetOpenWindow<UIDialogue>() is null, "the dialogue to close");
        return taps;
    }

    private static Vector2 TortoisePos => new(Tortoise.Inst!.Transform.Position.X, Tortoise.Inst.Transform.Position.Y);

    [Fact]
    public void A_new_save_starts_into_the_tutorial_dialogue_then_rides_the_tortoise_and_finds_it_where_it_stopped()
    {
        var store = new CountingPrefs();
        Vector2 stoppedAt;
        using (var rig = new BootRig(prefs: store))
        {
            Start(rig);
            Assert.False(rig.Host.Engine.Scenes.Find(BootRig.LoadingPath)?.ActiveInHierarchy == true, "the loading screen is still up");
            var main = UIManager.Inst.GetOpenWindow<UIMain>()!;
            // The game's music starts with play (the headless host has an audio device).
            rig.Settle(() => SoundManager.Inst.bgmAudio is { IsPlaying: true }, "the game music");
            Assert.Equal("GameMusic3", SoundManager.lastPlayingBgMName);

            // The tutorial gate: the home panel waits, the first main task has started and its dialogue is up.
            var first = ConfigManager.Configs.TBTask.Get(ConfigManager.Configs.TBGlobalCfg.MainTaskStartId);
            Assert.Contains(first.Id, TaskSystem.ExecutingList);
            var group = ConfigManager.Configs.TBTaskGroup.Get(first.Team);
            Assert.Equal(group.GroupName, main.chapterName!.Text);
            Assert.True(ReadDialogue(rig) >= 2, "the first dialogue had a single page");
            // Reading it to the end completed the dialogue task; the chain goes on and the chapter stays shown.
            Assert.DoesNotContain(first.Id, TaskSystem.ExecutingList);
            Assert.True(TaskSystem.CompleteList.ContainsKey(first.Team));
            Assert.True(main.chapterTrans!.GameObject.ActiveSelf);
            CloseRewards(rig);

            // A drag on the map with the rocker on steers: the tortoise moves, mileage is spent, and the place is
            // saved when the touch ends.
            var before = TortoisePos;
            float mileage = UserModel.Inst.TurtleData.Mileage;
            var from = new Vector2(540, 700);
            rig.Host.PressPointer(from);
            for (int i = 1; i <= 20; i++) { rig.Host.MovePointer(from + new Vector2(12 * i, 0)); rig.Host.Step(); }
            rig.Host.StepSeconds(1.5);
            rig.Host.ReleasePointer();
            rig.Host.Step(3);
            var after = TortoisePos;
            Assert.True(after.X - before.X > 2f, $"the tortoise went from {before} to {after} on a drag to the right");
            Assert.True(UserModel.Inst.TurtleData.Mileage < mileage, "no mileage was spent");
            Assert.True(UserModel.Inst.TryGetTortoisePos(out var saved));
            Assert.True(Vector2.Distance(after, saved) < 0.01f, $"saved {saved}, stands at {after}");

            // The keys steer the same way.
            var keyed = TortoisePos;
            rig.Host.HoldKey(Key.W);
            rig.Host.StepSeconds(1);
            rig.Host.ReleaseKey(Key.W);
            rig.Host.Step(3);
            Assert.True(TortoisePos.Y - keyed.Y > 2f, $"W moved the tortoise from {keyed} to {TortoisePos}");
            Assert.True(UserModel.Inst.TryGetTortoisePos(out saved) && Vector2.Distance(TortoisePos, saved) < 0.01f);
            stoppedAt = TortoisePos;

            // With the rocker off a long drag pans the camera, which stays within the map's limits.
            rig.Host.Tap(main.Transform.Path + "/RockerToggle");
            var camera = UIMain.MainCamera()!.Transform;
            var limits = ConfigManager.Configs.TBMap.Get(1);
            for (int n = 0; n < 4; n++) rig.Host.Drag(new Vector2(200, 400), new Vector2(1000, 1800), frames: 20);
            var p = camera.Position;
            Assert.InRange(p.X, limits.XLimit.X - 0.01f, limits.XLimit.Y + 0.01f);
            Assert.InRange(p.Y, limits.YLimit.X - 0.01f, limits.YLimit.Y + 0.01f);
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Y), stoppedAt) > 5f, "the camera did not pan");
            Assert.True(Vector2.Distance(TortoisePos, stoppedAt) < 0.01f, "panning moved the tortoise");
        }

        using (var again = new BootRig(prefs: store))
        {
            Start(again);
            Assert.True(Vector2.Distance(stoppedAt, TortoisePos) < 0.01f, $"after the restart the tortoise stands at {TortoisePos}, not {stoppedAt}");
        }
    }

    private static void CloseRewards(BootRig rig)
    {
        // Rewards show one window after another; a tap on the dim below the panel closes each.
        for (int i = 0; i < 10 && (UIManager.Inst.panelToLayerDic.ContainsKey(nameof(UIGetReward)) || UIGetReward.WaitingCount > 0); i++)
        {
            rig.Settle(() => UIManager.Inst.GetOpenWindow<UIGetReward>() is not null, "the reward window");
            var w = UIManager.Inst.GetOpenWindow<UIGetReward>()!;
            rig.Host.StepSeconds(0.5);
            rig.Host.Tap(new Vector2(540, 200));
            rig.Settle(() => w.IsDestroyed, "the reward window to close");
        }
    }
}

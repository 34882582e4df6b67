/*
 * Plays the main screen headlessly and checks the hints a new player meets: their order and
 * timing, where the callout stands, what puts them away and what is stored. Each screen test
 * builds a MainRig, waits in UntilShowing for the expected hint, then taps, drags or presses keys.
 * Two states must be kept apart: Current is the hint whose turn it is, while Showing turns false
 * when a window covers it. Only a hint that was put away is written under StoreKey; one that was
 * merely hidden comes back.
 */
using System.Numerics;
using ShellWander.Engine.Input;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.UI;
using ShellWander.Tests.Screens;

namespace ShellWander.Tests.UI;

public sealed class FirstRunHintsTests : IDisposable
{
    /// <summary>
    /// Built inside each test because the start options differ. A test that imitates a restart
    /// disposes the first rig itself and stores the second here for Dispose.
    /// </summary>
    private MainRig? _rig;

    public void Dispose() => _rig?.Dispose();

    private static FirstRunHints Hints(MainRig rig) => rig.Main.GetComponent<FirstRunHints>() ?? throw new InvalidOperationException("the main screen has no hints");

    /// <summary>
    /// Waits for whichever hint shows first and only then checks which it is, so a hint out of turn
    /// fails the test and is not waited past. The text on screen is compared too, not just the
    /// state.
    /// </summary>
    private static void UntilShowing(MainRig rig, eFirstRunHint hint)
    {
        var hints = Hints(rig);
        rig.Host.StepUntil(() => hints.Showing, "a hint to show", 60);
        Assert.Equal(hint, hints.Current);
        Assert.Equal(hints.Words(hint), hints.Callout!.Transform.Find("Bubble/Text")!.GameObject.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// World rectangles have Y growing upwards: one thing stands below another when its YMax is
    /// less than the other's Y.
    /// </summary>
    private static RectF Rect(MainRig rig, string path) => ((RectTransform)rig.Main.Transform.Find(path)!).WorldRect;

    private static RectF CalloutRect(FirstRunHints hints, string part) => ((RectTransform)hints.Callout!.Transform.Find(part)!).WorldRect;

    /// <summary>
    /// Coming back to the map from a window is what brings up the rocker hint, so this helper acts
    /// as a trigger. On the way it checks that no hint shows while the prompt is open.
    /// </summary>
    private static void OpenAndCloseAWindow(MainRig rig)
    {
        UIPrompt.Open(new PromptContent { content = "x" });
        rig.Settle(() => UIManager.Inst.GetOpenWindow<UIPrompt>() is not null, "the prompt");
        rig.Host.Step(5);
        Assert.False(Hints(rig).Showing);
        UIManager.Inst.CloseOpenedWindow<UIPrompt>(true);
        rig.Host.Step(2);
    }

    [Fact]
    public void A_new_player_meets_each_hint_once_in_order_pointing_at_its_thing_and_none_again_after_a_restart()
    {
        var rig = _rig = new MainRig();
        var hints = Hints(rig);

        // Steering, under the tortoise with the wedge at it; a tap on the callout dismisses it.
        UntilShowing(rig, eFirstRunHint.Steer);
        var turtle = rig.TortoiseOnScreen;
        var card = CalloutRect(hints, "Bubble/Card");
        var tail = CalloutRect(hints, "Bubble/Tail");
        // The card's top edge lies under the tortoise; the tail then has to fill part of the gap
        // between them, centred on the tortoise to within 2 units.
        Assert.True(card.YMax < turtle.Y, "the callout stands below the tortoise");
        Assert.InRange(tail.Center.X, turtle.X - 2, turtle.X + 2);
        Assert.True(tail.YMax > card.YMax && tail.YMax < turtle.Y, "the wedge reaches up towards the tortoise");
        rig.Host.Tap(hints.Callout!.Transform.Path + "/Bubble/Card");
        Assert.Null(hints.Current);
        Assert.Equal("Steer", rig.Prefs.GetString(FirstRunHints.StoreKey));

        // The goal line a few seconds later, not at once; a press elsewhere dismisses it once it has been read.
        rig.Host.StepSeconds(FirstRunHints.GoalAfterSeconds - 1);
        Assert.Null(hints.Current);
        UntilShowing(rig, eFirstRunHint.Goal);
        var goal = Rect(rig, "ChapterGoalHint/GoalBtn/Goal");
        Assert.True(CalloutRect(hints, "Bubble/Card").YMax < goal.Y, "the callout stands below the goal line");
        Assert.True(CalloutRect(hints, "Glow").Contains(goal.Center), "the glow rings the goal line");
        rig.Host.StepSeconds(FirstRunHints.ReadSeconds);
        rig.Host.Tap(new Vector2(540, 700));
        Assert.Null(hints.Current);

        // The rocker once the player comes back to the map from a window, above the toggle.
        rig.Host.StepSeconds(5);
        // Five more seconds on the map bring nothing; the rocker hint waits for a window to close.
        Assert.Null(hints.Current);
        OpenAndCloseAWindow(rig);
        UntilShowing(rig, eFirstRunHint.Rocker);
        var rocker = Rect(rig, "RockerToggle");
        Assert.True(CalloutRect(hints, "Bubble/Card").Y > rocker.YMax, "the callout stands above the toggle");
        rig.Host.Tap(hints.Callout!.Transform.Path + "/Bubble/Card");

        // The compass after a while of play with no window in between.
        UntilShowing(rig, eFirstRunHint.Settings);
        Assert.True(CalloutRect(hints, "Glow").Contains(Rect(rig, "Button_Setting").Center));
        rig.Host.Tap(hints.Callout!.Transform.Path + "/Bubble/Card");
        // Current is cleared by the tap, but the callout object gets 30 frames to disappear before
        // the screen is searched for leftovers.
        rig.Host.Step(30);
        Assert.Null(hints.Callout);
        Assert.Empty(rig.Main.Transform.Children.Where(c => c.GameObject.Name.StartsWith("FirstRunHint", StringComparison.Ordinal)));

        string saved = rig.Prefs.GetString(FirstRunHints.StoreKey);
        Assert.Equal("Steer,Goal,Rocker,Settings", saved);
        rig.Dispose();

        // The restart is imitated by giving a new rig only the saved text, so nothing else from
        // the first run can suppress the hints.
        var again = _rig = new MainRig(store: p => p.SetString(FirstRunHints.StoreKey, saved));
        OpenAndCloseAWindow(again);
        // With a window closed and the long delay passed by five seconds, the triggers that
        // brought up the later hints have both occurred.
        again.Host.StepSeconds(FirstRunHints.LaterAfterSeconds + 5);
        Assert.Null(Hints(again).Current);
        Assert.Equal(4, Hints(again).Seen.Count);
    }

    [Fact]
    public void Hints_wait_while_a_window_is_open_and_one_already_up_steps_aside_for_a_window()
    {
        var rig = _rig = new MainRig(keepDialogue: true);
        var hints = Hints(rig);
        rig.Settle(() => UIManager.Inst.GetOpenWindow<UIDialogue>() is not null, "the first dialogue");
        rig.Host.StepSeconds(5);
        Assert.Null(hints.Current);

        // Closing the dialogue is all that changes here, so the hint was held back by the window
        // and not by a delay.
        UIManager.Inst.GetOpenWindow<UIDialogue>()!.CloseImmediately();
        UntilShowing(rig, eFirstRunHint.Steer);

        UIPrompt.Open(new PromptContent { content = "x" });
        rig.Settle(() => UIManager.Inst.GetOpenWindow<UIPrompt>() is not null, "the prompt");
        rig.Host.Step(2);
        Assert.False(hints.Showing);
        // A tap on the prompt is the prompt's, never the hidden hint's dismissal.
        rig.Host.Tap("GameManager/UICanvas/Top_Layer/UIPrompt/Content/Btns/ComfirmBtn");
        rig.Host.Step(2);
        // The hint kept its turn behind the prompt and shows again within two frames of the tap
        // that answers it.
        Assert.Equal(eFirstRunHint.Steer, hints.Current);
        Assert.True(hints.Showing);
        // Nothing was stored, so being covered by a window does not count as having seen the hint.
        Assert.False(rig.Prefs.HasKey(FirstRunHints.StoreKey));
    }

    [Fact]
    public void Steering_for_a_moment_counts_as_having_read_the_steering_hint()
    {
        var rig = _rig = new MainRig();
        var hints = Hints(rig);
        UntilShowing(rig, eFirstRunHint.Steer);
        rig.Host.HoldKey(Key.W);
        // Holds the key half a second longer than the threshold, so the result does not hang on a
        // single frame.
        rig.Host.StepSeconds(FirstRunHints.SteerDoneSeconds + 0.5);
        rig.Host.ReleaseKey(Key.W);
        Assert.Null(hints.Current);
        Assert.Contains(eFirstRunHint.Steer, hints.Seen);
    }

    [Fact]
    public void A_tap_on_a_callout_still_reaches_the_button_under_it_and_puts_the_hint_away()
    {
        // Back on the tortoise's back the goal callout hangs over the tortoise's head, the feeding button.
        var rig = _rig = new MainRig(prologueDone: true, beforeStart: () => TaskSystem.ExecutingList = new List<int> { 20101 });
        var hints = Hints(rig);
        UntilShowing(rig, eFirstRunHint.Goal);
        const string head = "Home/Scroll View/Viewport/Content/Turtle/HeadRoot";
        var at = rig.Host.ScreenPointOf(rig.Widget(head))!.Value;
        // Guards the premise: if a layout change moved the callout off the head, the tap below
        // would no longer test passing through it.
        Assert.True(CalloutRect(hints, "Bubble/Card").Contains(at), "the callout covers the head's middle");

        // One tap must do both jobs: put the hint away and open the feeding window.
        rig.Tap(head);

        Assert.Null(hints.Current);
        rig.Settle(() => UIManager.Inst.GetOpenWindow<UIFeedTurtle>() is not null, "the feeding window");
    }

    [Fact]
    public void A_drag_that_starts_on_the_steering_callout_steers_the_tortoise_and_puts_the_hint_away()
    {
        var rig = _rig = new MainRig();
        var hints = Hints(rig);
        UntilShowing(rig, eFirstRunHint.Steer);
        // Listening has to begin before the drag, or the start event would be missed.
        var seen = rig.ListenScene(eGameEvent.TorsorMoveStart, eGameEvent.TorsorMove);
        var from = CalloutRect(hints, "Bubble/Card").Center;

        rig.Host.Drag(from, from + new Vector2(300, 0));

        Assert.Contains(seen, e => e.Id == eGameEvent.TorsorMoveStart);
        Assert.Contains(seen, e => e.Id == eGameEvent.TorsorMove);
        Assert.Null(hints.Current);
        Assert.Equal("Steer", rig.Prefs.GetString(FirstRunHints.StoreKey));
    }

    [Fact]
    public void With_the_rocker_off_the_steering_hint_names_the_keys_and_the_rocker_instead_of_a_drag()
    {
        // The setting is stored before the screen starts, so the hint is worded for the rocker
        // being off from its first showing.
        var rig = _rig = new MainRig(store: p => p.SetInt(nameof(eDataKey.RockerToggle), 0));
        UntilShowing(rig, eFirstRunHint.Steer);
        Assert.Equal(Lang.L(LanguageId.ID_2157), Hints(rig).Callout!.Transform.Find("Bubble/Text")!.GameObject.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void After_the_steering_keys_are_rebound_the_steering_hint_names_the_keys_bound_now()
    {
        var rig = _rig = new MainRig();
        var keys = GameWindowSettings.Options.Keys;
        // TryBind returns null when it accepts a key. Slot 0 is each direction's first key, and
        // the hint spells them in the order up, left, down, right, which gives IJKL.
        foreach (var (d, k) in new[] { (SteerDirection.Up, Key.I), (SteerDirection.Left, Key.J), (SteerDirection.Down, Key.K), (SteerDirection.Right, Key.L) })
            Assert.Null(keys.TryBind(d, 0, k));
        UntilShowing(rig, eFirstRunHint.Steer);
        var text = Hints(rig).Callout!.Transform.Find("Bubble/Text")!.GameObject.GetComponent<Label>()!.Text;
        Assert.Equal(Lang.L(LanguageId.ID_2900, "IJKL", Lang.L(LanguageId.ID_2902)), text);
        Assert.DoesNotContain("WASD", text);

        // Rebound again while the hint waits behind the settings: it names the new keys when it comes back.
        rig.Tap("Button_Setting");
        rig.Settle(() => UIManager.Inst.GetOpenWindow<UIPlayerSetting>() is not null, "the settings");
        rig.Host.Step(2);
        // Slot 1 holds the second key, an arrow by default. Replacing only the one for up changes
        // the first of the four names and leaves ←, ↓ and →.
        Assert.Null(keys.TryBind(SteerDirection.Up, 1, Key.Space));
        UIManager.Inst.CloseOpenedWindow<UIPlayerSetting>(true);
        // While covered, the callout may exist but be inactive, so the wait checks ActiveSelf and
        // not just that there is a callout.
        rig.Host.StepUntil(() => Hints(rig).Callout is { ActiveSelf: true }, "the hint back in view", 120);
        Assert.Equal(Lang.L(LanguageId.ID_2900, "IJKL", UIPlayerSetting.KeyName(Key.Space) + "/←/↓/→"),
            Hints(rig).Callout!.Transform.Find("Bubble/Text")!.GameObject.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// Reading ignores case and surrounding spaces and drops empty entries, unknown names and bare
    /// numbers. So " rocker , STEER,," yields two hints, written back as "Steer,Rocker" in the
    /// order the hints are met, not the order stored.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("Steer,Goal", "Steer,Goal")]
    [InlineData(" rocker , STEER,,", "Steer,Rocker")]
    [InlineData("Steer,Bogus,{[\"\u0000,7,-1", "Steer")]
    [InlineData("3", "")]
    public void A_stored_text_names_only_the_hints_it_spells_out(string stored, string expected) =>
        Assert.Equal(expected, FirstRunHints.SeenText(FirstRunHints.ReadSeen(stored)));

    /// <summary>
    /// An integer under the key must neither break the start nor count as progress: the first hint
    /// still shows, and putting it away overwrites the number with text.
    /// </summary>
    [Fact]
    public void A_value_of_another_kind_under_the_key_means_none_seen_and_is_replaced_by_the_text()
    {
        var rig = _rig = new MainRig(store: p => p.SetInt(FirstRunHints.StoreKey, 15));
        var hints = Hints(rig);
        UntilShowing(rig, eFirstRunHint.Steer);
        rig.Host.Tap(hints.Callout!.Transform.Path + "/Bubble/Card");
        Assert.Equal("Steer", rig.Prefs.GetString(FirstRunHints.StoreKey));
    }
}

using System.Globalization;
using System.Numerics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

namespace ShellWander.Play;

/// <summary>
/// A player who knows nothing of the world and only follows the goal pointer: steers the tortoise toward the arrow
/// at the screen's edge, rides up to the pin, taps what the pin stands over, reads every dialogue, fights with the
/// roles it has (training them at home after a loss), and in a town taps the NPC and the site the goal line names.
/// It never asks the game where anything is: it reads the pointer's arrow, pin and distance, the goal line and the
/// names on the cards, as a player reads the screen.
/// </summary>
public sealed class NewcomerScript(IPlayDriver driver)
{
    /// <summary>Map units (as the pointer shows them) at which the player stops riding and taps the goal.</summary>
    public const int TapDistance = 4;

    private static readonly Vector2 Centre = new(540, 1100);

    private readonly IPlayDriver _d = driver;
    private readonly PlayScript _basics = new(driver);

    /// <summary>One line per step done, for the record.</summary>
    public List<string> Journal => _basics.Journal;

    /// <summary>Seconds the player spent waiting on the clock (collection, a town clearing up after a raid).</summary>
    public double ClockMoved { get; private set; }

    private static UIManager UI => UIManager.Inst;
    private static UIMain Main => Open<UIMain>() ?? throw new PlayFailure("the main screen is gone");
    private static GoalPointer Pointer => Main.goalPointer ?? throw new PlayFailure("the main screen has no goal pointer");

    private void Note(string line) => Journal.Add($"[{_d.Seconds,7:0.0}s] {line}");

    private static void Check(bool ok, string what)
    {
        if (!ok) throw new PlayFailure(what);
    }

    private static TW? Open<TW>() where TW : UIBase => UI.GetOpenWindow<TW>() is { IsClosing: false } w ? w : null;

    private static bool IsUp(string name) => UI.panelToLayerDic.ContainsKey(name);

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _d.Step();
    }

    private void StepSeconds(double seconds)
    {
        double until = _d.Seconds + seconds - 1e-9;
        while (_d.Seconds < until) _d.Step();
    }

    private void Settle(Func<bool> condition, string what, double simSeconds = 30) => _basics.Settle(condition, what, simSeconds);

    private void Tap(GameObject go, string what)
    {
        Check(go.ActiveInHierarchy, what + " is not shown");
        _d.Tap(PlayScript.ScreenPointOf(go) ?? throw new PlayFailure(what + " has no place on screen"));
    }

    private void Tap(UIBase window, string path)
    {
        var go = window.Transform.Find(path)?.GameObject ?? throw new PlayFailure($"{window.GameObject.Name} has no {path}");
        Tap(go, window.GameObject.Name + "/" + path);
    }

    private void CloseWindow(UIBase w)
    {
        // As a player would: a tap that found the window still busy (a window opening over it takes taps until it
        // stands) is tapped again.
        for (int tries = 0; ; tries++)
        {
            Tap(w, "Content/CloseBtn");
            try
            {
                Settle(() => w.IsDestroyed || w.IsClosing, w.GameObject.Name + " to close", 3);
                break;
            }
            catch (PlayFailure) when (tries < 5) { }
        }
        Step(3);
    }

    // ---------------------------------------------------------------- what the screen shows

    /// <summary>The goal line's place, as the player reads it ("风铃原·放牧少年巴图的北坡猎场").</summary>
    private static string PlaceRead()
    {
        string line = Main.goalPlace is { } label && label.GameObject.ActiveInHierarchy ? label.Text : "";
        string prefix = UIMain.PlaceText("\u0001").Split('\u0001')[0];
        return line.StartsWith(prefix, StringComparison.Ordinal) ? line[prefix.Length..] : line;
    }

    /// <summary>The distance the pointer shows, or −1 while it shows none.</summary>
    private static int DistanceRead()
    {
        var p = Pointer;
        var label = p.OnScreen ? p.markerDistance : p.edgeDistance;
        return p.Showing && label is not null && int.TryParse(label.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int d) ? d : -1;
    }

    /// <summary>Where the pin says the goal is on the screen: just under its tip.</summary>
    private static Vector2 PinnedPoint()
    {
        var p = Pointer;
        var tip = p.marker!.Position;
        return new Vector2(tip.X, tip.Y) - new Vector2(0, p.pinLift);
    }

    /// <summary>Which way the arrow at the edge points, on the screen.</summary>
    private static Vector2 ArrowDirection()
    {
        float rad = Pointer.arrow!.LocalRotation * MathF.PI / 180f;
        return new Vector2(-MathF.Sin(rad), MathF.Cos(rad));
    }

    private static Vector2 TortoiseOnScreen()
    {
        var camera = UIMain.MainCamera() ?? throw new PlayFailure("no world camera");
        return camera.WorldToCanvas(Tortoise.Inst!.Transform.Position);
    }

    // ---------------------------------------------------------------- the chapter

    /// <summary>Plays from a new save until the main group <paramref name="group"/> has completed <paramref name="lastTask"/>.</summary>
    public void PlayChapter(int group, int lastTask)
    {
        _basics.Start();
        string lastGoal = "";
        for (int guard = 0; !(TaskSystem.CompleteList.TryGetValue(group, out int done) && done >= lastTask); guard++)
        {
            Check(guard < 3000, "the chapter did not finish; the goal line reads " + Main.chapterGoal?.Text + "; open: " + string.Join(",", UI.panelToLayerDic.Keys));
            if (DealWithWindows()) continue;
            string goal = Main.chapterGoal?.Text + " / " + Main.goalPlace?.Text;
            if (goal != lastGoal) Note("the goal line reads: " + goal);
            lastGoal = goal;
            FollowPointer();
        }
        _basics.CloseRewards();
    }

    /// <summary>Whatever stands over the map is dealt with first; true when there was something.</summary>
    private bool DealWithWindows()
    {
        if (IsUp(nameof(UIGetReward)) || UIGetReward.WaitingCount > 0) { _basics.CloseRewards(); return true; }
        if (Open<UIDialogue>() is not null) { _basics.ReadDialogue("a dialogue"); return true; }
        if (Open<UIBattle>() is { } battle) { FightIn(battle); return true; }
        if (Open<UIFloatingObj>() is { } box) { Box(box); return true; }
        if (Open<UIPrompt>() is { } prompt)
        {
            Note("prompt: " + prompt.text?.Text);
            Tap(prompt, "Content/Btns/ComfirmBtn");
            Step(3);
            return true;
        }
        if (Open<UICity>() is { } city) { CloseWindow(city); return true; }
        if (Open<UIFeedTurtle>() is { } feed) { CloseWindow(feed); return true; }
        if (Main.Transform.Find("Home")?.GameObject.ActiveSelf == true)
        {
            // The tortoise's back covers the map: out onto the map, where the pointer is.
            Tap(Main, "Home/GoWorldBtn");
            Step(5);
            return true;
        }
        return false;
    }

    // Something came up (or is coming up) over the map: the map is not the player's until it is dealt with.
    private static bool Interrupted() => !MapControls.MapHasFocus() || UIGetReward.WaitingCount > 0;

    /// <summary>Rides the way the pointer shows, then taps what its pin stands over.</summary>
    private void FollowPointer()
    {
        Settle(() => Pointer.Showing || Interrupted(), "the goal pointer", 10);
        if (Interrupted())
        {
            // A window is on its way: give it a few frames to come up.
            Step(5);
            return;
        }
        RideAlongPointer();
        if (Interrupted()) return;
        StepSeconds(1.5); // the camera comes to rest on the tortoise
        if (Interrupted() || !Pointer.OnScreen || DistanceRead() > TapDistance) return;
        TapPinned();
    }

    /// <summary>A held drag toward the arrow, then toward the pin, until the pointer shows the goal close by.</summary>
    private void RideAlongPointer()
    {
        double start = _d.Seconds;
        int from = DistanceRead();
        bool down = false;
        while (Pointer.Showing && !Interrupted() && !(Pointer.OnScreen && DistanceRead() <= TapDistance))
        {
            Check(_d.Seconds - start < 900, $"riding after the pointer did not arrive (it shows {DistanceRead()})");
            var dir = Pointer.OnScreen ? PinnedPoint() - TortoiseOnScreen() : ArrowDirection();
            if (dir.LengthSquared() < 1e-6f) break;
            dir = Vector2.Normalize(dir);
            if (!down)
            {
                _d.PressPointer(Centre);
                down = true;
            }
            _d.MovePointer(Centre + dir * 220f);
        }
        if (down) _d.ReleasePointer();
        Step(3);
        Note($"rode after the pointer from {from} to {DistanceRead()} in {_d.Seconds - start:0.0}s");
    }

    /// <summary>Taps the thing the pin stands over and plays what opens.</summary>
    private void TapPinned()
    {
        string place = PlaceRead();
        _d.Tap(PinnedPoint());
        Step(3);
        Settle(() => Interrupted() || IsUp(nameof(UICity)) || IsUp(nameof(UICityWipedOut)) || IsUp(nameof(UIFeedTurtle)), "something to open under the pin at " + place, 5);
        if (IsUp(nameof(UICityWipedOut)))
        {
            Settle(() => Open<UICityWipedOut>() is not null, "the raided town's window", 5);
            // The town is clearing up after a raid: the player waits a while and comes back.
            CloseWindow(Open<UICityWipedOut>()!);
            _d.AdvanceClocks(30);
            ClockMoved += 30;
            Note("the town is clearing up after the raid: waited 30s");
            return;
        }
        if (IsUp(nameof(UICity)))
        {
            Settle(() => Open<UICity>() is { townInfo: not null }, "the town window", 5);
            InTown(Open<UICity>()!, place);
        }
    }

    // ---------------------------------------------------------------- towns

    /// <summary>In the town the goal line names: the NPC's card, and the site on that NPC's board when it names one.</summary>
    private void InTown(UICity city, string place)
    {
        Note("in the town " + city.townInfo!.Name + ", looking for " + place);
        string[] parts = place.Split('·', 2);
        if (parts.Length < 2) { CloseWindow(city); return; }
        string[] npcAndSite = parts[1].Split('的', 2);
        string npcName = npcAndSite[0];
        var cards = city.Transform.Find("Content/Npc/NpcList")!;
        GameObject? card = null;
        for (int i = 0; i < cards.ChildCount; i++)
        {
            var c = cards.GetChild(i).GameObject;
            if (c.ActiveSelf && c.Transform.Find("Label")?.GameObject.GetComponent<Label>()?.Text == npcName) card = c;
        }
        Check(card is not null, $"the town {city.townInfo.Name} shows no card of {npcName}");
        Tap(card!, "the card of " + npcName);
        Settle(() => Open<UIDialogue>() is not null || Open<UICollect>() is { npcInfo: not null }, "what the card of " + npcName + " opens", 5);
        if (Open<UICollect>() is { } board && npcAndSite.Length > 1) Gather(board, npcAndSite[1]);
        else if (Open<UICollect>() is { } other) CloseWindow(other);
        while (Open<UIDialogue>() is not null) { _basics.ReadDialogue("a dialogue in town"); _basics.CloseRewards(); }
        if (Open<UICollect>() is { } still) CloseWindow(still);
        if (Open<UICity>() is { } town) CloseWindow(town);
    }

    /// <summary>
    /// Works the named site until the goal moves on: every free role the chooser offers goes to work, the player
    /// waits two cycles, calls them home and harvests (training at home when nobody can work there).
    /// </summary>
    private void Gather(UICollect board, string siteName)
    {
        CollectItem Card() => Open<UICollect>()!.Items.FirstOrDefault(i => i.info?.Name == siteName)
            ?? throw new PlayFailure("the board shows no site " + siteName);
        string goal = Main.chapterGoal!.Text + PlaceRead();
        Check(!Card().isLock, siteName + " is locked");
        int workers = 0;
        for (int k = 0; k < CollectData.MaxRole; k++)
        {
            if (Card().collectRoleDic.GetValueOrDefault(k)?.role is not null) { workers++; continue; }
            Tap(Card().Transform.Find("Content/Roles")!.GetChild(k).GameObject, "slot " + k + " of " + siteName);
            Step(3);
            if (!board.ChooserOpen) break;
            var grid = board.Transform.Find("Chooser/Panel/List/Viewport/Grid")!;
            var first = Enumerable.Range(0, grid.ChildCount).Select(grid.GetChild).FirstOrDefault(c => c.GameObject.ActiveSelf);
            if (first is null) { CloseChooser(board); break; }
            Tap(first.GameObject, "the first role the chooser offers");
            Step(3);
            if (Card().collectRoleDic.GetValueOrDefault(k)?.role is null) break;
            workers++;
        }
        if (workers == 0)
        {
            Note("nobody can work at " + siteName + ": training at home");
            CloseWindow(board);
            if (Open<UICity>() is { } town) CloseWindow(town);
            _basics.Train();
            return;
        }
        double wait = 2 * Card().info!.Time + 1;
        Note($"{workers} role(s) at work at {siteName}; waiting {wait:0}s");
        _d.AdvanceClocks(wait);
        ClockMoved += wait;
        StepSeconds(1.5);
        // Home before the harvest, so they are free to fight.
        for (int k = 0; k < CollectData.MaxRole; k++)
        {
            if (Open<UICollect>() is null || Card().collectRoleDic.GetValueOrDefault(k)?.role is null) continue;
            Tap(Card().Transform.Find("Content/Roles")!.GetChild(k).GameObject, "the working slot " + k);
            Settle(() => Open<UIPrompt>() is not null || board.ChooserOpen, "the recall prompt", 5);
            // A role out of energy has come home by itself: the slot offers the chooser instead.
            if (board.ChooserOpen) { CloseChooser(board); continue; }
            Tap(Open<UIPrompt>()!, "Content/Btns/ComfirmBtn");
            Settle(() => Open<UIPrompt>() is null, "the prompt to close", 5);
        }
        Tap(Card().Transform.Find("Content/CollectBtn")!.GameObject, "the harvest button");
        Step(3);
        _basics.CloseRewards();
        Note(goal == Main.chapterGoal!.Text + PlaceRead() ? "harvested at " + siteName + "; the goal is still there" : "harvested at " + siteName + "; the goal moved on");
    }

    /// <summary>Closes the role chooser by a tap on its dim above the panel.</summary>
    private void CloseChooser(UICollect board)
    {
        _d.Tap(new Vector2(540, 1840));
        Settle(() => !board.ChooserOpen, "the chooser to close", 5);
        Step(2);
    }

    // ---------------------------------------------------------------- battles and boxes

    /// <summary>Climbs the open battle's ladder with the roles the player has; after a loss, home to train.</summary>
    private void FightIn(UIBattle battle)
    {
        Settle(() => battle.PanelBuilt || battle.IsClosing, "the battle window");
        if (battle.IsClosing) return;
        int monster = battle.monsterInfo!.Id;
        Note($"a battle: {battle.monstersDataList.Count} opponents");
        for (int rounds = 0; UserModel.Inst.MapMonsterList.Exists(m => m.mapMonsterId == monster); rounds++)
        {
            Check(rounds < 40, "the ladder was not climbed");
            if (battle.mapMonsterData!.battleRoles.Count == 0 && !ChooseParty(battle))
            {
                CloseWindow(battle);
                _basics.Train();
                return;
            }
            Tap(battle, "Content/Ladder/Scroll View/Viewport/Content/PlayerItem/BattleBtn");
            Settle(() => !battle.IsFighting, "the fight to end", 60);
            Step(3);
            if (Open<UIPrompt>() is { } lost && !IsUp(nameof(UIGetReward)))
            {
                Note("lost a fight: home to train");
                Tap(lost, "Content/Btns/ComfirmBtn");
                Settle(() => Open<UIPrompt>() is null, "the prompt to close", 5);
                CloseWindow(battle);
                if (_basics.Train() == 0) Note("nothing left to train with: trying again");
                return;
            }
            _basics.CloseRewards();
        }
        Settle(() => Open<UIPrompt>() is not null, "the prompt after the last opponent");
        Tap(Open<UIPrompt>()!, "Content/Btns/ComfirmBtn");
        Settle(() => Open<UIBattle>() is null, "the battle window to close");
        Step(3);
        Note("won the battle");
    }

    /// <summary>Fills the party from the picker (its first role each time); false when it offers nobody.</summary>
    private bool ChooseParty(UIBattle battle)
    {
        // As many slots as the player has companions free to fight (the picker lists the busy ones greyed).
        int free = UserModel.Inst.RoleList.Count(r => r.Form == RoleData.HumanForm && !Kernel.CollectSystem.Inst.JudgeHasCollect(r.SId));
        for (int k = 0; k < Math.Min(3, free); k++)
        {
            Tap(battle, "Content/Ladder/Scroll View/Viewport/Content/PlayerItem/HeadIcon" + (k + 1));
            Settle(() => Open<UIChooseBattleRole>() is { scrollView: not null }, "the role picker");
            var pick = Open<UIChooseBattleRole>()!;
            Step(2);
            var item = pick.scrollContent!.Find("Item0")?.GameObject;
            // Roles already in a party or at work are listed last, greyed as busy.
            if (item is not { ActiveInHierarchy: true } || item.Transform.Find("Busy")?.GameObject.ActiveSelf == true)
            {
                CloseWindow(pick);
                break;
            }
            Tap(item, "the first role the picker offers");
            Settle(() => Open<UIChooseBattleRole>() is null, "the picker to close");
        }
        return battle.mapMonsterData!.battleRoles.Count > 0;
    }

    /// <summary>A floating box on the road: its first choice when it can be taken, else it is left.</summary>
    private void Box(UIFloatingObj box)
    {
        Settle(() => box.info is not null, "the floating box");
        var first = box.Transform.Find("Content/Btns/Select1Btn")?.GameObject;
        if (first is { ActiveInHierarchy: true }) Tap(first, "the box's first choice");
        Step(3);
        if (Open<UIFloatingObj>() is { } still && ReferenceEquals(still, box)) Tap(box, "Content/CloseBtn");
        Step(3);
        Note("a floating box on the road");
    }
}

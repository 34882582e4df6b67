using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using cfg;
using ShellWander.Engine;
using ShellWander.Engine.Input;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

namespace ShellWander.Play;

/// <summary>
/// What the player script needs from a host: frames, a clock it can move, and the player's hands (taps, a held
/// pointer, keys). The headless test host and the window tool both give it; the window tool also takes pictures.
/// </summary>
public interface IPlayDriver
{
    EngineCore Engine { get; }

    /// <summary>Simulated seconds since the host started.</summary>
    double Seconds { get; }

    /// <summary>Runs one frame (the clocks move by one frame length).</summary>
    void Step();

    /// <summary>Moves the clocks without frames (the player waits).</summary>
    void AdvanceClocks(double seconds);

    /// <summary>Queues pointer and key states, one per frame, and runs the frames.</summary>
    void Tap(Vector2 canvasPoint);
    void PressPointer(Vector2 canvasPoint);
    void MovePointer(Vector2 canvasPoint);
    void ReleasePointer();
    void HoldKey(Key key);
    void ReleaseKey(Key key);

    /// <summary>Records the screen as it is now under <paramref name="name"/> (a picture, or nothing headless).</summary>
    void Shot(string name);
}

/// <summary>A step of the playthrough that the player could not do (what was expected and what was there).</summary>
public sealed class PlayFailure(string message) : Exception(message);

/// <summary>
/// The main chain played from a new save only as a player plays it: taps on what is drawn, drags on the map to
/// steer the tortoise, the clock moved while the player waits at a collection site. The game is only read, never
/// driven: the chapter panel, the windows and the task lists are checked along the way.
/// </summary>
public sealed class PlayScript(IPlayDriver driver)
{
    public const string LoadingPath = "GameManager/UICanvas/UIGameLoading";
    public const int MainGroup = 201;
    public const int LastTask = 20124;

    /// <summary>Where the canvas's blank top is: a tap there closes a reward window (below its panel is the dim).</summary>
    public static readonly Vector2 Blank = new(540, 200);

    private readonly IPlayDriver _d = driver;
    private readonly HashSet<string> _shotWindows = new();
    private int _shots;

    /// <summary>One line per step done, for the record.</summary>
    public List<string> Journal { get; } = new();

    /// <summary>Seconds of simulated waiting the player spent on the clock (collection cycles, recruitment trips).</summary>
    public double ClockMoved { get; private set; }

    private static Tables T => ConfigManager.Configs;
    private static UIManager UI => UIManager.Inst;
    private Vector2 TortoisePos => new(Tortoise.Inst!.Transform.Position.X, Tortoise.Inst.Transform.Position.Y);

    // ---------------------------------------------------------------- basics

    private void Note(string line)
    {
        Journal.Add($"[{_d.Seconds,7:0.0}s] {line}");
    }

    private static void Check(bool ok, string what)
    {
        if (!ok) throw new PlayFailure(what);
    }

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _d.Step();
    }

    private void StepSeconds(double seconds)
    {
        double until = _d.Seconds + seconds - 1e-9;
        while (_d.Seconds < until) _d.Step();
    }

    /// <summary>Steps until the condition holds (asset loads run on worker threads, so real time bounds it too).</summary>
    public void Settle(Func<bool> condition, string what, double simSeconds = 60)
    {
        var real = Stopwatch.StartNew();
        double until = _d.Seconds + simSeconds;
        while (!condition())
        {
            if (_d.Seconds > until || real.Elapsed > TimeSpan.FromSeconds(30))
                throw new PlayFailure("gave up waiting for " + what + "; open: " + OpenWindows());
            _d.Step();
            Thread.Yield();
        }
    }

    private static string OpenWindows() => string.Join(",", UI.panelToLayerDic.Keys);

    private static TW? Open<TW>() where TW : UIBase => UI.GetOpenWindow<TW>() is { IsClosing: false } w ? w : null;

    private static bool IsUp(string name) => UI.panelToLayerDic.ContainsKey(name);

    /// <summary>Where an object is drawn on the canvas.</summary>
    public static Vector2? ScreenPointOf(GameObject go)
    {
        foreach (var c in go.Components)
            if (c is IScreenBounds b && b.TryGetScreenRect(out var rect)) return rect.Center;
        if (go.Transform is IScreenBounds t && t.TryGetScreenRect(out var own)) return own.Center;
        return null;
    }

    private void Tap(GameObject go, string what)
    {
        Check(go.ActiveInHierarchy, what + " is not shown");
        _d.Tap(ScreenPointOf(go) ?? throw new PlayFailure(what + " has no place on screen"));
    }

    private void Tap(UIBase window, string path)
    {
        var go = window.Transform.Find(path)?.GameObject ?? throw new PlayFailure($"{window.GameObject.Name} has no {path}");
        Tap(go, window.GameObject.Name + "/" + path);
    }

    /// <summary>A picture of each window the first time it shows, and of named moments.</summary>
    private void ShotOnce(string key, string name)
    {
        if (!_shotWindows.Add(key)) return;
        Shot(name);
    }

    private void Shot(string name)
    {
        _shots++;
        Step(2);
        _d.Shot($"{_shots:000}-{name}");
    }

    private void WindowShot<TW>() where TW : UIBase
    {
        if (Open<TW>() is not null) ShotOnce(typeof(TW).Name, typeof(TW).Name);
    }

    // ---------------------------------------------------------------- the player's moves

    /// <summary>Boots to the start button and taps it; the main screen and the tortoise come up.</summary>
    public void Start()
    {
        Settle(() => _d.Engine.Scenes.Find(LoadingPath + "/StartGameBtn")?.ActiveInHierarchy == true, "the start button");
        Shot("loading-start-button");
        Tap(_d.Engine.Scenes.Find(LoadingPath + "/StartGameBtn")!, "the start button");
        Settle(() => Open<UIMain>() is not null && Tortoise.Inst is not null, "the main screen and the tortoise");
        Step(3);
        Note("started a new game");
    }

    /// <summary>Reads the open dialogue to its end by tapping its mask; returns the taps.</summary>
    public int ReadDialogue(string what)
    {
        Settle(() => Open<UIDialogue>() is { dialogueInfo: not null }, what);
        var dialogue = Open<UIDialogue>()!;
        // The picture shows the first line whole, as a player reads it.
        Settle(() => dialogue.IsClosing || dialogue.tweenComplete, "the first line of " + what + " to be typed");
        ShotOnce("dialogue-" + what, "dialogue-" + Slug(what));
        int taps = 0;
        while (!dialogue.IsClosing && taps < 200)
        {
            Settle(() => dialogue.IsClosing || dialogue.tweenComplete, "a line of " + what + " to be typed");
            if (dialogue.IsClosing) break;
            StepSeconds(UIDialogue.ClickIntervalTime + 0.05);
            Tap(dialogue, "Mask");
            taps++;
        }
        Settle(() => Open<UIDialogue>() is null || !ReferenceEquals(Open<UIDialogue>(), dialogue), what + " to close");
        Note($"read {what} ({taps} taps)");
        return taps;
    }

    private static string Slug(string s) => new(s.Select(c => char.IsLetterOrDigit(c) && c < 128 ? c : '-').ToArray());

    /// <summary>Closes every reward window by tapping the dim below its panel; returns the rewards seen.</summary>
    public List<Reward> CloseRewards()
    {
        var seen = new List<Reward>();
        Step(2);
        for (int i = 0; i < 20 && (IsUp(nameof(UIGetReward)) || UIGetReward.WaitingCount > 0); i++)
        {
            Settle(() => Open<UIGetReward>() is { } w && w.GameObject.ActiveInHierarchy, "the reward window");
            var w = UI.GetOpenWindow<UIGetReward>()!;
            StepSeconds(0.5);
            ShotOnce("reward" + i, "reward");
            seen.AddRange(w.ShownRewards);
            _d.Tap(Blank);
            Settle(() => w.IsDestroyed || w.IsClosing, "the reward window to close");
            Step(2);
        }
        if (seen.Count > 0) Note("rewards: " + string.Join(" ", seen.Select(r => ItemName(r.Id) + "x" + r.Count)));
        return seen;
    }

    private static string ItemName(int id) => T.TBItem.GetOrDefault(id)?.Name ?? T.TBRole.GetOrDefault(id)?.Name ?? id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Rides the tortoise with a held drag toward the world point until it is within <paramref name="within"/>:
    /// the finger stays 220 pixels from where it went down, in the direction of the goal, re-aimed every frame.
    /// A window that comes up on the way (a floating box) is dealt with and the ride goes on.
    /// </summary>
    public void RideTo(Vector2 goal, float within, string what)
    {
        var centre = new Vector2(540, 1100);
        double start = _d.Seconds;
        float startDist = Vector2.Distance(TortoisePos, goal);
        bool down = false;
        while (Vector2.Distance(TortoisePos, goal) > within)
        {
            if (_d.Seconds - start > 600) throw new PlayFailure($"the ride to {what} did not arrive: at {TortoisePos}, goal {goal}");
            if (Interrupted())
            {
                if (down) { _d.ReleasePointer(); down = false; }
                HandleInterruption();
                continue;
            }
            var dir = Vector2.Normalize(goal - TortoisePos);
            var at = centre + dir * 220f;
            if (!down)
            {
                _d.PressPointer(centre);
                down = true;
            }
            _d.MovePointer(at);
        }
        if (down) _d.ReleasePointer();
        Step(3);
        Note($"rode to {what}: {startDist:0} units in {_d.Seconds - start:0.0}s (mileage {UserModel.Inst.TurtleData.Mileage:0})");
    }

    // Something over the map that a ride must deal with before going on.
    private static bool Interrupted() =>
        Open<UIFloatingObj>() is not null || Open<UIPrompt>() is not null || IsUp(nameof(UIGetReward)) || Open<UIDialogue>() is not null;

    private void HandleInterruption()
    {
        Step(2);
        if (Open<UIDialogue>() is not null) { ReadDialogue("a dialogue on the road"); return; }
        if (IsUp(nameof(UIGetReward))) { CloseRewards(); return; }
        if (Open<UIFloatingObj>() is { } box)
        {
            Settle(() => box.info is not null, "the floating box");
            int boxId = box.info!.Id;
            ShotOnce(nameof(UIFloatingObj) + boxId, "box-" + boxId);
            // The first choice when it can be taken; a box that wants what the player lacks is left.
            var first = box.Transform.Find("Content/Btns/Select1Btn")?.GameObject;
            if (first is { ActiveInHierarchy: true }) Tap(first, "the box's first choice");
            Step(3);
            if (Open<UIFloatingObj>() is { } still && ReferenceEquals(still, box))
            {
                Tap(box, "Content/CloseBtn");
            }
            Note("a floating box on the road: " + boxId);
            Step(3);
            CloseRewards();
            return;
        }
        if (Open<UIPrompt>() is { } prompt)
        {
            Note("prompt: " + prompt.text?.Text);
            Tap(prompt, "Content/Btns/ComfirmBtn");
            Step(3);
        }
    }

    /// <summary>Taps a thing on the map at its world point as the camera shows it now.</summary>
    private void TapWorld(Vector3 world, string what)
    {
        var camera = UIMain.MainCamera() ?? throw new PlayFailure("no world camera");
        var p = camera.WorldToCanvas(world);
        Check(p.X is > 0 and < 1080 && p.Y is > 0 and < 1920, $"{what} is off the screen at {p}");
        _d.Tap(p);
    }

    private static GameScene Scene => (GameScene)CSceneManager.Inst.sceneDic[CSceneManager.GameSceneName];

    /// <summary>Rides to the monster's figure, taps it, reads its pre-battle talk and climbs its ladder to the top.</summary>
    public void Fight(int monsterId)
    {
        var row = T.TBMonster.Get(monsterId);
        string name = "monster " + monsterId;
        Settle(() => Scene.Monster(monsterId) is not null, "the figure of monster " + monsterId);
        var figure = Scene.Monster(monsterId)!;
        var at = new Vector2(figure.Transform.Position.X, figure.Transform.Position.Y);
        // A monster that attacks a town brings its battle to the player: the window is up, the map under it out of reach.
        if (!IsUp(nameof(UIBattle)) && !UI.PendingWindows.Contains(nameof(UIBattle)))
        {
            RideTo(at + new Vector2(0, -4), 2f, name);
            StepSeconds(1.5); // the camera settles on the tortoise
            Shot("map-" + monsterId);
            TapWorld(figure.Transform.Position, name);
            Step(3);
            if (IsUp(nameof(UIDialogue))) ReadDialogue("the talk before " + name);
        }
        Settle(() => Open<UIBattle>() is { PanelBuilt: true }, "the battle against " + name);
        var battle = Open<UIBattle>()!;
        ShotOnce("battle" + monsterId, "battle-" + monsterId);
        Note($"battle against {name}: {battle.monstersDataList.Count} opponents");
        int rounds = 0;
        while (UserModel.Inst.MapMonsterList.Exists(m => m.mapMonsterId == monsterId))
        {
            Check(rounds++ < 40, "the ladder of " + name + " was not climbed");
            if (battle.mapMonsterData!.battleRoles.Count == 0) ChooseParty(battle);
            Tap(battle, "Content/Ladder/Scroll View/Viewport/Content/PlayerItem/BattleBtn");
            Settle(() => !battle.IsFighting, "the fight to end", 60);
            Step(3);
            if (Open<UIPrompt>() is { } lost && !IsUp(nameof(UIGetReward)))
            {
                ShotOnce("lost", "battle-lost-" + monsterId);
                Note($"lost against {battle.monstersDataList[Math.Max(0, battle.mapMonsterData.playerRank - 1)].ShowName}");
                Tap(lost, "Content/Btns/ComfirmBtn");
                Settle(() => Open<UIPrompt>() is null, "the prompt to close", 5);
                // Home to train, then back to the same rung.
                CloseWindow(battle);
                // With nothing left to train, a player tries again: the ladder is rolled anew each time it opens.
                if (Train() == 0) Note("nothing left to train with: trying " + name + " again");
                TapWorld(Scene.Monster(monsterId)!.Transform.Position, name);
                Step(3);
                if (IsUp(nameof(UIDialogue))) ReadDialogue("the talk before " + name);
                Settle(() => Open<UIBattle>() is { PanelBuilt: true }, "the battle against " + name);
                battle = Open<UIBattle>()!;
                continue;
            }
            CloseRewards();
        }
        // The top is reached: the prompt asks to leave.
        Settle(() => Open<UIPrompt>() is not null, "the prompt after the last opponent");
        Tap(Open<UIPrompt>()!, "Content/Btns/ComfirmBtn");
        Settle(() => Open<UIBattle>() is null, "the battle window to close");
        Step(3);
        Note("beat " + name);
    }

    private void ChooseParty(UIBattle battle)
    {
        int free = UserModel.Inst.RoleList.Count(r => r.Form == RoleData.HumanForm && !Kernel.CollectSystem.Inst.JudgeHasCollect(r.SId));
        for (int k = 0; k < Math.Min(3, free); k++)
        {
            Tap(battle, "Content/Ladder/Scroll View/Viewport/Content/PlayerItem/HeadIcon" + (k + 1));
            Settle(() => Open<UIChooseBattleRole>() is { scrollView: not null }, "the role picker");
            var pick = Open<UIChooseBattleRole>()!;
            WindowShot<UIChooseBattleRole>();
            var item = pick.scrollContent!.Find("Item0")?.GameObject ?? throw new PlayFailure("the picker shows no role");
            Tap(item, "the first free role");
            Settle(() => Open<UIChooseBattleRole>() is null, "the picker to close");
        }
        Check(battle.mapMonsterData!.battleRoles.Count > 0, "no role was put in the party");
    }



    // ---------------------------------------------------------------- training

    /// <summary>
    /// Spends the jade and elixirs on levels: the home panel's role button, each human's card, the level-up button
    /// until the cost can no longer be paid (or <paramref name="maxLevels"/> per role). Returns the levels gained.
    /// </summary>
    public int Train(int maxLevels = 50)
    {
        var main = Open<UIMain>()!;
        bool wentHome = false;
        if (main.Transform.Find("Home/Button_Girls")?.GameObject.ActiveInHierarchy != true)
        {
            Tap(main, "ReturnBtn");
            Step(5);
            wentHome = true;
        }
        ShotOnce("home", "home-panel");
        int gained = 0;
        var humans = UserModel.Inst.RoleList.Where(r => r.Form == RoleData.HumanForm).ToList();
        for (int i = 0; i < humans.Count; i++)
        {
            Tap(main, "Home/Button_Girls");
            Settle(() => Open<UIPetList>() is not null, "the role list", 5);
            var list = Open<UIPetList>()!;
            Step(3);
            WindowShot<UIPetList>();
            var cards = list.Transform.Find("Content/PetList/Scroll View/Viewport/Content")!;
            var card = Enumerable.Range(0, cards.ChildCount).Select(cards.GetChild).Where(c => c.GameObject.ActiveSelf).ElementAt(i);
            Tap(card.GameObject, "role card " + i);
            Settle(() => Open<UIHumanDetail>() is { roleData: not null }, "the role's detail", 5);
            var detail = Open<UIHumanDetail>()!;
            WindowShot<UIHumanDetail>();
            var role = detail.roleData!;
            for (int n = 0; n < maxLevels; n++)
            {
                int before = role.Lv;
                Tap(detail, "Content/LvUpBtn");
                Step(2);
                if (role.Lv == before) break;
                gained++;
            }
            // Feeding is free: each tap of the feed button gives a little energy for collection.
            for (int n = 0; n < 100 && role.Energy < role.BaseData.Energy; n++) { Tap(detail, "Content/FeedingBtn"); gained++; }
            Note($"trained {role.ShowName} to {BattleRules.ShowLv(role)}, energy {role.Energy}");
            CloseWindow(detail);
            if (Open<UIPetList>() is { } stillList) CloseWindow(stillList);
        }
        if (wentHome) { Tap(main, "Home/GoWorldBtn"); Step(5); }
        return gained;
    }

    // ---------------------------------------------------------------- towns and collection

    /// <summary>Where a player learns to find each material the chain asks for: the town, its collection NPC, the site.</summary>
    public static readonly Dictionary<int, (string Town, int Npc, int Site)> Sources = new()
    {
        [3001] = ("qingtai", 3002, 601),  // 云草 on the cloud-grass slope
        [3006] = ("fengling", 3005, 604), // 兽皮 from the north-slope hunting ground
        [3007] = ("fuyu", 3007, 605),     // 云鱼 from the fishing ground
        [3003] = ("chilu", 3010, 606),    // 乌金煤 from the coal pit
        [3004] = ("chilu", 3010, 607),    // 赤铜矿 from the copper vein
    };

    private static Vector2 TownPos(string id)
    {
        var town = Scene.mapRoot?.Find(id) ?? throw new PlayFailure("the map has no town " + id);
        return new Vector2(town.Transform.Position.X, town.Transform.Position.Y);
    }

    /// <summary>Opens the town's window: the home town by the main screen's town button, any other by riding there and tapping it on the map.</summary>
    public UICity OpenTown(string id)
    {
        var main = Open<UIMain>()!;
        if (T.TBTown.DataList[0].Id == id)
        {
            Tap(main, "bottom/" + main.Transform.Find("bottom")!.GetChild(0).GameObject.Name);
        }
        else
        {
            var at = TownPos(id);
            if (Vector2.Distance(TortoisePos, at) > 9) RideTo(at + new Vector2(0, -7), 2f, T.TBTown.Get(id).Name);
            StepSeconds(1.5);
            TapWorld(Scene.mapRoot!.Find(id)!.Transform.Position, "the town " + id);
            Step(3);
            if (IsUp(nameof(UICityWipedOut)))
            {
                // The town is still clearing up after a raid: the player waits out its cooldown and taps again.
                Settle(() => Open<UICityWipedOut>() is not null, "the raided town's window", 5);
                ShotOnce("wiped", "town-wiped-out-" + id);
                CloseWindow(Open<UICityWipedOut>()!);
                var data = UserModel.Inst.GetTownData(id);
                double left = data.lastWipedOutTime + TownData.WipedOutCd - NetworkTime.GetCurTime() + 1;
                Note($"{T.TBTown.Get(id).Name} is clearing up after the raid: waited {left:0}s");
                _d.AdvanceClocks(Math.Max(1, left));
                ClockMoved += Math.Max(1, left);
                StepSeconds(1);
                TapWorld(Scene.mapRoot!.Find(id)!.Transform.Position, "the town " + id);
            }
        }
        Settle(() => Open<UICity>() is { townInfo: not null } c && c.townInfo.Id == id, "the town window of " + id, 5);
        ShotOnce("town-" + id, "town-" + id);
        Note("opened the town " + T.TBTown.Get(id).Name);
        return Open<UICity>()!;
    }

    private void CloseWindow(UIBase w)
    {
        Tap(w, "Content/CloseBtn");
        Settle(() => w.IsDestroyed || w.IsClosing, w.GameObject.Name + " to close");
        Step(3);
    }

    /// <summary>Opens the NPC's collection board from its town (the cards are tapped by their place in the list).</summary>
    private UICollect OpenCollect(UICity city, int npcId)
    {
        int index = city.townInfo!.NpcList.IndexOf(npcId);
        var card = city.Transform.Find("Content/Npc/NpcList")!.GetChild(index).GameObject;
        Tap(card, "the card of NPC " + npcId);
        Settle(() => Open<UICollect>() is { npcInfo: not null } c && c.Items.Any(), "the collection board of NPC " + npcId, 5);
        WindowShot<UICollect>();
        return Open<UICollect>()!;
    }

    /// <summary>Calls every role home from the site (a tap on its slot, then the prompt's confirm), so they can fight.</summary>
    private void Recall(int siteId)
    {
        for (int k = 0; k < CollectData.MaxRole; k++)
        {
            if (Open<UICollect>() is not { } board) return;
            var card = board.Items.First(i => i.info?.Id == siteId);
            if (card.collectRoleDic.GetValueOrDefault(k)?.role is null) continue;
            Tap(card.Transform.Find("Content/Roles")!.GetChild(k).GameObject, "the working slot " + k);
            Settle(() => Open<UIPrompt>() is not null, "the recall prompt", 5);
            ShotOnce("recall", "collect-recall-prompt");
            Tap(Open<UIPrompt>()!, "Content/Btns/ComfirmBtn");
            Settle(() => Open<UIPrompt>() is null, "the prompt to close", 5);
        }
    }

    /// <summary>
    /// Gets <paramref name="count"/> of the item at its collection site: sends every free role that can work there,
    /// waits out the cycles on the clock, harvests with the card's button and closes the reward window.
    /// </summary>
    public void Gather(int item, int count, int taskId)
    {
        var (townId, npcId, siteId) = Sources[item];
        var site = T.TbCollect.Get(siteId);
        for (int trip = 0; TaskSystem.ExecutingList.Contains(taskId) && UserModel.Inst.GetItemCountById(item) < count; trip++)
        {
            Check(trip < 12, $"{ItemName(item)} could not be gathered at {site.Name}");
            if (!UserModel.Inst.RoleList.Any(r => Kernel.CollectSystem.Inst.CanWork(r, site))) Train();
            var city = OpenTown(townId);
            var board = OpenCollect(city, npcId);
            CollectItem Card() => Open<UICollect>()!.Items.First(i => i.info?.Id == siteId);
            Check(!Card().isLock, $"{site.Name} is locked");
            int workers = 0;
            for (int k = 0; k < CollectData.MaxRole; k++)
            {
                if (Card().collectRoleDic.GetValueOrDefault(k)?.role is not null) { workers++; continue; }
                if (!UICollect.FreeRoles(site).Any(r => Kernel.CollectSystem.Inst.CanWork(r, site))) break;
                Tap(Card().Transform.Find("Content/Roles")!.GetChild(k).GameObject, "slot " + k + " of " + site.Name);
                Settle(() => board.ChooserOpen, "the role chooser");
                ShotOnce("chooser", "collect-chooser");
                var grid = board.Transform.Find("Chooser/Panel/List/Viewport/Grid")!;
                Tap(grid.GetChild(0).GameObject, "the first free role");
                Step(3);
                workers++;
            }
            Check(workers > 0, $"nobody can work at {site.Name}");
            Note($"{workers} role(s) at work at {site.Name}");
            // The player waits out the cycles that make up the count.
            int lacking = count - UserModel.Inst.GetItemCountById(item);
            double wait = site.Time * Math.Max(1, Math.Ceiling(lacking / (double)workers)) + 1;
            _d.AdvanceClocks(wait);
            ClockMoved += wait;
            StepSeconds(1.5);
            // The ended cycles are counted; the roles come home before the harvest so they are free to fight.
            Recall(siteId);
            Tap(Card().Transform.Find("Content/CollectBtn")!.GameObject, "the harvest button");
            Step(3);
            CloseRewards();
            // The task done, its follow-up dialogue may already be up over the board.
            while (Open<UIDialogue>() is not null) { ReadDialogue("dialogue of task " + CurrentMain()); CloseRewards(); }
            if (Open<UICollect>() is { } still) CloseWindow(still);
            if (Open<UICity>() is { } town) CloseWindow(town);
        }
        Note($"gathered {ItemName(item)}: {UserModel.Inst.GetItemCountById(item)}/{count}");
    }

    // ---------------------------------------------------------------- the chain

    private static int CurrentMain() =>
        TaskSystem.ExecutingList.FirstOrDefault(t => T.TBTaskGroup.GetOrDefault(T.TBTask.Get(t).Team)?.Type == eGroupTaskType.Main);

    /// <summary>Plays the whole main chain.</summary>
    public void PlayMainChain(int until = LastTask)
    {
        Start();
        for (int guard = 0; !(TaskSystem.CompleteList.TryGetValue(MainGroup, out int last) && last >= until); guard++)
        {
            Check(guard < 200, "the chain did not finish");
            CloseRewards();
            if (Open<UIDialogue>() is not null) { ReadDialogue("dialogue of task " + CurrentMain()); continue; }
            int id = CurrentMain();
            Check(id > 0, "no main task is under way; completed: " + string.Join(",", TaskSystem.CompleteList.Select(p => p.Key + ":" + p.Value)));
            var row = T.TBTask.Get(id);
            CheckChapter(row);
            switch (row.Type)
            {
                case eTaskType.Dialogue:
                    ReadDialogue("dialogue of task " + id);
                    break;
                case eTaskType.Monster:
                    StepSeconds(1);
                    break;
                case eTaskType.KillMonster:
                case eTaskType.WipedOut:
                    Fight(row.MonstaersId);
                    break;
                case eTaskType.SubmitItem:
                case eTaskType.ObtainItem:
                    foreach (var need in row.SubmitItems)
                        // A reward window closing while the bag holds everything hands the items in by itself.
                        if (!TaskSystem.ExecutingList.Contains(id)) break;
                        else if (!Sources.ContainsKey(need.Id) && UserModel.Inst.GetItemCountById(need.Id) < need.Count)
                            throw new PlayFailure($"task {id} asks for {ItemName(need.Id)} x{need.Count}, the bag holds {UserModel.Inst.GetItemCountById(need.Id)} and no site yields it");
                        else if (UserModel.Inst.GetItemCountById(need.Id) < need.Count) Gather(need.Id, need.Count, id);
                    Step(3);
                    if (TaskSystem.ExecutingList.Contains(id)) CloseRewards();
                    Check(!TaskSystem.ExecutingList.Contains(id), $"task {id} is still open with every item in the bag");
                    break;
                default:
                    throw new PlayFailure($"task {id} ({row.Type}) is not played yet");
            }
        }
        CloseRewards();
    }

    private void CheckChapter(TaskInfo row)
    {
        var main = Open<UIMain>() ?? throw new PlayFailure("the main screen is gone");
        var group = T.TBTaskGroup.Get(row.Team);
        Check(main.chapterTrans!.GameObject.ActiveSelf, "the chapter panel is hidden during task " + row.Id);
        string shown = Lang.Pick(group.GroupName, group.GroupName_en);
        Check(main.chapterName!.Text == shown, $"the chapter panel shows {main.chapterName.Text}, not {shown}");
        if (_shotWindows.Add("chapter" + row.Team)) Shot("chapter-" + row.Team);
    }
}

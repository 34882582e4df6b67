/*
 * Runs one monster's battle window, from building the opponent ladder to paying out a win. Init
 * loads the monster's record and the ladder from BattleRules, then BuildPanel fills the list once
 * the item art has come. Everything hangs on the record's playerRank: opponents at lower indexes
 * are still unbeaten, the one at playerRank - 1 is the next guard, and 0 means the ladder is
 * cleared. OnBattleClick starts the Fight coroutine, which ends in Defeat or in Victory; the
 * latter hands over to PlayerArrived, where the new rank is stored. Slot clicks change
 * battleRoleDic, from which SyncParty rebuilds the record's party.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using cfg;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Timing;
using ShellWander.Engine.Tween;
using ShellWander.Engine.UI;

/// <summary>
/// The battle against a monster's ladder. Opened with one argument, the <see cref="MonsterInfo"/> row. The ladder
/// list shows every opponent (strongest on top) with the player's item standing at its place; the stage above it
/// shows the party on the left and the guard the player fights next on the right. A fight runs on its own: each
/// party member in slot order trades blows with the guard, damage carrying over, until one wins or all fall.
/// <para>
/// Events: <see cref="eGameEvent.MapMonsterDead"/> with the monster id when the top opponent falls (before the
/// reward window is asked for), <see cref="eGameEvent.SceneMapMonsterDead"/> with the id when the window closes on a
/// beaten monster. The party lives in memory and always equals the filled slots, in slot order.
/// </para>
/// </summary>
public class UIBattle : UIBase
{
    /// <summary>Shown when a monster row names an opponent the role table lacks.</summary>
    public const string MissingOpponentText = "有对手的资料缺失，已跳过";

    /// <summary>Shown when the battle has no opponent to fight at all.</summary>
    public const string NoOpponentText = "这里没有可以挑战的对手";

    /// <summary>Background music of the battle and of the world it returns to.</summary>
    public const string BattleMusic = "zhandou", WorldMusic = "GameMusic2";

    public MonsterInfo? monsterInfo;
    /// <summary>
    /// Stays null until Init has accepted a monster row, and OnClose takes null to mean that there
    /// is nothing to wind up.
    /// </summary>
    public MapMonsterData? mapMonsterData;

    /// <summary>The ladder: one opponent per entry, strongest first.</summary>
    public List<RoleData> monstersDataList = new();

    /// <summary>Party slot (0 to 2) → serial id of the role in it, or −1.</summary>
    public Dictionary<int, int> battleRoleDic = new() { [0] = -1, [1] = -1, [2] = -1 };

    public Transform? playerItem, itemPrefab, scrollTransform, scrollContent;
    public ScrollRect? scrollRect;
    public GameObject? battleMask;
    public GameObject? bgObj, itemObj;

    /// <summary>The list items of the opponents, by ladder position.</summary>
    public readonly List<Transform> opponentItems = new();

    /// <summary>
    /// Switched off while a fight runs, because the fight moves list items by hand and an active
    /// layout group would put them back in their rows.
    /// </summary>
    private VerticalLayoutGroup? _layout;
    private Transform? _stage;
    /// <summary>
    /// Indexed by position in the party, not by slot: with slots 0 and 2 filled, the role of slot 2
    /// stands at fighter 1.
    /// </summary>
    private readonly Transform?[] _fighters = new Transform?[BattleRules.PartySize];
    private Transform? _guard, _hitTemplate;
    private Label? _roundText, _turnText, _progressText;
    private readonly List<Label> _hitPool = new();
    /// <summary>
    /// Set in OnBattleClick and cleared in Defeat or PlayerArrived, together with the mask and the
    /// layout group. A new way of ending a fight has to restore all three.
    /// </summary>
    private bool _fighting;
    /// <summary>
    /// Keeps the battle button dead until BuildPanel has finished, since the buttons are wired in
    /// OnAwake while the panel may still be waiting for its art.
    /// </summary>
    private bool _panelBuilt;
    /// <summary>
    /// Rounds shown so far in the current fight, summed over all members who have fought;
    /// RefreshStage sets it back to 0.
    /// </summary>
    private int _round;

    /// <summary>A fight is running (the mask blocks input).</summary>
    public bool IsFighting => _fighting;

    /// <summary>The panel (ladder list and stage) has been built.</summary>
    public bool PanelBuilt => _panelBuilt;

    /// <summary>
    /// Looks up the window's nodes by path and wires the buttons. A node that is not found leaves
    /// its field null, so code using these fields has to test for that; BuildPanel gives up when
    /// the item, the list content or the player's entry is absent.
    /// </summary>
    public override void OnAwake()
    {
        scrollTransform = Transform.Find("Content/Ladder/Scroll View");
        scrollRect = scrollTransform?.GameObject.GetComponent<ScrollRect>();
        scrollContent = Transform.Find("Content/Ladder/Scroll View/Viewport/Content");
        _layout = scrollContent?.GameObject.GetComponent<VerticalLayoutGroup>();
        itemPrefab = scrollContent?.Find("Item");
        playerItem = scrollContent?.Find("PlayerItem");
        battleMask = Transform.Find("BattleMask")?.GameObject;
        battleMask?.SetActive(false);
        _stage = Transform.Find("Content/Stage");
        for (int k = 0; k < BattleRules.PartySize; k++) _fighters[k] = _stage?.Find("Party/Fighter" + (k + 1));
        _guard = _stage?.Find("Guard");
        _hitTemplate = _stage?.Find("Hits/HitText");
        // The template itself stays hidden; HitLabel makes visible labels from copies of it.
        _hitTemplate?.GameObject.SetActive(false);
        _roundText = Find<Label>(_stage, "Round");
        _turnText = Find<Label>(_stage, "Turn");
        _progressText = Find<Label>(Transform, "Content/Top/Progress");
        if (playerItem is not null)
        {
            for (int k = 0; k < BattleRules.PartySize; k++)
            {
                // Each click handler needs its own copy: a lambda captures the loop variable
                // itself, so without it all three would pass 3, the value k has after the loop.
                int slot = k;
                Find<Button>(playerItem, "HeadIcon" + (k + 1))?.SetClick(() => OnSlotClick(slot));
            }
            Find<Button>(playerItem, "BattleBtn")?.SetClick(OnBattleClick);
        }
    }

    public override void Init(params object?[] args)
    {
        // This exit comes before the music starts and before mapMonsterData is set, so OnClose
        // finds null and neither sends an event nor changes the music.
        if (args.Length == 0 || args[0] is not MonsterInfo info)
        {
            App.LogError("UIBattle: opened without a monster row");
            QuickHint.PopTips(NoOpponentText, QuickHint.PosOffset.Middel);
            CloseImmediately();
            return;
        }
        monsterInfo = info;
        SoundManager.Inst.PlayBGM(BattleMusic, 1);
        var model = UserModel.Inst;

        // 1. The background art under "@art".
        if (Transform.Find("@art") is { } art)
            AssetManager.InstantiateObjectAsync(AssetPath.UIBattleBgPath + info.UIBg, go => Arrived(go, ref bgObj), art);

        // 2. The map monster record (a monster opened without one fights on a record of its own, never saved).
        mapMonsterData = model.MapMonsterList.Find(m => m.mapMonsterId == info.Id);
        if (mapMonsterData is null)
        {
            App.Log.Warning($"UIBattle: monster {info.Id} has no map record; the ladder starts from the bottom");
            mapMonsterData = new MapMonsterData(info.Id, int.MaxValue);
        }

        // 3, 4. The ladder, strengthened by the town's level.
        int townLv = model.GetTownData(info.MapId).lv;
        var ladder = BattleRules.BuildLadder(info, townLv);
        monstersDataList = ladder.Opponents;
        if (ladder.MissingIds.Count > 0)
        {
            App.LogError($"UIBattle: monster {info.Id} names role(s) {string.Join(", ", ladder.MissingIds)} that tbrole lacks; they are left out");
            QuickHint.PopTips(MissingOpponentText, QuickHint.PosOffset.Middel);
        }
        // Has to return before the rank is clamped below: an empty ladder would pull the rank down
        // to 0, which OnClose reads as a beaten monster and announces with SceneMapMonsterDead.
        if (monstersDataList.Count == 0)
        {
            QuickHint.PopTips(NoOpponentText, QuickHint.PosOffset.Middel);
            CloseImmediately();
            return;
        }

        // 5. Party members given up meanwhile leave the party.
        var party = mapMonsterData.battleRoles;
        bool dropped = false;
        // Runs from the end so that RemoveAt does not shift an entry that is still to be checked.
        // The cut to PartySize comes afterwards, so that a removed role does not use up one of the
        // three places.
        for (int i = party.Count - 1; i >= 0; i--)
        {
            if (model.FindRoleBySId(party[i]) is not null) continue;
            party.RemoveAt(i);
            dropped = true;
        }
        if (party.Count > BattleRules.PartySize) party.RemoveRange(BattleRules.PartySize, party.Count - BattleRules.PartySize);
        if (dropped) model.SaveMapMonster();

        // 6. A rank past the ladder's bottom stands at the bottom.
        if (mapMonsterData.playerRank > monstersDataList.Count) mapMonsterData.playerRank = monstersDataList.Count;
        // From here on the rank lies between 0 and the ladder's length. With five opponents, 5
        // means none is beaten and the guard is index 4, the weakest; 2 means three are beaten and
        // the guard is index 1. PlaceItems and the ladder lookups depend on this range.
        if (mapMonsterData.playerRank < 0) mapMonsterData.playerRank = 0;

        SetMonsterFigure(info);

        // 7. The item art, then the panel.
        var itemArt = itemPrefab?.Find("@art");
        if (itemArt is null)
        {
            BuildPanel();
            return;
        }
        // The panel waits for the art because BuildPanel copies the item prefab, and copies made
        // earlier would lack it. If the load yields null, Arrived returns quietly and the panel is
        // still built, just without the art.
        AssetManager.InstantiateObjectAsync(AssetPath.UIBattleBgPath + info.ItemBg, go =>
        {
            Arrived(go, ref itemObj);
            if (!IsDestroyed && !IsClosing) BuildPanel();
        }, itemArt);
    }

    /// <summary>
    /// Takes over an object whose loading may outlast the window. One that arrives while the window
    /// is closing or gone is destroyed at once, as nothing would hold it any more; otherwise it
    /// goes into the given field, from which OnDestroy releases it.
    /// </summary>
    private void Arrived(GameObject? go, ref GameObject? slot)
    {
        if (go is null) return; // the loader logged why; the window's own ground shows
        if (IsDestroyed || IsClosing)
        {
            AssetManager.DestroyObj(go);
            return;
        }
        slot = go;
    }

    private void SetMonsterFigure(MonsterInfo info)
    {
        if (Find<Image>(Transform, "Content/Top/MonsterIcon") is { } icon && !string.IsNullOrEmpty(info.Icon)) BattleHead.Show(icon, info.Icon);
    }

    private int PlayerRank => mapMonsterData?.playerRank ?? 0;

    // ---- the panel ----

    private void BuildPanel()
    {
        // Leaving here keeps _panelBuilt false, so a fight cannot be started on a list that was
        // not built.
        if (itemPrefab is null || scrollContent is null || playerItem is null || mapMonsterData is null) return;
        int n = monstersDataList.Count;
        opponentItems.Clear();
        for (int i = 0; i < n; i++)
        {
            // The prefab itself serves as the first opponent when it heads the list, and the
            // others are copies of it. Filling waits for a second loop, so the copies are taken
            // from an item that carries no opponent's data yet.
            var item = i == 0 && itemPrefab.GetSiblingIndex() == 0 ? itemPrefab : LUtils.Instantiate(itemPrefab.GameObject, scrollContent).Transform;
            item.GameObject.Name = "Item" + i.ToString(CultureInfo.InvariantCulture);
            item.GameObject.SetActive(true);
            opponentItems.Add(item);
        }
        PlaceItems();
        for (int i = 0; i < n; i++) FillOpponent(i);
        FillPlayer();
        // Four entries fit in the list's window: past that, the list scrolls so that the player's entry shows.
        if (PlayerRank > 3 && scrollRect is not null) scrollRect.VerticalNormalizedPosition = 1 - PlayerRank / (float)n;
        RefreshStage();
        _panelBuilt = true;
    }

    // Opponents in ladder order with the player's item at list position playerRank.
    private void PlaceItems()
    {
        var order = new List<Transform>(opponentItems);
        // With five opponents and rank 3 the list reads 0, 1, 2, player, 3, 4. The beaten ones
        // therefore stand below the player, and the guard, index 2, directly above. Insert throws
        // if the rank lies outside the ladder, which Init's clamping prevents.
        order.Insert(PlayerRank, playerItem!);
        for (int i = 0; i < order.Count; i++) order[i].SetSiblingIndex(i);
    }

    private void FillOpponent(int i)
    {
        var item = opponentItems[i];
        var role = monstersDataList[i];
        bool beaten = i >= PlayerRank;
        if (Find<Label>(item, "Name") is { } name) name.Text = role.ShowName;
        if (item.Find("HeadIcon") is { } head) BattleHead.Fill(head, role);
        // Beaten opponents show one place lower because the player's entry stands above them. At
        // rank 3, index 2 shows #3, the player holds place 4 and index 3 shows #5.
        if (Find<Label>(item, "Rank") is { } rank) rank.Text = "#" + (i + 1 + (beaten ? 1 : 0)).ToString(CultureInfo.InvariantCulture);
        if (Find<Label>(item, "Title") is { } title) title.Text = BattleRules.ShowLv(role);
        if (Find<Label>(item, "PropInfo/PropIcon1/Props") is { } atk) atk.Text = role.Attack.ToString("f0", CultureInfo.InvariantCulture);
        item.GameObject.GetComponent<Button>()?.SetClick(() => OpenTips(item, role));
        ShowBeaten(i, beaten);
    }

    /// <summary>
    /// Switches an entry between its standing and beaten look. FillOpponent calls it while building
    /// and PlayerArrived after a win, so a freshly beaten guard looks the same as one beaten before
    /// the window opened. The standing look also sets HP and bar to full.
    /// </summary>
    private void ShowBeaten(int i, bool beaten)
    {
        var item = opponentItems[i];
        var role = monstersDataList[i];
        item.Find("HeadIcon")?.SetGray(beaten);
        item.Find("FailedImage")?.GameObject.SetActive(beaten);
        item.Find("FailedInfo")?.GameObject.SetActive(beaten);
        // A beaten guard's stamp takes the place of its attack and HP, which no longer matter.
        item.Find("PropInfo")?.GameObject.SetActive(!beaten);
        if (item.GameObject.GetComponent<Image>() is { } own) own.Enabled = !beaten;
        var hp = Find<Label>(item, "PropInfo/PropIcon2/Props");
        var bar = Find<BattleHpBar>(item, "PropInfo/Progress");
        if (beaten)
        {
            if (hp is not null) hp.Text = "0";
            if (bar is not null) bar.FillAmount = 0;
        }
        else
        {
            if (hp is not null) hp.Text = BattleHp(role).ToString("f0", CultureInfo.InvariantCulture);
            if (bar is not null) bar.FillAmount = 1;
        }
    }

    private void OpenTips(Transform item, RoleData role)
    {
        if (_fighting) return;
        UIManager.Inst.OpenWindowAsync<UIItemTips>(UIManager.UILayer.Top, null, role.ShowName, role.BaseData.Desc, item.Position, null);
    }

    /// <summary>
    /// The same conversion BattleRules.Fight applies to a member's HP, so the bars on screen and
    /// the exchange count in one unit.
    /// </summary>
    private static float BattleHp(RoleData role) => ConfigManager.Configs.TBGlobalCfg.GetBattleHP(role.Hp);

    /// <summary>
    /// Spreads the saved party over the slots from the first one on, so gaps are not restored: a
    /// party of two fills slots 0 and 1. ShowSlot brings battleRoleDic into line on the way.
    /// </summary>
    private void FillPlayer()
    {
        var party = mapMonsterData!.battleRoles;
        for (int k = 0; k < BattleRules.PartySize; k++)
        {
            var role = k < party.Count ? UserModel.Inst.FindRoleBySId(party[k]) : null;
            ShowSlot(k, role);
        }
        if (Find<Label>(playerItem!, "Rank") is { } rank) rank.Text = (PlayerRank + 1).ToString(CultureInfo.InvariantCulture);
    }

    private void ShowSlot(int k, RoleData? role)
    {
        // Written before any node is looked up, so the slot's content is right even if its picture
        // is missing. The record's party is not touched here; after a change the caller has to run
        // SyncParty.
        battleRoleDic[k] = role?.SId ?? -1;
        var slot = playerItem!.Find("HeadIcon" + (k + 1));
        if (slot is null) return;
        var head = slot.Find("Head");
        head?.GameObject.SetActive(role is not null);
        slot.Find("Add")?.GameObject.SetActive(role is null);
        if (role is not null && head is not null)
        {
            BattleHead.Fill(head, role);
            if (Find<Label>(head, "Props1") is { } name) name.Text = role.ShowName;
        }
    }

    // ---- the party ----

    private void OnSlotClick(int k)
    {
        // Slots are locked once the ladder is cleared and during a fight, whose stage lookups go
        // by the current party order.
        if (PlayerRank == 0 || _fighting || mapMonsterData is null) return;
        if (battleRoleDic[k] < 0)
        {
            UIManager.Inst.OpenCommonUIAsync<UIChooseBattleRole>(new Action<RoleData>(role => FillSlot(k, role)));
            return;
        }
        ShowSlot(k, null);
        // The order matters: ShowSlot has changed the slot table, SyncParty derives the party from
        // it, and both the save and RefreshStage read that party.
        SyncParty();
        UserModel.Inst.SaveMapMonster();
        RefreshStage();
    }

    /// <summary>
    /// Puts <paramref name="role"/> into slot <paramref name="k"/>; the party becomes the filled slots in slot order,
    /// so emptying a slot and filling it again never leaves a shown role out of the fight.
    /// </summary>
    public void FillSlot(int k, RoleData role)
    {
        // Called back from the role chooser, possibly after this window has begun to close, hence
        // the check of the window's state as well as of the slot number.
        if (IsDestroyed || IsClosing || mapMonsterData is null || k < 0 || k >= BattleRules.PartySize) return;
        ShowSlot(k, role);
        SyncParty();
        RefreshStage();
    }

    /// <summary>
    /// Refills the record's own list instead of replacing it, so mapMonsterData keeps the same list
    /// object. Slots holding 7, -1, 9 give the party 7, 9.
    /// </summary>
    private void SyncParty()
    {
        var party = mapMonsterData!.battleRoles;
        party.Clear();
        party.AddRange(BattleRules.PartyOf(battleRoleDic));
    }

    // ---- the stage ----

    private void RefreshStage()
    {
        // Draws the stage anew from the rank and the party, with everyone at full HP. It runs
        // after building, after a slot change and after either end of a fight, so it must also
        // undo what a fight leaves behind: running tweens, faded figures, shortened bars and the
        // round count.
        if (_stage is null || mapMonsterData is null) return;
        int n = monstersDataList.Count;
        // With five opponents and rank 3, two are beaten, the progress reads 2/5 and the stage
        // label below counts this as bout 5 - 3 + 1 = 3.
        int beaten = n - PlayerRank;
        if (_progressText is not null) _progressText.Text = $"已击败 {beaten}/{n}";
        var party = mapMonsterData.battleRoles;
        for (int k = 0; k < BattleRules.PartySize; k++)
        {
            var f = _fighters[k];
            if (f is null) continue;
            var role = k < party.Count ? UserModel.Inst.FindRoleBySId(party[k]) : null;
            f.DoKill();
            f.LocalScale = Vector3.One;
            f.GameObject.SetActive(role is not null);
            if (f.GameObject.GetComponent<CanvasGroup>() is { } group) group.Alpha = 1;
            if (role is null) continue;
            BattleHead.Fill(f, role);
            SetBar(f, 1, BattleHp(role));
        }
        if (Find<Label>(_stage, "Party/Empty") is { } empty) empty.GameObject.SetActive(party.Count == 0 && PlayerRank > 0);
        if (_guard is not null)
        {
            _guard.DoKill();
            bool has = PlayerRank > 0;
            _guard.GameObject.SetActive(has);
            if (_guard.GameObject.GetComponent<CanvasGroup>() is { } group) group.Alpha = 1;
            if (has)
            {
                var guard = monstersDataList[PlayerRank - 1];
                if (Find<Image>(_guard, "Card/Figure") is { } figure) BattleHead.Show(figure, BattleHead.PortraitPath(guard));
                if (Find<Label>(_guard, "Name") is { } name) name.Text = guard.ShowName;
                if (Find<Label>(_guard, "Title") is { } title) title.Text = BattleRules.ShowLv(guard);
                if (Find<Image>(_guard, "RaceImg") is { } race) BattleHead.SetRace(race, guard.Race);
                SetBar(_guard, 1, BattleHp(guard));
            }
        }
        if (Find<Label>(_stage, "Cleared") is { } cleared) cleared.GameObject.SetActive(PlayerRank == 0);
        _round = 0;
        if (_roundText is not null) _roundText.Text = PlayerRank == 0 ? "" : $"第 {n - PlayerRank + 1} 关";
        if (_turnText is not null) _turnText.Text = PlayerRank == 0 ? "" : party.Count == 0 ? "点击下方空位选择出战伙伴" : "点击「出战」开始战斗";
    }

    private static void SetBar(Transform owner, float fraction, float hp)
    {
        if (Find2<BattleHpBar>(owner, "Bar") is { } bar) bar.FillAmount = fraction;
        if (Find2<Label>(owner, "Bar/Hp") is { } text) text.Text = hp.ToString("f0", CultureInfo.InvariantCulture);
    }

    private static T? Find2<T>(Transform parent, string path) where T : class => LUtils.Find<T>(parent, path);

    private Label HitLabel()
    {
        foreach (var l in _hitPool)
            if (!l.GameObject.ActiveSelf) return l;
        var copy = LUtils.Instantiate(_hitTemplate!.GameObject, _hitTemplate.Parent).GetComponent<Label>()!;
        _hitPool.Add(copy);
        return copy;
    }

    // A number floating up from a target and fading.
    private void FloatHit(Transform target, string text, float delay)
    {
        if (_hitTemplate is null || _stage is null) return;
        var label = HitLabel();
        var go = label.GameObject;
        label.Text = text;
        label.Alpha = 1;
        var t = go.Transform;
        var p = target.Position;
        t.Position = new Vector3(p.X, p.Y + 120, 0);
        t.DoKill();
        label.DoKill();
        go.SetActive(false);
        // The label is placed by world position above the target, then read back in local
        // coordinates, because the upward tween works on the local Y.
        var start = t.LocalPosition;
        App.Engine.Tweens.Sequence()
            .AppendInterval(delay)
            .AppendCallback(() =>
            {
                go.SetActive(true);
                t.LocalPosition = start;
                label.Alpha = 1;
            })
            .Append(t.DoLocalMoveY(start.Y + 140, 0.7f).SetEase(Ease.OutQuad))
            .Join(label.DoFade(0, 0.7f).SetEase(Ease.InQuad))
            .AppendCallback(() => go.SetActive(false))
            .SetLink(GameObject);
    }

    // ---- the fight ----

    private void OnBattleClick()
    {
        if (_fighting || mapMonsterData is null || !_panelBuilt) return;
        if (PlayerRank == 0)
        {
            QuickHint.PopTips(Lang.L(LanguageId.ID_1043), QuickHint.PosOffset.Middel);
            return;
        }
        if (mapMonsterData.battleRoles.Count == 0)
        {
            QuickHint.PopTips(Lang.L(LanguageId.ID_1042), QuickHint.PosOffset.Middel);
            return;
        }
        // Set before the coroutine starts, so a second click is refused from this moment on.
        _fighting = true;
        battleMask?.SetActive(true);
        if (_layout is not null) _layout.Enabled = false;
        StartRoutine(Fight());
    }

    /// <summary>
    /// Searches by slot, unlike StageFighter, which searches by party position; the two numbers
    /// differ as soon as an earlier slot is empty.
    /// </summary>
    private Transform? SlotHead(int sid)
    {
        for (int k = 0; k < BattleRules.PartySize; k++)
            if (battleRoleDic[k] == sid) return playerItem?.Find("HeadIcon" + (k + 1) + "/Head");
        return null;
    }

    private Transform? StageFighter(int sid)
    {
        var party = mapMonsterData!.battleRoles;
        int i = party.IndexOf(sid);
        return i >= 0 ? _fighters[i] : null;
    }

    /// <summary>
    /// Plays one challenge as a coroutine. BattleRules.Fight settles each member's whole turn at
    /// once; the waits only let the animation run before the bars change. A win leaves through
    /// Victory, so Defeat is reached only when no member has won.
    /// </summary>
    private IEnumerator Fight()
    {
        int p = PlayerRank - 1;
        var guard = monstersDataList[p];
        var guardItem = opponentItems[p];
        float gMax = BattleHp(guard);
        float g = gMax;
        // A copy, because the loop pauses between turns and OnClose clears the record's list;
        // changing a list while foreach walks it throws.
        var party = mapMonsterData!.battleRoles.ToArray();
        int turn = 0;
        foreach (int sid in party)
        {
            var role = UserModel.Inst.FindRoleBySId(sid);
            if (role is null) continue;
            turn++;
            var ex = BattleRules.Fight(role, guard, g);
            if (_turnText is not null) _turnText.Text = $"第{turn}位出战：{role.ShowName}";
            AnimateExchange(sid, guardItem, ex);
            SoundManager.Inst.PlaySound("dadou");
            yield return new WaitForSeconds(1f);

            // Carries the damage to the next member. Say the guard has 1000 HP and hits for 100,
            // and each member has 300 HP and hits for 200. The first lasts 3 rounds and deals 600,
            // leaving 400; the second needs only 2 rounds, wins and keeps 100 HP.
            g = ex.GuardHpAfter;
            if (Find<BattleHpBar>(guardItem, "PropInfo/Progress") is { } bar) bar.FillAmount = g / gMax;
            if (Find<Label>(guardItem, "PropInfo/PropIcon2/Props") is { } hp) hp.Text = g.ToString("f0", CultureInfo.InvariantCulture);
            if (_guard is not null) SetBar(_guard, g / gMax, g);
            // The tiny lower bound keeps a member with 0 battle HP from causing a division by
            // zero.
            if (StageFighter(sid) is { } fighter) SetBar(fighter, ex.RoleHpAfter / MathF.Max(ex.RoleHp, 1e-6f), ex.RoleHpAfter);

            // Winning needs an outcome strictly below 0. A member who lasts exactly as many rounds
            // as the guard falls with it: 600 guard HP against 3 rounds of 200 gives 3 - 3 = 0,
            // which is not a win.
            if (ex.Won)
            {
                yield return new WaitForSeconds(0.5f);
                Victory(p);
                yield break;
            }
            // The fallen member fades out on the stage.
            if (StageFighter(sid) is { } fallen && fallen.GameObject.GetComponent<CanvasGroup>() is { } group) group.DoFade(0.25f, 0.4f);
            yield return new WaitForSeconds(0.5f);
        }
        Defeat(guardItem, gMax);
    }

    /// <summary>
    /// Only shows a turn already settled: it moves figures and adds to the round count, but changes
    /// no HP. The list part plays even when the stage lacks the fighter or the guard.
    /// </summary>
    private void AnimateExchange(int sid, Transform guardItem, BattleRules.Exchange ex)
    {
        // The list: the member's slot head and the guard's item shake and punch.
        if (SlotHead(sid) is { } head)
        {
            head.DoShakeScale(1f, new Vector3(1.1f, 1.1f, 1f), 30, 90, true);
            head.DoPunchPosition(new Vector3(0, -100, 0), 1f, 10, 1f);
        }
        guardItem.DoShakeScale(1f, new Vector3(1.2f, 1.2f, 1f), 10, 90, true);
        guardItem.DoPunchPosition(new Vector3(0, 100, 0), 1f, 10, 1f);

        // The stage: the member lunges at the guard, the guard strikes back; numbers float up from each.
        _round += ex.ShownRounds;
        if (_roundText is not null) _roundText.Text = $"第 {_round} 回合";
        var fighter = StageFighter(sid);
        if (fighter is null || _guard is null) return;
        var home = fighter.LocalPosition;
        var guardHome = _guard.LocalPosition;
        // The lunge covers 55% of the gap and never goes backwards. With the member at X 300 and
        // the guard at 900 it is 330, and the guard's answering move is 0.6 of that, 198.
        float reach = MathF.Max(0, (_guard.Position.X - fighter.Position.X) * 0.55f);
        // The four moves take 0.22 + 0.25 + 0.2 + 0.25 = 0.92 seconds, which fits into the one
        // second Fight waits. Making them longer means raising that wait too, or the bars change
        // in mid-blow. The blows land at 0.22 and 0.67 seconds.
        App.Engine.Tweens.Sequence()
            .Append(fighter.DoLocalMoveX(home.X + reach, 0.22f).SetEase(Ease.InQuad))
            .AppendCallback(() => _guard.DoShakePosition(0.3f, 24f, 30))
            .Append(fighter.DoLocalMoveX(home.X, 0.25f).SetEase(Ease.OutQuad))
            .Append(_guard.DoLocalMoveX(guardHome.X - reach * 0.6f, 0.2f).SetEase(Ease.InQuad))
            .AppendCallback(() => fighter.DoShakePosition(0.25f, 20f, 30))
            .Append(_guard.DoLocalMoveX(guardHome.X, 0.25f).SetEase(Ease.OutQuad))
            .SetLink(GameObject);
        // Taken from the HP before and after, so a blow counts only for what was left: a guard at
        // 400 HP facing 600 damage loses 400.
        float dealt = ex.GuardHp - ex.GuardHpAfter;
        float taken = ex.RoleHp - ex.RoleHpAfter;
        FloatHit(_guard, "-" + dealt.ToString("f0", CultureInfo.InvariantCulture), 0.2f);
        FloatHit(fighter, "-" + taken.ToString("f0", CultureInfo.InvariantCulture), 0.65f);
    }

    /// <summary>
    /// Damage to a guard does not outlast the challenge: its list entry goes back to full here and
    /// the next Fight starts from full HP again. Rank and party stay as they were.
    /// </summary>
    private void Defeat(Transform guardItem, float gMax)
    {
        UIPrompt.Open(new PromptContent { type = PromptContent.TipsType.Comfirm, content = Lang.L(LanguageId.ID_1045) });
        if (Find<BattleHpBar>(guardItem, "PropInfo/Progress") is { } bar) bar.FillAmount = 1;
        if (Find<Label>(guardItem, "PropInfo/PropIcon2/Props") is { } hp) hp.Text = gMax.ToString("f0", CultureInfo.InvariantCulture);
        if (_layout is not null) _layout.Enabled = true;
        battleMask?.SetActive(false);
        _fighting = false;
        SoundManager.Inst.PlaySound("shibai");
        RefreshStage();
        // Must follow RefreshStage, which writes its own text into this label.
        if (_turnText is not null) _turnText.Text = "挑战失败，修炼一番再来吧";
    }

    /// <summary>
    /// Only animates the guard and the player trading places. The rank, the reward and the release
    /// of the mask wait for PlayerArrived, called when the player's move completes, so input stays
    /// blocked until then.
    /// </summary>
    private void Victory(int p)
    {
        var guardItem = opponentItems[p];
        var player = playerItem!;
        // Both heights are read before either item moves, as each one is the other's destination.
        float guardY = guardItem.LocalPosition.Y;
        float playerY = player.LocalPosition.Y;
        if (_turnText is not null) _turnText.Text = "胜利！";
        if (_guard is not null && _guard.GameObject.GetComponent<CanvasGroup>() is { } group) group.DoFade(0f, 0.6f);
        guardItem.DoLocalMoveY(playerY, 0.6f).SetEase(Ease.OutBack);
        App.Engine.Tweens.Sequence()
            .Append(player.DoScale(new Vector3(1.1f, 1.2f, 1f), 0.3f))
            .Append(player.DoScale(Vector3.One, 0.3f))
            .SetLink(GameObject);
        player.DoLocalMoveY(guardY, 0.6f).SetEase(Ease.OutBack).OnComplete(() => PlayerArrived(p));
    }

    private void PlayerArrived(int p)
    {
        if (IsDestroyed || mapMonsterData is null) return;
        var model = UserModel.Inst;
        // The player stood at p + 1, right below the guard; taking index p pushes the guard down
        // one. This has to precede switching the layout group back on, since it arranges entries
        // by sibling order.
        playerItem!.SetSiblingIndex(p);
        if (_layout is not null) _layout.Enabled = true;
        battleMask?.SetActive(false);
        _fighting = false;
        // Passed explicitly, because playerRank still holds the old value here and would count
        // this guard as unbeaten.
        ShowBeaten(p, true);
        var guard = monstersDataList[p];

        // Stays null unless the top opponent fell. It then asks whether to leave, and confirming
        // closes the window.
        Action? closeAction = null;
        if (p == 0)
        {
            closeAction = () => UIPrompt.Open(new PromptContent
            {
                type = PromptContent.TipsType.ComfirmAndCancel,
                content = Lang.L(LanguageId.ID_1046),
                ComfirmCall = () => Close(),
            });
        }

        // The new rank, the beaten monster's record, what its fall completes and the drop are one saved step: a
        // stop part-way can neither pay the drop again for a fight that comes back nor lose it.
        var rewards = BattleRules.DrawDrop(guard);
        using (model.HoldFlush())
        {
            // Guard p is beaten, so exactly p opponents remain ahead and the next guard is p - 1.
            // At 0 the monster's record also leaves the list before the event goes out.
            mapMonsterData.playerRank = p;
            if (p == 0)
            {
                model.MapMonsterList.Remove(mapMonsterData);
                GlobalEvent.dispatch(eGameEvent.MapMonsterDead, [mapMonsterData.mapMonsterId]);
            }
            if (rewards.Count > 0) UIGetReward.Show(rewards, closeAction, Lang.L(LanguageId.ID_1048));
            model.SaveMapMonster();
        }
        // With rewards, the closing question was handed to the reward window; without any, no such
        // window opens and the question is asked directly.
        if (rewards.Count == 0) closeAction?.Invoke();

        SoundManager.Inst.PlaySound("jiesuan");
        // Renumbers by position in the list, which already has the player's entry in its new
        // place, so beaten opponents and the player get the right numbers in one pass.
        for (int i = 0; i < scrollContent!.ChildCount; i++)
        {
            var child = scrollContent.GetChild(i);
            if (Find<Label>(child, "Rank") is { } rank) rank.Text = "#" + (i + 1).ToString(CultureInfo.InvariantCulture);
        }
        int n = monstersDataList.Count;
        int rankNow = mapMonsterData.playerRank;
        // 1 is the top of the list. The top stays in view for ranks below 4; beyond that the
        // integer division moves the view in steps of three ranks. With ten opponents, ranks 4 to
        // 6 give 1 - 0.3 × 2 = 0.4 and ranks 7 to 9 give 0.1.
        if (scrollRect is not null) scrollRect.VerticalNormalizedPosition = rankNow < 4 ? 1 : 1 - 3f / n * ((rankNow + 2) / 3);
        RefreshStage();
    }

    // ---- closing ----

    public override void OnClose()
    {
        if (mapMonsterData is null) return;
        // The party lasts only as long as the window: the record's list is emptied on every close
        // that follows a successful lookup, whether or not the monster was beaten.
        mapMonsterData.battleRoles.Clear();
        if (mapMonsterData.playerRank == 0)
            GlobalEvent.dispatch(eGameEvent.SceneMapMonsterDead, [mapMonsterData.mapMonsterId]);
        SoundManager.Inst.PlayBGM(WorldMusic, 1);
    }

    protected override void OnDestroy()
    {
        // Releases the two art objects Arrived stored. Art that arrives later never reaches these
        // fields, since Arrived destroys it itself.
        base.OnDestroy();
        AssetManager.DestroyObj(bgObj);
        AssetManager.DestroyObj(itemObj);
        bgObj = itemObj = null;
    }
}

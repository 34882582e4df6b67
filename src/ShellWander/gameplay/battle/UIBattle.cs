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
/// party member in slot order trades blows with the guard, damage carrying over, until one wins or all fall. Each
/// exchange shows the guard's loss over the guard's card and the member's loss over the member's card, the very
/// amounts their bars drop by; a tap anywhere while the fight runs hurries the rest of it (same outcome, same
/// numbers); when it is over the turn line says who won and with how much HP left.
/// <para>
/// Events: <see cref="eGameEvent.MapMonsterDead"/> with the monster id when the top opponent falls (before the
/// reward window is asked for), <see cref="eGameEvent.SceneMapMonsterDead"/> with the id when the window closes on a
/// beaten monster. The party lives in memory and always equals the filled slots, in slot order.
/// </para>
/// </summary>
public class UIBattle : UIBase
{
    /// <summary>Shown when a monster row names an opponent the role table lacks.</summary>
    public static string MissingOpponentText => Lang.L(LanguageId.ID_2059);

    /// <summary>Shown when the battle has no opponent to fight at all.</summary>
    public static string NoOpponentText => Lang.L(LanguageId.ID_2060);

    /// <summary>How many times faster the rest of a fight runs after the player taps to hurry it.</summary>
    public const float HurryTempo = 4f;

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

    private VerticalLayoutGroup? _layout;
    private ContentSizeFitter? _fitter;
    private Transform? _stage;
    private readonly Transform?[] _fighters = new Transform?[BattleRules.PartySize];
    private Transform? _guard;
    private GameObject? _vs, _hurry;
    // Where each card's loss number rests (its place in the template).
    private readonly Dictionary<Transform, Vector3> _hitRest = new();
    private Label? _roundText, _turnText, _progressText, _clearedText, _hurryText;
    private bool _fighting;
    private bool _panelBuilt;

    // The fight's own clock: scaled game time times the tempo (1, or HurryTempo once the player tapped).
    private float _tempo = 1f;
    private double _fightClock;
    // The id every tween of the running fight carries, so a hurry tap can bring the ones under way to their end.
    private object _fightTag = new();
    // The last fight's one-line result, kept on the turn line until the party changes or the next fight starts.
    private string? _result;

    /// <summary>A fight is running (the mask blocks input).</summary>
    public bool IsFighting => _fighting;

    /// <summary>The running fight (or the last one) was hurried by a tap.</summary>
    public bool IsHurried => _tempo > 1f;

    /// <summary>The panel (ladder list and stage) has been built.</summary>
    public bool PanelBuilt => _panelBuilt;

    public override void OnAwake()
    {
        scrollTransform = Transform.Find("Content/Ladder/Scroll View");
        scrollRect = scrollTransform?.GameObject.GetComponent<ScrollRect>();
        scrollContent = Transform.Find("Content/Ladder/Scroll View/Viewport/Content");
        _layout = scrollContent?.GameObject.GetComponent<VerticalLayoutGroup>();
        _fitter = scrollContent?.GameObject.GetComponent<ContentSizeFitter>();
        itemPrefab = scrollContent?.Find("Item");
        playerItem = scrollContent?.Find("PlayerItem");
        battleMask = Transform.Find("BattleMask")?.GameObject;
        battleMask?.SetActive(false);
        // The mask covers the window while a fight runs: a tap on it is the player asking to hurry.
        battleMask?.GetComponent<Button>()?.SetClick(Hurry);
        _stage = Transform.Find("Content/Stage");
        for (int k = 0; k < BattleRules.PartySize; k++) _fighters[k] = _stage?.Find("Party/Fighter" + (k + 1));
        _guard = _stage?.Find("Guard");
        foreach (var card in _fighters.Append(_guard))
            if (card is not null && HitOf(card) is { } hit) _hitRest[hit] = hit.LocalPosition;
        _vs = _stage?.Find("Vs")?.GameObject;
        _hurry = _stage?.Find("Hurry")?.GameObject;
        _hurryText = Find<Label>(_stage, "Hurry/Text");
        _hurry?.SetActive(false);
        _roundText = Find<Label>(_stage, "Round");
        _turnText = Find<Label>(_stage, "Turn");
        _clearedText = Find<Label>(_stage, "Cleared");
        if (_clearedText is not null) _clearedText.Text = Lang.L(LanguageId.ID_2061);
        _progressText = Find<Label>(Transform, "Content/Top/Progress");
        if (playerItem is not null)
        {
            for (int k = 0; k < BattleRules.PartySize; k++)
            {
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
        if (itemPrefab is null || scrollContent is null || playerItem is null || mapMonsterData is null) return;
        int n = monstersDataList.Count;
        opponentItems.Clear();
        Func<Transform?, GameObject>? copy = null;
        for (int i = 0; i < n; i++)
        {
            var item = i == 0 && itemPrefab.GetSiblingIndex() == 0 ? itemPrefab : (copy ??= LUtils.Copier(itemPrefab.GameObject))(scrollContent).Transform;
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
        UIManager.Inst.OpenWindowAsync<UIItemTips>(UIManager.UILayer.Top, null, role.ShowName, Lang.Pick(role.BaseData.Desc, role.BaseData.Desc_en), item.Position, null);
    }

    /// <summary>
    /// The same conversion BattleRules.Fight applies to a member's HP, so the bars on screen and
    /// the exchange count in one unit.
    /// </summary>
    private static float BattleHp(RoleData role) => ConfigManager.Configs.TBGlobalCfg.GetBattleHP(role.Hp);

    private void FillPlayer()
    {
        var party = mapMonsterData!.battleRoles;
        for (int k = 0; k < BattleRules.PartySize; k++)
        {
            var role = k < party.Count ? UserModel.Inst.FindRoleBySId(party[k]) : null;
            ShowSlot(k, role);
        }
        if (Find<Label>(playerItem!, "Rank") is { } rank) rank.Text = "#" + (PlayerRank + 1).ToString(CultureInfo.InvariantCulture);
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
        if (PlayerRank == 0 || _fighting || mapMonsterData is null) return;
        if (battleRoleDic[k] < 0)
        {
            UIManager.Inst.OpenCommonUIAsync<UIChooseBattleRole>(new Action<RoleData>(role => FillSlot(k, role)));
            return;
        }
        ShowSlot(k, null);
        SyncParty();
        UserModel.Inst.SaveMapMonster();
        _result = null;
        RefreshStage();
    }

    /// <summary>
    /// Puts <paramref name="role"/> into slot <paramref name="k"/>; the party becomes the filled slots in slot order,
    /// so emptying a slot and filling it again never leaves a shown role out of the fight.
    /// </summary>
    public void FillSlot(int k, RoleData role)
    {
        if (IsDestroyed || IsClosing || mapMonsterData is null || k < 0 || k >= BattleRules.PartySize) return;
        ShowSlot(k, role);
        SyncParty();
        _result = null;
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
        if (_stage is null || mapMonsterData is null) return;
        int n = monstersDataList.Count;
        int beaten = n - PlayerRank;
        bool cleared = PlayerRank == 0;
        if (_progressText is not null) _progressText.Text = Lang.L(LanguageId.ID_2050, beaten, n);
        var party = mapMonsterData.battleRoles;
        for (int k = 0; k < BattleRules.PartySize; k++)
        {
            var f = _fighters[k];
            if (f is null) continue;
            var role = k < party.Count ? UserModel.Inst.FindRoleBySId(party[k]) : null;
            f.DoKill();
            f.LocalScale = Vector3.One;
            // Once every guard is beaten the stage only shows that: the party has no one left to face.
            f.GameObject.SetActive(role is not null && !cleared);
            ResetCard(f);
            if (role is null) continue;
            BattleHead.Fill(f, role);
            SetBar(f, 1, BattleHp(role));
        }
        if (Find<Label>(_stage, "Party/Empty") is { } empty) empty.GameObject.SetActive(party.Count == 0 && !cleared);
        _vs?.SetActive(!cleared);
        if (_guard is not null)
        {
            _guard.DoKill();
            _guard.GameObject.SetActive(!cleared);
            ResetCard(_guard);
            if (!cleared)
            {
                var guard = monstersDataList[PlayerRank - 1];
                if (Find<Image>(_guard, "Card/Figure") is { } figure) BattleHead.Show(figure, BattleHead.PortraitPath(guard));
                if (Find<Label>(_guard, "Name") is { } name) name.Text = guard.ShowName;
                if (Find<Label>(_guard, "Title") is { } title) title.Text = BattleRules.ShowLv(guard);
                if (Find<Image>(_guard, "RaceImg") is { } race) BattleHead.SetRace(race, guard.Race);
                SetBar(_guard, 1, BattleHp(guard));
            }
        }
        _clearedText?.GameObject.SetActive(cleared);
        _hurry?.SetActive(false);
        if (_roundText is not null) _roundText.Text = cleared ? "" : Lang.L(LanguageId.ID_2051, beaten + 1);
        if (_turnText is not null)
            _turnText.Text = _result ?? (cleared ? "" : party.Count == 0 ? Lang.L(LanguageId.ID_2052) : Lang.L(LanguageId.ID_2053));
    }

    // A card back at rest: fully shown, its bar's tween and loss number gone.
    private static void ResetCard(Transform card)
    {
        if (card.GameObject.GetComponent<CanvasGroup>() is { } group)
        {
            group.DoKill();
            group.Alpha = 1;
        }
        if (Find2<BattleHpBar>(card, "Bar") is { } bar) bar.DoKill();
        if (HitOf(card) is { } hit)
        {
            hit.DoKill();
            hit.GameObject.SetActive(false);
        }
    }

    private static void SetBar(Transform owner, float fraction, float hp)
    {
        if (Find2<BattleHpBar>(owner, "Bar") is { } bar)
        {
            bar.DoKill();
            bar.FillAmount = fraction;
        }
        if (Find2<Label>(owner, "Bar/Hp") is { } text) text.Text = BattleRules.HpText(hp);
    }

    private static T? Find2<T>(Transform parent, string path) where T : class => LUtils.Find<T>(parent, path);

    // The loss number of a card: the guard's sits on its portrait, a member's on its head.
    private static Transform? HitOf(Transform card) => card.Find("Hit") ?? card.Find("Card/Hit");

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
        _fighting = true;
        _tempo = 1f;
        _fightClock = 0;
        _fightTag = new object();
        _result = null;
        battleMask?.SetActive(true);
        SetListLayout(false);
        if (_hurryText is not null) _hurryText.Text = Lang.L(LanguageId.ID_2055);
        _hurry?.SetActive(true);
        StartRoutine(Fight());
    }

    // The list's automatic layout is off while items move on their own; the list keeps its height meanwhile (a
    // fitter left on would shrink it to nothing and scroll the player's entry out of sight).
    private void SetListLayout(bool on)
    {
        if (_layout is not null) _layout.Enabled = on;
        if (_fitter is not null) _fitter.Enabled = on;
    }

    /// <summary>
    /// Hurries the running fight: what is under way jumps to its end and the rest runs <see cref="HurryTempo"/>
    /// times as fast. The exchanges, their numbers and the outcome stay exactly as they were.
    /// </summary>
    public void Hurry()
    {
        if (!_fighting || _tempo > 1f) return;
        _tempo = HurryTempo;
        if (_hurryText is not null) _hurryText.Text = Lang.L(LanguageId.ID_2056);
        App.Engine.Tweens.Complete(_fightTag);
    }

    protected override void Update()
    {
        base.Update();
        if (_fighting) _fightClock += App.Engine.Time.DeltaTime * _tempo;
    }

    // Seconds of the fight's pacing, on its own clock.
    private WaitUntil Pause(float seconds)
    {
        double until = _fightClock + seconds - 1e-6;
        return new WaitUntil(() => _fightClock >= until);
    }

    // A duration of the fight's animation at the current tempo.
    private float D(float seconds) => seconds / _tempo;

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

    private IEnumerator Fight()
    {
        int p = PlayerRank - 1;
        var guard = monstersDataList[p];
        var guardItem = opponentItems[p];
        float gMax = BattleHp(guard);
        float g = gMax;
        var party = mapMonsterData!.battleRoles.ToArray();
        int turn = 0;
        foreach (int sid in party)
        {
            var role = UserModel.Inst.FindRoleBySId(sid);
            if (role is null) continue;
            turn++;
            var ex = BattleRules.Fight(role, guard, g);
            if (_turnText is not null) _turnText.Text = Lang.L(LanguageId.ID_2054, turn, role.ShowName);
            var fighter = StageFighter(sid);
            // The numbers of the exchange before leave their cards as this one begins.
            if (_guard is not null) HideHit(_guard);
            AnimateExchange(sid, guardItem, fighter, ex, gMax);
            SoundManager.Inst.PlaySound("dadou");
            yield return Pause(1f);

            g = ex.GuardHpAfter;
            if (Find<BattleHpBar>(guardItem, "PropInfo/Progress") is { } bar) bar.FillAmount = g / gMax;
            if (Find<Label>(guardItem, "PropInfo/PropIcon2/Props") is { } hp) hp.Text = BattleRules.HpText(g);
            // The stage's bars end exactly where the exchange left them, whatever became of their tweens.
            if (_guard is not null) SetBar(_guard, g / gMax, g);
            if (fighter is not null) SetBar(fighter, ex.RoleHpAfter / MathF.Max(ex.RoleHp, 1e-6f), ex.RoleHpAfter);

            if (ex.Won)
            {
                _result = Lang.L(LanguageId.ID_2057, role.ShowName, BattleRules.HpText(ex.RoleHpAfter), BattleRules.HpText(ex.RoleHp));
                if (_turnText is not null) _turnText.Text = _result;
                yield return Pause(0.5f);
                Victory(p);
                yield break;
            }
            // The fallen member fades out on the stage.
            if (fighter is not null && fighter.GameObject.GetComponent<CanvasGroup>() is { } group)
                group.DoFade(0.25f, D(0.4f)).SetId(_fightTag);
            yield return Pause(0.5f);
        }
        _result = Lang.L(LanguageId.ID_2058, guard.ShowName, BattleRules.HpText(g), BattleRules.HpText(gMax));
        Defeat(guardItem, gMax);
    }

    private void AnimateExchange(int sid, Transform guardItem, Transform? fighter, BattleRules.Exchange ex, float gMax)
    {
        // The list: the member's slot head and the guard's item shake and punch.
        if (SlotHead(sid) is { } head)
        {
            head.DoShakeScale(D(1f), new Vector3(1.1f, 1.1f, 1f), 30, 90, true).SetId(_fightTag);
            head.DoPunchPosition(new Vector3(0, -100, 0), D(1f), 10, 1f).SetId(_fightTag);
        }
        guardItem.DoShakeScale(D(1f), new Vector3(1.2f, 1.2f, 1f), 10, 90, true).SetId(_fightTag);
        guardItem.DoPunchPosition(new Vector3(0, 100, 0), D(1f), 10, 1f).SetId(_fightTag);

        // The stage: the two trade blows, and the one who falls takes the last: a winning member first takes the
        // guard's blow and then lands its own; a losing one strikes first and is struck down. Each blow shows its
        // loss on the card that takes it and drains that card's bar by the same amount.
        if (fighter is null || _guard is null) return;
        var guard = _guard;
        var home = fighter.LocalPosition;
        var guardHome = guard.LocalPosition;
        float reach = MathF.Max(0, (guard.Position.X - fighter.Position.X) * 0.55f);
        void MemberStrikes(Sequence seq) => seq
            .Append(fighter.DoLocalMoveX(home.X + reach, D(0.22f)).SetEase(Ease.InQuad))
            .AppendCallback(() =>
            {
                guard.DoShakePosition(D(0.3f), 24f, 30).SetId(_fightTag);
                ShowLoss(guard, ex.GuardHp, ex.GuardHpAfter, gMax);
            })
            .Append(fighter.DoLocalMoveX(home.X, D(0.25f)).SetEase(Ease.OutQuad));
        void GuardStrikes(Sequence seq) => seq
            .Append(guard.DoLocalMoveX(guardHome.X - reach * 0.6f, D(0.2f)).SetEase(Ease.InQuad))
            .AppendCallback(() =>
            {
                fighter.DoShakePosition(D(0.25f), 20f, 30).SetId(_fightTag);
                ShowLoss(fighter, ex.RoleHp, ex.RoleHpAfter, ex.RoleHp);
            })
            .Append(guard.DoLocalMoveX(guardHome.X, D(0.25f)).SetEase(Ease.OutQuad));
        var blows = App.Engine.Tweens.Sequence();
        if (ex.Won)
        {
            GuardStrikes(blows);
            MemberStrikes(blows);
        }
        else
        {
            MemberStrikes(blows);
            GuardStrikes(blows);
        }
        blows.SetId(_fightTag).SetLink(GameObject);
    }

    /// <summary>
    /// A card's loss: its number pops up on the card (the whole HP the bar shows before, less the whole HP it
    /// shows after) and the bar drains from <paramref name="before"/> to <paramref name="after"/> with its text.
    /// </summary>
    private void ShowLoss(Transform card, float before, float after, float max)
    {
        if (IsDestroyed) return;
        int loss = BattleRules.ShownLoss(before, after);
        if (HitOf(card) is { } hit)
        {
            string text = loss > 0 ? "-" + loss.ToString(CultureInfo.InvariantCulture) : "0";
            foreach (var label in hit.GameObject.GetComponentsInChildren<Label>(true)) label.Text = text;
            hit.DoKill();
            var group = hit.GameObject.GetComponent<CanvasGroup>();
            group?.DoKill();
            hit.GameObject.SetActive(true);
            var rest = _hitRest.TryGetValue(hit, out var at) ? at : hit.LocalPosition;
            hit.LocalPosition = rest with { Y = rest.Y - 18 };
            hit.LocalScale = new Vector3(1.5f, 1.5f, 1f);
            if (group is not null) group.Alpha = 0;
            // It rises a little and stays on its card, fully shown, until the next exchange or the end.
            hit.DoLocalMoveY(rest.Y, D(0.45f)).SetEase(Ease.OutQuad).SetId(_fightTag);
            hit.DoScale(Vector3.One, D(0.25f)).SetEase(Ease.OutBack).SetId(_fightTag);
            group?.DoFade(1f, D(0.12f)).SetId(_fightTag);
        }
        if (Find2<BattleHpBar>(card, "Bar") is { } bar)
        {
            var text = Find2<Label>(card, "Bar/Hp");
            float fMax = MathF.Max(max, 1e-6f);
            bar.DoKill();
            bar.FillAmount = before / fMax;
            bar.DoFillAmount(after / fMax, D(0.3f)).SetEase(Ease.OutQuad).SetId(_fightTag)
                .OnUpdate(() => { if (text is not null) text.Text = BattleRules.HpText(bar.FillAmount * fMax); })
                .OnComplete(() => { if (text is not null) text.Text = BattleRules.HpText(after); });
        }
    }

    private static void HideHit(Transform card)
    {
        if (HitOf(card) is { } hit)
        {
            hit.DoKill();
            hit.GameObject.SetActive(false);
        }
    }

    private void Defeat(Transform guardItem, float gMax)
    {
        UIPrompt.Open(new PromptContent { type = PromptContent.TipsType.Comfirm, content = Lang.L(LanguageId.ID_1045) });
        if (Find<BattleHpBar>(guardItem, "PropInfo/Progress") is { } bar) bar.FillAmount = 1;
        if (Find<Label>(guardItem, "PropInfo/PropIcon2/Props") is { } hp) hp.Text = BattleRules.HpText(gMax);
        SetListLayout(true);
        battleMask?.SetActive(false);
        _fighting = false;
        SoundManager.Inst.PlaySound("shibai");
        RefreshStage();
    }

    private void Victory(int p)
    {
        var guardItem = opponentItems[p];
        var player = playerItem!;
        float guardY = guardItem.LocalPosition.Y;
        float playerY = player.LocalPosition.Y;
        if (_guard is not null && _guard.GameObject.GetComponent<CanvasGroup>() is { } group) group.DoFade(0f, D(0.6f)).SetId(_fightTag);
        guardItem.DoLocalMoveY(playerY, D(0.6f)).SetEase(Ease.OutBack).SetId(_fightTag);
        App.Engine.Tweens.Sequence()
            .Append(player.DoScale(new Vector3(1.1f, 1.2f, 1f), D(0.3f)))
            .Append(player.DoScale(Vector3.One, D(0.3f)))
            .SetId(_fightTag)
            .SetLink(GameObject);
        player.DoLocalMoveY(guardY, D(0.6f)).SetEase(Ease.OutBack).SetId(_fightTag).OnComplete(() => PlayerArrived(p));
    }

    private void PlayerArrived(int p)
    {
        if (IsDestroyed || mapMonsterData is null) return;
        var model = UserModel.Inst;
        playerItem!.SetSiblingIndex(p);
        SetListLayout(true);
        battleMask?.SetActive(false);
        _fighting = false;
        ShowBeaten(p, true);
        var guard = monstersDataList[p];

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
            mapMonsterData.playerRank = p;
            if (p == 0)
            {
                model.MapMonsterList.Remove(mapMonsterData);
                GlobalEvent.dispatch(eGameEvent.MapMonsterDead, [mapMonsterData.mapMonsterId]);
            }
            if (rewards.Count > 0) UIGetReward.Show(rewards, closeAction, Lang.L(LanguageId.ID_1048));
            model.SaveMapMonster();
        }
        if (rewards.Count == 0) closeAction?.Invoke();

        SoundManager.Inst.PlaySound("jiesuan");
        for (int i = 0; i < scrollContent!.ChildCount; i++)
        {
            var child = scrollContent.GetChild(i);
            if (Find<Label>(child, "Rank") is { } rank) rank.Text = "#" + (i + 1).ToString(CultureInfo.InvariantCulture);
        }
        int n = monstersDataList.Count;
        int rankNow = mapMonsterData.playerRank;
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

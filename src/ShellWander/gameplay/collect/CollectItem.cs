using System.Globalization;
using System.Numerics;
using cfg;
using Kernel;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Templates;
using ShellWander.Engine.Tween;
using ShellWander.Engine.UI;

/// <summary>
/// One site card of the collection window: the site's picture, name and terms, three role slots with the role's
/// head and the countdown of its cycle, the harvest button with the pending count. A locked site hides its slots
/// and shows the town level it needs. Listens to <see cref="eGameEvent.CollectRoleChange"/> (slots rebuilt) and
/// <see cref="eGameEvent.CollectCountChange"/> (count refreshed) while it exists.
/// </summary>
public sealed class CollectItem : Component
{
    /// <summary>Seconds of unscaled time between two countdown refreshes.</summary>
    public const float RefreshPeriod = 1f;

    /// <summary>The site's row.</summary>
    [TemplateIgnore] public CollectInfo? info;

    /// <summary>The player's record of the site, or null while the player never used it.</summary>
    [TemplateIgnore] public CollectData? data;

    [TemplateIgnore] public bool isLock;

    /// <summary>Slot index 0 to 2 → the role working in it, or null.</summary>
    [TemplateIgnore] public readonly Dictionary<int, CollectRoleData?> collectRoleDic = new();

    /// <summary>Seconds until the next countdown refresh.</summary>
    [TemplateIgnore] public float updateDatla;

    /// <summary>The window the card sits in (it offers the role chooser).</summary>
    [TemplateIgnore] public UICollect? owner;

    private Label? _title, _terms, _lockText, _count;
    private Image? _bg;
    private GameObject? _content, _lock, _badge;
    private Button? _collectBtn;
    private readonly Slot[] _slots = new Slot[CollectData.MaxRole];
    private int _loadToken;

    private sealed class Slot
    {
        public required Transform Root;
        public required GameObject Add, Head, Point;
        public required Image HeadImage;
        public required Label Time, Name;
        public TweenHandle? Fly;
        // The worker the slot last counted down for, and how many of its cycles had ended then.
        public CollectRoleData? Counted;
        public long CyclesEnded;
    }

    protected override void Awake()
    {
        _title = Find<Label>("title");
        _terms = Find<Label>("Terms");
        _bg = Find<Image>("BgImage");
        _content = Transform.Find("Content")?.GameObject;
        _lock = Transform.Find("LockText")?.GameObject;
        _lockText = Find<Label>("LockText/Text");
        _collectBtn = Find<Button>("Content/CollectBtn");
        _badge = Transform.Find("Content/CollectBtn/Badge")?.GameObject;
        _count = Find<Label>("Content/CollectBtn/Badge/shouhuo");
        var roles = Transform.Find("Content/Roles");
        for (int k = 0; k < _slots.Length && roles is not null && k < roles.ChildCount; k++)
        {
            var root = roles.GetChild(k);
            int slot = k;
            _slots[k] = new Slot
            {
                Root = root,
                Add = root.Find("Add")!.GameObject,
                Head = root.Find("Head")!.GameObject,
                HeadImage = LUtils.Find<Image>(root, "Head/Mask/Picture")!,
                Time = LUtils.Find<Label>(root, "Head/time")!,
                Name = LUtils.Find<Label>(root, "Head/Name")!,
                Point = root.Find("Point")!.GameObject,
            };
            root.GameObject.GetComponent<Button>()?.SetClick(() => OnSlotClick(slot));
        }
        _collectBtn?.SetClick(OnCollectClick);
        GlobalEvent.add(eGameEvent.CollectRoleChange, OnRoleChange);
        GlobalEvent.add(eGameEvent.CollectCountChange, OnCountChange);
    }

    protected override void OnDestroy()
    {
        GlobalEvent.remove(eGameEvent.CollectRoleChange, OnRoleChange);
        GlobalEvent.remove(eGameEvent.CollectCountChange, OnCountChange);
        foreach (var slot in _slots) slot?.Fly?.Kill();
    }

    private T? Find<T>(string path) where T : class => LUtils.Find<T>(Transform, path);

    /// <summary>Fills the card for a site: its row, the player's record (or null) and whether it is locked.</summary>
    public void Init(CollectInfo info, CollectData? data, bool isLock, string? townId = null)
    {
        this.info = info;
        this.data = data;
        this.isLock = isLock;
        if (_title is not null) _title.Text = Lang.Pick(info.Name, info.Name_en);
        if (_terms is not null) _terms.Text = TermsText(info);
        if (_bg is not null)
        {
            // A picture that arrives after the card was given another site is not shown.
            int token = ++_loadToken;
            string address = info.AreaIcon;
            _bg.Loader(address, () =>
            {
                if (token != _loadToken) App.Log.Info("CollectItem: a late site picture was discarded: " + address);
            });
            _bg.GameObject.SetGray(isLock);
        }
        _content?.SetActive(!isLock);
        _lock?.SetActive(isLock);
        if (isLock && _lockText is not null) _lockText.Text = LockText(info, townId);
        RebuildSlots();
        RefreshCount();
        updateDatla = 0;
        RefreshTimes();
    }

    /// <summary>"风铃原升到一级后开放": the site's lock town (else <paramref name="townId"/>) and the shown level that opens it.</summary>
    public static string LockText(CollectInfo info, string? townId)
    {
        string id = string.IsNullOrEmpty(info.LockArea) ? townId ?? "" : info.LockArea;
        var town = ConfigManager.Configs.TBTown.GetOrDefault(id);
        if (town is null) return Lang.L(LanguageId.ID_1049, info.LockLv);
        return Lang.L(LanguageId.ID_2250, Lang.Pick(town.Name, town.Name_en), TownData.LevelText(town.Level + info.LockLv));
    }

    /// <summary>"采药 · 每轮45秒 · 耗体力10": the kind, the cycle and its energy.</summary>
    public static string TermsText(CollectInfo info) =>
        Lang.L(LanguageId.ID_2442, Lang.L(LanguageId.ID_1060 + (int)info.CollectType), LUtils.FormatCDTime(info.Time), info.ExpendEnergy);

    /// <summary>The slot map from the roles' slots, and every slot shown with its role's head or the add sign.</summary>
    public void RebuildSlots()
    {
        collectRoleDic.Clear();
        for (int k = 0; k < CollectData.MaxRole; k++) collectRoleDic[k] = null;
        if (data is not null)
            foreach (var role in data.roles)
                if (role.location is >= 0 and < CollectData.MaxRole) collectRoleDic[role.location] = role;
        for (int k = 0; k < _slots.Length; k++) ShowSlot(k);
    }

    private void ShowSlot(int k)
    {
        var slot = _slots[k];
        if (slot is null) return;
        var entry = collectRoleDic.GetValueOrDefault(k);
        var role = entry?.role;
        slot.Add.SetActive(role is null);
        slot.Head.SetActive(role is not null);
        if (role is null)
        {
            slot.Point.SetActive(false);
            return;
        }
        slot.HeadImage.Loader(HeadPath(role));
        slot.Name.Text = role.ShowName;
    }

    /// <summary>The head picture of a role: its portrait's "_head" picture.</summary>
    public static string HeadPath(RoleData role) => role.ShowIconPath + "_head";

    private void RefreshCount()
    {
        int count = data?.CollectCount ?? 0;
        if (_count is not null) _count.Text = count.ToString(CultureInfo.InvariantCulture);
        _badge?.SetActive(count > 0);
        // Nothing to take yet: the button looks at rest (a tap still says to wait).
        _collectBtn?.GameObject.SetGray(count == 0);
    }

    protected override void Update()
    {
        updateDatla -= App.Time.UnscaledDeltaTime;
        if (updateDatla > 0) return;
        updateDatla = RefreshPeriod;
        RefreshTimes();
    }

    /// <summary>
    /// Each working slot shows the time left in its cycle; a slot whose worker finished a cycle since the last
    /// refresh sends a spark to the harvest button (once per cycle, however the refreshes fall against the clock's
    /// seconds).
    /// </summary>
    public void RefreshTimes()
    {
        if (isLock || data is null || info is null || info.Time <= 0) return;
        long now = NetworkTime.GetCurTime();
        for (int k = 0; k < _slots.Length; k++)
        {
            var entry = collectRoleDic.GetValueOrDefault(k);
            var slot = _slots[k];
            if (entry?.role is null || slot is null) continue;
            slot.Time.Text = LUtils.FormatCDTime(CycleLeft(entry, info, now));
            long ended = CyclesEnded(entry, info, now);
            if (!ReferenceEquals(slot.Counted, entry)) slot.Counted = entry;
            else if (ended > slot.CyclesEnded) FlyPoint(slot);
            slot.CyclesEnded = ended;
        }
    }

    /// <summary>
    /// Seconds left in the worker's current cycle: T − (elapsed mod T), so a 60 s cycle shows 01:00 as the worker
    /// starts, 00:59 one second in and 01:00 again as the next cycle begins.
    /// </summary>
    public static long CycleLeft(CollectRoleData entry, CollectInfo info, long now) =>
        info.Time - Math.Max(0, now - entry.startTime) % info.Time;

    /// <summary>Whole cycles the worker has finished since it started.</summary>
    public static long CyclesEnded(CollectRoleData entry, CollectInfo info, long now) =>
        Math.Max(0, now - entry.startTime) / info.Time;

    private void FlyPoint(Slot slot)
    {
        if (_collectBtn is null) return;
        slot.Fly?.Kill();
        var point = slot.Point.Transform;
        slot.Point.SetActive(true);
        point.LocalPosition = Vector3.Zero;
        slot.Fly = point.DoMove(_collectBtn.Transform.Position, 1f).OnComplete(() =>
        {
            slot.Point.SetActive(false);
            RefreshCount();
            var button = _collectBtn.Transform;
            button.DoComplete();
            button.LocalScale = Vector3.One;
            button.DoPunchScale(new Vector3(0.1f, 0.1f, 0), 0.5f, 10, 1f);
        });
    }

    private void OnSlotClick(int k)
    {
        if (isLock || info is null) return;
        var entry = collectRoleDic.GetValueOrDefault(k);
        if (entry?.role is { } role)
        {
            UIPrompt.Open(new PromptContent
            {
                type = PromptContent.TipsType.ComfirmAndCancel,
                content = Lang.L(LanguageId.ID_2443, role.ShowName, Lang.Pick(info.Name, info.Name_en)),
                ComfirmCall = () => Recall(entry),
            });
            return;
        }
        owner?.OpenChooser(this, k);
    }

    /// <summary>Takes the role in that slot off the site and empties the slot.</summary>
    public void Recall(CollectRoleData entry)
    {
        if (!ReferenceEquals(entry.collectData, data)) return;
        CollectSystem.Inst.RemoveCollectRole(entry);
        // The recall question outlives the board when a task clears the screen under it: the role still comes home,
        // and there is no card left to redraw.
        if (IsDestroyed || !GameObject.IsAlive) return;
        RebuildSlots();
        RefreshCount();
    }

    /// <summary>Puts the chosen role to work in slot <paramref name="k"/> (the site's record is made when missing); null when refused.</summary>
    public CollectRoleData? Place(int k, int roleSid)
    {
        if (isLock || info is null) return null;
        var site = data ?? UserModel.Inst.GetCollectDataById(info.Id) ?? new CollectData(info.Id);
        var entry = CollectSystem.Inst.AddRole(site, roleSid, k);
        if (entry is null) return null;
        data = site;
        RebuildSlots();
        updateDatla = 0;
        RefreshTimes();
        return entry;
    }

    private void OnCollectClick()
    {
        List<Reward>? rewards = null;
        // The cleared count and the credit in one flush: a stop in between neither loses the harvest nor pays it twice.
        using (UserModel.Inst.HoldFlush())
        {
            if (data is not null && (rewards = CollectSystem.Inst.Harvest(data)) is not null) CollectSystem.GiveRewards(rewards);
        }
        if (rewards is null)
        {
            QuickHint.PopTips(Lang.L(LanguageId.ID_2436), QuickHint.PosOffset.Middel);
            return;
        }
        RefreshCount();
        GlobalEvent.dispatch(eGameEvent.CollectCountChange, []);
    }

    private void OnRoleChange(List<object?> args)
    {
        if (info is null || args.Count < 1 || args[0] is not int siteId || siteId != info.Id) return;
        data ??= UserModel.Inst.GetCollectDataById(siteId);
        RebuildSlots();
    }

    private void OnCountChange(List<object?> args) => RefreshCount();
}

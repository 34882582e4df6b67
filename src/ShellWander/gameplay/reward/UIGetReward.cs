using cfg;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

/// <summary>
/// The reward window: shows a reward list, credits it to the player at once (currencies and bag items through
/// <see cref="UserModel.AddItems"/>, role ids above 10000 as new owned roles through
/// <see cref="UserModel.AddRoleRange"/>), hides task items (credited all the same), and when it closes runs the
/// request's close action and dispatches <see cref="eGameEvent.ItemTask"/> with the reward list.
/// <para>
/// How to give rewards: <c>UIGetReward.Show(rewards, closeCall, text, layer)</c>. It credits everything before it
/// returns and queues the window, so any number of rewards at the same moment (a kill task's reward and a battle
/// drop, a harvest during a box) are all credited once and shown one after another, each with its own close action
/// and its own <see cref="eGameEvent.ItemTask"/>. A plain <c>UIManager.Inst.OpenCommonUIAsync&lt;UIGetReward&gt;(rewards,
/// closeCall, text)</c> works while no reward window is opening or open (it is credited when the window arrives),
/// but the window manager ignores a second request for an opening or open window before this class ever sees it:
/// such a request is lost, so callers that may meet another reward use <see cref="Show"/>.
/// </para>
/// </summary>
public class UIGetReward : UIBase
{
    /// <summary>One reward request: credited when it was made, then waiting, shown, and finished when its window closes.</summary>
    public sealed class RewardEntry
    {
        internal RewardEntry(List<Reward> rewards, List<RoleData> roles, Action? closeCall, string? text, UIManager.UILayer layer)
        {
            Rewards = rewards;
            Roles = roles;
            CloseCall = closeCall;
            Text = text;
            Layer = layer;
        }

        /// <summary>The reward list, as the caller gave it (handed to <see cref="eGameEvent.ItemTask"/>).</summary>
        public List<Reward> Rewards { get; }

        /// <summary>The roles made from the role rewards, one per entry, already owned.</summary>
        public List<RoleData> Roles { get; }

        public Action? CloseCall { get; }
        public string? Text { get; }
        public UIManager.UILayer Layer { get; }

        /// <summary>A window has shown it.</summary>
        public bool Shown { get; internal set; }

        /// <summary>Its window closed (or could not open): the close action ran and ItemTask was sent.</summary>
        public bool Finished { get; internal set; }
    }

    private static readonly Queue<RewardEntry> Waiting = new();
    private static UIWindowHandle? _opening;

    static UIGetReward() => App.AddResetHook(() =>
    {
        Waiting.Clear();
        _opening = null;
    });

    public List<Reward>? rewards;
    public List<RoleData>? roleDatas;
    public Transform? contentTrans;
    public GameObject? itemPrefab;
    public Transform? icon;
    public Label? descText;
    public Button? maskBtn;
    public float itemWidth;
    public float scrollWidth;

    /// <summary>The request this window shows.</summary>
    public RewardEntry? Entry { get; private set; }

    /// <summary>The rewards this window shows (task items left out), in order.</summary>
    public List<Reward> ShownRewards { get; } = new();

    /// <summary>Credited requests waiting for their window.</summary>
    public static int WaitingCount => Waiting.Count;

    /// <summary>
    /// Credits <paramref name="rewards"/> now and shows them in a reward window on <paramref name="layer"/> as soon as
    /// no other reward window is opening or open; given while the game acts by itself
    /// (<see cref="UIManager.OpensByItself"/>, a task completing) it first waits for a free screen. <paramref name="closeCall"/> runs when that window closes;
    /// <paramref name="text"/> (optional) is shown under the rewards. Returns the request.
    /// </summary>
    public static RewardEntry Show(List<Reward> rewards, Action? closeCall = null, string? text = null, UIManager.UILayer layer = UIManager.UILayer.Common)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        var entry = Credit(rewards, closeCall, text, layer);
        if (UIManager.Inst.IsOpeningByItself)
        {
            // Given by the game itself (a task completed): shown once the window the player is looking at has closed.
            UIManager.Inst.WhenFree(() =>
            {
                Waiting.Enqueue(entry);
                Pump();
            });
            return entry;
        }
        Waiting.Enqueue(entry);
        Pump();
        return entry;
    }

    /// <summary>
    /// Makes the window manager hand open requests that arrive while a reward window is opening or open to
    /// <see cref="Enqueue"/>, so a plain <c>OpenCommonUIAsync&lt;UIGetReward&gt;</c> is never lost either. Start-up
    /// calls it once the manager is up.
    /// </summary>
    public static void HandRepeatedRequests() => UIManager.Inst.SetRepeatHandler(nameof(UIGetReward), args => Enqueue(args));

    /// <summary>
    /// <see cref="Show"/> for the arguments of an open request ([rewards, close action, text]); the hook the window
    /// manager calls, once it hands on repeated requests, so those are queued too.
    /// </summary>
    public static RewardEntry? Enqueue(params object?[] args)
    {
        if (args.Length == 0 || RewardsOf(args[0]) is not { } list) return null;
        return Show(list, args.Length > 1 ? args[1] as Action : null, args.Length > 2 ? args[2] as string : null);
    }

    /// <summary>
    /// Pays a reward list: a new role (empty name) for every role reward, then <see cref="UserModel.AddItems"/> for the
    /// whole list (it skips role ids), then <see cref="UserModel.AddRoleRange"/> for the roles.
    /// </summary>
    private static RewardEntry Credit(List<Reward> list, Action? closeCall, string? text, UIManager.UILayer layer)
    {
        var roles = new List<RoleData>();
        foreach (var r in list)
            if (r.Id > ItemInfo.MaxId) roles.Add(new RoleData(r.Id, ""));
        var user = UserModel.Inst;
        user.AddItems(list);
        if (roles.Count > 0) user.AddRoleRange(roles);
        return new RewardEntry(list, roles, closeCall, text, layer);
    }

    // Opens the window for the oldest waiting request unless a reward window is opening or open; that one calls
    // again when it closes. An ignored request means a plain open request is under way: it pumps when it closes.
    private static void Pump()
    {
        if (_opening is not null || Waiting.Count == 0 || !UIManager.Inst.IsInit) return;
        if (UIManager.Inst.GetOpenWindow<UIGetReward>() is { IsClosing: false }) return;
        var entry = Waiting.Peek();
        var handle = UIManager.Inst.OpenWindowAsync<UIGetReward>(entry.Layer, null, entry);
        if (handle.IsEmpty) return;
        Waiting.Dequeue();
        _opening = handle;
        handle.WhenDone(h =>
        {
            if (_opening == h) _opening = null;
            // A window that cannot be made (its template is broken) still lets the game go on: the rewards are
            // paid already, and the close action and ItemTask follow as if it had been closed.
            if (h.Window is null) Finish(entry);
            Pump();
        });
    }

    private static void Finish(RewardEntry entry)
    {
        if (entry.Finished) return;
        entry.Finished = true;
        try { entry.CloseCall?.Invoke(); }
        finally { GlobalEvent.dispatch(eGameEvent.ItemTask, new List<object?> { entry.Rewards }); }
    }

    private static List<Reward>? RewardsOf(object? arg) => arg switch
    {
        List<Reward> list => list,
        IEnumerable<Reward> seq => seq.ToList(),
        _ => null,
    };

    /// <summary>The rewards a window shows: roles, and items that are not task items.</summary>
    public static bool IsShown(Reward r)
    {
        if (r.Id > ItemInfo.MaxId) return true;
        return ConfigManager.Configs.TBItem.GetOrDefault(r.Id) is { } row && row.ItemType != eItemType.TaskItem;
    }

    public override void OnAwake()
    {
        var scroll = Transform.Find("Content/Scroll View");
        contentTrans = scroll?.Find("Viewport/Content");
        itemPrefab = contentTrans?.Find("Item")?.GameObject;
        icon = Transform.Find("Content/Icon");
        descText = Find<Label>(Transform, "Content/Icon/DescText");
        maskBtn = Find<Button>(Transform, "Mask");
        maskBtn?.SetClick(() => Close());
        itemWidth = itemPrefab?.Transform is RectTransform irt ? irt.Size.X : 0;
        scrollWidth = scroll is RectTransform srt ? srt.Size.X : 0;
    }

    /// <summary>
    /// [entry] from <see cref="Show"/>, or a plain request [rewards, close action (optional), text (optional)], which
    /// is credited here. Nothing happens without arguments.
    /// </summary>
    public override void Init(params object?[] args)
    {
        if (args.Length == 0) return;
        var entry = args[0] as RewardEntry;
        if (entry is null)
        {
            if (RewardsOf(args[0]) is not { } list) return;
            entry = Credit(list, args.Length > 1 ? args[1] as Action : null, args.Length > 2 ? args[2] as string : null, UIManager.UILayer.Common);
        }
        Entry = entry;
        entry.Shown = true;
        rewards = entry.Rewards;
        roleDatas = entry.Roles;
        Fill(entry);
    }

    private void Fill(RewardEntry entry)
    {
        ShownRewards.Clear();
        ShownRewards.AddRange(entry.Rewards.Where(IsShown));
        if (icon is not null) icon.GameObject.SetActive(!string.IsNullOrEmpty(entry.Text));
        if (descText is not null) descText.Text = entry.Text ?? "";
        if (contentTrans is null) return;
        if (contentTrans is RectTransform crt)
            crt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, MathF.Max(scrollWidth, ShownRewards.Count * itemWidth));
        int roleIndex = 0;
        // Roles were made in list order, so the k-th role reward shows the k-th role.
        var roleOf = new Dictionary<int, RoleData>();
        for (int k = 0; k < ShownRewards.Count; k++)
            if (ShownRewards[k].Id > ItemInfo.MaxId && roleIndex < entry.Roles.Count) roleOf[k] = entry.Roles[roleIndex++];
        LUtils.CreateItem(contentTrans, itemPrefab, ShownRewards.Count, (go, k) =>
        {
            var item = go.Transform;
            var r = ShownRewards[k];
            var count = item.Find("Count");
            var race = item.Find("RaceImg");
            if (r.Id <= ItemInfo.MaxId)
            {
                count?.GameObject.SetActive(true);
                race?.GameObject.SetActive(false);
                CommonItem.SetItem(item, r, null, -1);
            }
            else
            {
                count?.GameObject.SetActive(false);
                race?.GameObject.SetActive(true);
                if (CommonItem.FrameOf(item) is { } frame) frame.SpriteAddress = CommonItem.QualityFrame(RoleQuality);
                if (roleOf.TryGetValue(k, out var role)) CommonItem.SetHead(item, role);
            }
        });
    }

    /// <summary>Roles stand in the purple frame among the rewards.</summary>
    public const int RoleQuality = 4;

    /// <summary>The close action, then <see cref="eGameEvent.ItemTask"/> with the reward list; then the next waiting reward window.</summary>
    public override void OnClose()
    {
        var entry = Entry;
        Entry = null;
        rewards = null;
        roleDatas = null;
        try
        {
            if (entry is not null) Finish(entry);
        }
        finally { Pump(); }
    }
}

using cfg;
using Framework;

/// <summary>
/// Brings a battle's drop to the reward window without ever losing it. The window manager ignores a request for
/// a window type that is opening or open (another reward, a kill task's say, opened first): such a drop waits here
/// and is asked for again, in order, once no reward window is registered. When the reward window cannot be made at
/// all (its template failing to load, or no window manager yet), the drop is credited here exactly as the window
/// credits it (items through <see cref="UserModel.AddItems"/>, role ids as new roles through
/// <see cref="UserModel.AddRoleRange"/>, then <see cref="eGameEvent.ItemTask"/>), and its close action still runs.
/// An ignored request never reached the window, and a failed one never ran its Init, so nothing is paid twice.
/// </summary>
public static class BattleRewardQueue
{
    private sealed record Pending(List<Reward> Rewards, Action? CloseAction, string Text);

    private static readonly Queue<Pending> _waiting = new();
    private static int _pollId;

    static BattleRewardQueue() => App.AddResetHook(() =>
    {
        _waiting.Clear();
        _pollId = 0;
    });

    /// <summary>Drops waiting for the reward window to be free.</summary>
    public static int WaitingCount => _waiting.Count;

    /// <summary>Opens the reward window with [rewards, closeAction, text], now or as soon as it is free.</summary>
    public static void Open(List<Reward> rewards, Action? closeAction, string text)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        _waiting.Enqueue(new Pending(rewards, closeAction, text));
        TryNext();
    }

    private static bool RewardWindowBusy => UIManager.Inst.panelToLayerDic.ContainsKey(nameof(UIGetReward));

    private static void TryNext()
    {
        while (_waiting.Count > 0)
        {
            if (!UIManager.Inst.IsInit)
            {
                Credit(_waiting.Dequeue());
                continue;
            }
            if (RewardWindowBusy)
            {
                Poll();
                return;
            }
            var next = _waiting.Dequeue();
            var handle = UIManager.Inst.OpenCommonUIAsync<UIGetReward>(next.Rewards, next.CloseAction, next.Text);
            if (handle.IsEmpty)
            {
                // Taken by a request made in between: put it back at the front by rebuilding the queue.
                var rest = _waiting.ToArray();
                _waiting.Clear();
                _waiting.Enqueue(next);
                foreach (var p in rest) _waiting.Enqueue(p);
                Poll();
                return;
            }
            handle.WhenDone(h =>
            {
                if (h.Window is null) Credit(next);
            });
            if (_waiting.Count > 0) Poll();
            return;
        }
        StopPoll();
    }

    private static void Poll()
    {
        if (_pollId != 0) return;
        _pollId = UpdateRegister.Register(UpdateMode.Update, () =>
        {
            if (_waiting.Count == 0)
            {
                StopPoll();
                return;
            }
            if (!RewardWindowBusy) TryNext();
        });
    }

    private static void StopPoll()
    {
        if (_pollId == 0) return;
        UpdateRegister.Cancle(UpdateMode.Update, _pollId);
        _pollId = 0;
    }

    /// <summary>Pays a drop the reward window could not show, tells item tasks, and runs its close action.</summary>
    private static void Credit(Pending p)
    {
        App.Log.Warning($"battle: the reward window could not open; {p.Rewards.Count} reward(s) credited directly");
        var model = UserModel.Inst;
        model.AddItems(p.Rewards);
        var roles = new List<RoleData>();
        foreach (var r in p.Rewards)
            if (r.Id > ItemInfo.MaxId) roles.Add(new RoleData(r.Id, ""));
        if (roles.Count > 0) model.AddRoleRange(roles);
        var names = new List<string>();
        foreach (var r in p.Rewards)
        {
            string name = r.Id > ItemInfo.MaxId
                ? ConfigManager.Configs.TBRole.GetOrDefault(r.Id)?.Name ?? r.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)
                : ConfigManager.Configs.TBItem.GetOrDefault(r.Id)?.Name ?? r.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            names.Add(name + "×" + r.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        if (names.Count > 0 && UIManager.Inst.IsInit) QuickHint.PopTips("获得 " + string.Join("、", names), QuickHint.PosOffset.Middel);
        GlobalEvent.dispatch(eGameEvent.ItemTask, [p.Rewards]);
        p.CloseAction?.Invoke();
    }
}

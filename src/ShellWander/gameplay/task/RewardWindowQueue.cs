using cfg;
using Framework;

/// <summary>
/// Opens the reward window for task rewards so that none is lost. The window manager keeps one window per type
/// and ignores a second request while one is opening or open (a battle's spoils, say), so a request that finds
/// the reward window busy waits here and is opened, oldest first, in the first frame the window is free. When the
/// window cannot be made at all (its template is missing or broken), the rewards are credited as the window would
/// credit them and <see cref="eGameEvent.ItemTask"/> is dispatched as its closing would, so item tasks still see them.
/// </summary>
public static class RewardWindowQueue
{
    private static readonly Queue<object?[]> Waiting = new();
    private static int _pumpId;

    static RewardWindowQueue() => App.AddResetHook(Clear);

    /// <summary>Requests waiting for the reward window to be free.</summary>
    public static int Count => Waiting.Count;

    /// <summary>Opens (or queues) the reward window on <paramref name="layer"/> with [rewards, closeCall, text].</summary>
    public static void Open(List<Reward> rewards, Action? closeCall = null, string? text = null, UIManager.UILayer layer = UIManager.UILayer.Top)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        object?[] args = text is not null ? [rewards, closeCall, text] : closeCall is not null ? [rewards, closeCall] : [rewards];
        Waiting.Enqueue([layer, args]);
        Pump();
    }

    private static bool Busy => UIManager.Inst.panelToLayerDic.ContainsKey(nameof(UIGetReward));

    private static void Pump()
    {
        while (Waiting.Count > 0 && !Busy)
        {
            var request = Waiting.Dequeue();
            var layer = (UIManager.UILayer)request[0]!;
            var args = (object?[])request[1]!;
            if (!UIManager.Inst.IsInit)
            {
                Credit(args);
                continue;
            }
            var handle = UIManager.Inst.OpenWindowAsync<UIGetReward>(layer, null, args);
            handle.WhenDone(h =>
            {
                if (h.Succeeded) return;
                App.LogError("RewardWindowQueue: the reward window could not open (" + (h.Error ?? "ignored") + "); the rewards are credited directly");
                Credit(args);
            });
        }
        if (Waiting.Count > 0) StartPumping();
        else StopPumping();
    }

    private static void StartPumping()
    {
        if (_pumpId != 0 || !UpdateRegister.IsInit) return;
        _pumpId = UpdateRegister.Register(UpdateMode.Update, Pump);
    }

    private static void StopPumping()
    {
        if (_pumpId == 0) return;
        UpdateRegister.Cancle(UpdateMode.Update, _pumpId);
        _pumpId = 0;
    }

    // What the reward window does with its list when it opens and closes: items and currencies credited, one new
    // role per role entry, then the item tasks told.
    private static void Credit(object?[] args)
    {
        var rewards = (List<Reward>)args[0]!;
        var user = UserModel.Inst;
        user.AddItems(rewards);
        var roles = new List<RoleData>();
        foreach (var r in rewards)
            if (r.Id > ItemInfo.MaxId) roles.Add(new RoleData(r.Id, ""));
        if (roles.Count > 0) user.AddRoleRange(roles);
        if (args.Length > 1 && args[1] is Action close) close();
        GlobalEvent.dispatch(eGameEvent.ItemTask, [rewards]);
    }

    private static void Clear()
    {
        Waiting.Clear();
        _pumpId = 0;
    }
}

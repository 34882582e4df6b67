using cfg;
using ShellWander.Engine.Assets;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Prefs;
using ShellWander.Tests.Boot;

namespace ShellWander.Tests.Gameplay.Task;

/// <summary>
/// The real game booted headless with the shipped assets (or a temporary copy a test changes) and the start button
/// tapped. The store is handed in, so a second rig on the same store is the game started again; the web clock's
/// Date header is chosen per start. Helpers act as the player does: tap through a dialogue, close reward windows;
/// and as the world does: a monster falls, an item arrives.
/// </summary>
internal sealed class TaskRig : IDisposable
{
    public const string StartDate = "Sat, 19 Dec 2026 02:40:00 GMT";

    private readonly string? _copy;

    public TaskRig(IPrefsStore? store = null, string date = StartDate, Action<string>? changeAssets = null, bool prologueDone = false, bool tapStart = true)
    {
        string root = AssetFolders.Locate();
        if (changeAssets is not null)
        {
            _copy = Directory.CreateTempSubdirectory("sw-task-").FullName;
            CopyTree(root, _copy);
            changeAssets(_copy);
            root = _copy;
        }
        Store = store ?? new MemoryPrefsStore();
        if (prologueDone && !Store.HasKey(UserPrefs.KeyOf(eDataKey.TaskComplete)))
            Store.SetString(UserPrefs.KeyOf(eDataKey.TaskComplete), UserPrefs.DictionaryToJson(new Dictionary<int, int> { [203] = 20302 }));
        Http.Response.HeaderTable["Date"] = date;

        App.Reset();
        Host = new HeadlessHost(new HeadlessOptions { AssetsRoot = root, Http = Http, Reachability = 2, Prefs = Store });
        App.Bind(Host.Engine);
        GameManager.LoadBootScene(Host.Engine);
        Settle(() => GameManager.Exists, "the boot scene to load");
        Settle(() => Host.Engine.Scenes.Find(BootRig.LoadingPath + "/StartGameBtn")?.ActiveInHierarchy == true, "the start button");
        if (!tapStart) return;
        bool started = false;
        GlobalEvent.add(eGameEvent.StartGame, _ => started = true);
        Host.Tap(BootRig.LoadingPath + "/StartGameBtn");
        Settle(() => started, "the game to start");
        Host.Step(2);
    }

    public HeadlessHost Host { get; }
    public IPrefsStore Store { get; }
    public FakeHttpClient Http { get; } = new();
    public Tables Tables => ConfigManager.Configs;
    public TaskSystem System => TaskSystem.Inst;

    public UIDialogue? Dialogue => UIManager.Inst.GetOpenWindow<UIDialogue>();

    public void Settle(Func<bool> condition, string what) => Core.AssetWait.Settle(Host, condition, what);

    /// <summary>Starts the main chain as the main screen does on a new save (when the main screen has not done so already).</summary>
    public int StartMainChain()
    {
        int first = Tables.TBGlobalCfg.MainTaskStartId;
        int id = TaskSystem.ExecuteTask(0, first);
        return id == 0 && System.taskList.ContainsKey(first) ? first : id;
    }

    /// <summary>Waits for a dialogue to be up, tapping away the reward windows that come before it as a player does.</summary>
    public UIDialogue UntilDialogue(string what = "the dialogue window")
    {
        Settle(() =>
        {
            if (Dialogue is { IsClosing: false, dialogueInfo: not null }) return true;
            if (UIManager.Inst.GetOpenWindow<UIGetReward>() is { IsClosing: false } reward) reward.Close();
            return false;
        }, what);
        return Dialogue!;
    }

    /// <summary>Taps the dialogue's full-screen mask as a player does.</summary>
    public void TapMask(UIDialogue dialogue)
    {
        Host.Tap(dialogue.GameObject.Find("Mask")!.Transform.Path);
        Host.Step();
    }

    /// <summary>Reads the open dialogue to its end: each line tapped once when it is fully typed. Returns the lines read.</summary>
    public List<int> ReadDialogue()
    {
        var read = new List<int>();
        var dialogue = UntilDialogue();
        CloseRewards();
        while (!dialogue.IsClosing)
        {
            Host.StepUntil(() => dialogue.tweenComplete, "line " + dialogue.dialogueInfo!.Id + " to be typed");
            read.Add(dialogue.dialogueInfo!.Id);
            TapMask(dialogue);
        }
        Host.Step();
        return read;
    }

    /// <summary>The monster falls on the map (as the battle announces the fall of its top opponent).</summary>
    public void MonsterFalls(int monsterId)
    {
        GlobalEvent.dispatch(eGameEvent.MapMonsterDead, [monsterId]);
        Host.Step();
    }

    /// <summary>Puts items into the bag and lets a reward window close over them (the signal item tasks wait for).</summary>
    public void ItemsArrive(params (int Id, int Count)[] items)
    {
        var list = items.Select(i => new Reward(i.Id, i.Count)).ToList();
        UserModel.Inst.AddItems(list);
        GlobalEvent.dispatch(eGameEvent.ItemTask, [list]);
        Host.Step();
    }

    /// <summary>Closes whatever reward window is up (the player taps it away) until none is queued.</summary>
    public void CloseRewards()
    {
        Host.Step();
        Settle(() =>
        {
            if (!UIManager.Inst.panelToLayerDic.ContainsKey(nameof(UIGetReward)) && UIGetReward.WaitingCount == 0) return true;
            UIManager.Inst.CloseOpenedWindow<UIGetReward>(immediately: true);
            return false;
        }, "the reward windows to be closed");
    }

    public bool Owns(int roleId) => UserModel.Inst.RoleList.Exists(r => r.Id == roleId);

    public void Dispose()
    {
        App.Reset();
        if (_copy is null) return;
        try { Directory.Delete(_copy, recursive: true); }
        catch (IOException) { }
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            if (!dir.Contains(Path.DirectorySeparatorChar + "Music")) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            if (!file.Contains(Path.DirectorySeparatorChar + "Music" + Path.DirectorySeparatorChar)) File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}

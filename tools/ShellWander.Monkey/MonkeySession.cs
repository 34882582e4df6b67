using System.Diagnostics;
using System.Numerics;
using ShellWander.Engine.Assets;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Input;
using ShellWander.Engine.Prefs;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

namespace ShellWander.Monkey;

/// <summary>How a soak runs.</summary>
public sealed class MonkeyOptions
{
    /// <summary>The game's assets (the shipped ones when null).</summary>
    public string? AssetsRoot { get; init; }

    /// <summary>The fewest frames run after each action before the checks (the game answers the input meanwhile); an action's own pause may be longer.</summary>
    public int FramesPerAction { get; init; } = 2;

    /// <summary>Real seconds start-up may take to show the start button, and then the main screen.</summary>
    public double BootSeconds { get; init; } = 60;

    /// <summary>Where a line of progress goes every <see cref="ProgressEvery"/> actions (nothing when null).</summary>
    public TextWriter? Progress { get; init; }
    public int ProgressEvery { get; init; } = 1000;

    /// <summary>Rules of a maintainer's own, checked after every action with the others (null: the rule holds).</summary>
    public IReadOnlyList<Func<Violation?>> ExtraRules { get; init; } = [];

    /// <summary>Prepares the store folder before the first start (a test's own save); the folder is empty before.</summary>
    public Action<string>? PrepareFolder { get; init; }
}

/// <summary>What broke, at which action of the list that was played.</summary>
public sealed record MonkeyFailure(int Position, MonkeyAction? Action, string Rule, string Detail)
{
    public override string ToString() => $"{Rule}: {Detail}" + (Action is { } a ? $" (after action {Position}: {a})" : " (at the first start)");
}

/// <summary>The figures of one played list.</summary>
public sealed record MonkeyResult(int Seed, int ActionsRun, int Restarts, int WidgetTaps, int TextsTyped, double ClockJumped, TimeSpan Elapsed,
    IReadOnlyCollection<string> WindowsSeen, float MostMileage, int MostRoles, int MostTask, double MapShare, IReadOnlyDictionary<string, int> OverMap, int Quits, MonkeyFailure? Failure)
{
    public bool Passed => Failure is null;
}

/// <summary>
/// Plays a list of random player actions on the real game, headless, on a store in a scratch folder, and checks
/// after each action that nothing went wrong (see <see cref="Invariants"/>); stops at the first failure.
/// The game's own random source is seeded from the seed and the number of starts, so a list replays alike.
/// </summary>
public sealed class MonkeySession : IDisposable
{
    public const string StartButtonPath = "GameManager/UICanvas/UIGameLoading/StartGameBtn";
    public const string ErrorLog = "error logged";
    public const string Exception = "exception";
    public const string StoreUnreadable = "store does not read back";
    public const string Stuck = "stuck";

    /// <summary>The web time of a run's first start; the soak's clock goes on from there.</summary>
    public static readonly DateTime Epoch = new(2026, 12, 19, 2, 40, 0, DateTimeKind.Utc);

    private readonly int _seed;
    private readonly MonkeyOptions _o;
    private readonly string _folder;
    private readonly string _scratch;
    private readonly string _assets;
    private readonly List<string> _errors = new();
    private HeadlessHost? _host;
    private FilePrefsStore? _store;
    private DateTime _worldBase = Epoch;
    private int _boots;
    private (long Length, DateTime Written) _diskSeen;
    private MonkeyFailure? _failure;
    private int _position;
    private MonkeyAction? _current;

    public MonkeySession(int seed, MonkeyOptions? options = null)
    {
        _seed = seed;
        _o = options ?? new MonkeyOptions();
        _assets = _o.AssetsRoot ?? AssetFolders.Locate();
        _folder = Directory.CreateTempSubdirectory("sw-monkey-").FullName;
        _scratch = Directory.CreateTempSubdirectory("sw-monkey-read-").FullName;
    }

    /// <summary>The store folder the game plays on.</summary>
    public string Folder => _folder;

    public int Restarts { get; private set; }

    /// <summary>Times the player left through the game's own quit question (each followed by a start).</summary>
    public int Quits { get; private set; }

    /// <summary>How far play got: the longest ride in total, the most roles owned, the highest task id completed.</summary>
    public float MostMileage { get; private set; }
    public int MostRoles { get; private set; }
    public int MostTask { get; private set; }

    /// <summary>The share of checks at which the map was the player's (no window over it).</summary>
    public double MapShare => _checks == 0 ? 0 : _mapChecks / (double)_checks;
    private int _checks, _mapChecks;

    /// <summary>Per window class, at how many checks it stood over the map.</summary>
    public Dictionary<string, int> OverMap { get; } = new(StringComparer.Ordinal);

    /// <summary>The window classes that were open at some check.</summary>
    public SortedSet<string> WindowsSeen { get; } = new(StringComparer.Ordinal);

    /// <summary>Error lines of <see cref="RuledErrors"/> seen.</summary>
    public int RuledErrorCount { get; private set; }
    public int WidgetTaps { get; private set; }
    public int TextsTyped { get; private set; }
    public double ClockJumped { get; private set; }

    private DateTime World => _worldBase.AddSeconds(_host?.Clock.Seconds ?? 0);
    private HeadlessHost Host => _host ?? throw new InvalidOperationException("the game is not running");

    /// <summary>Plays <paramref name="seed"/>'s list <paramref name="actions"/> from a new save.</summary>
    public static MonkeyResult Play(int seed, IReadOnlyList<MonkeyAction> actions, MonkeyOptions? options = null)
    {
        var clock = Stopwatch.StartNew();
        using var s = new MonkeySession(seed, options);
        int run = s.Run(actions);
        return new MonkeyResult(seed, run, s.Restarts, s.WidgetTaps, s.TextsTyped, s.ClockJumped, clock.Elapsed, s.WindowsSeen, s.MostMileage, s.MostRoles, s.MostTask, s.MapShare, s.OverMap, s.Quits, s._failure);
    }

    /// <summary>Starts the game and plays the actions; returns how many ran (all of them unless one failed).</summary>
    public int Run(IReadOnlyList<MonkeyAction> actions)
    {
        _o.PrepareFolder?.Invoke(_folder);
        _position = -1;
        if (!Boot()) return 0;
        for (int i = 0; i < actions.Count; i++)
        {
            _position = i;
            _current = actions[i];
            try { Do(actions[i]); }
            catch (System.Exception e) { Fail(Exception, e.ToString()); }
            if (_failure is null) CheckAll();
            if (_failure is not null) return i + 1;
            if (_o.Progress is { } p && (i + 1) % _o.ProgressEvery == 0)
                p.WriteLine($"seed {_seed}: {i + 1}/{actions.Count} actions, {Restarts} restarts, {WidgetTaps} widget taps, open: {OpenWindows()}");
        }
        return actions.Count;
    }

    private void Fail(string rule, string detail) => _failure ??= new MonkeyFailure(_position, _current, rule, detail);

    // ---------------------------------------------------------------- start and restart

    private bool Boot()
    {
        App.Reset();
        _errors.Clear();
        _store = FilePrefsStore.Open(_folder);
        if (_store.LoadReport.Damaged)
        {
            Fail(StoreUnreadable, _store.LoadReport.Problem ?? "the store could not be read");
            return false;
        }
        _host = new HeadlessHost(new HeadlessOptions
        {
            Seed = (ulong)(uint)_seed * 1_000_003UL + (ulong)_boots,
            Prefs = _store,
            Http = new TimeAnswer(() => World),
            DeviceUtc = _worldBase,
            AssetsRoot = _assets,
        });
        _boots++;
        _host.Log.Written += OnLog;
        App.Bind(_host.Engine);
        var store = _store;
        _host.Engine.Quitting += () => store.Flush();
        GameManager.LoadBootScene(_host.Engine);
        if (!Settle(() => StartButton() is not null, "the start button")) return false;
        Host.Tap(Host.ScreenPointOf(StartButton()!) ?? throw new InvalidOperationException("the start button has no place on screen"));
        if (!Settle(() => UIManager.Inst.GetOpenWindow<UIMain>() is not null && Tortoise.Inst is not null, "the main screen after the start button")) return false;
        Host.Step(_o.FramesPerAction);
        // Everything the game saved reads back: nothing was dropped or kept aside at this start.
        if (UserModel.Inst.LoadProblems.Count > 0)
            Fail(StoreUnreadable, "at the start: " + string.Join("; ", UserModel.Inst.LoadProblems.Select(p => p.Text)));
        if (_beforeQuit is { } before && _failure is null)
        {
            var after = Owned();
            if (after != before) Fail(LostAtRestart, $"before the quit: {before}; after the start: {after}");
        }
        _beforeQuit = null;
        return _failure is null;
    }

    public const string LostAtRestart = "changed by a clean restart";
    private string? _beforeQuit;

    // What a clean quit and start must keep: the roles owned and the bag.
    private static string Owned()
    {
        var m = UserModel.Inst;
        return "roles " + string.Join(",", m.RoleList.Select(r => r.SId).Order())
            + " bag " + string.Join(",", m.BagItemList.OrderBy(b => b.Id).Select(b => $"{b.Id}x{b.Count}"));
    }

    private GameObject? StartButton() =>
        Host.Engine.Scenes.Find(StartButtonPath) is { ActiveInHierarchy: true } b ? b : null;

    private bool Settle(Func<bool> condition, string what)
    {
        var real = Stopwatch.StartNew();
        while (!condition())
        {
            if (real.Elapsed.TotalSeconds > _o.BootSeconds)
            {
                Fail(Stuck, $"gave up after {_o.BootSeconds:0} s waiting for {what}; open: {OpenWindows()}; prompt: {PromptText() ?? "none"}");
                return false;
            }
            Host.Step();
            if (_errors.Count > 0)
            {
                Fail(ErrorLog, _errors[0]);
                return false;
            }
            Thread.Yield();
        }
        return true;
    }

    /// <summary>
    /// Error lines the game writes by rule when a player asks again for what is already under way (a task that is
    /// live, a chain with nothing left to start): logged, nothing breaks. Any other error line fails the soak.
    /// </summary>
    public static readonly IReadOnlyList<string> RuledErrors = [TaskSystem.InProgressLog, TaskSystem.NoNextTaskLog];

    private void OnLog(LogEntry e)
    {
        if (e.Level != LogLevel.Error) return;
        foreach (var ruled in RuledErrors)
            if (e.Text.StartsWith(ruled, StringComparison.Ordinal) && (e.Text.Length == ruled.Length || ruled == TaskSystem.InProgressLog && e.Text[ruled.Length..].All(char.IsAsciiDigit)))
            {
                lock (_errors) RuledErrorCount++;
                return;
            }
        lock (_errors) _errors.Add(e.Text);
    }

    /// <summary>Closes as the window does: quit handlers (the flush), then a new start on the same folder.</summary>
    private void Restart()
    {
        Restarts++;
        try { _beforeQuit = Owned(); }
        catch (InvalidOperationException) { _beforeQuit = null; }
        try { Host.Engine.NotifyQuitting(); }
        catch (IOException e) { Fail(Exception, "the flush at quit failed: " + e.Message); }
        CheckErrors();
        Drop();
        Boot();
    }

    /// <summary>A kill: nothing more is flushed; whatever the store held only in memory is gone.</summary>
    private void DirtyRestart()
    {
        Restarts++;
        Drop();
        Boot();
    }

    private void Drop()
    {
        _hiddenSince = null;
        _worldBase = World.AddSeconds(5);
        if (_host is { } h) h.Log.Written -= OnLog;
        App.Reset();
        _host = null;
        _store = null;
    }

    // ---------------------------------------------------------------- the actions

    private void Do(MonkeyAction a)
    {
        var h = Host;
        switch (a.Kind)
        {
            case ActionKind.Tap:
                var targets = Targets();
                if (targets.Count == 0) { h.Step(); break; }
                var t = targets[(int)((uint)a.A % (uint)targets.Count)];
                WidgetTaps++;
                h.Tap(t.Point);
                break;
            case ActionKind.DoubleTap:
                var first = Targets();
                if (first.Count == 0) { h.Step(); break; }
                WidgetTaps++;
                h.Tap(first[(int)((uint)a.A % (uint)first.Count)].Point);
                var second = Targets();
                if (second.Count == 0) break;
                WidgetTaps++;
                h.Tap(second[(int)((uint)a.C % (uint)second.Count)].Point);
                break;
            case ActionKind.Ride:
                var centre = new Vector2(540, 1100);
                h.PressPointer(centre);
                h.MovePointer(centre + Rides.Direction(a.A) * 220f);
                try { h.Step(a.B); }
                finally { h.ReleasePointer(); }
                break;
            case ActionKind.TapMap:
                h.Tap(MapPoint(a) ?? Drags.From(a.A, a.B));
                break;
            case ActionKind.Drag:
                h.Drag(Drags.From(a.A, a.B), Drags.To(a.A, a.B), a.C);
                break;
            case ActionKind.Steer:
                var keys = Steering.Keys(a.A);
                foreach (var k in keys) h.HoldKey(k);
                try { h.Step(a.B); }
                finally { foreach (var k in keys) h.ReleaseKey(k); }
                break;
            case ActionKind.Back:
                h.PressBack();
                break;
            case ActionKind.Close:
                var closers = Targets().Where(x => IsCloser(x.Object.Name)).ToList();
                if (closers.Count > 0) { WidgetTaps++; h.Tap(closers[(int)((uint)a.A % (uint)closers.Count)].Point); }
                else h.Tap(new Vector2(540, 200));
                break;
            case ActionKind.Type:
                var fields = Fields();
                if (fields.Count > 0)
                {
                    var f = fields[(int)((uint)a.C % (uint)fields.Count)];
                    if (!f.IsFocused && h.ScreenPointOf(f.GameObject) is { } at) h.Tap(at);
                }
                TextsTyped++;
                h.Type(HostileText.Pick(a.A));
                if (a.B % 3 == 0) h.PressKey(Key.Enter);
                break;
            case ActionKind.Wheel:
                h.Wheel(Wheels.Notches(a.B), Drags.From(a.A, a.B));
                break;
            case ActionKind.Wait:
                h.Step(a.A);
                break;
            case ActionKind.ClockJump:
                double s = ClockJumps.Seconds(a.A);
                ClockJumped += s;
                h.AdvanceClocks(s);
                break;
            case ActionKind.Restart:
                Restart();
                return;
            case ActionKind.DirtyRestart:
                DirtyRestart();
                return;
        }
        if (_host is not null) _host.Step(Math.Max(_o.FramesPerAction, a.Pause));
        // The player confirmed leaving the game: the window would close now, and the player starts it again.
        if (_host is { Engine.QuitRequested: true })
        {
            Quits++;
            Restart();
        }
    }

    private readonly record struct Target(GameObject Object, Vector2 Point);

    /// <summary>
    /// The interactive widgets a player can see and reach: active, enabled, interactable, on the canvas, and the
    /// top-most thing at their middle is the widget or inside it (not a dim or a window over it).
    /// </summary>
    private List<Target> Targets()
    {
        var h = Host;
        var list = new List<Target>();
        var ui = h.Engine.UI;
        foreach (var root in h.Engine.Scenes.AllRoots().ToList())
            Walk(root.Transform);
        return list;

        void Walk(Transform t)
        {
            var go = t.GameObject;
            if (!go.ActiveInHierarchy) return;
            if (IsInteractive(go) && h.ScreenPointOf(go) is { } p && p.X is > 0 and < 1080 && p.Y is > 0 and < 1920)
            {
                var hit = ui.Raycast(p).GameObject;
                for (var up = hit?.Transform; up is not null; up = up.Parent)
                    if (ReferenceEquals(up.GameObject, go)) { list.Add(new Target(go, p)); break; }
            }
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
    }

    private static bool IsCloser(string name) =>
        name.Contains("Close", StringComparison.OrdinalIgnoreCase) || name.Contains("Return", StringComparison.OrdinalIgnoreCase)
        || name.Contains("Back", StringComparison.OrdinalIgnoreCase) || name.Contains("Cancel", StringComparison.OrdinalIgnoreCase);

    private static bool IsInteractive(GameObject go)
    {
        foreach (var c in go.Components)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c is Selectable s && !s.IsInteractable()) continue;
            if (c is IPointerClickHandler or IPointerDownHandler or IPointerUpHandler) return true;
        }
        return false;
    }

    private List<InputField> Fields()
    {
        var list = new List<InputField>();
        foreach (var root in Host.Engine.Scenes.AllRoots().ToList())
            list.AddRange(root.GetComponentsInChildren<InputField>(false).Where(f => f.IsActiveAndEnabled && f.IsInteractable() && !f.ReadOnly));
        return list;
    }

    /// <summary>A town or a monster the camera shows now, for odd draws; null for even ones (a free point then).</summary>
    private Vector2? MapPoint(MonkeyAction a)
    {
        if (a.B % 2 == 0) return null;
        if (!CSceneManager.IsInitialized || CSceneManager.Inst.sceneDic.GetValueOrDefault(CSceneManager.GameSceneName) is not GameScene scene) return null;
        if (UIMain.MainCamera() is not { } camera) return null;
        var things = new List<GameObject>(scene.monstersList);
        if (scene.mapRoot is { } map)
            for (int i = 0; i < map.Transform.ChildCount; i++) things.Add(map.Transform.GetChild(i).GameObject);
        var shown = new List<Vector2>();
        foreach (var g in things)
        {
            if (g.IsDestroyed || !g.ActiveInHierarchy) continue;
            var p = camera.WorldToCanvas(g.Transform.Position);
            if (p.X is > 0 and < 1080 && p.Y is > 0 and < 1920) shown.Add(p);
        }
        return shown.Count == 0 ? null : shown[(int)((uint)a.A % (uint)shown.Count)];
    }

    // ---------------------------------------------------------------- the checks

    private void CheckErrors()
    {
        lock (_errors)
            if (_errors.Count > 0) Fail(ErrorLog, _errors[0]);
    }

    private void CheckAll()
    {
        CheckErrors();
        if (_failure is not null || _host is null || _store is null) return;
        UserModel? model = null;
        try { model = UserModel.Inst; _ = model.Currency; }
        catch (InvalidOperationException) { model = null; }
        var found = new List<Violation>();
        if (model is not null)
        {
            found.AddRange(Invariants.CheckModel(model));
            MostMileage = Math.Max(MostMileage, model.TurtleData.AllMileage);
            _checks++;
            if (MapControls.MapHasFocus()) _mapChecks++;
            foreach (var name in UIManager.Inst.panelToLayerDic.Keys)
                if (!MapControls.MapWindows.Contains(name)) OverMap[name] = OverMap.GetValueOrDefault(name) + 1;
            MostRoles = Math.Max(MostRoles, model.RoleList.Count);
            foreach (var done in TaskSystem.CompleteList.Values) MostTask = Math.Max(MostTask, done);
        }
        found.AddRange(Invariants.CheckStore(_store, "the store in memory"));
        if (DiskStore() is { } disk) found.AddRange(Invariants.CheckStore(disk, "prefs.dat"));
        if (HiddenBlock() is { } block) found.Add(block);
        foreach (var rule in _o.ExtraRules)
            if (rule() is { } v) found.Add(v);
        var open = UIManager.Inst.viewList.ToArray();
        foreach (var w in open) WindowsSeen.Add(w.GetType().Name);
        found.AddRange(Invariants.CheckWindows(open));
        if (found.Count > 0 && _failure is null) Fail(found[0].Rule, string.Join("; ", found.Select(v => v.Detail)));
    }

    private double? _hiddenSince;

    /// <summary>
    /// The map is taken from the player (no steering, no zoom) only by windows that are all hidden, with nothing
    /// opening, for two seconds: the player looks at a free map that does not answer.
    /// </summary>
    private Violation? HiddenBlock()
    {
        var ui = UIManager.Inst;
        var blockers = Invariants.HiddenBlockers(ui.panelToLayerDic.Keys, ui.viewList);
        if (blockers.Count == 0)
        {
            _hiddenSince = null;
            return null;
        }
        double now = Host.Clock.Seconds;
        _hiddenSince ??= now;
        return now - _hiddenSince.Value >= 2
            ? new Violation(Invariants.HiddenBlocker, $"{string.Join(", ", blockers)} hidden but still open for {now - _hiddenSince.Value:0.#} s")
            : null;
    }

    /// <summary>The save on disk as a new start would read it, when it changed since the last look (read from a copy, so nothing of the game's folder moves).</summary>
    private FilePrefsStore? DiskStore()
    {
        var file = new FileInfo(Path.Combine(_folder, FilePrefsStore.FileName));
        if (!file.Exists) return null;
        var seen = (file.Length, file.LastWriteTimeUtc);
        if (seen == _diskSeen) return null;
        _diskSeen = seen;
        foreach (var name in new[] { FilePrefsStore.FileName, FilePrefsStore.BackupFileName })
        {
            string from = Path.Combine(_folder, name), to = Path.Combine(_scratch, name);
            try
            {
                if (File.Exists(from)) File.Copy(from, to, overwrite: true);
                else File.Delete(to);
            }
            catch (IOException)
            {
                // The game is replacing the file this moment; the next look reads it.
                _diskSeen = default;
                return null;
            }
        }
        var store = FilePrefsStore.Open(_scratch);
        if (store.LoadReport.Damaged || store.LoadReport.RecoveredFrom is not null)
        {
            Fail(StoreUnreadable, store.LoadReport.Message ?? store.LoadReport.Problem ?? "prefs.dat could not be read");
            return null;
        }
        return store;
    }

    private static string OpenWindows()
    {
        try { return string.Join(",", UIManager.Inst.panelToLayerDic.Keys); }
        catch (System.Exception) { return "?"; }
    }

    private static string? PromptText()
    {
        try { return UIManager.Inst.GetOpenWindow<UIPrompt>()?.text?.Text; }
        catch (System.Exception) { return null; }
    }

    public void Dispose()
    {
        Drop();
        foreach (var dir in new[] { _folder, _scratch })
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}

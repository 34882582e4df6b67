using System.Globalization;
using System.Text.RegularExpressions;
using Kernel;
using ShellWander.Tests.Boot;

namespace ShellWander.Tests.Gameplay.Collect;

/// <summary>
/// The real game booted headless (<see cref="BootRig"/>) with the network clock at a chosen instant, the start
/// button tapped and play started. <see cref="Restart"/> quits and starts the game again on the saved store with
/// the clock moved on. With <c>richEnergy</c> every role row carries 100000 energy, so roles work for days.
/// </summary>
internal sealed class CollectRig : IDisposable
{
    /// <summary>5 March 2026, 05:00 UTC: the next daily reset (04:00 in the test zone, UTC) is 23 hours away.</summary>
    public static readonly DateTime Morning = new(2026, 3, 5, 5, 0, 0, DateTimeKind.Utc);

    private readonly bool _richEnergy;

    public CollectRig(DateTime networkUtc, bool richEnergy = false, IReadOnlyDictionary<string, string>? saved = null)
    {
        _richEnergy = richEnergy;
        Boot = new BootRig(changeAssets: richEnergy ? RichEnergy : null, store: saved is null ? null : p => { foreach (var (k, v) in saved) p.SetString(k, v); });
        Boot.Http.Response.HeaderTable["Date"] = networkUtc.ToString("R", CultureInfo.InvariantCulture);
        Boot.UntilStartButton();
        Host.Tap(BootRig.LoadingPath + "/StartGameBtn");
        Boot.Settle(() => CollectSystem.Inst.isUpdate, "play to start");
        // One frame lasts a settling period, so every frame runs one pass.
        Host.Engine.Time.MaximumDeltaTime = CollectSystem.SettlePeriod;
    }

    public BootRig Boot { get; }
    public ShellWander.Engine.Backends.Headless.HeadlessHost Host => Boot.Host;
    public UserModel Model => UserModel.Inst;
    public CollectSystem System => CollectSystem.Inst;

    /// <summary>Gives the player a new role of that row; its serial id.</summary>
    public int GiveRole(int id)
    {
        var role = new RoleData(id, null);
        Model.AddRole(role);
        return role.SId;
    }

    /// <summary>The player's site of that row, made (not saved) when missing.</summary>
    public CollectData Site(int id) => Model.GetCollectDataById(id) ?? new CollectData(id);

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until <paramref name="seconds"/> of play passed.</summary>
    public void Play(double seconds, float frameSeconds = CollectSystem.SettlePeriod)
    {
        Host.FrameSeconds = frameSeconds;
        Host.StepSeconds(seconds);
    }

    /// <summary>The saved texts of the game's keys (and the collection's own record).</summary>
    public Dictionary<string, string> Saved()
    {
        var keys = Enum.GetValues<eDataKey>().Where(k => k is not eDataKey.None and not eDataKey.Max).Select(k => UserPrefs.KeyOf(k)).Append(CollectSystem.SeenKey);
        var saved = new Dictionary<string, string>();
        foreach (var key in keys)
            if (Boot.Prefs.HasKey(key)) saved[key] = Boot.Prefs.GetString(key, "");
        // Integer keys (the role count) are carried as integers.
        saved.Remove(UserPrefs.KeyOf(eDataKey.RoleCount));
        return saved;
    }

    /// <summary>Quits and starts again on the saved store, the network clock at <paramref name="networkUtc"/>.</summary>
    public CollectRig Restart(DateTime networkUtc)
    {
        var saved = Saved();
        int roleCount = Boot.Prefs.GetInt(UserPrefs.KeyOf(eDataKey.RoleCount), 0);
        Dispose();
        var next = new CollectRig(networkUtc, _richEnergy, saved);
        next.Boot.Prefs.SetInt(UserPrefs.KeyOf(eDataKey.RoleCount), roleCount);
        return next;
    }

    /// <summary>The network clock's instant.</summary>
    public static DateTime NetworkNow => DateTime.UnixEpoch.AddMilliseconds(NetworkTime.GetCurMilliSecond());

    /// <summary>Every site and working role as text, for comparing two runs.</summary>
    public string State() => string.Join("\n", Model.CollectDataList.Select(s =>
        $"{s.CollectId}: count {s.CollectCount}; " + string.Join("; ", s.roles.Select(r =>
            $"sid {r.roleSid} slot {r.location} start {r.startTime} settle {r.settleEnergyTime} end {r.endTime} energy {r.role?.energy}"))));

    public void Dispose() => Boot.Dispose();

    private static void RichEnergy(string assets)
    {
        string path = Path.Combine(assets, "Res", "Configs", "tbrole.json");
        File.WriteAllText(path, Regex.Replace(File.ReadAllText(path), "\"energy\": *\\d+", "\"energy\": 100000"));
    }
}

using System.Globalization;
using System.Text;
using cfg;

namespace Kernel;

/// <summary>
/// Keeper of every role working at a collection site. From the start of play (<see cref="eGameEvent.StartGame"/>)
/// it settles their work every half second of unscaled time on the network clock: each ended cycle costs its
/// energy and adds one pending harvest to the site, and a role whose energy no longer pays a cycle leaves the site.
/// Time that passed while the game was closed has been settled when the sites were read back; <see cref="Init"/>
/// compares the pending harvests with those the running game saved last and keeps what grew as
/// <see cref="awayReport"/>, which the "while you were away" window shows. Harvests stay pending on their site until
/// the player harvests them; the report only describes them, it never pays anything.
/// </summary>
public class CollectSystem : Singleton<CollectSystem>
{
    /// <summary>Seconds of unscaled time between two settling passes.</summary>
    public const float SettlePeriod = 0.5f;

    /// <summary>
    /// Store key of the pending harvests as the running game saved them last: "site:count,site:count,". Written
    /// together with the sites, so what a report lists is never listed again.
    /// </summary>
    public const string SeenKey = "CollectSeen";

    /// <summary>Every working role of every site, in the order added.</summary>
    public readonly List<CollectRoleData> collectRoleList = new();

    /// <summary>Settling runs only once play has started.</summary>
    public bool isUpdate;

    /// <summary>Seconds until the next settling pass.</summary>
    public float timeDelta;

    /// <summary>What collection gained while the game was closed, as found by the last <see cref="Init"/>; null when nothing.</summary>
    public AwayReport? awayReport;

    private readonly Dictionary<int, int> _seen = new();

    /// <summary>
    /// Puts the roles of the saved sites into the list, works out what was gained while the game was closed, sends
    /// home the roles whose energy ran out meanwhile, and waits for <see cref="eGameEvent.StartGame"/>.
    /// </summary>
    public void Init()
    {
        collectRoleList.Clear();
        isUpdate = false;
        timeDelta = 0;
        GlobalEvent.remove(eGameEvent.StartGame, StartGameCall);
        GlobalEvent.add(eGameEvent.StartGame, StartGameCall);

        var model = UserModel.Inst;
        foreach (var site in model.CollectDataList)
            foreach (var role in site.roles) collectRoleList.Add(role);

        var report = ReadSeen() ? new AwayReport() : null;
        if (report is not null)
        {
            foreach (var site in model.CollectDataList)
            {
                int before = _seen.TryGetValue(site.CollectId, out int c) ? c : 0;
                if (site.CollectCount > before) report.sites.Add(new AwayReport.Site(site.CollectId, site.CollectCount - before, site.CollectCount));
            }
        }

        var left = new List<CollectRoleData>();
        using (model.HoldFlush())
        {
            for (int i = collectRoleList.Count - 1; i >= 0; i--)
            {
                var entry = collectRoleList[i];
                if (!RanDry(entry)) continue;
                left.Add(entry);
                report?.returned.Insert(0, new AwayReport.Returned(entry.role!, entry.collectData!.CollectId));
                RemoveCollectRole(entry);
            }
            WriteSeen();
        }
        UserPrefs.Save();
        foreach (var entry in left) GlobalEvent.dispatch(eGameEvent.CollectRoleChange, [entry.collectInfo.Id, entry.roleSid]);
        awayReport = report is { IsEmpty: false } ? report : null;
    }

    private void StartGameCall(List<object?> args)
    {
        isUpdate = true;
        timeDelta = 0;
        // The report of the time away comes after any window already up at the start (the first dialogue, say).
        if (awayReport is { } report) UIManager.Inst.OpenWhenFree<UIAwaySummary>(UIManager.UILayer.Common, null, report);
    }

    /// <summary>One frame of settling, called by the start-up object: a pass every <see cref="SettlePeriod"/> of unscaled time once play has started.</summary>
    public void Update()
    {
        if (!isUpdate) return;
        timeDelta -= App.Time.UnscaledDeltaTime;
        if (timeDelta > 0) return;
        timeDelta = SettlePeriod;
        Settle();
    }

    /// <summary>
    /// One settling pass, last entry first: every ended cycle is paid, then a role whose energy is used up leaves
    /// its site (<see cref="eGameEvent.CollectRoleChange"/> with the site and the role). The sites are saved in one
    /// flush; <see cref="eGameEvent.CollectCountChange"/> follows when a pending count grew.
    /// </summary>
    public void Settle()
    {
        if (collectRoleList.Count == 0) return;
        long now = NetworkTime.GetCurTime();
        var model = UserModel.Inst;
        List<(int Site, int Sid)>? left = null;
        bool counted = false;
        using (model.HoldFlush())
        {
            for (int i = collectRoleList.Count - 1; i >= 0; i--)
            {
                var entry = collectRoleList[i];
                var site = entry.collectData;
                if (site is null)
                {
                    // Taken off its site by someone else; it no longer works anywhere.
                    collectRoleList.RemoveAt(i);
                    continue;
                }
                int before = site.CollectCount;
                // A role that had already run out of energy is not paid again when its energy was refilled later.
                if (!RanDry(entry)) entry.SettleEnergy();
                counted |= site.CollectCount != before;
                if (now < entry.endTime) continue;
                RemoveCollectRole(entry);
                (left ??= new()).Add((site.CollectId, entry.roleSid));
            }
            if (counted || left is not null) WriteSeen();
        }
        if (left is not null)
            foreach (var (siteId, sid) in left) GlobalEvent.dispatch(eGameEvent.CollectRoleChange, [siteId, sid]);
        if (counted) GlobalEvent.dispatch(eGameEvent.CollectCountChange, []);
    }

    /// <summary>The role's remaining energy paid no further cycle when it was settled last: it has stopped working.</summary>
    public static bool RanDry(CollectRoleData entry) => entry.endTime * 1000 < entry.settleEnergyTime;

    /// <summary>
    /// Puts the owned role <paramref name="roleSid"/> to work at the site from now, in the first free slot (0 to 2).
    /// Refused (null, nothing changed) when the site is full, the role is not owned, not in human form, already
    /// working, or its energy does not pay one cycle. The site joins the player's sites when it is new; the sites are
    /// saved and <see cref="eGameEvent.CollectRoleChange"/> is dispatched with the site and the role.
    /// </summary>
    public CollectRoleData? AddRole(CollectData collectData, int roleSid) => AddRole(collectData, roleSid, -1);

    /// <summary>The same, into slot <paramref name="location"/> when that one is free (else the first free one).</summary>
    public CollectRoleData? AddRole(CollectData collectData, int roleSid, int location)
    {
        ArgumentNullException.ThrowIfNull(collectData);
        var model = UserModel.Inst;
        var info = ConfigManager.Configs.TbCollect.Get(collectData.CollectId);
        var role = model.FindRoleBySId(roleSid);
        if (role is null || !CanWork(role, info)) return null;
        if (collectData.FreeSlot(location) < 0) return null;

        var entry = new CollectRoleData(roleSid, NetworkTime.GetCurTime(), collectData);
        collectData.AddRole(entry, location);
        if (!model.CollectDataList.Contains(collectData)) model.CollectDataList.Add(collectData);
        collectRoleList.Add(entry);
        using (model.HoldFlush())
        {
            model.SaveCollectData();
            WriteSeen();
        }
        GlobalEvent.dispatch(eGameEvent.CollectRoleChange, [collectData.CollectId, roleSid]);
        return entry;
    }

    /// <summary>Whether the role may start at a site of that row: human form, not working, not fighting, energy for one cycle.</summary>
    public bool CanWork(RoleData role, CollectInfo info) =>
        role.Form == RoleData.HumanForm && !JudgeHasCollect(role.SId) && !IsFighting(role.SId) && info.ExpendEnergy > 0 && role.energy >= info.ExpendEnergy;

    /// <summary>Whether the role stands in the party of a monster on the map.</summary>
    public static bool IsFighting(int sid)
    {
        foreach (var monster in UserModel.Inst.MapMonsterList)
            if (monster.battleRoles.Contains(sid)) return true;
        return false;
    }

    /// <summary><paramref name="wanted"/> when it is a free slot, else the first free slot, else -1.</summary>
    public static int FreeSlot(CollectData site, int wanted = -1) => site.FreeSlot(wanted);

    /// <summary>Whether the row's site is still locked: its lock town (else <paramref name="townId"/>) has gained fewer levels than the row asks.</summary>
    public static bool IsLocked(CollectInfo row, string? townId = null)
    {
        string town = string.IsNullOrEmpty(row.LockArea) ? townId ?? "" : row.LockArea;
        return UserModel.Inst.GetTownData(town).lv < row.LockLv;
    }

    /// <summary>Whether the role with that SId works at any site.</summary>
    public bool JudgeHasCollect(int sid) => collectRoleList.Exists(r => r.roleSid == sid);

    /// <summary>That role's entry, or null.</summary>
    public CollectRoleData? GetCollectInfoBySid(int sid) => collectRoleList.Find(r => r.roleSid == sid);

    /// <summary>
    /// Sends the role to the first site of the kind, in table order, that has a lock town, is unlocked and has a free
    /// slot (and whose cycle the role's energy pays); whether it was placed. Nothing changes when none takes it.
    /// </summary>
    public bool GotoCollectByType(int roleSid, eCollectType type)
    {
        var model = UserModel.Inst;
        var role = model.FindRoleBySId(roleSid);
        if (role is null) return false;
        foreach (var row in ConfigManager.Configs.TbCollect.DataList)
        {
            if (row.CollectType != type || string.IsNullOrEmpty(row.LockArea) || IsLocked(row)) continue;
            var site = model.GetCollectDataById(row.Id);
            if (site is not null && site.roles.Count >= CollectData.MaxRole) continue;
            if (!CanWork(role, row)) continue;
            if (AddRole(site ?? new CollectData(row.Id), roleSid) is not null) return true;
        }
        return false;
    }

    /// <summary>Takes the role off its site after paying the cycles that have already ended; the sites are saved. No event.</summary>
    public void RemoveCollectRole(CollectRoleData collectRoleData)
    {
        ArgumentNullException.ThrowIfNull(collectRoleData);
        using (UserModel.Inst.HoldFlush())
        {
            if (!RanDry(collectRoleData)) collectRoleData.SettleEnergy();
            collectRoleData.RemoveSelf();
        }
        collectRoleList.Remove(collectRoleData);
    }

    /// <summary>
    /// Harvests the site (see <see cref="CollectData.HandleCollect"/>): the drawn rewards, or null when nothing was
    /// pending. The cleared count is saved together with the sites, in one flush.
    /// </summary>
    public List<Reward>? Harvest(CollectData site)
    {
        ArgumentNullException.ThrowIfNull(site);
        if (site.CollectCount <= 0) return null;
        using (UserModel.Inst.HoldFlush())
        {
            var rewards = site.HandleCollect();
            WriteSeen();
            return rewards;
        }
    }

    /// <summary>Rewards of several harvests in one list: a reward whose id is already listed raises that entry's count.</summary>
    public static List<Reward> MergeRewards(IEnumerable<List<Reward>> lists)
    {
        var merged = new List<Reward>();
        foreach (var list in lists)
        {
            foreach (var reward in list)
            {
                var entry = merged.Find(r => r.Id == reward.Id);
                if (entry is null) merged.Add(new Reward(reward.Id, reward.Count));
                else entry.AddCount(reward.Count);
            }
        }
        return merged;
    }

    /// <summary>
    /// Credits harvested rewards at once and shows them in the reward window (queued behind any reward window
    /// already up, <see cref="UIGetReward.Show"/>). Callers harvest and give inside one
    /// <see cref="UserModel.HoldFlush"/>, so the cleared counts and the credit reach the store together.
    /// </summary>
    public static void GiveRewards(List<Reward> rewards, Action? closeCall = null, string? text = null)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        UIGetReward.Show(rewards, closeCall, text);
    }

    /// <summary>"云草×4、培元丹×1": the rewards by item name.</summary>
    public static string RewardText(IEnumerable<Reward> rewards)
    {
        var sb = new StringBuilder();
        foreach (var r in rewards)
        {
            if (sb.Length > 0) sb.Append(Lang.L(LanguageId.ID_2448));
            sb.Append(ConfigManager.Configs.TBItem.GetOrDefault(r.Id) is { } item ? Lang.Pick(item.Name, item.Name_en) : r.Id.ToString(CultureInfo.InvariantCulture));
            sb.Append('×').Append(r.Count.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    // ---- The pending harvests as the running game saved them ----

    // False when the running game never saved them (a save from before this record, or a first start).
    private bool ReadSeen()
    {
        _seen.Clear();
        var store = App.Engine.Services.Prefs;
        if (!store.HasKey(SeenKey)) return false;
        foreach (var part in store.GetString(SeenKey, "").Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = part.IndexOf(':');
            if (colon > 0
                && int.TryParse(part.AsSpan(0, colon), NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)
                && int.TryParse(part.AsSpan(colon + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int count))
                _seen[id] = count;
            else
                App.Log.Warning("CollectSystem: an unreadable entry of the saved pending harvests was skipped: " + part);
        }
        return true;
    }

    // Written without a flush: the callers write it inside the hold that saves the sites.
    private void WriteSeen()
    {
        _seen.Clear();
        var sb = new StringBuilder(64);
        foreach (var site in UserModel.Inst.CollectDataList)
        {
            _seen[site.CollectId] = site.CollectCount;
            sb.Append(site.CollectId.ToString(CultureInfo.InvariantCulture)).Append(':').Append(site.CollectCount.ToString(CultureInfo.InvariantCulture)).Append(',');
        }
        App.Engine.Services.Prefs.SetString(SeenKey, sb.ToString());
    }
}

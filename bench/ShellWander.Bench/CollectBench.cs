using System.Diagnostics;
using System.Text.RegularExpressions;
using Kernel;
using ShellWander.Engine.Assets;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Prefs;

namespace ShellWander.Bench;

/// <summary>
/// Offline settling of collection: 50 roles at work, the game closed for 24 hours, then the start that settles it
/// (the sites read back with every ended cycle paid, then <see cref="CollectSystem.Init"/>): its time, and its
/// result against the same 24 hours settled pass by pass (172800 passes of 0.5 s), printed side by side. The roles
/// carry 100000 energy so they work the whole day, and 17 sites are added to the shipped ten (50 roles need 17).
/// </summary>
public static class CollectBench
{
    private const int Workers = 50, Runs = 15;
    private const double Day = 24 * 3600;

    public static void Run()
    {
        var store = new MemoryPrefsStore();
        var host = Bind(store);
        string sites = UserPrefs.GetString(eDataKey.CollectData, ""), roles = UserPrefs.GetString(eDataKey.RoleList, "");
        long startMs = NetworkTime.GetCurMilliSecond();

        // The start after 24 hours closed, timed on fresh copies of the saved state.
        host.AdvanceClocks(Day);
        var ms = new List<double>();
        var cpu = new List<double>();
        string offline = "";
        for (int i = 0; i < Runs; i++)
        {
            UserPrefs.SetString(eDataKey.CollectData, sites);
            UserPrefs.SetString(eDataKey.RoleList, roles);
            store.DeleteKey(CollectSystem.SeenKey);
            UserModel.Inst.ReadRoleList();
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            long t0 = Stopwatch.GetTimestamp();
            UserModel.Inst.ReadCollectData();
            CollectSystem.Inst.Init();
            long t1 = Stopwatch.GetTimestamp();
            var cpu1 = Process.GetCurrentProcess().TotalProcessorTime;
            ms.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
            cpu.Add((cpu1 - cpu0).TotalMilliseconds);
            offline = State();
        }

        // The same day settled pass by pass from the saved state.
        NetworkTime.offset += Day; // the network clock back to the moment the game closed
        UserPrefs.SetString(eDataKey.CollectData, sites);
        UserPrefs.SetString(eDataKey.RoleList, roles);
        UserModel.Inst.ReadRoleList();
        UserModel.Inst.ReadCollectData();
        CollectSystem.Inst.Init();
        long s0 = Stopwatch.GetTimestamp();
        int passes = (int)(Day / CollectSystem.SettlePeriod);
        for (int i = 0; i < passes; i++)
        {
            host.AdvanceClocks(CollectSystem.SettlePeriod);
            CollectSystem.Inst.Settle();
        }
        double steppedMs = Stopwatch.GetElapsedTime(s0).TotalMilliseconds;
        string stepped = State();

        ms.Sort();
        cpu.Sort();
        int cycles = UserModel.Inst.CollectDataList.Sum(s => s.CollectCount);
        Console.WriteLine($"{Workers} roles at {UserModel.Inst.CollectDataList.Count} sites, 24 h closed ({(NetworkTime.GetCurMilliSecond() - startMs) / 1000} s on the clock), {cycles} cycles paid:");
        Console.WriteLine($"  start after the day closed (read back + settle + save + CollectSystem.Init), {Runs} runs: median {ms[Runs / 2]:0.00} ms wall, {cpu[Runs / 2]:0.00} ms CPU (min {ms[0]:0.00} / max {ms[^1]:0.00} ms wall); target under 50 ms");
        Console.WriteLine($"  the same day in {passes} passes of 0.5 s: {steppedMs:0} ms ({steppedMs * 1000 / passes:0.0} us a pass), ratio {steppedMs / ms[Runs / 2]:0}x");
        Console.WriteLine($"  offline state : {Digest(offline)}");
        Console.WriteLine($"  stepped state : {Digest(stepped)}");
        Console.WriteLine($"  equal: {offline == stepped}");
        App.Reset();
    }

    private static HeadlessHost Bind(IPrefsStore store)
    {
        App.Reset();
        string assets = AssetFolders.Locate();
        var host = new HeadlessHost(new HeadlessOptions { Prefs = store, AssetsRoot = assets });
        App.Bind(host.Engine);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(assets, "Res", "Configs"), "*.json"))
        {
            string name = Path.GetFileNameWithoutExtension(file), text = File.ReadAllText(file);
            if (name == "tbrole") text = Regex.Replace(text, "\"energy\": *\\d+", "\"energy\": 100000");
            if (name == "tbcollect") text = MoreSites(text);
            AssetManager.cacheConfig[name] = text;
        }
        ConfigManager.Init();
        NetworkTime.EnterTimestamp = 1772686800; // 5 March 2026, 05:00 UTC
        NetworkTime.EnterMilliSecond = 1772686800000;
        NetworkTime.offset = App.Time.RealtimeSinceStartup;

        var model = UserModel.Inst;
        model.InitUserData();
        foreach (var town in ConfigManager.Configs.TBTown.DataList) model.TownDataDic[town.Id] = new TownData(town.Id) { lv = 3 };
        var humans = ConfigManager.Configs.TBRole.DataList.Where(r => r.Form == RoleData.HumanForm).Select(r => r.Id).ToList();
        var rows = ConfigManager.Configs.TbCollect.DataList;
        for (int i = 0; i < Workers; i++)
        {
            var role = new RoleData(humans[i % humans.Count], null);
            model.AddRole(role);
            var row = rows[i / CollectData.MaxRole];
            var site = model.GetCollectDataById(row.Id) ?? new CollectData(row.Id);
            if (CollectSystem.Inst.AddRole(site, role.SId) is null) throw new InvalidOperationException("a worker was refused");
            // The roles start over the first minute, so the cycles of the sites do not end together.
            host.AdvanceClocks(1.3);
        }
        return host;
    }

    // 17 more sites like the shipped ones, cycles of 40 to 120 s.
    private static string MoreSites(string text)
    {
        var rows = new List<string>();
        for (int i = 0; i < 17; i++)
            rows.Add($"{{\"id\": {611 + i}, \"name\": \"试验田{i}\", \"multiple\": 1, \"drop\": [{{\"id\": 4011, \"weight\": 100}}], \"time\": {40 + i * 5}, " +
                     $"\"ExpendEnergy\": {10 + i % 3 * 5}, \"lockArea\": \"qingtai\", \"lockLv\": 0, \"collectType\": {i % 5}, \"areaRoleBg\": \"\", \"areaIcon\": \"UI/ImageAndAtlas/Collect/yuncaopo\"}}");
        int end = text.LastIndexOf(']');
        return text[..end].TrimEnd() + ",\n" + string.Join(",\n", rows) + "\n]";
    }

    private static string State() => string.Join(";", UserModel.Inst.CollectDataList.Select(s =>
        $"{s.CollectId}:{s.CollectCount}:" + string.Join(",", s.roles.Select(r => $"{r.roleSid}/{r.location}/{r.role?.energy}/{r.settleEnergyTime}/{r.endTime}"))));

    private static string Digest(string state) =>
        $"{state.Length} chars, hash {state.Aggregate(17L, (h, c) => h * 31 + c):X}, starts \"{state[..Math.Min(90, state.Length)]}…\"";
}

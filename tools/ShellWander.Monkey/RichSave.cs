using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Prefs;

namespace ShellWander.Monkey;

/// <summary>
/// A save further on than a new game, made through the game's own model so it is one the game could have written:
/// a dozen recruitable roles, some of every item, and a full wallet. Soaking from it reaches levelling, feeding,
/// workers at the collection sites and parties sooner than random play from nothing does.
/// </summary>
public static class RichSave
{
    /// <summary>Writes the save into <paramref name="folder"/> (flushed); <paramref name="seed"/> picks the roles.</summary>
    public static void Write(string folder, string assetsRoot, int seed)
    {
        App.Reset();
        try
        {
            var store = FilePrefsStore.Open(folder);
            var host = new HeadlessHost(new HeadlessOptions { Prefs = store, AssetsRoot = assetsRoot, Seed = (ulong)(uint)seed, DeviceUtc = MonkeySession.Epoch });
            App.Bind(host.Engine);
            foreach (var file in Directory.EnumerateFiles(Path.Combine(assetsRoot, "Res", "Configs"), "*.json"))
                AssetManager.cacheConfig[Path.GetFileNameWithoutExtension(file)] = File.ReadAllText(file);
            ConfigManager.Init();
            long start = new DateTimeOffset(MonkeySession.Epoch).ToUnixTimeSeconds();
            NetworkTime.EnterTimestamp = start;
            NetworkTime.EnterMilliSecond = start * 1000;
            NetworkTime.offset = App.Time.RealtimeSinceStartup;

            var m = UserModel.Inst;
            m.InitUserData();
            var t = ConfigManager.Configs;
            var roles = new List<RoleData>();
            for (int round = 0; roles.Count < 12 && round < 12; round++)
                foreach (var area in t.TBGetRole.DataList)
                    for (int lv = 0; lv < area.RolePoolList.Count && roles.Count < 12; lv++)
                        if (m.RandomRole(area.Id, lv) is { } role) roles.Add(role);
            m.AddRoleRange(roles);
            foreach (var item in t.TBItem.DataList)
                if (item.Id >= 104) m.AddItem(new cfg.Reward(item.Id, 30));
            m.Currency[cfg.eCurrency.SunJade] = 50_000;
            m.Currency[cfg.eCurrency.MoonJade] = 5_000;
            m.Currency[cfg.eCurrency.RedJade] = 500;
            m.SaveAll();
        }
        finally
        {
            App.Reset();
            // The game reads its tables at start-up as it always does.
            AssetManager.cacheConfig.Clear();
        }
    }
}

using System.Numerics;
using cfg;
using Framework;
using ShellWander.Engine.Json;
using GameTimer = Framework.Timer;

/// <summary>
/// The single in-memory owner of the player's progress. <see cref="InitUserData"/> reads everything from the store
/// once; from then on every change rewrites its key's whole text at once (write-through) and most writers flush.
/// A saved text that cannot be read does not stop the start: its record starts from its default, the text is kept
/// aside under "&lt;key&gt;.damaged" and the problem is listed in <see cref="LoadProblems"/> for the start-up to show.
/// Runs the daily reset at 04:00 local time on the network clock. Main thread only.
/// </summary>
public sealed class UserModel : Singleton<UserModel>
{
    /// <summary>The hour of the daily reset, local time.</summary>
    public const int DailyResetHour = 4;

    /// <summary>The name row of random role names.</summary>
    public const int RandomNameRow = 1001;

    private List<RoleData>? _roleList;
    private List<Reward>? _bagItemList;
    private CurrencyData? _currency;
    private List<MapMonsterData>? _mapMonsterList;
    private Dictionary<string, TownData>? _townDataDic;
    private List<CollectData>? _collectDataList;
    private List<int>? _floatingDatas;
    private TurtleData? _turtleData;

    private readonly List<LoadProblem> _problems = new();
    private GameTimer? _resetTimer;

    // Flush holding: saves made while held write their keys once and flush once, when the last hold ends.
    private int _holdDepth;
    private bool _flushHeld;
    private Pending _pending;

    [Flags]
    private enum Pending
    {
        None = 0,
        Roles = 1,
        Bag = 2,
        MapMonster = 4,
        Towns = 8,
        Collect = 16,
        Floating = 32,
    }

    /// <summary>Owned roles in the order they were gained.</summary>
    public List<RoleData> RoleList => _roleList ?? throw NotLoaded("roles");

    /// <summary>The bag: at most one entry per item id, in the order the ids first arrived.</summary>
    public List<Reward> BagItemList => _bagItemList ?? throw NotLoaded("bag");

    /// <summary>The three currencies.</summary>
    public CurrencyData Currency => _currency ?? throw NotLoaded("currencies");

    /// <summary>Monsters placed on the map by tasks.</summary>
    public List<MapMonsterData> MapMonsterList => _mapMonsterList ?? throw NotLoaded("map monsters");

    /// <summary>Towns that gained experience or were wiped out, by town id.</summary>
    public Dictionary<string, TownData> TownDataDic => _townDataDic ?? throw NotLoaded("towns");

    /// <summary>Collection sites with their working roles.</summary>
    public List<CollectData> CollectDataList => _collectDataList ?? throw NotLoaded("collection sites");

    /// <summary>Ids of the floating boxes already used.</summary>
    public List<int> floatingDatas => _floatingDatas ?? throw NotLoaded("floating boxes");

    /// <summary>The tortoise's mileage.</summary>
    public TurtleData TurtleData => _turtleData ?? throw NotLoaded("mileage");

    /// <summary>The saved texts that could not be read, with the key and where each was kept, in the order found.</summary>
    public IReadOnlyList<LoadProblem> LoadProblems => _problems;

    /// <summary>The player's id (Unix milliseconds of the first start) under <see cref="eDataKey.NewPlayer"/>; 0 when absent. Set without a flush.</summary>
    public long PlayerUId
    {
        get => ReadLong(eDataKey.NewPlayer, "");
        set => UserPrefs.SetString(eDataKey.NewPlayer, SavedText.Long(value));
    }

    private static InvalidOperationException NotLoaded(string what) =>
        new($"the player's {what} are not loaded: UserModel.InitUserData has not run");

    // ---- Loading ----

    /// <summary>
    /// Reads the saved state in this order: roles, bag, currencies, map monsters, towns, collection sites (whose
    /// working roles are settled up to now, roles and sites saved together), floating boxes, mileage; then runs the
    /// daily reset. Unreadable texts are listed in <see cref="LoadProblems"/> and kept aside.
    /// </summary>
    public void InitUserData()
    {
        ReadRoleList();
        ReadBagItemList();
        ReadCurrency();
        ReadMapMonster();
        ReadTownData();
        ReadCollectData();
        ReadFloatingData();
        ReadTurtleData();
        ResetTime();
        // A save recovered from its backup (or moved to a fresh file name) goes to disk now, not with the first change.
        if (SaveGuard.HasUnsavedChanges) Flush();
    }

    /// <summary>Empties (or creates) the role list and fills it from <see cref="eDataKey.RoleList"/>; every element must be a role object.</summary>
    public List<RoleData> ReadRoleList()
    {
        var list = _roleList ??= new List<RoleData>();
        list.Clear();
        _rolesIncomplete = ReadEach(eDataKey.RoleList, list, static item => RoleData.DeserializeRole(item)) != 0;
        return list;
    }

    // Some saved roles could not be read (the list, or entries of it): their workers' places are not theirs to drop.
    private bool _rolesIncomplete;

    /// <summary>Empties (or creates) the bag and fills it from <see cref="eDataKey.BagItemListData"/>; every element must have numeric "Id" and "Count".</summary>
    public void ReadBagItemList()
    {
        var list = _bagItemList ??= new List<Reward>();
        list.Clear();
        ReadEach(eDataKey.BagItemListData, list, static item =>
        {
            if (item.Kind != JsonKind.Object) throw new SaveFormatException($"{item.Path}: a bag entry must be an object");
            return new Reward(NumberMember(item, "Id"), NumberMember(item, "Count"));
        });
    }

    private static int NumberMember(JsonValue item, string name) =>
        SavedText.TryMember(item, name, out var v) && v.Kind == JsonKind.Number
            ? SavedText.AsInt(v)
            : throw new SaveFormatException($"{item.Path}: \"{name}\" must be a number");

    /// <summary>The currencies from <see cref="eDataKey.Currency"/>; nothing saved: a copy of the configured wallet of a new game.</summary>
    public void ReadCurrency()
    {
        string key = UserPrefs.KeyOf(eDataKey.Currency);
        string text = UserPrefs.GetString(eDataKey.Currency, "");
        CurrencyData? read = null;
        if (!SavedText.IsBlank(text))
        {
            TryRead(key, text, t =>
            {
                var root = SavedText.Parse(t);
                if (root.Kind != JsonKind.Object) throw new SaveFormatException("the currencies must be an object");
                read = new CurrencyData(root);
            });
        }
        // A copy: the table's wallet stays as configured, whatever the player spends.
        _currency = read ?? ConfigManager.Configs.TBGlobalCfg.defaultCurrency.Clone();
    }

    /// <summary>Empties (or creates) the map monsters and fills them from <see cref="eDataKey.MapMonster"/>.</summary>
    public void ReadMapMonster()
    {
        var list = _mapMonsterList ??= new List<MapMonsterData>();
        list.Clear();
        ReadEach(eDataKey.MapMonster, list, static item => item.Kind == JsonKind.Object
            ? new MapMonsterData(item)
            : throw new SaveFormatException($"{item.Path}: a map monster must be an object"));
    }

    /// <summary>
    /// Empties (or creates) the town map and fills it from <see cref="eDataKey.TownDatas"/>: item 0 of each entry is
    /// the town id (also given to the record), item 1 the record.
    /// </summary>
    public void ReadTownData()
    {
        var map = _townDataDic ??= new Dictionary<string, TownData>();
        map.Clear();
        var read = new List<TownData>();
        ReadEach(eDataKey.TownDatas, read, static item =>
        {
            string id = SavedText.AsText(SavedText.Item(item, 0))
                ?? throw new SaveFormatException($"{item.Path}: a town entry must be [town id, record]");
            return new TownData(SavedText.Item(item, 1), id);
        });
        foreach (var town in read) map[town.townId] = town;
    }

    /// <summary>
    /// Empties (or creates) the collection sites and fills them from <see cref="eDataKey.CollectData"/>. Each working
    /// role is then settled up to now (the cycles that ended while the game was closed are paid and counted), and
    /// the roles and the sites are saved together in one flush, so quitting neither loses those cycles nor charges
    /// for them twice. Roles no longer owned are taken off their sites.
    /// </summary>
    public void ReadCollectData()
    {
        var list = _collectDataList ??= new List<CollectData>();
        list.Clear();
        var restores = new List<(CollectRoleData Role, long Settle)>();
        int dropped = 0;
        var read = new List<CollectData>();
        int leftOut = ReadEach(eDataKey.CollectData, read, item =>
        {
            // A site that cannot be read (say, one a content update took away) costs only itself: its workers go home.
            var own = new List<(CollectRoleData Role, long Settle)>();
            var site = CollectData.Read(item, own, out int gone);
            restores.AddRange(own);
            dropped += gone;
            return site;
        });
        if (leftOut < 0) return;
        list.AddRange(read);
        if (dropped > 0 && _rolesIncomplete)
        {
            // Those roles may only have been unreadable, not given away: the sites as saved are kept aside with them.
            Report(UserPrefs.KeyOf(eDataKey.CollectData), UserPrefs.GetString(eDataKey.CollectData, ""),
                $"{dropped} working role(s) could not be read with the saved roles and left their sites", partial: true);
        }
        else if (dropped > 0) App.Log.Warning($"UserModel: {dropped} working role(s) of the saved collection sites are no longer owned and left their sites");
        using (HoldFlush())
        {
            foreach (var (role, settle) in restores) role.SetSettleEnergyTime(settle);
            if (restores.Count > 0 || dropped > 0 || leftOut > 0) SaveCollectData();
        }
    }

    /// <summary>Empties (or creates) the used floating boxes and fills them from <see cref="eDataKey.Floating"/>.</summary>
    public void ReadFloatingData()
    {
        var list = _floatingDatas ??= new List<int>();
        list.Clear();
        ReadEach(eDataKey.Floating, list, static item => SavedText.AsInt(item));
    }

    /// <summary>The mileage from <see cref="eDataKey.Mileage"/>; nothing saved: a fresh record.</summary>
    public void ReadTurtleData()
    {
        string key = UserPrefs.KeyOf(eDataKey.Mileage);
        string text = UserPrefs.GetString(eDataKey.Mileage, "");
        TurtleData? read = null;
        TryRead(key, text, t => read = new TurtleData(t));
        _turtleData = read ?? new TurtleData("");
    }

    /// <summary>
    /// Empties (or creates) the task system's lists and fills them: <paramref name="ExecutingList"/> from
    /// <see cref="eDataKey.TaskExecuting"/> (task ids), then <paramref name="CompleteList"/> from
    /// <see cref="eDataKey.TaskComplete"/> (group id → last completed task; a group saved twice is unreadable).
    /// </summary>
    public void ReadTasks(ref List<int>? ExecutingList, ref Dictionary<int, int>? CompleteList)
    {
        var executing = ExecutingList ??= new List<int>();
        var complete = CompleteList ??= new Dictionary<int, int>();
        executing.Clear();
        complete.Clear();
        ReadEach(eDataKey.TaskExecuting, executing, static item => SavedText.AsInt(item));

        var pairs = new List<(int Group, int Task)>();
        var seen = new HashSet<int>();
        ReadEach(eDataKey.TaskComplete, pairs, item =>
        {
            int group = SavedText.AsInt(SavedText.Item(item, 0));
            int task = SavedText.AsInt(SavedText.Item(item, 1));
            // The first entry of a group saved twice is kept; the repeat is left out.
            if (!seen.Add(group)) throw new SaveFormatException($"{item.Path}: task group {group} is saved twice");
            return (group, task);
        });
        foreach (var (group, task) in pairs) complete[group] = task;
    }

    /// <summary>
    /// Reads the list text under <paramref name="key"/> into <paramref name="into"/> entry by entry: an entry that
    /// cannot be read (say, a role whose row a content update removed) is left out without costing the others; the
    /// whole text is then reported and kept aside as it was saved. A list that cannot be read at all is left empty
    /// and reported. Returns how many entries were left out: 0 when all were read, -1 when the text itself could not be read.
    /// </summary>
    private int ReadEach<T>(eDataKey key, List<T> into, Func<JsonValue, T> read)
    {
        string text = UserPrefs.GetString(key, "");
        if (SavedText.IsBlank(text)) return 0;
        string storeKey = UserPrefs.KeyOf(key);
        var items = new List<T>();
        var bad = new List<string>();
        bool ok = TryRead(storeKey, text, t =>
        {
            var root = SavedText.Parse(t);
            if (root.Kind != JsonKind.Array) throw new SaveFormatException("the text must be a list in brackets");
            foreach (var item in root.Items)
            {
                try { items.Add(read(item)); }
                catch (Exception e) when (e is SaveFormatException or JsonLocatedException) { bad.Add(e.Message); }
            }
        });
        if (!ok) return -1;
        into.AddRange(items);
        if (bad.Count == 0) return 0;
        string more = bad.Count > 1 ? $"; {bad.Count - 1} more entr{(bad.Count == 2 ? "y" : "ies")} left out as well" : "";
        Report(storeKey, text, bad[0] + more, partial: true);
        return bad.Count;
    }

    /// <summary>Runs a reader over a saved text; a text it cannot read is reported, kept aside and gives false.</summary>
    private bool TryRead(string storeKey, string text, Action<string> read)
    {
        try
        {
            read(text);
            return true;
        }
        catch (Exception e) when (e is SaveFormatException or JsonLocatedException)
        {
            Report(storeKey, text, e.Message);
            return false;
        }
    }

    private void Report(string storeKey, string text, string message, bool partial = false)
    {
        var problem = new LoadProblem(storeKey, message, UserPrefs.KeepDamaged(storeKey, text), partial);
        if (_problems.Contains(problem)) return;
        _problems.Add(problem);
        App.LogError("UserModel: " + problem.Text);
        // The copy goes to disk at once; on a failing disk it goes with the retried flush.
        Flush();
    }

    private long ReadLong(eDataKey key, string defaultText)
    {
        string text = UserPrefs.GetString(key, defaultText);
        if (SavedText.IsBlank(text)) return 0;
        long value = 0;
        TryRead(UserPrefs.KeyOf(key), text, t => value = SavedText.FieldLong([t], 0, "number"));
        return value;
    }

    // ---- Saving ----

    /// <summary>
    /// Holds the flushes of the saves made until the returned scope ends: each held save writes its key once and
    /// the store is flushed once, when the last hold ends, so changes that belong together reach the disk together.
    /// </summary>
    public FlushHold HoldFlush()
    {
        _holdDepth++;
        return new FlushHold(this);
    }

    /// <summary>The scope of <see cref="HoldFlush"/>.</summary>
    public readonly struct FlushHold : IDisposable
    {
        private readonly UserModel _model;

        internal FlushHold(UserModel model) => _model = model;

        public void Dispose() => _model?.Release();
    }

    private void Release()
    {
        if (_holdDepth == 0 || --_holdDepth > 0) return;
        WritePending();
        if (!_flushHeld) return;
        _flushHeld = false;
        UserPrefs.Save();
    }

    private void SaveAndFlush(Pending what)
    {
        if (_holdDepth > 0)
        {
            _pending |= what;
            _flushHeld = true;
            return;
        }
        Write(what);
        UserPrefs.Save();
    }

    private void Flush()
    {
        if (_holdDepth > 0) _flushHeld = true;
        else UserPrefs.Save();
    }

    private void WritePending()
    {
        var what = _pending;
        _pending = Pending.None;
        if (what != Pending.None) Write(what);
    }

    private void Write(Pending what)
    {
        if ((what & Pending.Roles) != 0 && _roleList is { } roles) UserPrefs.SetString(eDataKey.RoleList, UserPrefs.CollectionToString(roles));
        if ((what & Pending.Bag) != 0 && _bagItemList is { } bag) UserPrefs.SetString(eDataKey.BagItemListData, UserPrefs.CollectionToString(bag));
        if ((what & Pending.MapMonster) != 0 && _mapMonsterList is { } monsters) UserPrefs.SetString(eDataKey.MapMonster, UserPrefs.CollectionToString(monsters));
        if ((what & Pending.Towns) != 0 && _townDataDic is { } towns) UserPrefs.SetString(eDataKey.TownDatas, UserPrefs.DictionaryToJson(towns));
        if ((what & Pending.Collect) != 0 && _collectDataList is { } sites) UserPrefs.SetString(eDataKey.CollectData, UserPrefs.CollectionToString(sites));
        if ((what & Pending.Floating) != 0 && _floatingDatas is { } boxes) UserPrefs.SetString(eDataKey.Floating, UserPrefs.CollectionToString(boxes));
    }

    /// <summary>Writes the role list and flushes; nothing before the roles are read.</summary>
    public void SaveRoleList()
    {
        if (_roleList is not null) SaveAndFlush(Pending.Roles);
    }

    /// <summary>Writes the bag and flushes; nothing before the bag is read.</summary>
    public void SaveBagItem()
    {
        if (_bagItemList is not null) SaveAndFlush(Pending.Bag);
    }

    /// <summary>Writes the map monsters and flushes; nothing before they are read.</summary>
    public void SaveMapMonster()
    {
        if (_mapMonsterList is not null) SaveAndFlush(Pending.MapMonster);
    }

    /// <summary>Writes the towns and flushes; nothing before they are read.</summary>
    public void SaveTownData()
    {
        if (_townDataDic is not null) SaveAndFlush(Pending.Towns);
    }

    /// <summary>Writes the collection sites and flushes; nothing before they are read.</summary>
    public void SaveCollectData()
    {
        if (_collectDataList is not null) SaveAndFlush(Pending.Collect);
    }

    /// <summary>Writes the used floating boxes and flushes; nothing before they are read.</summary>
    public void SaveFloatingData()
    {
        if (_floatingDatas is not null) SaveAndFlush(Pending.Floating);
    }

    /// <summary>Writes the task system's executing list and flushes; nothing for a list that does not exist.</summary>
    public void SaveExecutingTasks(List<int>? ExecutingList)
    {
        if (ExecutingList is null) return;
        UserPrefs.SetString(eDataKey.TaskExecuting, UserPrefs.CollectionToString(ExecutingList));
        Flush();
    }

    /// <summary>Writes the task system's completed groups and flushes; nothing for a map that does not exist.</summary>
    public void SaveCompleteTasks(Dictionary<int, int>? CompleteList)
    {
        if (CompleteList is null) return;
        UserPrefs.SetString(eDataKey.TaskComplete, UserPrefs.DictionaryToJson(CompleteList));
        Flush();
    }

    /// <summary>Both task lists, flushed once.</summary>
    public void SaveTasks(List<int>? ExecutingList, Dictionary<int, int>? CompleteList)
    {
        using (HoldFlush())
        {
            SaveExecutingTasks(ExecutingList);
            SaveCompleteTasks(CompleteList);
        }
    }

    /// <summary>Writes the mileage without flushing.</summary>
    public void SaveTurtleData()
    {
        if (_turtleData is { } turtle) UserPrefs.SetString(eDataKey.Mileage, turtle.ToString());
    }

    /// <summary>Writes the whole currency record without flushing (the arguments are not used: the record is written as it is).</summary>
    public void SetCurrency(eCurrency type, int value)
    {
        if (_currency is { } currency) UserPrefs.SetString(eDataKey.Currency, currency.ToString());
    }

    /// <summary>Writes the tortoise's resting position without flushing.</summary>
    public void SaveTortoisePos(Vector2 position) => UserPrefs.SetString(eDataKey.TortoisePos, UserPrefs.PositionText(position));

    /// <summary>
    /// The end of a ride: the resting position and the mileage record, flushed together, so a game that is killed
    /// later still finds the tortoise where it stopped (rides end a few times a minute at most).
    /// </summary>
    public void SaveRideEnd(Vector2 position)
    {
        using (HoldFlush())
        {
            SaveTortoisePos(position);
            SaveTurtleData();
            Flush();
        }
    }

    /// <summary>
    /// The tortoise's saved resting position; false when none is saved (or the text is unreadable, which is
    /// reported like any other): the world then uses the configured start.
    /// </summary>
    public bool TryGetTortoisePos(out Vector2 position)
    {
        string text = UserPrefs.GetString(eDataKey.TortoisePos, "");
        Vector2 read = default;
        bool found = false;
        TryRead(UserPrefs.KeyOf(eDataKey.TortoisePos), text, t => found = UserPrefs.TryParsePosition(t, out read));
        position = read;
        return found;
    }

    /// <summary>Flushes the store.</summary>
    public void SaveAll() => UserPrefs.Save();

    // ---- Roles ----

    /// <summary>
    /// Appends an owned role; the role count rises by one and the list is saved, in one flush. A role whose serial
    /// id another owned role took meanwhile (it was drawn, then a reward role was numbered before it was kept) gets
    /// the next free one.
    /// </summary>
    public void AddRole(RoleData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        int count = UserPrefs.GetInt(eDataKey.RoleCount, 0);
        if (RoleList.Exists(r => r.SId == data.SId)) data.SId = Math.Max(count, RoleList.Max(r => r.SId) + 1);
        RoleList.Add(data);
        using (HoldFlush())
        {
            UserPrefs.SetInt(eDataKey.RoleCount, Math.Max(count, data.SId) + 1);
            Flush();
            SaveRoleList();
        }
    }

    /// <summary>
    /// Appends roles numbered consecutively from the stored role count (the first takes it as its serial id); the
    /// count and the list are saved in one flush.
    /// </summary>
    public void AddRoleRange(List<RoleData> datas)
    {
        int next = UserPrefs.GetInt(eDataKey.RoleCount, 0);
        foreach (var role in datas) role.SId = next++;
        RoleList.AddRange(datas);
        using (HoldFlush())
        {
            UserPrefs.SetInt(eDataKey.RoleCount, next);
            Flush();
            SaveRoleList();
        }
    }

    /// <summary>Gives a role up: removed, the list saved, <see cref="eGameEvent.RoleGiveUp"/> dispatched with its serial id.</summary>
    public void RemoveRole(RoleData data)
    {
        RoleList.Remove(data);
        SaveRoleList();
        GlobalEvent.dispatch(eGameEvent.RoleGiveUp, [data.SId]);
    }

    /// <summary>The first owned role with that serial id, or null.</summary>
    public RoleData? FindRoleBySId(int sid)
    {
        if (_roleList is null) return null;
        foreach (var role in _roleList)
            if (role.SId == sid) return role;
        return null;
    }

    /// <summary>Every owned role of role table id <paramref name="id"/>.</summary>
    public List<RoleData> FindRolesById(int id) => RoleList.FindAll(r => r.Id == id);

    /// <summary>
    /// A new role (not added) from pool <paramref name="poolLv"/> of recruitment area <paramref name="areaId"/>: the
    /// role id uniform from the pool, then a family and a given name uniform from name row 1001, joined. A pool level
    /// past the area's last pool draws from the last; null when the area or its pools are gone.
    /// </summary>
    public RoleData? RandomRole(int areaId, int poolLv)
    {
        var tables = ConfigManager.Configs;
        var rng = App.Engine.Random;
        // The saved trip may name an area or a pool level a content update has since taken away.
        var pools = tables.TBGetRole.GetOrDefault(areaId)?.RolePoolList;
        if (pools is not { Count: > 0 }) return null;
        var pool = pools[Math.Clamp(poolLv, 0, pools.Count - 1)].Pool;
        if (pool.Count == 0) return null;
        int id = pool[rng.Range(0, pool.Count)];
        var names = tables.TBRoleName.Get(RandomNameRow);
        string family = names.FName.Count == 0 ? "" : names.FName[rng.Range(0, names.FName.Count)];
        string given = names.GName.Count == 0 ? "" : names.GName[rng.Range(0, names.GName.Count)];
        return new RoleData(id, family + given);
    }

    // ---- Items and currencies ----

    /// <summary>Ids below 104 are currencies: 102 MoonJade, 103 RedJade, any other SunJade.</summary>
    private static eCurrency CurrencyOf(int id) => id switch
    {
        (int)eCurrency.MoonJade => eCurrency.MoonJade,
        (int)eCurrency.RedJade => eCurrency.RedJade,
        _ => eCurrency.SunJade,
    };

    /// <summary>A currency's amount for ids below 104; otherwise the bag count of the item (0 when absent).</summary>
    public int GetItemCountById(int id)
    {
        if (id < (int)eCurrency.Max) return Currency[CurrencyOf(id)];
        return GetBagItemById(id)?.Count ?? 0;
    }

    /// <summary>The bag entry of item <paramref name="id"/>, or null.</summary>
    public Reward? GetBagItemById(int id)
    {
        foreach (var entry in BagItemList)
            if (entry.Id == id) return entry;
        return null;
    }

    /// <summary>
    /// Ids 101 to 103 raise the currency (nothing else happens). Any other id goes into the bag: an entry of the id
    /// takes the count and goes when it reaches 0 or less, else a copy of <paramref name="data"/> is appended; the
    /// bag is saved.
    /// </summary>
    public void AddItem(Reward data)
    {
        if (data.Id >= (int)eCurrency.SunJade && data.Id <= (int)eCurrency.RedJade)
        {
            var type = (eCurrency)data.Id;
            Currency[type] += data.Count;
            Flush();
            return;
        }
        PutInBag(data);
        SaveBagItem();
    }

    /// <summary>
    /// Pays rewards in order: ids below 104 raise a currency, ids up to 10000 go into the bag as in
    /// <see cref="AddItem"/>, role ids (above 10000) are left to the caller; the bag is saved once.
    /// </summary>
    public void AddItems(List<Reward> rewards)
    {
        foreach (var reward in rewards)
        {
            if (reward.Id < (int)eCurrency.Max)
            {
                var type = CurrencyOf(reward.Id);
                Currency[type] += reward.Count;
            }
            else if (reward.Id <= ItemInfo.MaxId)
            {
                PutInBag(reward);
            }
        }
        SaveBagItem();
    }

    private void PutInBag(Reward data)
    {
        var entry = GetBagItemById(data.Id);
        if (entry is null)
        {
            BagItemList.Add(data.Clone());
            return;
        }
        entry.AddCount(data.Count);
        if (entry.Count <= 0) BagItemList.Remove(entry);
    }

    /// <summary>
    /// Pays <paramref name="expendCount"/> of a currency (id below 104) or a bag item; false and no change when it
    /// does not cover the amount. A bag entry paid in full is removed; the bag is saved only with <paramref name="autoSave"/>.
    /// </summary>
    public bool ExpendItem(int id, int expendCount, bool autoSave)
    {
        if (id < (int)eCurrency.Max)
        {
            var type = CurrencyOf(id);
            if (Currency[type] < expendCount) return false;
            Currency[type] -= expendCount;
            if (autoSave) Flush();
            return true;
        }
        var entry = GetBagItemById(id);
        if (entry is null || entry.Count < expendCount) return false;
        if (entry.Count == expendCount) BagItemList.Remove(entry);
        else entry.AddCount(-expendCount);
        if (autoSave) SaveBagItem();
        return true;
    }

    /// <summary><see cref="ExpendItem(int, int, bool)"/> of the reward, saved.</summary>
    public bool ExpendItem(Reward reward) => ExpendItem(reward.Id, reward.Count, true);

    /// <summary>Pays each reward in order (failures ignored), then saves the bag once.</summary>
    public void ExpendItems(List<Reward> rewards)
    {
        foreach (var reward in rewards) ExpendItem(reward.Id, reward.Count, false);
        SaveBagItem();
    }

    // ---- Recruitment, NPCs, towns, sites, boxes ----

    /// <summary>The recruitment trip under way from <see cref="eDataKey.CurRolePool"/> (absent or unreadable: an all-zero record).</summary>
    public RolePoolData GetCurRolePool()
    {
        var data = new RolePoolData();
        string text = UserPrefs.GetString(eDataKey.CurRolePool, "-1");
        if (!TryRead(UserPrefs.KeyOf(eDataKey.CurRolePool), text, t => data.Parse(t))) data.Clear();
        return data;
    }

    /// <summary>Saves the trip under way and flushes.</summary>
    public void SetCurRolePoolKey(RolePoolData data)
    {
        UserPrefs.SetString(eDataKey.CurRolePool, data.ToString());
        Flush();
    }

    /// <summary>Area <paramref name="id"/>'s pool level and count (absent or unreadable: 0 and 0).</summary>
    public RolePoolData GetRolePoolLv(int id)
    {
        string text = UserPrefs.GetStringById(eDataKey.PoolLvById, id, "");
        RolePoolData? read = null;
        TryRead(UserPrefs.KeyOf(eDataKey.PoolLvById, id), text, t => read = new RolePoolData(id, t));
        return read ?? new RolePoolData { areaId = id };
    }

    /// <summary>Writes an area's pool level and count without flushing.</summary>
    public void SetRolePoolLv(int id, RolePoolData data) => UserPrefs.SetStringById(eDataKey.PoolLvById, id, data.ToLvData());

    /// <summary>An NPC's stored level, 1 when none is stored.</summary>
    public int GetNpcLv(int npcId) => UserPrefs.GetIntById(eDataKey.NpcLvKeyById, npcId, 1);

    /// <summary>Appends a map monster; saved.</summary>
    public void AddMapMonster(MapMonsterData monsterData)
    {
        MapMonsterList.Add(monsterData);
        SaveMapMonster();
    }

    /// <summary>The town's record, or a new one with that id (not put into the map: its own saves do that).</summary>
    public TownData GetTownData(string townId) =>
        TownDataDic.TryGetValue(townId, out var town) ? town : new TownData(townId);

    /// <summary>Appends a site (not saved; <paramref name="roleSid"/> is not used).</summary>
    public void AddCollectData(CollectData collectData, int roleSid) => CollectDataList.Add(collectData);

    /// <summary>The site with that collect id, or null.</summary>
    public CollectData? GetCollectDataById(int collectId)
    {
        foreach (var site in CollectDataList)
            if (site.CollectId == collectId) return site;
        return null;
    }

    /// <summary>Records a used floating box; saved.</summary>
    public void AddFloatData(int id)
    {
        floatingDatas.Add(id);
        SaveFloatingData();
    }

    // ---- Daily reset ----

    /// <summary>
    /// The daily reset. When the network clock is at or past the stored next-reset time, the reset is due: the next
    /// one is set to the coming 04:00 local time (device zone), every owned role's energy is refilled and the
    /// tortoise's reserve too, saved in one flush. Either way a one-shot timer on the network clock (time in the
    /// background counts) runs this again at the next-reset time, at least one second from now.
    /// </summary>
    public void ResetTime()
    {
        long next = ReadLong(eDataKey.ResetTime, "0");
        long now = NetworkTime.GetCurTime();
        if (now >= next)
        {
            next = NextDailyReset(now);
            using (HoldFlush())
            {
                UserPrefs.SetString(eDataKey.ResetTime, SavedText.Long(next));
                if (_roleList is { } roles)
                    foreach (var role in roles) role.ResetEnergy();
                _turtleData?.Reset();
                Flush();
            }
        }
        else if (next > NextDailyReset(now) + 86400)
        {
            // Stored while the network clock answered ahead (a moved time zone shifts it by hours, never a day):
            // the coming reset holds, not one days away.
            next = NextDailyReset(now);
            UserPrefs.SetString(eDataKey.ResetTime, SavedText.Long(next));
            Flush();
        }
        long countdown = Math.Max(1, next - now);
        App.Log.Info("体力重置倒计时：" + countdown);
        ResetScheduled?.Invoke(countdown);
        _resetTimer?.Stop();
        var timer = new GameTimer(countdown, null);
        timer.callback = () =>
        {
            if (_resetTimer == timer) _resetTimer = null;
            ResetTime();
        };
        _resetTimer = timer;
        timer.Start(TimeMode.UnBackground, UpdateMode.Update);
    }

    /// <summary>Raised each time the next daily reset is scheduled, with the seconds until it.</summary>
    public event Action<long>? ResetScheduled;

    /// <summary>Network seconds of the reset pending on the timer, for the screens and tests; 0 when none is scheduled.</summary>
    public long NextResetTime => _resetTimer is null ? 0 : ReadLong(eDataKey.ResetTime, "0");

    /// <summary>Unix seconds of the first 04:00 local time (device zone) after <paramref name="now"/>.</summary>
    public static long NextDailyReset(long now)
    {
        var local = LUtils.ChangeDateTime(now);
        var day = new DateTime(local.Year, local.Month, local.Day, DailyResetHour, 0, 0, DateTimeKind.Unspecified);
        for (int i = 0; i < 3; i++, day = day.AddDays(1))
        {
            long at = LUtils.ChangeTimestamp(day);
            if (at > now) return at;
        }
        return now + 86400;
    }
}

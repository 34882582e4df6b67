using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using ShellWander.Engine.Json;
using ShellWander.Engine.Prefs;
using ShellWander.Engine.Scene;

namespace ShellWander.Monkey;

/// <summary>A rule of the player's state that was broken: the rule's name and what was found.</summary>
public readonly record struct Violation(string Rule, string Detail)
{
    public override string ToString() => Rule + ": " + Detail;
}

/// <summary>
/// The rules the soak checks after every action, on the saved texts of a store and on the game's live state:
/// currencies and counts never negative, bag entries one per item id, a role in one place at most (one site, or a
/// party but not a site as well), at most three workers on a site, and every object an open window refers to alive.
/// </summary>
public static class Invariants
{
    public const string NegativeCurrency = "negative currency";
    public const string NegativeCount = "negative count";
    public const string BagDuplicate = "bag entry twice";
    public const string RoleTwice = "role in two places";
    public const string SiteOverfull = "site over three workers";
    public const string UnknownWorker = "worker not owned";
    public const string Unreadable = "saved text unreadable";
    public const string DeadWidget = "open window holds a destroyed object";
    public const string HiddenBlocker = "map taken by a window nobody sees";

    // ---------------------------------------------------------------- saved texts

    /// <summary>The rules over the saved texts of <paramref name="store"/> (<paramref name="where"/> names it in the details).</summary>
    public static List<Violation> CheckStore(IPrefsStore store, string where)
    {
        var found = new List<Violation>();
        void Add(string rule, string detail) => found.Add(new Violation(rule, where + ": " + detail));

        if (Parse(store, eDataKey.Currency, Add) is { IsDefault: false } wallet)
        {
            if (wallet.Kind != JsonKind.Object) Add(Unreadable, "the currencies are not an object");
            else
                foreach (var name in new[] { "Sun", "Moon", "Red" })
                    if (SavedText.TryMember(wallet, name, out var v) && SavedText.AsLong(v) < 0)
                        Add(NegativeCurrency, $"{name} jade is {SavedText.AsLong(v)}");
        }

        if (Parse(store, eDataKey.BagItemListData, Add) is { IsDefault: false } bag)
        {
            var ids = new HashSet<long>();
            foreach (var item in Elements(bag, "the bag", Add))
            {
                long id = SavedText.ReadLong(item, "Id"), count = SavedText.ReadLong(item, "Count");
                if (!ids.Add(id)) Add(BagDuplicate, $"item {id} has two bag entries");
                if (count < 0) Add(NegativeCount, $"item {id} counts {count}");
            }
        }

        var owned = new HashSet<long>();
        bool rolesRead = false;
        if (Parse(store, eDataKey.RoleList, Add) is { IsDefault: false } roles)
        {
            rolesRead = true;
            foreach (var role in Elements(roles, "the roles", Add))
            {
                long sid = SavedText.ReadLong(role, "SId");
                if (!owned.Add(sid)) Add(RoleTwice, $"role {sid} is saved twice in the role list");
                if (SavedText.ReadLong(role, "E") < 0) Add(NegativeCount, $"role {sid} has energy {SavedText.ReadLong(role, "E")}");
                if (SavedText.ReadLong(role, "lv") < 0) Add(NegativeCount, $"role {sid} has level {SavedText.ReadLong(role, "lv")}");
            }
        }
        else if (!store.HasKey(UserPrefs.KeyOf(eDataKey.RoleList))) rolesRead = true;

        if (Parse(store, eDataKey.CollectData, Add) is { IsDefault: false } sites)
        {
            var siteOf = new Dictionary<long, long>();
            var siteIds = new HashSet<long>();
            foreach (var site in Elements(sites, "the collection sites", Add))
            {
                long id = SavedText.ReadLong(site, "Id");
                if (!siteIds.Add(id)) Add(RoleTwice, $"site {id} is saved twice");
                if (SavedText.ReadLong(site, "Count") < 0) Add(NegativeCount, $"site {id} has {SavedText.ReadLong(site, "Count")} pending cycles");
                if (!SavedText.TryMember(site, "Roles", out var workers)) continue;
                var list = Elements(workers, $"the workers of site {id}", Add).ToList();
                if (list.Count > CollectData.MaxRole) Add(SiteOverfull, $"site {id} has {list.Count} workers");
                foreach (var w in list)
                {
                    long sid = SavedText.AsLong(SavedText.Item(w, 0));
                    if (siteOf.TryGetValue(sid, out long other))
                        Add(RoleTwice, other == id ? $"role {sid} works twice at site {id}" : $"role {sid} works at sites {other} and {id}");
                    else siteOf[sid] = id;
                    if (rolesRead && !owned.Contains(sid)) Add(UnknownWorker, $"site {id} lists role {sid}, which is not in the role list");
                }
            }
        }

        // The mileage is "remaining,total,today".
        string mileage = store.GetString(UserPrefs.KeyOf(eDataKey.Mileage), "");
        if (!SavedText.IsBlank(mileage))
        {
            var fields = mileage.Split(',');
            if (fields.Length < 3) Add(Unreadable, $"the mileage \"{mileage}\" is not remaining,total,today");
            foreach (var field in fields)
                if (long.TryParse(field, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long v) && v < 0)
                    Add(NegativeCount, $"the mileage \"{mileage}\" holds a negative value");
        }
        return found;
    }

    private static JsonValue Parse(IPrefsStore store, eDataKey key, Action<string, string> add)
    {
        string name = UserPrefs.KeyOf(key);
        if (!store.HasKey(name)) return default;
        string text = store.GetString(name, "");
        if (SavedText.IsBlank(text)) return default;
        try { return SavedText.Parse(text); }
        catch (Exception e) when (e is SaveFormatException or FormatException or JsonLocatedException)
        {
            add(Unreadable, $"{name} does not parse ({e.Message})");
            return default;
        }
    }

    private static IEnumerable<JsonValue> Elements(JsonValue list, string what, Action<string, string> add)
    {
        if (list.Kind != JsonKind.Array)
        {
            add(Unreadable, what + " are not a list");
            return [];
        }
        return SavedText.Items(list, out _);
    }

    // ---------------------------------------------------------------- the live game

    /// <summary>The same rules over the state the game holds in memory, parties included.</summary>
    public static List<Violation> CheckModel(UserModel m)
    {
        var found = new List<Violation>();
        void Add(string rule, string detail) => found.Add(new Violation(rule, "in play: " + detail));

        var c = m.Currency;
        if (c.SunJade < 0) Add(NegativeCurrency, $"Sun jade is {c.SunJade}");
        if (c.MoonJade < 0) Add(NegativeCurrency, $"Moon jade is {c.MoonJade}");
        if (c.RedJade < 0) Add(NegativeCurrency, $"Red jade is {c.RedJade}");

        var ids = new HashSet<int>();
        foreach (var item in m.BagItemList)
        {
            if (!ids.Add(item.Id)) Add(BagDuplicate, $"item {item.Id} has two bag entries");
            if (item.Count < 0) Add(NegativeCount, $"item {item.Id} counts {item.Count}");
        }

        var owned = new HashSet<int>();
        foreach (var role in m.RoleList)
        {
            if (!owned.Add(role.SId)) Add(RoleTwice, $"role {role.SId} is twice in the role list");
            if (role.energy < 0) Add(NegativeCount, $"role {role.SId} has energy {role.energy}");
        }

        var siteOf = new Dictionary<int, int>();
        var siteIds = new HashSet<int>();
        foreach (var site in m.CollectDataList)
        {
            if (!siteIds.Add(site.CollectId)) Add(RoleTwice, $"site {site.CollectId} is held twice");
            if (site.CollectCount < 0) Add(NegativeCount, $"site {site.CollectId} has {site.CollectCount} pending cycles");
            if (site.roles.Count > CollectData.MaxRole) Add(SiteOverfull, $"site {site.CollectId} has {site.roles.Count} workers");
            foreach (var w in site.roles)
            {
                if (siteOf.TryGetValue(w.roleSid, out int other))
                    Add(RoleTwice, other == site.CollectId ? $"role {w.roleSid} works twice at site {other}" : $"role {w.roleSid} works at sites {other} and {site.CollectId}");
                else siteOf[w.roleSid] = site.CollectId;
                if (!owned.Contains(w.roleSid)) Add(UnknownWorker, $"site {site.CollectId} has role {w.roleSid} at work, which is not owned");
            }
        }
        foreach (var monster in m.MapMonsterList)
            foreach (int sid in monster.battleRoles)
                if (siteOf.TryGetValue(sid, out int at))
                    Add(RoleTwice, $"role {sid} is in the party against monster {monster.mapMonsterId} and at work at site {at}");

        var t = m.TurtleData;
        if (t.Mileage < 0 || t.AllMileage < 0 || t.TodayMileage < 0)
            Add(NegativeCount, $"mileage left {t.Mileage}, in all {t.AllMileage}, today {t.TodayMileage}");
        return found;
    }

    // ---------------------------------------------------------------- open windows

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();
    private static readonly Assembly GameAssembly = typeof(UIBase).Assembly;

    /// <summary>
    /// References a window keeps to things that end by themselves and checks before each use ("Type.field"):
    /// the hint window's newest line, and each line's older neighbour, fade out and are destroyed on their own; the
    /// next hint tests them first.
    /// </summary>
    public static readonly IReadOnlySet<string> Tolerated = new HashSet<string> { "QuickHint.last", "QuickHintItem.last" };

    /// <summary>
    /// Every window the window manager holds open is alive, and so is every scene object or component its fields
    /// refer to (directly, or in a list, array or dictionary).
    /// </summary>
    public static List<Violation> CheckWindows(IEnumerable<UIBase> open)
    {
        var found = new List<Violation>();
        foreach (var w in open)
        {
            string name = w.GetType().Name;
            if (w.IsDestroyed || w.GameObject.IsDestroyed)
            {
                found.Add(new Violation(DeadWidget, $"{name} is registered open but destroyed"));
                continue;
            }
            if (w.IsClosing) continue;
            // The window and the game's own components on its objects (list items, slots, bars); the engine's
            // widgets keep their own bookkeeping.
            foreach (var c in w.GameObject.GetComponentsInChildren<Component>(true))
            {
                if (c.IsDestroyed || (!ReferenceEquals(c, w) && c.GetType().Assembly != GameAssembly)) continue;
                string owner = ReferenceEquals(c, w) ? name : $"{name} > {c.GameObject.Name} ({c.GetType().Name})";
                foreach (var f in FieldsOf(c.GetType()))
                {
                    object? value;
                    try { value = f.GetValue(c); }
                    catch (System.Exception) { continue; }
                    foreach (var (dead, at) in DeadIn(value, f.Name))
                        found.Add(new Violation(DeadWidget, $"{owner}.{at} is destroyed ({dead})"));
                }
            }
        }
        return found;
    }

    /// <summary>
    /// The windows that take the map from the player (every registered one but the map's own HUD, see
    /// <see cref="MapControls.MapWindows"/>) when all of them are open and hidden; empty when there are none, one
    /// is shown, or one is still opening.
    /// </summary>
    public static List<string> HiddenBlockers(IEnumerable<string> registered, IReadOnlyCollection<UIBase> open)
    {
        var blockers = registered.Where(n => !MapControls.MapWindows.Contains(n)).ToList();
        bool hiddenOnly = blockers.Count > 0 && blockers.All(n =>
            open.FirstOrDefault(w => w.GetType().Name == n) is { } w && !w.GameObject.ActiveInHierarchy);
        return hiddenOnly ? blockers : [];
    }

    private static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (Holds(f.FieldType) && !Tolerated.Contains(k.Name + "." + f.Name)) list.Add(f);
        return list.ToArray();
    });

    // Scene things, or collections that may hold them (a list of items, a dictionary of slots).
    private static bool Holds(Type t) =>
        typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t)
        || (t != typeof(string) && typeof(IEnumerable).IsAssignableFrom(t) && !t.IsPrimitive);

    private static IEnumerable<(string What, string At)> DeadIn(object? value, string at, int depth = 0)
    {
        switch (value)
        {
            case null:
                yield break;
            case GameObject go:
                if (go.IsDestroyed) yield return ("object " + go.Name, at);
                yield break;
            case Component c:
                if (c.IsDestroyed || c.GameObject.IsDestroyed) yield return ($"{c.GetType().Name} on {c.GameObject.Name}", at);
                yield break;
            case Transform t:
                if (t.GameObject.IsDestroyed) yield return ("transform of " + t.GameObject.Name, at);
                yield break;
            case string:
                yield break;
            case IDictionary dict when depth < 2:
                foreach (DictionaryEntry e in dict)
                    foreach (var hit in DeadIn(e.Value, $"{at}[{e.Key}]", depth + 1)) yield return hit;
                yield break;
            case IEnumerable list when depth < 2:
                int i = 0;
                foreach (var e in list)
                {
                    if (e is not (GameObject or Component or Transform or IEnumerable) || e is string) { i++; continue; }
                    foreach (var hit in DeadIn(e, $"{at}[{i}]", depth + 1)) yield return hit;
                    i++;
                }
                yield break;
        }
    }
}

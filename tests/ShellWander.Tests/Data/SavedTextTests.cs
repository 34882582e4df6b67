/*
 * Pins down the saved text of the keys character by character, since existing saves depend on
 * these forms. Tests put a text into a MemoryPrefsStore, start a DataHost on it, and look at the
 * model, at the text written back and at LoadProblems. RoundTrips covers texts that must survive
 * reading and writing unchanged, while ReaderCases covers texts the readers forgive or reject.
 * Some keys are parsed by InitUserData and others only when the model is asked for them, so
 * problems are checked after the reading.
 */
using System.Numerics;
using cfg;
using ShellWander.Engine.Prefs;

namespace ShellWander.Tests.Data;

/// <summary>The exact saved text of every key, and what the readers make of empty, legacy and malformed texts.</summary>
public sealed class SavedTextTests : IDisposable
{
    // 10 March 2026 10:00 UTC; the stored next reset is a day later so no reset runs during these tests.
    private const long Now = 1773136800;
    /// <summary>
    /// 1773136800 + 86400 = 1773223200. It is a string because the key is stored as text.
    /// </summary>
    private const string Later = "1773223200";

    /// <summary>
    /// The numbers are already in the form the writer gives, with at most seven significant digits
    /// and an exponent for very small or large values; 123.45678 would come back as 123.4568 and
    /// fail the comparison. The first name holds a comma, braces, quotes and a line break, and the
    /// second is empty. The SId values 0 and 1 are the ones the CollectData row refers to.
    /// </summary>
    private const string TwoRoles =
        "[{ Id:11001,SId:0,form:1,race:1,lv:1,hp:123.4568,attack:10.5,alchemy:4E-06,mining:5,smelt:3,mood:8,negotiate:5,manage:4,knowledge:5,"
        + "talent:320,weapon:0,stateValue:0,P1:1023,P2:1041,P3:1043,P4:1043,P5:1043,P6:1043,name:\"阿团, {\\\"x\\\"}\\n\",E:80},"
        + "{ Id:11002,SId:1,form:1,race:2,lv:3,hp:1.234568E+07,attack:-0.5,alchemy:10,mining:4,smelt:3,mood:10,negotiate:6,manage:5,knowledge:8,"
        + "talent:240,weapon:0,stateValue:0,P1:1026,P2:1028,P3:1038,P4:1043,P5:1043,P6:1043,name:\"\",E:0}]";

    /// <summary>
    /// The stores here live in memory, so there is no folder to delete, only the static App state
    /// to clear.
    /// </summary>
    public void Dispose() => App.Reset();

    /// <summary>
    /// The store must be filled before this call, because InitUserData reads it. The caller owns
    /// the returned host and disposes it.
    /// </summary>
    private static DataHost Start(IPrefsStore store)
    {
        var host = new DataHost(store);
        host.Model.InitUserData();
        return host;
    }

    /// <summary>Key, text, and a reader that takes what it needs from the model and returns the key's writer.</summary>
    public static TheoryData<string, string, Func<UserModel, Action>> RoundTrips => new()
    {
        { "RoleList", TwoRoles, m => m.SaveRoleList },
        { "RoleList", "[]", m => m.SaveRoleList },
        { "BagItemListData", "[{ Id:2001,Count:5,},{ Id:3002,Count:1,}]", m => m.SaveBagItem },
        { "BagItemListData", "[]", m => m.SaveBagItem },
        { "Currency", "{ Sun:200,Moon:10,Red:-3,}", m => () => m.SetCurrency(eCurrency.SunJade, 0) },
        { "MapMonster", "[{ Id:5001,Rank:3,},{ Id:5002,Rank:0,}]", m => m.SaveMapMonster },
        { "TownDatas", "[[qingtai,{ lv:1,exp:20,time:1773136700,atWiped:False,}],[fengling,{ lv:0,exp:0,time:0,atWiped:True,}],]", m => m.SaveTownData },
        { "TownDatas", "[]", m => m.SaveTownData },
        { "CollectData", "[{ Id:601,Count:2,Roles:[[0,1773136790,1773136835000],[1,1773136700,1773136880000],]},{ Id:602,Count:0,Roles:[]}]", m => m.SaveCollectData },
        { "Floating", "[3,1,2]", m => m.SaveFloatingData },
        { "TaskExecuting", "[20301,20302]", m => { var (e, _) = Tasks(m); return () => m.SaveExecutingTasks(e); } },
        { "TaskComplete", "[[1,1005],[2,2003],]", m => { var (_, c) = Tasks(m); return () => m.SaveCompleteTasks(c); } },
        { "TaskComplete", "[]", m => { var (_, c) = Tasks(m); return () => m.SaveCompleteTasks(c); } },
        { "Mileage", "240,12,7", m => m.SaveTurtleData },
        { "CurRolePool", "1,2,0,1773136830", m => { var trip = m.GetCurRolePool(); return () => m.SetCurRolePoolKey(trip); } },
        { "PoolLvById1", "1,2", m => { var area = m.GetRolePoolLv(1); return () => m.SetRolePoolLv(1, area); } },
        { "NewPlayer", "1773136800123", m => { long id = m.PlayerUId; return () => m.PlayerUId = id; } },
        { "TortoisePos", "-78.5,4E-06", m => { Assert.True(m.TryGetTortoisePos(out var p)); return () => m.SaveTortoisePos(p); } },
        { "TortoisePos", "12.5,-3.25", m => { Assert.True(m.TryGetTortoisePos(out var p)); return () => m.SaveTortoisePos(p); } },
        { "ResetTime", Later, m => { long next = m.NextResetTime; return () => UserPrefs.SetString(eDataKey.ResetTime, SavedText.Long(next)); } },
    };

    /// <summary>Each text is read at start-up and written back by its own writer: the writer gives back the same characters.</summary>
    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Every_saved_text_reads_back_and_is_written_again_exactly(string key, string text, Func<UserModel, Action> read)
    {
        var store = new MemoryPrefsStore();
        // Set for each row, so that a daily reset cannot change the data between reading and
        // writing.
        store.SetString("ResetTime", Later);
        // The collection sites need their working roles.
        store.SetString("RoleList", key == "RoleList" ? text : TwoRoles);
        // Comes last so that the row's own text wins over the two prepared ones when the key is
        // the same.
        store.SetString(key, text);
        using var host = Start(store);
        // Calling read does the reading now and hands back a writer that holds the values it
        // found. For TortoisePos, "-78.5,4E-06" becomes a position here, and the returned action
        // later writes that position. The Currency row adds 0 to one currency, which changes no
        // amount but makes the model write the wallet.
        var write = read(host.Model);
        // Has to follow read, since tasks, trips and positions are parsed only when asked for.
        Assert.Empty(host.Model.LoadProblems);

        // Without this a writer that does nothing would pass, because the original text would
        // still be in the store.
        store.SetString(key, "overwritten");
        write();
        Assert.Equal(text, store.GetString(key, ""));
    }

    /// <summary>
    /// Shows what absent keys give and how flags and numbered keys are stored. The default is
    /// partly the caller's, as with RockerToggle, and partly the model's own, as with the NPC level
    /// of 1.
    /// </summary>
    [Fact]
    public void The_integer_keys_and_their_defaults()
    {
        using var host = new DataHost();
        Assert.True(UserPrefs.GetBool(eDataKey.RockerToggle, true));
        Assert.Equal(1, host.Model.GetNpcLv(1001));
        Assert.Equal(0, UserPrefs.GetInt(eDataKey.RoleCount, 0));

        UserPrefs.SaveBoolConfig(eDataKey.RockerToggle, false);
        // A flag is kept as an integer, with false stored as 0.
        Assert.Equal(0, host.Store.GetInt("RockerToggle"));
        // The default passed here is true, so false can only come from the stored value.
        Assert.False(UserPrefs.GetBool(eDataKey.RockerToggle, true));
        UserPrefs.SetIntById(eDataKey.NpcLvKeyById, 1001, 3);
        // The id is appended to the key's name without a separator: NpcLvKeyById and 1001 give
        // NpcLvKeyById1001.
        Assert.Equal(3, host.Store.GetInt("NpcLvKeyById1001"));
        Assert.Equal(3, host.Model.GetNpcLv(1001));
    }

    [Fact]
    public void The_writers_produce_the_documented_forms_from_live_records()
    {
        using var host = Start(new MemoryPrefsStore());
        var m = host.Model;
        m.AddItem(new Reward(2001, 5));
        m.AddItem(new Reward(3002, 1));
        // Objects close with a comma before the brace, but no comma follows the last element of
        // this list. The pair list below does the opposite and puts a comma after each pair, the
        // last one included. AddItem alone is enough to write the text.
        Assert.Equal("[{ Id:2001,Count:5,},{ Id:3002,Count:1,}]", host.Text(eDataKey.BagItemListData));

        m.SaveCompleteTasks(new Dictionary<int, int> { [1] = 1005, [2] = 2003 });
        Assert.Equal("[[1,1005],[2,2003],]", host.Text(eDataKey.TaskComplete));
        // Saving replaces the whole text, so groups 1 and 2 are gone and are not merged with group
        // 3.
        m.SaveCompleteTasks(new Dictionary<int, int> { [3] = 3007 });
        Assert.Equal("[[3,3007],]", host.Text(eDataKey.TaskComplete));

        // The values show the rounding to seven significant digits: 123.456789 becomes 123.4568,
        // and 12345678 becomes 1.234568E+07. Whole numbers get no decimal point, so 30 stays 30.
        // The null name is written as an empty quoted one.
        var role = new RoleData(11001, null) { Hp = 123.456789f, Attack = 30f, Alchemy = 0.1f, Mining = 12345678f };
        Assert.StartsWith("{ Id:11001,SId:0,form:1,race:1,lv:1,hp:123.4568,attack:30,alchemy:0.1,mining:1.234568E+07,", role.ToString());
        Assert.EndsWith(",name:\"\",E:80}", role.ToString());
        m.AddRole(role);
        Assert.Equal("[" + role + "]", host.Text(eDataKey.RoleList));
        // AddRole keeps the separate count key in step with the list.
        Assert.Equal(1, UserPrefs.GetInt(eDataKey.RoleCount, 0));

        // Assigning through the indexer writes the wallet at once, with no save call. Sun:200 is
        // the starting amount, and Moon goes from its starting 10 to 7.
        m.Currency[eCurrency.MoonJade] = 7;
        Assert.Equal("{ Sun:200,Moon:7,Red:0,}", host.Text(eDataKey.Currency));
        // Booleans are written with a capital letter, although the reader takes any letter case.
        Assert.Equal("{ lv:2,exp:5,time:-1,atWiped:True,}", new TownData("qingtai") { lv = 2, exp = 5, lastWipedOutTime = -1, atWipedAttack = true }.ToString());
        Assert.Equal("-3.5,1E-05", UserPrefs.PositionText(new Vector2(-3.5f, 0.00001f)));
    }

    /// <summary>
    /// Each row gives a label, key, text, whether a problem must be reported, and a check of the
    /// result. Fractions in whole-number fields are cut off, not rounded: Rank 2.9 reads as 2 and
    /// mileage 10.9 as 10. Surplus fields can be ignored, so "2,1,9" gives "2,1", but a trip or
    /// mileage with too few is malformed. Strictness differs by key: a quoted Id is fine in
    /// MapMonster and an error in BagItemListData. Malformed text usually costs the whole record,
    /// though a repeated task group keeps its first entry.
    /// </summary>
    public static TheoryData<string, string, string, bool, Action<DataHost>> ReaderCases => new()
    {
        // Empty and absent texts are never problems.
        { "empty role list", "RoleList", "", false, h => Assert.Empty(h.Model.RoleList) },
        { "blank bag", "BagItemListData", "  ", false, h => Assert.Empty(h.Model.BagItemList) },
        { "no currency: the configured wallet", "Currency", "", false, h => Assert.Equal((200, 10, 0), Wallet(h.Model.Currency)) },
        { "no mileage: a full reserve", "Mileage", "", false, h => Assert.Equal((240f, 0f, 0f), Miles(h.Model.TurtleData)) },
        { "no trip: -1", "CurRolePool", "-1", false, h => Assert.Equal("0,0,0,0", h.Model.GetCurRolePool().ToString()) },
        { "area without progress", "PoolLvById1", "3", false, h => Assert.Equal("0,0", h.Model.GetRolePoolLv(1).ToLvData()) },
        { "no position", "TortoisePos", "", false, h => Assert.False(h.Model.TryGetTortoisePos(out _)) },

        // Legacy and lenient forms.
        { "bare legacy name", "RoleList", Role("name:阿团"), false, h => Assert.Equal("阿团", h.Model.RoleList[0].Name) },
        { "a name written bare and empty", "RoleList", Role("name:"), false, h => Assert.Equal("林云生", h.Model.RoleList[0].ShowName) },
        { "no name member", "RoleList", Role(null), false, h => Assert.Null(h.Model.RoleList[0].Name) },
        { "a quoted name without escapes reads as it is", "RoleList", Role("name:\"a b:c\""), false, h => Assert.Equal("a b:c", h.Model.RoleList[0].Name) },
        { "backslashes in a bare legacy name stay", "RoleList", Role(@"name:C\tmp\n"), false, h => Assert.Equal(@"C\tmp\n", h.Model.RoleList[0].Name) },
        { "a quoted number counts", "MapMonster", "[{ Id:\"5001\",Rank:2.9,}]", false, h => Assert.Equal((5001, 2), (h.Model.MapMonsterList[0].mapMonsterId, h.Model.MapMonsterList[0].playerRank)) },
        { "missing currency members stay 0", "Currency", "{ Sun:5,}", false, h => Assert.Equal((5, 0, 0), Wallet(h.Model.Currency)) },
        { "boolean in any letter case", "TownDatas", "[[qingtai,{ lv:2,atWiped:TRUE,}],[fuyu,{ atWiped:true }]]", false,
            h => Assert.Equal(("qingtai", 2, true, true), (h.Model.TownDataDic["qingtai"].townId, h.Model.TownDataDic["qingtai"].lv, h.Model.TownDataDic["qingtai"].atWipedAttack, h.Model.TownDataDic["fuyu"].atWipedAttack)) },
        { "a pair list without the last comma", "TaskComplete", "[[3,3007]]", false, h => Assert.Equal(3007, Tasks(h).Complete[3]) },
        { "a trailing comma and blanks", "Floating", "[ 1, 2 ,]", false, h => Assert.Equal([1, 2], h.Model.floatingDatas) },
        { "empty elements add nothing", "TaskExecuting", "[20301,,20302,]", false, h => Assert.Equal([20301, 20302], Tasks(h).Executing) },
        { "a site without roles", "CollectData", "[{ Id:602,Count:4,}]", false, h => Assert.Equal((602, 4, 0), Site(h.Model.CollectDataList[0])) },
        { "mileage written with a fraction", "Mileage", "10.9,20,30", false, h => Assert.Equal((10f, 20f, 30f), Miles(h.Model.TurtleData)) },
        { "position in exponent form", "TortoisePos", "4E-06,-1.5e3", false, h => { Assert.True(h.Model.TryGetTortoisePos(out var p)); Assert.Equal(new Vector2(4e-6f, -1500f), p); } },
        { "a four-field trip", "CurRolePool", "2,1,3,1773136830", false, h => Assert.Equal(1773136830, h.Model.GetCurRolePool().endTime) },
        { "an area's two fields", "PoolLvById1", "2,1,9", false, h => Assert.Equal("2,1", h.Model.GetRolePoolLv(1).ToLvData()) },

        // Malformed: the record starts from its default and the key is reported.
        { "unbalanced brackets", "RoleList", "[{ Id:11001,", true, h => Assert.Empty(h.Model.RoleList) },
        { "a role that is not an object", "RoleList", "[5]", true, h => Assert.Empty(h.Model.RoleList) },
        { "a role the table no longer has", "RoleList", "[{ Id:99999,SId:0,}]", true, h => Assert.Empty(h.Model.RoleList) },
        { "a bag entry with a quoted id", "BagItemListData", "[{ Id:\"2001\",Count:5,}]", true, h => Assert.Empty(h.Model.BagItemList) },
        { "a bag entry without a count", "BagItemListData", "[{ Id:2001,}]", true, h => Assert.Empty(h.Model.BagItemList) },
        { "a group completed twice keeps its first entry", "TaskComplete", "[[1,1005],[1,1006],]", true, h => Assert.Equal(1005, Assert.Single(Tasks(h).Complete).Value) },
        { "an unterminated quote", "Currency", "{ Sun:\"5,}", true, h => Assert.Equal((200, 10, 0), Wallet(h.Model.Currency)) },
        { "a trip of two fields", "CurRolePool", "1,2", true, h => Assert.Equal("0,0,0,0", h.Model.GetCurRolePool().ToString()) },
        { "a trip field that is no number", "CurRolePool", "1,a,0,5", true, h => Assert.Equal("0,0,0,0", h.Model.GetCurRolePool().ToString()) },
        { "an area field that is no number", "PoolLvById1", "x,1", true, h => Assert.Equal("0,0", h.Model.GetRolePoolLv(1).ToLvData()) },
        { "mileage of two fields", "Mileage", "10,20", true, h => Assert.Equal((240f, 0f, 0f), Miles(h.Model.TurtleData)) },
        { "a position that is no number", "TortoisePos", "x,1", true, h => Assert.False(h.Model.TryGetTortoisePos(out _)) },
        { "a number too large for its field", "MapMonster", "[{ Id:99999999999,Rank:1,}]", true, h => Assert.Empty(h.Model.MapMonsterList) },
    };

    [Theory]
    [MemberData(nameof(ReaderCases))]
    public void Readers_take_empty_legacy_and_malformed_texts_as_designed(string name, string key, string text, bool malformed, Action<DataHost> check)
    {
        var store = new MemoryPrefsStore();
        store.SetString("ResetTime", Later);
        store.SetString(key, text);
        using var host = Start(store);
        // Must run before the problems are examined, because for keys read on demand this check is
        // what triggers the parsing.
        check(host);
        if (malformed)
        {
            // Exactly one problem is allowed, so the damage must not spread to another key or be
            // reported twice.
            var problem = Assert.Single(host.Model.LoadProblems);
            Assert.Equal(key, problem.Key);
            // The fallback texts in brackets cannot equal a row's text, so a missing key fails and
            // the message says which of the two was lost.
            Assert.Equal(text, store.GetString(key + ".damaged", "(not kept)"));
            // Reading alone does not clear the damaged text from its own key; both copies exist
            // until something writes the record again.
            Assert.Equal(text, store.GetString(key, "(gone)"));
        }
        else
        {
            // Assert.True is used for its message, which names the row and lists the unexpected
            // problems.
            Assert.True(host.Model.LoadProblems.Count == 0, $"{name}: {string.Join("; ", host.Model.LoadProblems)}");
        }
    }

    /// <summary>
    /// Builds a list with one role, whose name member is passed in raw so that old spellings can be
    /// tested; null leaves the member out. E:80 follows the name, so a bare name such as name:阿团
    /// has to end at the comma.
    /// </summary>
    private static string Role(string? nameMember) =>
        "[{ Id:11001,SId:4,form:1,race:1,lv:1,hp:40,attack:10,alchemy:3,mining:4,smelt:3,mood:8,negotiate:5,manage:4,knowledge:5,"
        + "talent:300,weapon:0,stateValue:0,P1:1023,P2:1041,P3:1043,P4:1043,P5:1043,P6:1043,"
        + (nameMember is null ? "" : nameMember + ",") + "E:80}]";

    /// <summary>
    /// The order is Sun, Moon, Red, so (200, 10, 0) is the configured starting wallet.
    /// </summary>
    private static (int, int, int) Wallet(CurrencyData c) => (c.SunJade, c.MoonJade, c.RedJade);

    /// <summary>
    /// The order matches the saved text: "10.9,20,30" is compared as (10, 20, 30).
    /// </summary>
    private static (float, float, float) Miles(TurtleData t) => (t.Mileage, t.AllMileage, t.TodayMileage);

    /// <summary>
    /// Only the number of roles is compared, which is 0 for a site whose text has no Roles member.
    /// </summary>
    private static (int, int, int) Site(CollectData s) => (s.CollectId, s.CollectCount, s.roles.Count);

    private static (List<int> Executing, Dictionary<int, int> Complete) Tasks(DataHost h) => Tasks(h.Model);

    /// <summary>
    /// Reads both task keys in one call. The lists start as null and ReadTasks has to supply them,
    /// also for an absent or empty text; the null-forgiving returns rely on that.
    /// </summary>
    private static (List<int> Executing, Dictionary<int, int> Complete) Tasks(UserModel m)
    {
        List<int>? e = null;
        Dictionary<int, int>? c = null;
        m.ReadTasks(ref e, ref c);
        return (e!, c!);
    }
}

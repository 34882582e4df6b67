/*
 * Checks a fully built Tables object and gathers every broken rule as a ConfigProblem rather than
 * stopping at the first. Run applies the game's rules and Texts the language rules; each makes a
 * fresh instance, whose private methods read the shared tables and append to one shared list
 * through Add. The helpers RewardProblem, CostProblem and BareTextProblem answer null for a good
 * value and a reason otherwise, so callers add a problem only on a non-null answer. ToException
 * then folds a non-empty list into one exception. All tables must be built before either entry
 * point is called, because the rules look rows up across tables.
 */
using System.Globalization;
using System.Reflection;

namespace cfg;

/// <summary>
/// The rules between tables and the fixed rows that the game's code relies on, checked once after every table is
/// built: rows read by number, ids looked up in other tables (the next task, the drop row, the role of a pool),
/// the reward id ranges (101-103 currencies, 104-10000 items, above 10000 roles), lists that are indexed or drawn
/// from and so must not be empty. Each broken rule is one problem naming the table, the row and the field.
/// </summary>
internal sealed class ConfigChecks
{
    private readonly Tables _t;
    /// <summary>
    /// Problems in the order they were found. Run and Texts hand out this very list, and since each
    /// call has its own instance, results of different calls don't mix.
    /// </summary>
    private readonly List<ConfigProblem> _problems = new();

    private ConfigChecks(Tables tables) => _t = tables;

    /// <summary>
    /// Runs each rule group in a fixed order and returns an empty list when nothing is broken. The
    /// groups don't depend on each other's results, but their order decides which problem comes
    /// first, and that is the one ToException puts in front. A new rule group has to be called here
    /// to take effect.
    /// </summary>
    public static List<ConfigProblem> Run(Tables tables)
    {
        var c = new ConfigChecks(tables);
        c.Map();
        c.Roles();
        c.RecruitAreas();
        c.Personalities();
        c.Globals();
        c.Items();
        c.Levels();
        c.Language();
        c.CombatTitles();
        c.Npcs();
        c.NpcLevels();
        c.Towns();
        c.TownLevels();
        c.Dialogues();
        c.Monsters();
        c.Tasks();
        c.DropRows();
        c.RoleNames();
        c.CollectSites();
        c.FloatBoxes();
        return c._problems;
    }

    /// <summary>
    /// The language rules of the content check (not of start-up, which shows the Chinese where English is
    /// missing): every text a player sees has both languages (a non-empty Chinese text has a non-empty English
    /// twin, and an English text has Chinese beside it), and the two use the same set of placeholders {0}, {1} ...
    /// (their order and the "\n" escapes may differ).
    /// </summary>
    public static List<ConfigProblem> Texts(Tables t)
    {
        // Each table passes its own row key, which becomes the row named in the problem: Id for
        // most of them, Lv for the three level tables. A new table with shown texts needs its own
        // line here.
        var c = new ConfigChecks(t);
        c.TextRows(TBLanguage.FileName, t.TBLanguage.DataList, static r => r.Id);
        c.TextRows(TBRole.FileName, t.TBRole.DataList, static r => r.Id);
        c.TextRows(TBGetRole.FileName, t.TBGetRole.DataList, static r => r.Id);
        c.TextRows(TBGetRoleText.FileName, t.TBGetRoleText.DataList, static r => r.Id);
        c.TextRows(TBPersonality.FileName, t.TBPersonality.DataList, static r => r.Id);
        c.TextRows(TBItem.FileName, t.TBItem.DataList, static r => r.Id);
        c.TextRows(TBLevel.FileName, t.TBLevel.DataList, static r => r.Lv);
        c.TextRows(TBCombatTitle.FileName, t.TBCombatTitle.DataList, static r => r.Id);
        c.TextRows(TBNpc.FileName, t.TBNpc.DataList, static r => r.Id);
        c.TextRows(TBNpcLv.FileName, t.TBNpcLv.DataList, static r => r.Lv);
        c.TextRows(TBTown.FileName, t.TBTown.DataList, static r => r.Id);
        c.TextRows(TBDialogue.FileName, t.TBDialogue.DataList, static r => r.Id);
        c.TextRows(TBTask.FileName, t.TBTask.DataList, static r => r.Id);
        c.TextRows(TBTaskGroup.FileName, t.TBTaskGroup.DataList, static r => r.Id);
        c.TextRows(TBTownLevel.FileName, t.TBTownLevel.DataList, static r => r.Lv);
        c.TextRows(TBRoleName.FileName, t.TBRoleName.DataList, static r => r.Id);
        c.TextRows(TbCollect.FileName, t.TbCollect.DataList, static r => r.Id);
        c.TextRows(TBFloatBox.FileName, t.TBFloatBox.DataList, static r => r.Id);
        return c._problems;
    }

    /// <summary>
    /// Compares the two languages of each shown text in each row. A pair yields at most one
    /// problem, since the branches exclude each other, and a pair that is blank on both sides is
    /// accepted.
    /// </summary>
    private void TextRows<TRow>(string file, IReadOnlyList<TRow> rows, Func<TRow, object> key) where TRow : IShownTexts
    {
        foreach (var row in rows)
            foreach (var text in row.ShownTexts())
            {
                // Blank means null, empty or only white space, so a text of spaces counts as not
                // filled in.
                bool chinese = !string.IsNullOrWhiteSpace(text.Chinese), english = !string.IsNullOrWhiteSpace(text.English);
                // The first two branches catch a text with only one language, so the third
                // compares placeholders only when both are filled. There "is var" always matches
                // and merely names the two lists for the message. "{0} of {1}" against "{1}: {0}"
                // passes as both give "0,1"; "{0}" against "no number" is reported.
                if (chinese && !english)
                    Add(file, key(row), text.EnglishField, text.English is null ? $"missing: the English of {text.Field} \"{Clip(text.Chinese)}\"" : $"empty: the English of {text.Field} \"{Clip(text.Chinese)}\"");
                else if (english && !chinese)
                    Add(file, key(row), text.Field, $"empty, but {text.EnglishField} holds \"{Clip(text.English!)}\": a shown text needs both languages");
                else if (chinese && Placeholders(text.Chinese) is var zh && Placeholders(text.English!) is var en && zh != en)
                    Add(file, key(row), text.EnglishField, $"placeholders {Show(en)} differ from {Show(zh)} in {text.Field}: both languages fill the same arguments");
            }
    }

    /// <summary>The argument numbers a text's placeholders ("{0}", "{1:F1}", "{2,5}") use, as a sorted comma list; "{{" and "}}" are braces.</summary>
    internal static string Placeholders(string text)
    {
        // The set drops repeats and sorts by number, so the joined strings can be compared
        // directly: "{2} {0} {2}" gives "0,2", and a text without placeholders gives the empty
        // string.
        var used = new SortedSet<int>();
        // Doubled braces are removed before matching, otherwise the literal "{{0}}" would be taken
        // for argument 0. "{{{0}}}" shrinks to "{0}" and still counts.
        foreach (System.Text.RegularExpressions.Match m in PlaceholderPattern.Matches(text.Replace("{{", "").Replace("}}", "")))
            used.Add(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        return string.Join(",", used);
    }

    /// <summary>
    /// Group 1 captures the argument number; an optional ",width" and then an optional ":format"
    /// are matched but not captured, so "{1:F1}" and "{1}" count as the same argument. Braces
    /// holding anything but a number first, such as "{name}", don't match.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex PlaceholderPattern = new(@"\{\s*(\d+)\s*(?:,[^{}:]*)?(?::[^{}]*)?\}");

    /// <summary>
    /// Turns the comma list of Placeholders back into readable form for messages: "0,1" becomes
    /// "{0} {1}".
    /// </summary>
    private static string Show(string list) => list.Length == 0 ? "(none)" : "{" + list.Replace(",", "} {") + "}";

    /// <summary>
    /// Keeps messages short: up to 24 characters stay whole, while a text of 30 is cut to its first
    /// 24 plus the ellipsis.
    /// </summary>
    private static string Clip(string text) => text.Length <= 24 ? text : text[..24] + "…";

    /// <summary>One exception for start-up: the first problem, with the count of the others.</summary>
    public static ConfigException ToException(IReadOnlyList<ConfigProblem> problems)
    {
        // The list must hold at least one problem, because the first is read without a check;
        // callers have to test for an empty list beforehand.
        var first = problems[0];
        // The count is of the problems besides the first, so the singular belongs to a list of
        // two: two problems read "1 more problem", three read "2 more problems".
        string reason = problems.Count == 1 ? first.Message
            : $"{first.Message} (and {problems.Count - 1} more problem{(problems.Count == 2 ? "" : "s")}; the content check lists them all)";
        // The position fields come from the first problem only; the whole list travels along in
        // Problems.
        return new ConfigException(reason, first.Table, first.Row, first.Field, first.Line, first.Column) { Problems = problems };
    }

    /// <summary>
    /// Takes the table name without its extension, which is appended here. A null row marks a
    /// problem of the table as a whole, and a null field one of the row as a whole. Keys are
    /// formatted with the invariant culture so that messages don't change with the machine's
    /// settings.
    /// </summary>
    private void Add(string file, object? row, string? field, string message) =>
        _problems.Add(new ConfigProblem(file + ".json", row is null ? null : Convert.ToString(row, CultureInfo.InvariantCulture), field, message));

    // ---- id rules ----

    private bool IsTown(string id) => _t.TBTown.DataMap.ContainsKey(id);

    /// <summary>
    /// Why <paramref name="id"/> is not something a reward can pay, or null. Ids up to 10000 (the currencies
    /// 101-103 included) are shown in item slots and the reward window, which look each one up in tbitem.json;
    /// higher ids are roles.
    /// </summary>
    private string? RewardProblem(int id)
    {
        // Ids above the item range are settled here against the role table and never reach the
        // item lookup below.
        if (id > ItemInfo.MaxId)
            return _t.TBRole.DataMap.ContainsKey(id) ? null : $"role {id} is not a row of tbrole.json (reward ids above {ItemInfo.MaxId} are roles)";
        // Zero and negative ids end here too, so what remains below is a currency or an item, and
        // both need a row in the item table. For example 50 is refused outright, while 102 is
        // accepted if its row exists.
        if (id < (int)eCurrency.SunJade)
            return $"{id} is not a reward id (101-103 currencies, 104-{ItemInfo.MaxId} items, above {ItemInfo.MaxId} roles)";
        if (_t.TBItem.DataMap.ContainsKey(id)) return null;
        // Both cases are the same missing row; only the wording differs, because a currency
        // without a row breaks its display in item slots and the reward window.
        return id < (int)eCurrency.Max
            ? $"currency {id} has no row in tbitem.json, where item slots and the reward window look up its name and icon"
            : $"item {id} is not a row of tbitem.json";
    }

    /// <summary>Why <paramref name="id"/> cannot be taken from the bag as a cost (a currency or an item), or null.</summary>
    private string? CostProblem(int id) =>
        id > ItemInfo.MaxId ? $"{id} is a role id; only currencies (101-103) and items (104-{ItemInfo.MaxId}) can be taken from the bag" : RewardProblem(id);

    /// <summary>
    /// Applies one id rule to each entry and names the entry by its index, as in
    /// "rewardItems[2].id". The caller chooses the rule: RewardProblem for what is paid out, which
    /// may be a role, or CostProblem for what is taken from the bag, which refuses roles. Null
    /// entries are skipped, and an empty list gives no problem, so callers that need entries test
    /// the count themselves.
    /// </summary>
    private void Rewards(string file, object row, string field, List<Reward> list, Func<int, string?> rule)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] is { } r && rule(r.Id) is { } why) Add(file, row, $"{field}[{i}].id", why);
    }

    /// <summary>
    /// Reports each entry whose id has no drop row. An empty list passes; where a draw needs at
    /// least one entry, the caller checks that separately.
    /// </summary>
    private void DropIds(string file, object row, string field, List<WeightValue> list)
    {
        for (int i = 0; i < list.Count; i++)
            if (!_t.TBItemDrop.DataMap.ContainsKey(list[i].Id))
                Add(file, row, $"{field}[{i}].id", $"drop row {list[i].Id} is not a row of tbitemdrop.json");
    }

    /// <summary>
    /// General form of the lookup for plain id lists: each id must be a key of the target table.
    /// The last two arguments only word the message. An empty list passes, and an id listed twice
    /// is reported twice.
    /// </summary>
    private void Ids<TKey, TRow>(string file, object row, string field, List<TKey> ids, IReadOnlyDictionary<TKey, TRow> target, string targetFile, string what)
        where TKey : notnull
    {
        for (int i = 0; i < ids.Count; i++)
            if (!target.ContainsKey(ids[i])) Add(file, row, $"{field}[{i}]", $"{what} {ids[i]} is not a row of {targetFile}");
    }

    // ---- tables ----

    private void Map()
    {
        if (_t.TBMap.GetOrDefault(1) is null) Add(TBMap.FileName, 1, null, "missing: the game reads row 1 (the world map) by number");
        foreach (var m in _t.TBMap.DataList)
        {
            // Equal values are allowed; they pin the camera on that axis.
            if (m.XLimit.X > m.XLimit.Y) Add(TBMap.FileName, m.Id, "xLimit", $"x {Num(m.XLimit.X)} is above y {Num(m.XLimit.Y)}; x is the lowest and y the highest camera position");
            if (m.YLimit.X > m.YLimit.Y) Add(TBMap.FileName, m.Id, "yLimit", $"x {Num(m.YLimit.X)} is above y {Num(m.YLimit.Y)}; x is the lowest and y the highest camera position");
        }
    }

    private void Roles()
    {
        const string f = TBRole.FileName;
        // Used as the exclusive upper bound for race numbers, which relies on the enum's values
        // running from 0 without gaps. With five races, 4 is accepted and 5 is reported.
        int races = Enum.GetValues<eRaceType>().Length;
        foreach (var r in _t.TBRole.DataList)
        {
            if (r.Id <= ItemInfo.MaxId) Add(f, r.Id, "Id", $"role ids must be above {ItemInfo.MaxId}: lower reward ids are currencies and items");
            if (r.Form is not (0 or 1)) Add(f, r.Id, "form", $"form {r.Form} is neither 0 (spirit beast) nor 1 (human)");
            if (r.Race.Count == 0) Add(f, r.Id, "race", "empty: a new individual draws its race from this list");
            for (int i = 0; i < r.Race.Count; i++)
                if (r.Race[i] < 0 || r.Race[i] >= races) Add(f, r.Id, $"race[{i}]", $"{r.Race[i]} is not a race (0 Metal to 4 Earth)");
            if (!_t.TBLevel.DataMap.ContainsKey(r.Lv)) Add(f, r.Id, "lv", $"level {r.Lv} is not a row of tblevel.json");
            for (int i = 0; i < r.LvList.Count; i++)
                if (r.LvList[i] is < 0 or > 9) Add(f, r.Id, $"lvList[{i}]", $"{r.LvList[i]} is not an attribute that can rise (0 HP to 9 Talent)");
            // The array lets one loop check all six slots. Its order must follow the field names,
            // since the index builds the name: s = 0 is reported as "personality1".
            var slots = new[] { r.Personality1, r.Personality2, r.Personality3, r.Personality4, r.Personality5, r.Personality6 };
            for (int s = 0; s < slots.Length; s++)
            {
                string field = "personality" + (s + 1);
                if (slots[s].Count == 0) Add(f, r.Id, field, "empty: a new individual draws this personality slot from this list");
                Ids(f, r.Id, field, slots[s], _t.TBPersonality.DataMap, "tbpersonality.json", "personality");
            }
            DropIds(f, r.Id, "drop", r.Drop);
        }
        // An empty drop list is a problem only for roles that are fought, so this pass starts from
        // the monsters but reports the role's row. The set keeps a role met in several ladders to
        // one problem, naming the first monster that uses it. Ids without a role row are passed
        // over here, as Monsters reports them.
        var reported = new HashSet<int>();
        foreach (var m in _t.TBMonster.DataList)
            foreach (int id in m.MonsterList)
                if (_t.TBRole.GetOrDefault(id) is { Drop.Count: 0 } && reported.Add(id))
                    Add(f, id, "drop", $"empty, but the role is an opponent of monster {m.Id}: beating an opponent draws a drop row from this list");
    }

    private void RecruitAreas()
    {
        const string f = TBGetRole.FileName;
        foreach (var a in _t.TBGetRole.DataList)
        {
            if (!IsTown(a.LockArea)) Add(f, a.Id, "lockArea", $"town \"{a.LockArea}\" is not a row of tbtown.json");
            if (a.RolePoolList.Count == 0) Add(f, a.Id, "rolePoolList", "empty: an area at level 0 draws from entry 0");
            // The index is the area level, so each entry needs a pool of its own that can be drawn
            // from; one empty entry would break recruiting at just that level.
            for (int i = 0; i < a.RolePoolList.Count; i++)
            {
                var pool = a.RolePoolList[i].Pool;
                if (pool.Count == 0) Add(f, a.Id, $"rolePoolList[{i}].pool", "empty: a recruitment at this area level draws a role from this list");
                Ids(f, a.Id, $"rolePoolList[{i}].pool", pool, _t.TBRole.DataMap, "tbrole.json", "role");
            }
        }
    }

    private void Personalities()
    {
        if (_t.TBPersonality.GetOrDefault(1043) is null)
            Add(TBPersonality.FileName, 1043, null, "missing: personality 1043 stands for no personality and the role screens look it up");
    }

    private void Globals()
    {
        const string f = TBGlobalCfg.FileName;
        // Rows of this table hold their values as text under fixed numbers. Row 1003 is parsed
        // here directly, while the other values come through the table's own accessors and are
        // reported under the row number they belong to.
        var g = _t.TBGlobalCfg;
        if (g.GetOrDefault(1003) is not { } lvUp)
            Add(f, 1003, null, "missing: a role's level-up reads the rise chance from this row");
        else if (!float.TryParse(lvUp.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
            Add(f, 1003, "value", $"\"{lvUp.Value}\" is not a decimal number (the rise chance in percent)");
        Rewards(f, 1025, "value", g.GetGiveRoleRewards(1), RewardProblem);
        // The group's type is tested only when both the task and its group exist. A start task
        // whose group is missing is not reported here, since Tasks reports that for each task.
        if (_t.TBTask.GetOrDefault(g.MainTaskStartId) is not { } start)
            Add(f, 1032, "value", $"task {g.MainTaskStartId} is not a row of tbtask.json (the first main task)");
        else if (_t.TBTaskGroup.GetOrDefault(start.Team) is { } group && group.Type != eGroupTaskType.Main)
            Add(f, 1032, "value", $"task {start.Id} belongs to group {group.Id}, which is not a Main group");
        if (!_t.TBItem.DataMap.ContainsKey(g.MileageRewardId))
            Add(f, 1034, "value", $"feed item {g.MileageRewardId} is not a row of tbitem.json");
    }

    private void Items()
    {
        foreach (var i in _t.TBItem.DataList)
            if (i.Id < (int)eCurrency.SunJade || i.Id > ItemInfo.MaxId)
                Add(TBItem.FileName, i.Id, "id", $"item ids run from 101 to {ItemInfo.MaxId} (101-103 are the currencies' rows; higher ids are roles)");
    }

    private void Levels()
    {
        foreach (var l in _t.TBLevel.DataList)
            if (l.Expend is { } cost && CostProblem(cost.Id) is { } why) Add(TBLevel.FileName, l.Lv, "expend.id", why);
    }

    private void Language()
    {
        foreach (var field in typeof(LanguageId).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            // Reflection covers each integer constant of LanguageId, so a newly added text number
            // is checked without touching this method. Fields that aren't compile-time constants,
            // or whose constant isn't an int, are skipped.
            if (!field.IsLiteral || field.GetRawConstantValue() is not int id) continue;
            if (_t.TBLanguage.GetOrDefault(id) is null)
                Add(TBLanguage.FileName, id, null, $"missing: the code shows text {id} by number (LanguageId.{field.Name})");
        }
    }

    private void CombatTitles()
    {
        const string f = TBCombatTitle.FileName;
        // Plain arrays rather than a set of the enum: a generic collection of a game type is compiled at start-up.
        var types = (eCombatType[])Enum.GetValues(typeof(eCombatType));
        var present = new bool[types.Length];
        foreach (var c in _t.TBCombatTitle.DataList)
        {
            // Searches backwards for the enum value of this row's type and ends at -1 when there
            // is none. Otherwise the index marks the matching slot of the parallel array present,
            // which the loop below reads to find values without a title.
            int at = types.Length - 1;
            while (at >= 0 && types[at] != c.Type) at--;
            if (at < 0) Add(f, c.Id, "type", $"{(int)c.Type} is not a combat value (0 to 4)");
            else present[at] = true;
        }
        for (int i = 0; i < types.Length; i++)
            if (!present[i]) Add(f, null, "type", $"no title grades {types[i]} ({(int)types[i]}): every combat value needs at least one");
    }

    private void Npcs()
    {
        const string f = TBNpc.FileName;
        foreach (var n in _t.TBNpc.DataList)
        {
            if (!Enum.IsDefined(n.NcpType)) Add(f, n.Id, "ncpType", $"{(int)n.NcpType} is not an NPC kind (0 Normal, 1 Store, 2 Collect)");
            Ids(f, n.Id, "startTaskList", n.StartTaskList, _t.TBTask.DataMap, "tbtask.json", "task");
            Ids(f, n.Id, "collectList", n.CollectList, _t.TbCollect.DataMap, "tbcollect.json", "collection site");
            for (int i = 0; i < n.DialoguePool.Count; i++)
                Ids(f, n.Id, $"dialoguePool[{i}]", n.DialoguePool[i], _t.TBDialogue.DataMap, "tbdialogue.json", "dialogue");
            // The count is tested first, so entry 1 is read only when it exists. Entry 0 may be
            // empty because levels start at 1, and Collect NPCs are exempt from the rule.
            if (n.NcpType != eNpcType.Collect && (n.DialoguePool.Count < 2 || n.DialoguePool[1].Count == 0))
                Add(f, n.Id, "dialoguePool", "needs a non-empty entry 1: chatter draws from the entry of the NPC's friendship level, which starts at 1");
        }
    }

    private void NpcLevels()
    {
        if (_t.TBNpcLv.GetOrDefault(1) is null)
            Add(TBNpcLv.FileName, 1, null, "missing: every NPC starts at friendship level 1 and the town window shows this row");
    }

    private void Towns()
    {
        const string f = TBTown.FileName;
        if (_t.TBTown.DataList.Count == 0) Add(f, null, null, "no rows: the main screen opens the first town");
        int levelRows = _t.TBTownLevel.DataList.Count;
        // Computed once for all towns, as it walks the whole task table.
        var gains = ReachableGains();
        foreach (var town in _t.TBTown.DataList)
        {
            if (BareTextProblem(town.Id) is { } why) Add(f, town.Id, "id", why + "; town ids are written bare into saved texts");
            if (town.NpcList.Count == 0) Add(f, town.Id, "npcList", "empty: the town's friendship level is its first NPC's");
            Ids(f, town.Id, "npcList", town.NpcList, _t.TBNpc.DataMap, "tbnpc.json", "NPC");
            // The map label shows town-level row min(base level + gained level, number of town-level rows).
            int maxGain = gains.GetValueOrDefault(town.Id);
            // Starts at 0 so that a town without any experience rewards still has its base level
            // checked. With base level 2, a gain of 3 and 4 rows, the displayed levels 2, 3, 4 and
            // 5 look up rows 2, 3, 4 and 4. The loop stops at the first missing row, which gives
            // at most one such problem per town.
            for (int gained = 0; gained <= maxGain; gained++)
            {
                int shown = town.Level + gained;
                int key = Math.Min(shown, levelRows);
                if (_t.TBTownLevel.GetOrDefault(key) is not null) continue;
                Add(f, town.Id, "level", $"displayed level {shown} (reachable: the town can gain {maxGain} level{(maxGain == 1 ? "" : "s")}) shows row min({shown}, {levelRows} rows) = {key} of tbtownlevel.json, which is missing");
                break;
            }
        }
    }

    /// <summary>
    /// How many levels each town can gain: one at most per task reward of its experience (a reward at gained level 0
    /// always gives one), any number up to the role level count when a repeatable chain pays it, and never more than
    /// the number of role levels (where towns stop rising).
    /// </summary>
    private Dictionary<string, int> ReachableGains()
    {
        // Number of role levels, used as the ceiling of each town's gain.
        int cap = _t.TBLevel.DataList.Count;
        var gains = new Dictionary<string, int>();
        foreach (var task in _t.TBTask.DataList)
        {
            // A task whose group row is missing counts as not repeatable; the missing group itself
            // is reported by Tasks.
            bool repeat = _t.TBTaskGroup.GetOrDefault(task.Team)?.IsRepeat ?? false;
            foreach (var pair in task.RewardTownExp)
            {
                if (pair is null) continue;
                // A one-off reward adds one level, a repeatable one jumps straight to the ceiling.
                // With a ceiling of 10, three one-off rewards give 3; once a repeatable task pays
                // the town it stands at 10, and a later one-off gives 11, cut back to 10.
                int n = repeat ? cap : gains.GetValueOrDefault(pair.Key) + 1;
                gains[pair.Key] = Math.Min(n, cap);
            }
        }
        return gains;
    }

    private void TownLevels()
    {
        // A town at gained level lv (1 up to the role level count - 1) that gains experience compares it with the
        // expend of town-level row lv; it gets there only through that many rewards of its experience.
        var gains = ReachableGains();
        // Without any rewards no town rises, so no row is needed. The return also protects MaxBy,
        // which throws on an empty sequence of structs.
        if (gains.Count == 0) return;
        // The town that can rise furthest needs every row the others need, so checking it alone
        // covers them all.
        var (town, most) = gains.MaxBy(g => g.Value);
        int lv = 1;
        // The bound is exclusive: rising to the last level reads the row of the level before it.
        // With a gain of 6, rows 1 to 5 are needed.
        while (lv < most)
        {
            if (_t.TBTownLevel.GetOrDefault(lv) is not null) { lv++; continue; }
            // Gathers neighbouring missing rows into one problem. If rows 1, 2 and 5 exist and 5
            // are needed, from is 3 and the inner loop stops at 5, giving "rows 3 to 4 are". That
            // loop moves on at least once, as row lv is known to be missing, so the outer loop
            // always ends.
            int from = lv;
            while (lv < most && _t.TBTownLevel.GetOrDefault(lv) is null) lv++;
            string rows = from == lv - 1 ? $"row {from} is" : $"rows {from} to {lv - 1} are";
            Add(TBTownLevel.FileName, from, null,
                $"{rows} missing: a town at that gained level needs the row's expend to rise, and town {town} can gain {most} levels through task rewards");
        }
    }

    private void Dialogues()
    {
        foreach (var d in _t.TBDialogue.DataList)
            if (d.NextId > 0 && !_t.TBDialogue.DataMap.ContainsKey(d.NextId))
                Add(TBDialogue.FileName, d.Id, "nextId", $"dialogue {d.NextId} is not a row of tbdialogue.json (0 or below ends the dialogue)");
    }

    private void Monsters()
    {
        const string f = TBMonster.FileName;
        foreach (var m in _t.TBMonster.DataList)
        {
            if (m.MonsterList.Count == 0) Add(f, m.Id, "monsterList", "empty: the battle ladder has one opponent per entry");
            Ids(f, m.Id, "monsterList", m.MonsterList, _t.TBRole.DataMap, "tbrole.json", "role");
            if (!IsTown(m.MapId)) Add(f, m.Id, "mapId", $"town \"{m.MapId}\" is not a row of tbtown.json");
            // The dialogue is required only together with an NPC. Unlike in Tasks, a dialogueId of
            // 0 is therefore reported here once npcId is set.
            if (m.NpcId > 0)
            {
                if (!_t.TBNpc.DataMap.ContainsKey(m.NpcId)) Add(f, m.Id, "npcId", $"NPC {m.NpcId} is not a row of tbnpc.json (0 or below opens the battle directly)");
                if (!_t.TBDialogue.DataMap.ContainsKey(m.DialogueId)) Add(f, m.Id, "dialogueId", $"dialogue {m.DialogueId} is not a row of tbdialogue.json (shown before the battle because npcId is set)");
            }
        }
    }

    private void Tasks()
    {
        const string f = TBTask.FileName;
        foreach (var t in _t.TBTask.DataList)
        {
            // Once the kind is unknown the Pet test is skipped, but the checks below still run, so
            // one task can give several problems.
            if (!Enum.IsDefined(t.Type)) Add(f, t.Id, "type", $"{(int)t.Type} is not a task kind (0 to 6)");
            else if (t.Type == eTaskType.Pet) Add(f, t.Id, "type", "Pet (2) tasks have no behaviour and must never be offered");
            if (!_t.TBTaskGroup.DataMap.ContainsKey(t.Team)) Add(f, t.Id, "Team", $"task group {t.Team} is not a row of tbtaskgroup.json");
            // A positive id must exist, whatever the task's kind; zero or below means no NPC and
            // is refused only for Dialogue tasks. The dialogue field below follows the same
            // pattern.
            if (t.NpcId > 0 && !_t.TBNpc.DataMap.ContainsKey(t.NpcId)) Add(f, t.Id, "npcId", $"NPC {t.NpcId} is not a row of tbnpc.json");
            else if (t.NpcId <= 0 && t.Type == eTaskType.Dialogue) Add(f, t.Id, "npcId", "a Dialogue task needs an NPC: it speaks the task's dialogue");
            if (t.Dialogue > 0 && !_t.TBDialogue.DataMap.ContainsKey(t.Dialogue)) Add(f, t.Id, "dialogue", $"dialogue {t.Dialogue} is not a row of tbdialogue.json");
            else if (t.Dialogue <= 0 && t.Type == eTaskType.Dialogue) Add(f, t.Id, "dialogue", "a Dialogue task needs its first dialogue line");
            if ((t.Type is eTaskType.Monster or eTaskType.KillMonster or eTaskType.WipedOut) && !_t.TBMonster.DataMap.ContainsKey(t.MonstaersId))
                Add(f, t.Id, "monstaersId", $"monster {t.MonstaersId} is not a row of tbmonster.json ({t.Type} tasks name their monster)");
            if (t.Type == eTaskType.WipedOut && !IsTown(t.WipeoutMapId))
                Add(f, t.Id, "WipeoutMapId", $"town \"{t.WipeoutMapId}\" is not a row of tbtown.json (the town a WipedOut task attacks)");
            // Submitted items are taken from the bag, hence the cost rule, which refuses role ids;
            // rewardItems below uses the reward rule, which allows them.
            if (t.Type is eTaskType.SubmitItem or eTaskType.ObtainItem)
            {
                if (t.SubmitItems.Count == 0) Add(f, t.Id, "submitItems", $"empty: a {t.Type} task checks these items");
                Rewards(f, t.Id, "submitItems", t.SubmitItems, CostProblem);
            }
            Rewards(f, t.Id, "rewardItems", t.RewardItems, RewardProblem);
            for (int i = 0; i < t.RewardTownExp.Count; i++)
                if (t.RewardTownExp[i] is { } pair && !IsTown(pair.Key))
                    Add(f, t.Id, $"RewardTownExp[{i}].key", $"town \"{pair.Key}\" is not a row of tbtown.json");
            if (t.Previous > 0 && !_t.TBTask.DataMap.ContainsKey(t.Previous))
                Add(f, t.Id, "Previous", $"task {t.Previous} is not a row of tbtask.json (0 or below: no prerequisite)");
            // Zero counts as a real task id here, unlike in Previous, where it means none. The
            // order rule holds only inside one group: task 12 leading to 10 or to itself is
            // reported if both share a group, but a chain may pass to a lower id in another group.
            if (t.NextId >= 0)
            {
                if (_t.TBTask.GetOrDefault(t.NextId) is not { } next)
                    Add(f, t.Id, "nextId", $"task {t.NextId} is not a row of tbtask.json; completing a task looks up any nextId of 0 or more, so a chain must end with a negative one");
                else if (next.Team == t.Team && next.Id <= t.Id)
                    Add(f, t.Id, "nextId", $"task {next.Id} is not above {t.Id}: ids of one group grow along the chain (prerequisites compare them)");
            }
        }
    }

    private void DropRows()
    {
        foreach (var d in _t.TBItemDrop.DataList) Rewards(TBItemDrop.FileName, d.Id, "drop", d.Drop, RewardProblem);
    }

    private void RoleNames()
    {
        const string f = TBRoleName.FileName;
        // Returns early when the row is missing, since both name lists are read from it.
        if (_t.TBRoleName.GetOrDefault(1001) is not { } names)
        {
            Add(f, 1001, null, "missing: new roles take their names from row 1001");
            return;
        }
        if (names.FName.Count == 0) Add(f, 1001, "FName", "empty: a new role's name starts with one of these");
        if (names.GName.Count == 0) Add(f, 1001, "GName", "empty: a new role's name ends with one of these");
    }

    private void CollectSites()
    {
        const string f = TbCollect.FileName;
        foreach (var c in _t.TbCollect.DataList)
        {
            // The first entry is read only after the list is known to be non-empty. If its drop
            // row doesn't exist, the pattern fails quietly and DropIds below reports the id, so
            // the same fault isn't listed twice.
            if (c.Drop.Count == 0) Add(f, c.Id, "drop", "empty: the harvest draws from this list and the role screen names its first entry's yield");
            else if (_t.TBItemDrop.GetOrDefault(c.Drop[0].Id) is { Drop.Count: 0 } first)
                Add(f, c.Id, "drop[0].id", $"drop row {first.Id} pays nothing, but the role screen names the first reward of the first entry as the site's yield");
            DropIds(f, c.Id, "drop", c.Drop);
            if (c.Time <= 0) Add(f, c.Id, "time", $"{c.Time}: a collecting cycle must last at least one second");
            if (c.LockArea.Length > 0 && !IsTown(c.LockArea)) Add(f, c.Id, "lockArea", $"town \"{c.LockArea}\" is not a row of tbtown.json (empty keeps the site out of automatic dispatch)");
            if (!Enum.IsDefined(c.CollectType)) Add(f, c.Id, "collectType", $"{(int)c.CollectType} is not a kind of work (0 to 4; the role screen shows text 1060 + kind)");
        }
    }

    private void FloatBoxes()
    {
        const string f = TBFloatBox.FileName;
        foreach (var b in _t.TBFloatBox.DataList)
        {
            if (!Enum.IsDefined(b.Type)) Add(f, b.Id, "type", $"{(int)b.Type} is not a box kind (0 Single, 1 Multiple, 2 Submit, 3 Peddler)");
            if (b.Drop.Count == 0) Add(f, b.Id, "drop", "empty: the first button (and a Single box on arrival) draws from this list");
            DropIds(f, b.Id, "drop", b.Drop);
            if (b.Btn2.Length > 0 && b.Drop2.Count == 0) Add(f, b.Id, "drop2", "empty, but btn2 shows the second button, which draws from this list");
            DropIds(f, b.Id, "drop2", b.Drop2);
            // submitItems has two meanings, chosen by the box type: costs from the bag for Submit,
            // role ids for Peddler. The cost rule would refuse every valid Peddler entry, so those
            // are looked up in the role table instead. For other types the list isn't checked.
            if (b.Type == eEventType.Submit) Rewards(f, b.Id, "submitItems", b.SubmitItems, CostProblem);
            if (b.Type == eEventType.Peddler)
            {
                if (b.SubmitItems.Count == 0) Add(f, b.Id, "submitItems", "empty: a Peddler box takes one owned role for each id listed here");
                for (int i = 0; i < b.SubmitItems.Count; i++)
                    if (!_t.TBRole.DataMap.ContainsKey(b.SubmitItems[i].Id))
                        Add(f, b.Id, $"submitItems[{i}].id", $"role {b.SubmitItems[i].Id} is not a row of tbrole.json (a Peddler box takes roles)");
            }
        }
    }

    /// <summary>
    /// Why a text cannot be written bare into a saved text and read back as the same text, or null: it must hold no
    /// structural characters or blanks, and must not read as a boolean, null or a number in another form.
    /// </summary>
    internal static string? BareTextProblem(string text)
    {
        if (text.Length == 0) return "empty";
        // Goes through the characters first, so the tests below only see texts without blanks or
        // structural characters. The first offending character decides the message.
        foreach (char c in text)
        {
            if (char.IsWhiteSpace(c)) return "contains a blank";
            if (",:[]{}\"'\\/".Contains(c)) return $"contains '{c}'";
        }
        if (text.Equals("true", StringComparison.OrdinalIgnoreCase) || text.Equals("false", StringComparison.OrdinalIgnoreCase))
            return $"\"{text}\" reads back as a boolean";
        if (text.Equals("null", StringComparison.OrdinalIgnoreCase)) return "\"null\" reads back as null";
        // Any text that parses as a number is refused unless it is plain digits that print back
        // unchanged. "12" passes; "007" comes back as "7" and is refused; "1e3" and "-5" fail the
        // digits-only parse, as does a digit string too large for a long. A text like "town1"
        // isn't a number at all and passes.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _)
            && !(long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n.ToString(CultureInfo.InvariantCulture) == text))
            return $"\"{text}\" reads back as a number in another form (leading zeros, signs, points and exponents are lost)";
        return null;
    }

    /// <summary>
    /// Invariant formatting keeps the decimal point in messages on every machine.
    /// </summary>
    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);
}

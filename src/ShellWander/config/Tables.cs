/*
 * Loads the game's configuration tables and keeps one instance of each behind a read-only
 * property. The constructor asks the loader for each table's JSON root, builds the table, and
 * registers it by class name in a dictionary. Once all are built, it hands that dictionary to each
 * table's Resolve. TranslateText is a separate pass that the caller starts on a finished instance.
 * The load sequence is written out in Order, in the constructor and in both passes, so a new table
 * has to be added to all of them.
 */
using ShellWander.Engine.Json;

namespace cfg;

/// <summary>
/// The 24 configuration tables, built once at start-up in a fixed order from a loader that turns a table's file
/// name into its parsed JSON root. Owns every table for the rest of the run.
/// </summary>
public sealed class Tables
{
    /// <summary>Every table in load order: its class name, its file name and how it is built from its root.</summary>
    internal static readonly (string Name, string File, Func<JsonValue, object> Build)[] Order =
    [
        (nameof(TBMap), TBMap.FileName, static root => new TBMap(root)),
        (nameof(TBRole), TBRole.FileName, static root => new TBRole(root)),
        (nameof(TBGetRole), TBGetRole.FileName, static root => new TBGetRole(root)),
        (nameof(TBGetRoleText), TBGetRoleText.FileName, static root => new TBGetRoleText(root)),
        (nameof(TBPersonality), TBPersonality.FileName, static root => new TBPersonality(root)),
        (nameof(TBGlobalCfg), TBGlobalCfg.FileName, static root => new TBGlobalCfg(root)),
        (nameof(TBItem), TBItem.FileName, static root => new TBItem(root)),
        (nameof(TBLevel), TBLevel.FileName, static root => new TBLevel(root)),
        (nameof(TBLanguage), TBLanguage.FileName, static root => new TBLanguage(root)),
        (nameof(TBCombatTitle), TBCombatTitle.FileName, static root => new TBCombatTitle(root)),
        (nameof(TBSound), TBSound.FileName, static root => new TBSound(root)),
        (nameof(TBNpc), TBNpc.FileName, static root => new TBNpc(root)),
        (nameof(TBNpcLv), TBNpcLv.FileName, static root => new TBNpcLv(root)),
        (nameof(TBTown), TBTown.FileName, static root => new TBTown(root)),
        (nameof(TBDialogue), TBDialogue.FileName, static root => new TBDialogue(root)),
        (nameof(TBMonster), TBMonster.FileName, static root => new TBMonster(root)),
        (nameof(TBTask), TBTask.FileName, static root => new TBTask(root)),
        (nameof(TBRestrain), TBRestrain.FileName, static root => new TBRestrain(root)),
        (nameof(TBTaskGroup), TBTaskGroup.FileName, static root => new TBTaskGroup(root)),
        (nameof(TBTownLevel), TBTownLevel.FileName, static root => new TBTownLevel(root)),
        (nameof(TBItemDrop), TBItemDrop.FileName, static root => new TBItemDrop(root)),
        (nameof(TBRoleName), TBRoleName.FileName, static root => new TBRoleName(root)),
        (nameof(TbCollect), TbCollect.FileName, static root => new TbCollect(root)),
        (nameof(TBFloatBox), TBFloatBox.FileName, static root => new TBFloatBox(root)),
    ];

    /// <summary>The table file names (without ".json") in load order.</summary>
    public static IReadOnlyList<string> FileNames { get; } = Order.Select(t => t.File).ToArray();

    /// <summary>
    /// The properties have no setter, so they are assigned only in the constructor and never
    /// swapped afterwards. Each shares its name with its class, and C# picks the meaning by use:
    /// TBMap.FileName reads the class constant, TBMap.Resolve calls the instance.
    /// </summary>
    public TBMap TBMap { get; }
    public TBRole TBRole { get; }
    public TBGetRole TBGetRole { get; }
    public TBGetRoleText TBGetRoleText { get; }
    public TBPersonality TBPersonality { get; }
    public TBGlobalCfg TBGlobalCfg { get; }
    public TBItem TBItem { get; }
    public TBLevel TBLevel { get; }
    public TBLanguage TBLanguage { get; }
    public TBCombatTitle TBCombatTitle { get; }
    /// <summary>
    /// Looked up by a string, the row's Path, as TBTown is by its string id. The task, task group,
    /// town level and role name tables take an int.
    /// </summary>
    public TBSound TBSound { get; }
    public TBNpc TBNpc { get; }
    public TBNpcLv TBNpcLv { get; }
    public TBTown TBTown { get; }
    public TBDialogue TBDialogue { get; }
    public TBMonster TBMonster { get; }
    public TBTask TBTask { get; }
    public TBRestrain TBRestrain { get; }
    public TBTaskGroup TBTaskGroup { get; }
    /// <summary>
    /// The key here is the level itself (Lv), so Get(3) returns the row whose "lv" is 3, wherever
    /// it stands in the file.
    /// </summary>
    public TBTownLevel TBTownLevel { get; }
    public TBItemDrop TBItemDrop { get; }
    public TBRoleName TBRoleName { get; }
    public TbCollect TbCollect { get; }
    public TBFloatBox TBFloatBox { get; }

    /// <summary>
    /// Loads the tables in order (each from <c>loader(file name)</c>), then runs the resolve pass over all of them.
    /// Any failure propagates unchanged.
    /// </summary>
    public Tables(Func<string, JsonValue> loader)
    {
        // Maps class name to table for the resolve pass, for example "TBTask" and not the file
        // name "tbtask". It is a local, so this class does not keep it after construction.
        var tables = new Dictionary<string, object>();
        // Each pair of lines below does the same: load the root by file name, build the table,
        // register it. The calls are spelled out rather than driven by Order because get-only
        // properties need direct assignment here, so keep both sequences alike. If the loader or a
        // table's constructor throws, the later tables are not requested and the caller gets no
        // Tables instance.
        TBMap = new TBMap(loader(TBMap.FileName));
        // Add throws on a name already present, so a pair copied without changing the nameof stops
        // the load instead of replacing a table.
        tables.Add(nameof(TBMap), TBMap);
        TBRole = new TBRole(loader(TBRole.FileName));
        tables.Add(nameof(TBRole), TBRole);
        TBGetRole = new TBGetRole(loader(TBGetRole.FileName));
        tables.Add(nameof(TBGetRole), TBGetRole);
        TBGetRoleText = new TBGetRoleText(loader(TBGetRoleText.FileName));
        tables.Add(nameof(TBGetRoleText), TBGetRoleText);
        TBPersonality = new TBPersonality(loader(TBPersonality.FileName));
        tables.Add(nameof(TBPersonality), TBPersonality);
        TBGlobalCfg = new TBGlobalCfg(loader(TBGlobalCfg.FileName));
        tables.Add(nameof(TBGlobalCfg), TBGlobalCfg);
        TBItem = new TBItem(loader(TBItem.FileName));
        tables.Add(nameof(TBItem), TBItem);
        TBLevel = new TBLevel(loader(TBLevel.FileName));
        tables.Add(nameof(TBLevel), TBLevel);
        TBLanguage = new TBLanguage(loader(TBLanguage.FileName));
        tables.Add(nameof(TBLanguage), TBLanguage);
        TBCombatTitle = new TBCombatTitle(loader(TBCombatTitle.FileName));
        tables.Add(nameof(TBCombatTitle), TBCombatTitle);
        TBSound = new TBSound(loader(TBSound.FileName));
        tables.Add(nameof(TBSound), TBSound);
        TBNpc = new TBNpc(loader(TBNpc.FileName));
        tables.Add(nameof(TBNpc), TBNpc);
        TBNpcLv = new TBNpcLv(loader(TBNpcLv.FileName));
        tables.Add(nameof(TBNpcLv), TBNpcLv);
        TBTown = new TBTown(loader(TBTown.FileName));
        tables.Add(nameof(TBTown), TBTown);
        TBDialogue = new TBDialogue(loader(TBDialogue.FileName));
        tables.Add(nameof(TBDialogue), TBDialogue);
        TBMonster = new TBMonster(loader(TBMonster.FileName));
        tables.Add(nameof(TBMonster), TBMonster);
        // Bad task data surfaces at this point as a ConfigException carrying the table, the row
        // number and, where readable, the row's key. An exception thrown by the loader itself gets
        // no such row details.
        TBTask = new TBTask(loader(TBTask.FileName));
        tables.Add(nameof(TBTask), TBTask);
        TBRestrain = new TBRestrain(loader(TBRestrain.FileName));
        tables.Add(nameof(TBRestrain), TBRestrain);
        TBTaskGroup = new TBTaskGroup(loader(TBTaskGroup.FileName));
        tables.Add(nameof(TBTaskGroup), TBTaskGroup);
        TBTownLevel = new TBTownLevel(loader(TBTownLevel.FileName));
        tables.Add(nameof(TBTownLevel), TBTownLevel);
        TBItemDrop = new TBItemDrop(loader(TBItemDrop.FileName));
        tables.Add(nameof(TBItemDrop), TBItemDrop);
        TBRoleName = new TBRoleName(loader(TBRoleName.FileName));
        tables.Add(nameof(TBRoleName), TBRoleName);
        TbCollect = new TbCollect(loader(TbCollect.FileName));
        tables.Add(nameof(TbCollect), TbCollect);
        // The last table to load; from here on the dictionary is complete, which is why no Resolve
        // call may move above this pair.
        TBFloatBox = new TBFloatBox(loader(TBFloatBox.FileName));
        tables.Add(nameof(TBFloatBox), TBFloatBox);

        // No field refers to another table by reference (cross-table links are ids looked up when used), so this
        // pass changes nothing today; it runs in full once every table exists.
        TBMap.Resolve(tables);
        // Resolve runs in load order too, but since each call receives the full dictionary, a
        // table could look up one that comes later in the sequence.
        TBRole.Resolve(tables);
        TBGetRole.Resolve(tables);
        TBGetRoleText.Resolve(tables);
        TBPersonality.Resolve(tables);
        TBGlobalCfg.Resolve(tables);
        TBItem.Resolve(tables);
        TBLevel.Resolve(tables);
        TBLanguage.Resolve(tables);
        TBCombatTitle.Resolve(tables);
        TBSound.Resolve(tables);
        TBNpc.Resolve(tables);
        TBNpcLv.Resolve(tables);
        TBTown.Resolve(tables);
        TBDialogue.Resolve(tables);
        TBMonster.Resolve(tables);
        // Goes deeper than some of its neighbours: each task forwards the dictionary to its
        // submit, reward and town experience records, whereas the sound, town, task group, town
        // level and role name rows have empty Resolve bodies.
        TBTask.Resolve(tables);
        TBRestrain.Resolve(tables);
        TBTaskGroup.Resolve(tables);
        TBTownLevel.Resolve(tables);
        TBItemDrop.Resolve(tables);
        TBRoleName.Resolve(tables);
        TbCollect.Resolve(tables);
        TBFloatBox.Resolve(tables);
    }

    /// <summary>Runs each table's text translation in load order (no field is translatable today).</summary>
    public void TranslateText(Func<string, string, string> translator)
    {
        // The constructor does not run this pass, so it happens only if the caller asks for it.
        // The same delegate goes to each table in turn, and an exception from one call leaves the
        // later tables unvisited.
        TBMap.TranslateText(translator);
        TBRole.TranslateText(translator);
        TBGetRole.TranslateText(translator);
        TBGetRoleText.TranslateText(translator);
        TBPersonality.TranslateText(translator);
        TBGlobalCfg.TranslateText(translator);
        TBItem.TranslateText(translator);
        TBLevel.TranslateText(translator);
        TBLanguage.TranslateText(translator);
        TBCombatTitle.TranslateText(translator);
        TBSound.TranslateText(translator);
        TBNpc.TranslateText(translator);
        TBNpcLv.TranslateText(translator);
        TBTown.TranslateText(translator);
        TBDialogue.TranslateText(translator);
        TBMonster.TranslateText(translator);
        // Reaches the Reward and StringInt records inside each task. To make a task's own text
        // translatable, change TaskInfo.TranslateText; this call already passes the translator
        // that far.
        TBTask.TranslateText(translator);
        TBRestrain.TranslateText(translator);
        TBTaskGroup.TranslateText(translator);
        TBTownLevel.TranslateText(translator);
        TBItemDrop.TranslateText(translator);
        TBRoleName.TranslateText(translator);
        TbCollect.TranslateText(translator);
        // A table missing from this list would still load and resolve but would silently keep its
        // text untranslated, so extend the list along with the constructor.
        TBFloatBox.TranslateText(translator);
    }
}

using System.Numerics;
using cfg;
using ShellWander.Engine.Scene;

/// <summary>What a task sends the player to.</summary>
public enum eTargetKind
{
    /// <summary>A monster figure on the map (its spawn point until it is placed).</summary>
    Monster,

    /// <summary>An NPC, found in the town window of the town that lists it.</summary>
    Npc,

    /// <summary>A collection site, found on the board of the NPC that runs it.</summary>
    Site,

    /// <summary>A town.</summary>
    Town,
}

/// <summary>
/// Where a task's goal is, read from the tables only: a monster task's monster (its town and spawn point), an item
/// task's collection site for the first item still lacking (the NPC who runs it and that NPC's town), else the
/// task's NPC and the town that lists the NPC. The map position comes from the world scene (the live figure, the
/// spawn point, the town object). Main thread only.
/// </summary>
public sealed class TaskTarget
{
    /// <summary>Map units from its town within which a spawn point is said to be at the town, not beside it.</summary>
    public const float NearTown = 20f;

    public eTargetKind Kind { get; private init; }

    /// <summary>The task this target is for.</summary>
    public int TaskId { get; private init; }

    /// <summary>The town the target is in or beside ("" when no town lists it).</summary>
    public string TownId { get; private init; } = "";

    /// <summary>The monster (Monster kind), else 0.</summary>
    public int MonsterId { get; private init; }

    /// <summary>The NPC to talk to or whose board holds the site (Npc and Site kinds), else 0.</summary>
    public int NpcId { get; private init; }

    /// <summary>The collection site (Site kind), else 0.</summary>
    public int SiteId { get; private init; }

    /// <summary>The item the site yields (Site kind), else 0.</summary>
    public int ItemId { get; private init; }

    private static Tables T => ConfigManager.Configs;

    /// <summary>The first task under way whose group is a main group, or 0.</summary>
    public static int CurrentMainTask()
    {
        foreach (int id in TaskSystem.ExecutingList)
            if (T.TBTask.GetOrDefault(id) is { } row && T.TBTaskGroup.GetOrDefault(row.Team) is { Type: eGroupTaskType.Main })
                return id;
        return 0;
    }

    /// <summary>The target of the main task under way, or null when there is none (or it points nowhere).</summary>
    public static TaskTarget? ForCurrentMain() =>
        T.TBTask.GetOrDefault(CurrentMainTask()) is { } row ? Of(row, id => UserModel.Inst.GetItemCountById(id)) : null;

    /// <summary>
    /// The target of <paramref name="task"/>; <paramref name="held"/> gives the count of an item the player holds.
    /// Null for a task whose goal has no place (a kind without behaviour, an NPC no town lists).
    /// </summary>
    public static TaskTarget? Of(TaskInfo task, Func<int, int> held)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(held);
        switch (task.Type)
        {
            case eTaskType.Monster:
            case eTaskType.KillMonster:
            case eTaskType.WipedOut:
                if (T.TBMonster.GetOrDefault(task.MonstaersId) is not { } monster) return null;
                return new TaskTarget { Kind = eTargetKind.Monster, TaskId = task.Id, MonsterId = monster.Id, TownId = monster.MapId };
            case eTaskType.SubmitItem:
            case eTaskType.ObtainItem:
                foreach (var need in task.SubmitItems)
                {
                    if (held(need.Id) >= need.Count) continue;
                    if (SiteFor(need.Id, task.Id) is { } site) return site;
                }
                return NpcTarget(task, task.NpcId);
            case eTaskType.Dialogue:
                return NpcTarget(task, task.NpcId);
            default:
                return null;
        }
    }

    private static TaskTarget? NpcTarget(TaskInfo task, int npcId)
    {
        if (T.TBNpc.GetOrDefault(npcId) is null) return null;
        string town = TownOfNpc(npcId);
        return town.Length == 0 ? null : new TaskTarget { Kind = eTargetKind.Npc, TaskId = task.Id, NpcId = npcId, TownId = town };
    }

    /// <summary>The town whose NPC list holds <paramref name="npcId"/>, or "".</summary>
    public static string TownOfNpc(int npcId)
    {
        foreach (var town in T.TBTown.DataList)
            if (town.NpcList.Contains(npcId)) return town.Id;
        return "";
    }

    private readonly record struct SiteChoice(int SiteId, int NpcId, string TownId, bool Open, bool Named);

    /// <summary>
    /// A collection site that yields <paramref name="itemId"/>, run by an NPC who stands in a town: one open at its
    /// town's level before a locked one, one that names the item as its yield before one that only may drop it.
    /// </summary>
    private static TaskTarget? SiteFor(int itemId, int taskId)
    {
        SiteChoice? best = null;
        foreach (var site in T.TbCollect.DataList)
        {
            bool yields = false, named = false;
            for (int i = 0; i < site.Drop.Count && !yields; i++)
            {
                var drops = T.TBItemDrop.GetOrDefault(site.Drop[i].Id)?.Drop;
                if (drops is null) continue;
                for (int k = 0; k < drops.Count; k++)
                {
                    if (drops[k].Id != itemId) continue;
                    yields = true;
                    named = i == 0 && k == 0;
                    break;
                }
            }
            if (!yields) continue;
            int npc = NpcOfSite(site.Id);
            string town = npc > 0 ? TownOfNpc(npc) : "";
            if (town.Length == 0) continue;
            bool open = site.LockLv <= 0 || UserModel.Inst.GetTownData(town).ShowLv() >= site.LockLv;
            var choice = new SiteChoice(site.Id, npc, town, open, named);
            if (best is not { } b || (open && !b.Open) || (open == b.Open && named && !b.Named)) best = choice;
        }
        return best is { } c
            ? new TaskTarget { Kind = eTargetKind.Site, TaskId = taskId, SiteId = c.SiteId, NpcId = c.NpcId, TownId = c.TownId, ItemId = itemId }
            : null;
    }

    /// <summary>The NPC whose collection list holds the site, or 0.</summary>
    public static int NpcOfSite(int siteId)
    {
        foreach (var npc in T.TBNpc.DataList)
            if (npc.CollectList.Contains(siteId)) return npc.Id;
        return 0;
    }

    /// <summary>
    /// Where the target stands on the map: the monster's figure (its spawn point until it is placed), else the
    /// town object. False when the scene has neither.
    /// </summary>
    public bool TryGetPosition(GameScene scene, out Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(scene);
        position = default;
        GameObject? at = null;
        if (Kind == eTargetKind.Monster && T.TBMonster.GetOrDefault(MonsterId) is { } monster)
            at = scene.Monster(MonsterId) ?? scene.FindSpawnPoint(monster);
        at ??= TownObject(scene);
        if (at is null) return false;
        var p = at.Transform.Position;
        position = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>The town object on the map, or null.</summary>
    public GameObject? TownObject(GameScene scene) => TownId.Length == 0 ? null : scene.mapRoot?.Find(TownId);

    /// <summary>
    /// The place in words: a monster by its town and the side of the town it waits on ("风铃原以西"), an NPC by
    /// town and name, a site by town, NPC and site, a town by its name. <paramref name="position"/> and
    /// <paramref name="townPosition"/> are the map points of the target and its town, when known.
    /// </summary>
    public string PlaceName(Vector2? position = null, Vector2? townPosition = null)
    {
        string town = T.TBTown.GetOrDefault(TownId) is { } row ? Lang.Pick(row.Name, row.Name_en) : "";
        switch (Kind)
        {
            case eTargetKind.Monster:
                if (position is not { } p || townPosition is not { } t) return town;
                return Lang.L(SideText(p - t), town);
            case eTargetKind.Npc:
                return Lang.L(LanguageId.ID_2002, town, NpcName(T));
            case eTargetKind.Site:
                return Lang.L(LanguageId.ID_2003, town, NpcName(T), T.TbCollect.GetOrDefault(SiteId) is { } site ? Lang.Pick(site.Name, site.Name_en) : "");
            default:
                return town;
        }
    }

    private string NpcName(Tables tables) => tables.TBNpc.GetOrDefault(NpcId) is { } npc ? Lang.Pick(npc.Name, npc.Name_en) : "";

    /// <summary>The text of the side of a town an offset lies on: near it, or one of eight directions (y is north).</summary>
    public static int SideText(Vector2 offset)
    {
        if (offset.Length() < NearTown) return LanguageId.ID_2004;
        // Eight sectors of 45° starting with east, counter-clockwise.
        float angle = MathF.Atan2(offset.Y, offset.X) * 180f / MathF.PI;
        int sector = (int)MathF.Round(angle / 45f);
        sector = ((sector % 8) + 8) % 8;
        return LanguageId.ID_2005 + sector;
    }
}

/// <summary>The story and quest chains: tasks under way, the last completed task of each group.</summary>
public class TaskSystem
{
    private static TaskSystem? _inst;

    /// <summary>The one instance; exists after <see cref="Init"/>.</summary>
    public static TaskSystem Inst => _inst ??= new TaskSystem();

    /// <summary>Ids of the tasks under way.</summary>
    public static List<int> ExecutingList { get; set; } = new();

    /// <summary>Task group id → id of the group's last completed task.</summary>
    public static Dictionary<int, int> CompleteList { get; set; } = new();

    /// <summary>Creates the instance and restores the tasks under way.</summary>
    public static void Init() => _inst ??= new TaskSystem();

    /// <summary>Starts the task an NPC offers (taskId 0) or a start id leads to (npcId 0); returns its id or 0.</summary>
    public static int ExecuteTask(int npcId, int taskId) => 0;

    /// <summary>The task an NPC offers now, or 0.</summary>
    public static int GetCanExeByNpcId(int npcId) => 0;
}

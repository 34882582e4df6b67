namespace cfg;

/// <summary>What a click on an NPC does: Collect opens its collection sites, the others take the task and chatter path.</summary>
public enum eNpcType
{
    Normal = 0,
    Store = 1,
    Collect = 2,
}

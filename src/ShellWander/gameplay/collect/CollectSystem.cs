namespace Kernel;

/// <summary>Keeper of every role working at a collection site; settles their work on the network clock.</summary>
public class CollectSystem : Singleton<CollectSystem>
{
    /// <summary>Every working role of every site, in the order added.</summary>
    public readonly List<CollectRoleData> collectRoleList = new();

    /// <summary>Puts the roles of the saved sites into the list and waits for play to start.</summary>
    public void Init() { }

    /// <summary>One frame of settling; called by the start-up object.</summary>
    public void Update() { }

    /// <summary>Whether the role with that SId works at any site.</summary>
    public bool JudgeHasCollect(int sid) => collectRoleList.Exists(r => r.roleSid == sid);

    /// <summary>That role's entry, or null.</summary>
    public CollectRoleData? GetCollectInfoBySid(int sid) => collectRoleList.Find(r => r.roleSid == sid);

    /// <summary>Sends the role to the first free unlocked site of the kind; whether it was placed.</summary>
    public bool GotoCollectByType(int roleSid, cfg.eCollectType type) => false;

    /// <summary>Removes the entry from its site and from the list.</summary>
    public void RemoveCollectRole(CollectRoleData collectRoleData) { }
}

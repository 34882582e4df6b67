/// <summary>
/// The keys of the player's saved state; each value's name is the key string in the store. Per-id keys append the
/// id in plain decimal to the name ("PoolLvById3"). <see cref="None"/> and <see cref="Max"/> are never keys.
/// </summary>
public enum eDataKey
{
    None = 0,
    NewPlayer = 1,
    ResetTime = 2,
    RoleCount = 3,
    TortoisePos = 4,
    Mileage = 5,
    RockerToggle = 6,
    RoleList = 7,
    CurRolePool = 8,
    PoolLvById = 9,
    BagItemListData = 10,
    NpcLvKeyById = 11,
    Currency = 12,
    TaskExecuting = 13,
    TaskComplete = 14,
    MapMonster = 15,
    TownDatas = 16,
    CollectData = 17,
    Floating = 18,
    Max = 19,
}

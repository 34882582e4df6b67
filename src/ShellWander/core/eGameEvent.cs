/// <summary>
/// Event ids of the global bus, the scene manager's table and the window manager's panel events. The comment on
/// each id gives its argument list.
/// </summary>
public enum eGameEvent
{
    SCENE_LOAD_PROGRESS = 1,
    SCENE_LOAD_COMPLETE = 2,
    JOY_STICK_ACTIVE = 3,
    Shop_Back_To_MainGame = 4,
    RefreshNavgation = 5,
    /// <summary>[load percent (float, 0-100)]</summary>
    SceneLoaderProgress = 6,
    /// <summary>[] or [the given-up role]</summary>
    RefreshRoleList = 7,
    /// <summary>[currency id, new amount]</summary>
    CurrencyChange = 8,
    /// <summary>[] (panel event)</summary>
    RefreshRoleInfo = 9,
    /// <summary>[task id]</summary>
    MainTaskRefresh = 10,
    /// <summary>[task id]</summary>
    TaskComplete = 11,
    /// <summary>[site id, role id]</summary>
    CollectRoleChange = 12,
    /// <summary>[]</summary>
    CollectCountChange = 13,
    /// <summary>[role id]</summary>
    RoleEnergyChange = 14,
    /// <summary>[box id (int)]</summary>
    FloatingBoxChange = 15,
    /// <summary>[1 or -1 (int)]</summary>
    TurtleTowardChange = 16,
    /// <summary>[]</summary>
    PopUIForbidMove = 17,
    /// <summary>[]</summary>
    SceneLoadComplete = 1000,
    /// <summary>[drag delta (Vector2)] (scene table)</summary>
    SceneDragMove = 1001,
    /// <summary>[object name] (scene table)</summary>
    SceneObjClick = 1002,
    /// <summary>[steering vector (Vector2)] (scene table)</summary>
    TorsorMove = 1003,
    /// <summary>[press position (Vector2)] (scene table)</summary>
    TorsorMoveStart = 1004,
    /// <summary>[] (scene table)</summary>
    TorsorMoveEnd = 1005,
    /// <summary>[follow on (bool)]</summary>
    CameraFollowChange = 1006,
    /// <summary>[]</summary>
    StartGame = 1007,
    /// <summary>[]</summary>
    DialogueTask = 1008,
    /// <summary>[reward list]</summary>
    ItemTask = 1009,
    /// <summary>[monster row, camera flag]</summary>
    CreateMonster = 1010,
    /// <summary>[map monster id]</summary>
    SceneMapMonsterDead = 1011,
    /// <summary>[map monster id]</summary>
    MapMonsterDead = 1012,
    /// <summary>[town id (string)]</summary>
    WipeoutMapEnd = 1013,
    /// <summary>[role id]</summary>
    RoleGiveUp = 1014,
}

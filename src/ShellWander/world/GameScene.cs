using System.Globalization;
using System.Numerics;
using cfg;
using ShellWander.Engine.Physics2D;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Rendering.Text;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Tween;

/// <summary>
/// The controller of the world map scene. On entry it reads the camera limits, puts back the saved monsters,
/// labels the towns, shows smoke over towns wiped out less than three minutes ago and hides used boxes; during
/// play it creates the tortoise, places and removes monsters, smokes wiped-out towns, hides used boxes and pans the
/// camera when the map is dragged. The scene's pieces are found by tag ("Map", "FloatParent", "MainCamera") and by
/// name. Main thread only.
/// </summary>
public sealed class GameScene : BaseScene
{
    public const string MapTag = "Map";
    public const string FloatParentTag = "FloatParent";
    public const string MainCameraTag = "MainCamera";
    public const string PointChild = "point";
    public const string ParticlePointName = "ParticlePoint";
    public const string TorsorName = "Torsor";

    /// <summary>Screen units of drag per world unit of pan.</summary>
    public const float DragUnitsPerWorldUnit = 100f;

    /// <summary>Seconds before a beaten monster starts to fade, the fade's length, and when the figure goes.</summary>
    public const float DeadFadeDelay = 0.5f, DeadFadeTime = 0.5f, DeadRemoveAfter = 1.5f;

    /// <summary>The name a beaten figure takes at once, so taps and later events no longer find it by its id.</summary>
    public const string DeadFigureName = "dead";

    public const string MonsterReadError = "怪物读取错误：";

    /// <summary>The object tagged "Map": its children are the towns, named by town id.</summary>
    public GameObject? mapRoot;

    /// <summary>The object tagged "FloatParent": its children are the floating boxes, named by box id.</summary>
    public GameObject? floatRoot;

    /// <summary>The scene's main camera.</summary>
    public Camera? mainCamera;

    /// <summary>(lowest, highest) camera x and y, from map row 1.</summary>
    public Vector2 limitX, limitY;

    /// <summary>The monster figures on the map in creation order, each named by its monster id.</summary>
    public readonly List<GameObject> monstersList = new();

    /// <summary>The tortoise figure once it has arrived.</summary>
    public GameObject? torsor;

    public override void Enter()
    {
        var scenes = App.Engine.Scenes;
        mapRoot = scenes.FindWithTag(MapTag);
        floatRoot = scenes.FindWithTag(FloatParentTag);
        mainCamera = scenes.FindWithTag(MainCameraTag)?.GetComponent<Camera>();

        var sceneEvents = CSceneManager.Inst;
        sceneEvents.RegisterEvent(eGameEvent.SceneDragMove, OnBgDrag);
        sceneEvents.RegisterEvent(eGameEvent.SceneObjClick, SceneObjClick);
        GlobalEvent.add(eGameEvent.StartGame, StartGame);
        GlobalEvent.add(eGameEvent.CreateMonster, CreateMonster);
        GlobalEvent.add(eGameEvent.SceneMapMonsterDead, MapMonsterDead);
        GlobalEvent.add(eGameEvent.WipeoutMapEnd, WipeoutMapEnd);
        GlobalEvent.add(eGameEvent.FloatingBoxChange, RefreshFloatBox);
        TownData.LevelUp += TownLevelUp;
        Lang.Changed += RelabelTowns;

        var map = ConfigManager.Configs.TBMap.Get(CameraController.MapRow);
        limitX = map.XLimit;
        limitY = map.YLimit;

        CreateHasMapMonster();
        InitTowns();
        InitFloatBox();
    }

    public override void Quit()
    {
        loader = null;
        GlobalEvent.remove(eGameEvent.StartGame, StartGame);
        GlobalEvent.remove(eGameEvent.CreateMonster, CreateMonster);
        GlobalEvent.remove(eGameEvent.SceneMapMonsterDead, MapMonsterDead);
        GlobalEvent.remove(eGameEvent.WipeoutMapEnd, WipeoutMapEnd);
        GlobalEvent.remove(eGameEvent.FloatingBoxChange, RefreshFloatBox);
        TownData.LevelUp -= TownLevelUp;
        Lang.Changed -= RelabelTowns;
    }

    /// <summary>The language changed: every town's label on the map shows its name in it.</summary>
    private void RelabelTowns(eLanguage _)
    {
        foreach (var row in ConfigManager.Configs.TBTown.DataList) RefreshTownLabel(row.Id);
    }

    /// <summary>
    /// Places the saved monsters in order. A saved id without a monster row is logged and skipped; the others are
    /// still placed (one bad entry must not hide the rest of the player's map).
    /// </summary>
    public void CreateHasMapMonster()
    {
        var table = ConfigManager.Configs.TBMonster;
        foreach (var saved in UserModel.Inst.MapMonsterList.ToArray())
        {
            var row = table.GetOrDefault(saved.mapMonsterId);
            if (row is null)
            {
                App.LogError(MonsterReadError + saved.mapMonsterId.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            CreateMonster(new List<object?> { row });
        }
    }

    /// <summary>Writes every town's level name into its label and smokes towns still in their wipe-out cooldown.</summary>
    public void InitTowns()
    {
        if (mapRoot is null) return;
        long now = NetworkTime.GetCurTime();
        foreach (var row in ConfigManager.Configs.TBTown.DataList)
        {
            var town = mapRoot.Find(row.Id);
            if (town is null) continue;
            var data = UserModel.Inst.GetTownData(row.Id);
            RefreshTownLabel(row.Id);
            if (now < data.ReopensAt(now)) WipeoutMapEnd(new List<object?> { town });
        }
    }

    /// <summary>Writes the town's level name ("青苔渡·二级") into its label on the map.</summary>
    public void RefreshTownLabel(string townId)
    {
        var town = mapRoot?.Find(townId);
        if (town?.GetComponentInChildren<TextRenderer>(true) is { } label) label.Text = UserModel.Inst.GetTownData(townId).ShowLvName();
    }

    /// <summary>A town rose a level: its label on the map changes at once and a hint names the new level.</summary>
    private void TownLevelUp(TownData data)
    {
        RefreshTownLabel(data.townId);
        if (ConfigManager.Configs.TBTown.GetOrDefault(data.townId) is { } row)
            QuickHint.PopTips(Lang.L(LanguageId.ID_2251, Lang.Pick(row.Name, row.Name_en), data.ShowLvText()));
    }

    /// <summary>Hides the boxes already used.</summary>
    public void InitFloatBox()
    {
        foreach (int id in UserModel.Inst.floatingDatas) HideBox(id.ToString(CultureInfo.InvariantCulture));
    }

    private void StartGame(List<object?> args) => CreateTorsor();

    /// <summary>Instantiates the tortoise figure, places it at the saved position (else the start) and lets the camera follow it.</summary>
    public void CreateTorsor()
    {
        AssetManager.InstantiateSceneObjAsync(TorsorName, go =>
        {
            if (go is null) return; // the loader logged why
            go.Name = TorsorName;
            torsor = go;
            go.AddComponent<Tortoise>();
            var p = TorsorStart();
            go.Transform.LocalPosition = new Vector3(p.X, p.Y, 0);
            // The coordinate plaque shows where the tortoise stands from the start, not only once it moves.
            go.GetComponent<Tortoise>()?.SetCood();
            if (mainCamera is null) return;
            var follow = mainCamera.GetComponent<CameraController>() ?? mainCamera.GameObject.AddComponent<CameraController>();
            follow.InitFollow(go);
        });
    }

    /// <summary>The saved resting position; the configured start when none is saved or the saved text cannot be read (logged).</summary>
    public static Vector2 TorsorStart()
    {
        if (UserModel.Inst.TryGetTortoisePos(out var saved)) return saved;
        string text = UserPrefs.GetString(eDataKey.TortoisePos, "");
        if (!SavedText.IsBlank(text)) App.LogError($"the saved tortoise position \"{text}\" cannot be read; the tortoise starts at the start point");
        return ConfigManager.Configs.TBGlobalCfg.StartPos;
    }

    /// <summary>[monster row, optional camera flag]: places the monster's figure at its spawn point.</summary>
    public void CreateMonster(List<object?> args)
    {
        if (args.Count == 0 || args[0] is not MonsterInfo row) return;
        bool swing = args.Count > 1 && args[1] is true;
        var spawn = FindSpawnPoint(row);
        if (spawn is null)
        {
            App.LogError($"monster {row.Id}: the map has no spawn point \"{row.MapId}/{PointChild}/{row.Point}\"; it is not placed");
            return;
        }
        bool plain = string.IsNullOrEmpty(row.IconPrefab);
        string template = AssetPath.RolePrefabPath + (plain ? "Normal" : row.IconPrefab);
        AssetManager.InstantiateObjectAsync(template, go =>
        {
            if (go is null) return;
            if (plain && go.GetComponentInChildren<SpriteRenderer>() is { } sprite) sprite.Loader(row.Icon);
            // The spawn point may have gone with its town in the meantime.
            if (!spawn.IsAlive)
            {
                AssetManager.DestroyObj(go);
                return;
            }
            go.Name = row.Id.ToString(CultureInfo.InvariantCulture);
            go.Transform.Position = spawn.Transform.Position;
            monstersList.Add(go);
            if (swing) Camera()?.MoveTemporary(go);
        });
    }

    /// <summary>The spawn point of a monster row: below its town on the map, else anywhere by the path.</summary>
    public GameObject? FindSpawnPoint(MonsterInfo row)
    {
        string path = row.MapId + "/" + PointChild + "/" + row.Point;
        return mapRoot?.Find(path) ?? App.Engine.Scenes.Find(path);
    }

    /// <summary>[monster id]: the figure swings into view, fades and is removed after 1.5 s.</summary>
    public void MapMonsterDead(List<object?> args)
    {
        if (args.Count == 0) return;
        string name = Convert.ToString(args[0], CultureInfo.InvariantCulture) ?? "";
        var figure = monstersList.Find(m => m.Name == name && m.IsAlive);
        if (figure is null) return;
        // Its record is gone: from now on neither a tap nor a second event may find it by its id.
        figure.Name = DeadFigureName;
        foreach (var c in figure.GetComponentsInChildren<ColliderBase>(true)) c.Enabled = false;
        Camera()?.MoveTemporary(figure);
        foreach (var sprite in figure.GetComponentsInChildren<SpriteRenderer>(true))
            sprite.DoFade(0f, DeadFadeTime).SetDelay(DeadFadeDelay);
        StaticUtilsEx.DelayToDo(GameManager.inst, DeadRemoveAfter, () =>
        {
            monstersList.Remove(figure);
            AssetManager.DestroyObj(figure);
        });
    }

    /// <summary>[town id as text, or the town object]: smoke over the town until its three-minute cooldown ends.</summary>
    public void WipeoutMapEnd(List<object?> args)
    {
        if (args.Count == 0) return;
        GameObject? town;
        string townId;
        if (args[0] is GameObject given)
        {
            town = given;
            townId = given.Name;
        }
        else
        {
            townId = Convert.ToString(args[0], CultureInfo.InvariantCulture) ?? "";
            town = App.Engine.Scenes.FindWithTag(MapTag)?.Find(townId);
        }
        if (town is null)
        {
            App.LogError($"wipe-out of town \"{townId}\": the map has no such town");
            return;
        }
        var parent = town.Find(ParticlePointName) ?? town;
        AssetManager.InstantiateParticleAsync(AssetPath.WipeOutParticleName, smoke =>
        {
            if (smoke is null) return;
            smoke.Transform.LocalPosition = Vector3.Zero;
            long now = NetworkTime.GetCurTime();
            float left = Math.Max(1, UserModel.Inst.GetTownData(townId).ReopensAt(now) - now);
            StaticUtilsEx.DelayToDo(GameManager.inst, left, () => AssetManager.DestroyObj(smoke));
        }, parent.Transform);
    }

    /// <summary>[box id]: hides the used box.</summary>
    public void RefreshFloatBox(List<object?> args)
    {
        if (args.Count == 0) return;
        HideBox(Convert.ToString(args[0], CultureInfo.InvariantCulture) ?? "");
    }

    private void HideBox(string name)
    {
        var box = floatRoot?.Find(name);
        if (box is { ActiveSelf: true }) box.SetActive(false);
    }

    /// <summary>[drag delta in screen units]: pans the camera against the finger, 1 world unit per 100, within the limits and with its view on the picture.</summary>
    public void OnBgDrag(object?[] args)
    {
        if (mainCamera is null || args.Length == 0 || args[0] is not Vector2 d) return;
        var t = mainCamera.Transform;
        var p = t.Position;
        var moved = new Vector3(p.X - d.X / DragUnitsPerWorldUnit, p.Y - d.Y / DragUnitsPerWorldUnit, p.Z);
        t.Position = Camera()!.KeepInView(moved);
    }

    /// <summary>[object name]: a map object was tapped; the world itself does nothing with it.</summary>
    public void SceneObjClick(object?[] args) { }

    /// <summary>The figure of the monster with that id, while it is on the map and not beaten.</summary>
    public GameObject? Monster(int id) => monstersList.Find(m => m.Name == id.ToString(CultureInfo.InvariantCulture) && m.IsAlive);

    private CameraController? Camera() =>
        mainCamera is null ? null : mainCamera.GetComponent<CameraController>() ?? mainCamera.GameObject.AddComponent<CameraController>();
}

using System.Globalization;
using System.Numerics;
using cfg;
using ShellWander.Engine.Physics2D;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Tween;
using ShellWander.Engine.UI;

/// <summary>
/// The permanent main screen over the world map: the three currencies, the chapter of the main task, the
/// tortoise's map coordinate and the rocker toggle. Touches on "Bg" steer the tortoise (rocker on) or pan the map
/// (rocker off); taps on map objects open the tortoise's feeding, town and battle windows; the home panel's buttons
/// open the role, recruitment, bag, feeding, town and settings windows. Opened once on the Common layer when play
/// starts and never closed.
/// </summary>
public class UIMain : UIBase
{
    /// <summary>Seconds a held touch needs to count as a drag.</summary>
    public const float DragSeconds = 0.5f;

    /// <summary>Screen pixels a touch must move from where it went down to count as a drag.</summary>
    public const float DragDistance = 60f;

    /// <summary>The task group that ends the tutorial; until it has a completed task the home panel stays hidden.</summary>
    public const int TutorialGroup = 203;

    /// <summary>Name of the tortoise's map figure.</summary>
    public const string TorsorName = "Torsor";

    /// <summary>Screen position where the current touch went down.</summary>
    public Vector2 startPos;

    /// <summary>Game seconds when the current touch went down.</summary>
    public float startPointerTime;

    /// <summary>A touch is down on the background.</summary>
    public bool isPointerDown;

    /// <summary>The current touch has become a drag.</summary>
    public bool isDrag;

    /// <summary>"RockerToggle": on, touches steer the tortoise; off, they pan the map.</summary>
    public Toggle? rockerToggle;

    public Button? grilsBtn, petsBtn, getPetBtn, bagBtn, changeBtn, goWorldBtn, returnBtn;

    /// <summary>"Home/Res": one child per currency (101, 102, 103).</summary>
    public Transform? resTrans;

    public Label? chapterName, taskDesc;

    /// <summary>"ChapterGoalHint/GoalBtn/Goal": the goal of the main task under way.</summary>
    public Label? chapterGoal;

    /// <summary>"ChapterGoalHint/GoalBtn/GoalPlace": where that goal is (town, road, site or NPC).</summary>
    public Label? goalPlace;

    /// <summary>"ChapterGoalHint/GoalBtn": the goal line; a tap swings the map to the goal and back to the tortoise.</summary>
    public Button? goalBtn;

    /// <summary>"GoalPointer": the arrow or pin that shows where the goal is.</summary>
    public GoalPointer? goalPointer;

    /// <summary>
    /// Seconds the swing of a tap on the goal line lasts beyond the camera's smooth time: the eased approach takes
    /// about half of it, the map rests on the goal for the rest.
    /// </summary>
    public const float GoalLookSeconds = 3f;

    /// <summary>Seconds beyond the smooth time the swing back to the tortoise takes while the map is panned by hand.</summary>
    public const float ReturnSeconds = 2f;

    /// <summary>"ChapterGoalHint", the chapter panel.</summary>
    public Transform? chapterTrans;

    /// <summary>"Cood/CoodText", the coordinate display.</summary>
    public Label? coodText;

    private Transform? _home;
    private UEventTrigger? _bgTrigger;
    private bool _registered;

    /// <summary>The creation hook of the main screen (it replaces the base one: no close button, no OnAwake).</summary>
    protected override void Awake()
    {
        var root = Transform;
        _home = root.Find("Home");
        var bg = root.Find("Bg")?.GameObject;
        if (bg is not null)
        {
            _bgTrigger = bg.GetComponent<UEventTrigger>() ?? bg.AddComponent<UEventTrigger>();
            _bgTrigger.onDrag += OnDrag;
            _bgTrigger.onPointerDown += OnPointerDown;
            _bgTrigger.onPointerUp += OnPointerUp;
            _bgTrigger.onPointerClick += OnPointerClick;
            // Every movement of a touch is a drag notification: the 0.5 s rule must see moves of a few pixels.
            _bgTrigger.onInitializePotentialDrag += e => e.UseDragThreshold = false;
        }

        rockerToggle = Find<Toggle>(root, "RockerToggle");
        grilsBtn = Find<Button>(_home, "Button_Girls");
        petsBtn = Find<Button>(_home, "Button_Pets");
        getPetBtn = Find<Button>(_home, "GetPetBtn");
        changeBtn = Find<Button>(_home, "ChangeBtn");
        bagBtn = Find<Button>(_home, "Button_Bag");
        goWorldBtn = Find<Button>(_home, "GoWorldBtn");
        returnBtn = Find<Button>(root, "ReturnBtn");
        chapterTrans = root.Find("ChapterGoalHint");
        chapterName = Find<Label>(root, "ChapterGoalHint/ChapterName");
        taskDesc = Find<Label>(root, "ChapterGoalHint/detail/DescImg/Desc");
        chapterGoal = Find<Label>(root, "ChapterGoalHint/GoalBtn/Goal");
        goalPlace = Find<Label>(root, "ChapterGoalHint/GoalBtn/GoalPlace");
        goalBtn = Find<Button>(root, "ChapterGoalHint/GoalBtn");
        goalPointer = Find<GoalPointer>(root, "GoalPointer");
        resTrans = _home?.Find("Res");
        coodText = Find<Label>(root, "Cood/CoodText");

        if (rockerToggle is not null)
        {
            rockerToggle.OnValueChanged.AddListener(RockerToggleChange);
            // A saved value different from the template's runs the handler at once (save and camera follow). The
            // toggle may not have woken yet (it would raise nothing), so the handler is called here.
            bool saved = UserPrefs.GetBool(eDataKey.RockerToggle, true);
            if (rockerToggle.IsOn != saved)
            {
                rockerToggle.SetIsOnWithoutNotify(saved);
                RockerToggleChange(saved);
            }
        }

        WireButtons(root);
        for (int i = 0; i < 3; i++) SetCurrencyText(i, UserModel.Inst.GetItemCountById((int)eCurrency.SunJade + i));
        TutorialGate();
        ShowChapter();
        UIManager.Inst.OpenWindowAsync<UTurtleBar>(UIManager.UILayer.MapAbout);

        GlobalEvent.add(eGameEvent.CurrencyChange, RefreshTopBar);
        GlobalEvent.add(eGameEvent.MainTaskRefresh, MainTaskRefresh);
        GlobalEvent.add(eGameEvent.TaskComplete, TaskComplete);
        GlobalEvent.add(eGameEvent.PopUIForbidMove, PopUIForbidMove);
        _registered = true;
        Tortoise.FindMainScreen = FindCoordinateDisplay;
        if (MainCamera() is { } camera)
        {
            var p = camera.Transform.Position;
            SetCood(new Vector2(p.X, p.Y));
        }
        if (GetComponent<FirstRunHints>() is null) AddComponent<FirstRunHints>();
    }

    private static Action<float, float>? FindCoordinateDisplay() =>
        UIManager.Inst.GetOpenWindow<UIMain>() is { } main ? (x, y) => main.SetCood(new Vector2(x, y)) : null;

    private void WireButtons(Transform root)
    {
        grilsBtn?.OnClick.AddListener(GirlsBtnClick);
        petsBtn?.OnClick.AddListener(PetsBtnClick);
        changeBtn?.SetClick(ChangeBtnClick);
        getPetBtn?.SetClick(OpenGetRole);
        bagBtn?.SetClick(OpenBag);
        returnBtn?.OnClick.AddListener(() => SoundManager.Inst.PlayBGM("GameMusic3", 1));
        goWorldBtn?.OnClick.AddListener(() => SoundManager.Inst.PlayBGM("GameMusic2", 1));

        const string shell = "Scroll View/Viewport/Content/Turtle/ShellRoot/";
        Find<Button>(_home, shell + "HouseRoot1F")?.SetClick(GirlsBtnClick);
        Find<Button>(_home, shell + "TreeRoot")?.SetClick(PetsBtnClick);
        Find<Button>(_home, shell + "HouseRoot2F")?.SetClick(ChangeBtnClick);
        Find<Button>(_home, shell + "PortalRoot")?.SetClick(OpenGetRole);
        Find<Button>(_home, shell + "chest")?.SetClick(OpenBag);
        Find<Button>(_home, "Scroll View/Viewport/Content/Turtle/HeadRoot")?.SetClick(() => UIManager.Inst.OpenCommonUIAsync<UIFeedTurtle>());
        Find<Button>(root, "Button_Setting")?.SetClick(OpenSettings);
        goalBtn?.SetClick(SwingToGoal);
        if (root.Find("bottom") is { ChildCount: > 0 } bottom)
            bottom.GetChild(0).GameObject.GetComponent<Button>()?.SetClick(OpenHomeTown);
        _homeTownName = Find<Label>(root, "bottom/TownBtn/Plate/Text");
        ShowHomeTownName();
    }

    private Label? _homeTownName;

    // The home town's button names the town it opens.
    private void ShowHomeTownName()
    {
        if (_homeTownName is not null && ConfigManager.Configs.TBTown.DataList is { Count: > 0 } towns)
            _homeTownName.Text = Lang.Pick(towns[0].Name, towns[0].Name_en);
    }

    /// <summary>Opens the player's settings (music, sound, display); the developer panel is one tap further in.</summary>
    private static void OpenSettings() => UIManager.Inst.OpenWindowAsync<UIPlayerSetting>(UIManager.UILayer.Common);

    private static void OpenGetRole() => UIManager.Inst.OpenWindowAsync<UIGetRole>(UIManager.UILayer.Common);

    private static void OpenBag() => UIManager.Inst.OpenCommonUIAsync<UIBag>();

    private static void OpenHomeTown()
    {
        var towns = ConfigManager.Configs.TBTown.DataList;
        if (towns.Count > 0) UIManager.Inst.OpenCommonUIAsync<UICity>(towns[0]);
    }

    /// <summary>The human roles in the list window.</summary>
    public void GirlsBtnClick() => OpenRoleList(RoleData.HumanForm, UIPetList.FromType.Role);

    /// <summary>The spirit beasts in the list window.</summary>
    public void PetsBtnClick() => OpenRoleList(RoleData.PetForm, UIPetList.FromType.Pet);

    /// <summary>The spirit beasts in the list window, to take human form.</summary>
    public void ChangeBtnClick() => OpenRoleList(RoleData.PetForm, UIPetList.FromType.Change);

    private static void OpenRoleList(int form, UIPetList.FromType from)
    {
        var roles = UserModel.Inst.RoleList.FindAll(r => r.Form == form);
        UIManager.Inst.OpenCommonUIAsync<UIPetList>(roles, from);
    }

    private void RockerToggleChange(bool isOn)
    {
        UserPrefs.SaveBoolConfig(eDataKey.RockerToggle, isOn);
        GlobalEvent.dispatch(eGameEvent.CameraFollowChange, [isOn]);
    }

    private bool RockerOn => rockerToggle?.IsOn ?? true;

    // Before the prologue group has a completed task the player stays out on the map with the first main task.
    private void TutorialGate()
    {
        var complete = TaskSystem.CompleteList;
        if (complete.ContainsKey(TutorialGroup)) return;
        _home?.GameObject.SetActive(false);
        returnBtn?.GameObject.SetActive(true);
        int first = ConfigManager.Configs.TBGlobalCfg.MainTaskStartId;
        var firstTask = ConfigManager.Configs.TBTask.GetOrDefault(first);
        if (firstTask is null || !complete.ContainsKey(firstTask.Team)) TaskSystem.ExecuteTask(0, first);
    }

    /// <summary>The chapter, the goal and the place line again in the current language.</summary>
    public override void OnLanguageChanged()
    {
        ShowChapter();
        ShowHomeTownName();
        goalPointer?.Refresh();
        _shownPlace = null;
    }

    private void ShowChapter()
    {
        var tables = ConfigManager.Configs;
        foreach (var taskId in TaskSystem.ExecutingList)
        {
            if (tables.TBTask.GetOrDefault(taskId) is not { } task) continue;
            if (tables.TBTaskGroup.GetOrDefault(task.Team) is not { Type: eGroupTaskType.Main } group) continue;
            ShowGroup(group, task);
            return;
        }
        // No main task under way (the chain is done): the panel has nothing to say.
        chapterTrans?.GameObject.SetActive(false);
    }

    /// <summary>The goal line's wording for a task.</summary>
    public static string GoalText(TaskInfo task) => Lang.L(LanguageId.ID_2000, Lang.Pick(task.Desc, task.Desc_en));

    /// <summary>The place line's wording for a place name ("" hides the line).</summary>
    public static string PlaceText(string place) => place.Length == 0 ? "" : Lang.L(LanguageId.ID_2001, place);

    protected override void Update()
    {
        // The place follows the pointer's reading of the goal (a monster placed, an item gathered, the next task).
        if (!_goalFitted && chapterGoal is { } goal) _goalFitted = FitWidth(goal, GoalFontSize, GoalFontSize - 7);
        if (goalPlace is null) return;
        string place = goalPointer?.PlaceText ?? "";
        if (ReferenceEquals(place, _shownPlace)) return;
        _shownPlace = place;
        string text = PlaceText(place);
        goalPlace.GameObject.SetActive(text.Length > 0);
        if (goalPlace.Text != text) goalPlace.Text = text;
        else if (_placeFitted) return;
        // A hidden panel cannot be measured: the fit is tried again at the next reading.
        _placeFitted = FitWidth(goalPlace, PlaceFontSize, PlaceFontSize - 6);
    }

    private string? _shownPlace;
    private bool _placeFitted, _goalFitted = true;

    /// <summary>Font sizes of the goal line and the place line; a long text shrinks by up to six points to fit.</summary>
    public const int GoalFontSize = 28, PlaceFontSize = 26;

    /// <summary>
    /// Shrinks <paramref name="label"/>'s one line from <paramref name="largest"/> toward <paramref name="smallest"/>
    /// until it fits its width; false when the label is not shown and could not be measured.
    /// </summary>
    public static bool FitWidth(Label label, int largest, int smallest)
    {
        label.FontSize = largest;
        if (!label.TryGetScreenRect(out var rect) || rect.Width <= 0) return false;
        while (label.FontSize > smallest && label.PreferredWidth > rect.Width) label.FontSize--;
        return true;
    }

    /// <summary>
    /// The goal line's tap: out onto the map when the home panel covers it, then the camera swings to the goal,
    /// rests there a moment and comes back to the tortoise (by itself while it follows the tortoise, by a second
    /// swing while the player pans the map).
    /// </summary>
    public void SwingToGoal()
    {
        // On the tortoise's back the map is covered: the tap goes out onto the map first, as "出行" does.
        if (_home is { GameObject.ActiveSelf: true } && goWorldBtn is { } goWorld) goWorld.OnClick.Invoke(goWorld);
        goalPointer?.Refresh();
        if (goalPointer is not { HasPosition: true } pointer) return;
        if (MainCamera()?.GetComponent<CameraController>() is not { } camera) return;
        var goal = pointer.TargetPosition;
        float seconds = camera.MoveTemporary(new Vector3(goal.X, goal.Y, 0), GoalLookSeconds);
        if (camera.follow || !GameManager.Exists) return;
        StaticUtilsEx.DelayToDo(GameManager.inst, seconds, () =>
        {
            if (Tortoise.Inst is { } tortoise && !camera.follow) camera.MoveTemporary(tortoise.Transform.Position, ReturnSeconds);
        });
    }

    private void ShowGroup(TaskGroupInfo group, TaskInfo? task)
    {
        if (chapterName is not null) chapterName.Text = Lang.Pick(group.GroupName, group.GroupName_en);
        if (taskDesc is not null) taskDesc.Text = Lang.Pick(group.Desc, group.Desc_en);
        if (chapterGoal is not null)
        {
            chapterGoal.GameObject.SetActive(task is { Desc.Length: > 0 });
            if (task is not null)
            {
                chapterGoal.Text = GoalText(task);
                _goalFitted = FitWidth(chapterGoal, GoalFontSize, GoalFontSize - 7);
            }
        }
    }

    private void SetCurrencyText(int index, int amount)
    {
        if (resTrans is null || index < 0 || index >= resTrans.ChildCount) return;
        var label = resTrans.GetChild(index).GameObject.GetComponentInChildren<Label>(includeInactive: true);
        if (label is not null) label.Text = amount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>[currency id, new amount]: the currency's label shows the amount.</summary>
    public void RefreshTopBar(List<object?> args) =>
        SetCurrencyText(Convert.ToInt32(args[0], CultureInfo.InvariantCulture) - (int)eCurrency.SunJade, Convert.ToInt32(args[1], CultureInfo.InvariantCulture));

    /// <summary>[task id]: shows the chapter panel with the task's group.</summary>
    public void MainTaskRefresh(List<object?> args)
    {
        var tables = ConfigManager.Configs;
        if (args.Count == 0 || tables.TBTask.GetOrDefault(Convert.ToInt32(args[0], CultureInfo.InvariantCulture)) is not { } task) return;
        chapterTrans?.GameObject.SetActive(true);
        if (tables.TBTaskGroup.GetOrDefault(task.Team) is { } group) ShowGroup(group, task);
        _shownPlace = null;
    }

    /// <summary>[task id]: the last task of a main group hides the chapter panel.</summary>
    public void TaskComplete(List<object?> args)
    {
        var tables = ConfigManager.Configs;
        if (args.Count == 0 || tables.TBTask.GetOrDefault(Convert.ToInt32(args[0], CultureInfo.InvariantCulture)) is not { } task) return;
        if (tables.TBTaskGroup.GetOrDefault(task.Team) is { Type: eGroupTaskType.Main } && task.NextId <= 0)
            chapterTrans?.GameObject.SetActive(false);
    }

    /// <summary>A window came up over the map: the touch ends as a release would.</summary>
    public void PopUIForbidMove(List<object?> args) => EndTouch();

    /// <summary>Shows <paramref name="pos"/> rounded to whole numbers, as "(x, y)"; nothing without the label.</summary>
    public void SetCood(Vector2 pos)
    {
        if (coodText is null) return;
        // Called every frame of a ride: the text is made again only when a shown number changes.
        double x = Whole(pos.X), y = Whole(pos.Y);
        if (x == shownCood.X && y == shownCood.Y && coodText.Text == shownCoodText) return;
        shownCood = (x, y);
        shownCoodText = coodText.Text = string.Create(CultureInfo.InvariantCulture, $"({x:F0}, {y:F0})");
    }

    private (double X, double Y) shownCood = (double.NaN, double.NaN);
    private string? shownCoodText;

    // Rounded half away from zero; a value that rounds to zero shows "0", never "-0".
    private static double Whole(float v)
    {
        float r = MathF.Round(v, MidpointRounding.AwayFromZero);
        return r == 0 ? 0 : r;
    }

    private static float Now => (float)App.Time.TimeSinceStart;

    private void OnPointerDown(PointerEventData e, UEventTrigger _)
    {
        isPointerDown = true;
        isDrag = false;
        startPos = e.Position;
        startPointerTime = Now;
        if (RockerOn) SceneEvent(eGameEvent.TorsorMoveStart, e.Position);
    }

    private void OnDrag(PointerEventData e, UEventTrigger _)
    {
        if (isPointerDown && !isDrag && (Now - startPointerTime > DragSeconds || Vector2.Distance(e.Position, startPos) > DragDistance))
            isDrag = true;
        if (RockerOn) SceneEvent(eGameEvent.TorsorMove, e.Position - startPos);
        else if (isDrag) SceneEvent(eGameEvent.SceneDragMove, e.Delta);
    }

    private void OnPointerUp(PointerEventData e, UEventTrigger _) => EndTouch();

    private void EndTouch()
    {
        isPointerDown = false;
        if (RockerOn) SceneEvent(eGameEvent.TorsorMoveEnd);
    }

    private static void SceneEvent(eGameEvent id, params object?[] args)
    {
        if (CSceneManager.IsInitialized) CSceneManager.Inst.DispatchEvent(id, args);
    }

    private void OnPointerClick(PointerEventData e, UEventTrigger _)
    {
        if (isDrag || !RockerOn) return;
        if (MainCamera() is not { } camera) return;
        foreach (var hit in App.Engine.Physics.RaycastAllFromCanvas(camera, e.Position))
            if (TapMapObject(hit)) break;
    }

    // One hit of a tap on the map; true when it was handled (only the first handled hit counts).
    private static bool TapMapObject(ColliderBase hit)
    {
        var go = hit.GameObject;
        if (go.Layer == UIManager.UGUILayer) return false;
        string name = go.Name;
        if (name == TorsorName)
        {
            UIManager.Inst.OpenCommonUIAsync<UIFeedTurtle>();
            return true;
        }
        var tables = ConfigManager.Configs;
        if (tables.TBTown.GetOrDefault(name) is { } town)
        {
            TapTown(town);
        }
        else if (int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
        {
            TapMonster(id);
        }
        else
        {
            return false;
        }
        go.Transform.DoComplete();
        go.Transform.DoPunchScale(new Vector3(0.1f, 0.1f, 0), 0.5f, 10, 1);
        App.Log.Info("点击了" + name);
        return true;
    }

    private static void TapTown(TownInfo town)
    {
        var data = UserModel.Inst.GetTownData(town.Id);
        if (data.atWipedAttack) return;
        long now = NetworkTime.GetCurTime();
        if (now <= data.ReopensAt(now))
            UIManager.Inst.OpenCommonUIAsync<UICityWipedOut>(data);
        else
            UIManager.Inst.OpenCommonUIAsync<UICity>(town);
    }

    private static void TapMonster(int id)
    {
        if (ConfigManager.Configs.TBMonster.GetOrDefault(id) is not { } monster) return;
        // A beaten monster's figure fades out after its map record is gone; a tap during the fade opens nothing.
        if (!UserModel.Inst.MapMonsterList.Exists(m => m.mapMonsterId == id)) return;
        if (monster.NpcId > 0 && ConfigManager.Configs.TBNpc.GetOrDefault(monster.NpcId) is { } npc)
        {
            Action openBattle = () => UIManager.Inst.OpenCommonUIAsync<UIBattle>(monster);
            UIManager.Inst.OpenCommonUIAsync<UIDialogue>(npc, monster.DialogueId, openBattle);
        }
        else
        {
            UIManager.Inst.OpenCommonUIAsync<UIBattle>(monster);
        }
    }

    /// <summary>
    /// The world's main camera: the one the camera behaviour moves, else the camera tagged "MainCamera", else the
    /// camera drawing the map layer onto the screen.
    /// </summary>
    public static Camera? MainCamera()
    {
        var scenes = App.Engine.Scenes;
        if (scenes.FindComponent<CameraController>() is { } controller && controller.GetComponent<Camera>() is { } followed) return followed;
        if (scenes.FindWithTag("MainCamera")?.GetComponent<Camera>() is { } tagged) return tagged;
        return App.Engine.Rendering.CanvasCameraFor(0);
    }

    public override void OnClose()
    {
        if (!_registered) return;
        _registered = false;
        GlobalEvent.remove(eGameEvent.CurrencyChange, RefreshTopBar);
        GlobalEvent.remove(eGameEvent.MainTaskRefresh, MainTaskRefresh);
        GlobalEvent.remove(eGameEvent.TaskComplete, TaskComplete);
        GlobalEvent.remove(eGameEvent.PopUIForbidMove, PopUIForbidMove);
    }
}

using ShellWander.Tests.Boot;

namespace ShellWander.Tests.Gameplay.Battle;

/// <summary>
/// The real game booted headless and started (the start button tapped), with a few humans owned and monsters on
/// the map, so a battle can be opened as the main screen opens it and played through taps.
/// </summary>
internal sealed class BattleRig : IDisposable
{
    public const string Layer = "GameManager/UICanvas/Common_Layer/";
    public const string Battle = Layer + "UIBattle/";
    public const string PlayerItem = Battle + "Content/Ladder/Scroll View/Viewport/Content/PlayerItem/";
    public const string Picker = Layer + "UIChooseBattleRole/Content/RoleList/Scroll View/Viewport/Content/";

    public BattleRig()
    {
        Boot = new BootRig();
        Boot.UntilStartButton();
        Boot.Host.Tap(BootRig.LoadingPath + "/StartGameBtn");
        Boot.Settle(() => Boot.Host.Engine.Scenes.Find(BootRig.LoadingPath) is null && UIManager.Inst.IsInit, "play to start");
        Boot.Host.Step(3);
        GlobalEvent.add(eGameEvent.MapMonsterDead, OnMapMonsterDead);
        GlobalEvent.add(eGameEvent.SceneMapMonsterDead, OnSceneMapMonsterDead);
    }

    public BootRig Boot { get; }
    public Engine.Backends.Headless.HeadlessHost Host => Boot.Host;
    public UserModel Model => UserModel.Inst;

    /// <summary>Monster events in the order they came: "MapMonsterDead 501", "SceneMapMonsterDead 501".</summary>
    public List<string> Events { get; } = new();

    private void OnMapMonsterDead(List<object?> args) => Events.Add("MapMonsterDead " + args[0]);

    private void OnSceneMapMonsterDead(List<object?> args) => Events.Add("SceneMapMonsterDead " + args[0]);

    /// <summary>A human of role <paramref name="id"/> added to the player's roles, with battle stats set.</summary>
    public RoleData AddHuman(int id, float hp, float attack)
    {
        var role = new RoleData(id, "");
        role.Hp = hp;
        role.Attack = attack;
        Model.AddRole(role);
        return role;
    }

    public MapMonsterData PlaceMonster(int id, int rank)
    {
        var m = new MapMonsterData(id, rank);
        Model.AddMapMonster(m);
        return m;
    }

    public UIBattle? Window => UIManager.Inst.GetOpenWindow<UIBattle>();

    /// <summary>Opens the battle on a monster row as the main screen does and waits for its panel.</summary>
    public UIBattle Open(cfg.MonsterInfo row)
    {
        UIManager.Inst.OpenCommonUIAsync<UIBattle>(row);
        Boot.Settle(() => Window is { PanelBuilt: true }, "the battle panel");
        Host.Step(2);
        return Window!;
    }

    public UIBattle Open(int monsterId) => Open(ConfigManager.Configs.TBMonster.Get(monsterId));

    /// <summary>Taps party slot k (0-based) and, when the picker opens, the first role of its list.</summary>
    public void FillSlotWithFirst(int k)
    {
        Host.Tap(PlayerItem + "HeadIcon" + (k + 1));
        Boot.Settle(() => Host.Engine.Scenes.Find(Picker + "Item0")?.ActiveInHierarchy == true, "the role picker");
        Host.Step(2);
        Host.Tap(Picker + "Item0");
        Boot.Settle(() => UIManager.Inst.GetOpenWindow<UIChooseBattleRole>() is null, "the picker to close");
        Host.Step(2);
    }

    /// <summary>Taps the start button and waits until the fight is over.</summary>
    public void Fight()
    {
        Host.Tap(PlayerItem + "BattleBtn");
        Host.Step(2);
        Boot.Settle(() => Window is null || !Window.IsFighting, "the fight to end");
        Host.Step(2);
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds, closing every reward window that opens on the way as a player
    /// would (with the reward window's own room in the build it opens and pays; without it the battle pays).
    /// </summary>
    public void SettleRewards(Func<bool> condition, string what) => Boot.Settle(() =>
    {
        if (UIManager.Inst.GetOpenWindow<UIGetReward>() is { IsClosing: false } reward) reward.Close();
        return condition();
    }, what);

    public bool Hinted(string text) => Host.Graphics.FindText(text) is not null;

    public void Dispose()
    {
        GlobalEvent.remove(eGameEvent.MapMonsterDead, OnMapMonsterDead);
        GlobalEvent.remove(eGameEvent.SceneMapMonsterDead, OnSceneMapMonsterDead);
        Boot.Dispose();
    }
}

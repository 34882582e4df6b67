using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;
using ShellWander.Tests.Boot;

namespace ShellWander.Tests.Screens.Role;

/// <summary>
/// The real game booted headless and started with the start button; roles and items are given to the player through
/// the player model, and the role windows are opened and used as a player would: taps on widget paths, typed text.
/// </summary>
internal sealed class RoleRig : IDisposable
{
    /// <summary>Spirit beasts 12001… and humans 11001… of the role table.</summary>
    public const int Fox = 12001, Rabbit = 12002, Deer = 12003, Crane = 12004, Yunsheng = 11001, Xiaoman = 11002, Tieniu = 11003;

    public const int SunJade = 101;

    public RoleRig(Action<CountingPrefs>? store = null, eLanguage? language = null, Action<string>? changeAssets = null)
    {
        Boot = new BootRig(store: store, language: language, changeAssets: changeAssets);
        Boot.UntilStartButton();
        Host.Tap(BootRig.LoadingPath + "/StartGameBtn");
        Boot.Settle(() => Host.Engine.Scenes.Find(BootRig.LoadingPath) is null, "play to start (the loading screen to go)");
    }

    public BootRig Boot { get; }
    public ShellWander.Engine.Backends.Headless.HeadlessHost Host => Boot.Host;
    public UserModel User => UserModel.Inst;

    /// <summary>A new role of table id <paramref name="id"/> owned by the player, at level <paramref name="lv"/>.</summary>
    public RoleData Give(int id, int lv = 1, string? name = null)
    {
        var role = new RoleData(id, name) { Lv = lv };
        User.AddRole(role);
        return role;
    }

    /// <summary>Sets the player's amount of item or currency <paramref name="id"/>.</summary>
    public void SetOwned(int id, int count)
    {
        int have = User.GetItemCountById(id);
        if (count > have) User.AddItems(new List<cfg.Reward> { new(id, count - have) });
        else if (count < have) User.ExpendItem(id, have - count, true);
        Assert.Equal(count, User.GetItemCountById(id));
    }

    /// <summary>Opens the role list as the main screen does: the owned roles of the list's form, and the mode.</summary>
    public UIPetList OpenList(UIPetList.FromType from)
    {
        int form = from == UIPetList.FromType.Role ? RoleData.HumanForm : RoleData.PetForm;
        var roles = User.RoleList.FindAll(r => r.Form == form);
        UIManager.Inst.OpenCommonUIAsync<UIPetList>(roles, from);
        return Until<UIPetList>();
    }

    /// <summary>The open window of type <typeparamref name="T"/>, once it is open and shown.</summary>
    public T Until<T>() where T : UIBase
    {
        Boot.Settle(() => UIManager.Inst.GetOpenWindow<T>() is { GameObject.ActiveInHierarchy: true }, typeof(T).Name + " to open");
        // Drawn once, so that taps find every widget where the player sees it.
        Host.Step(2);
        return UIManager.Inst.GetOpenWindow<T>()!;
    }

    public bool IsOpen<T>() where T : UIBase => UIManager.Inst.GetOpenWindow<T>() is { IsClosing: false, IsDestroyed: false };

    /// <summary>Taps the object at <paramref name="path"/> under the window, then lets a frame pass.</summary>
    public void Tap(UIBase window, string path)
    {
        var target = window.Transform.Find(path) ?? throw new InvalidOperationException($"{window.GetType().Name} has no '{path}'");
        Host.Tap(target.Path);
    }

    /// <summary>The role names on the list's cards, top to bottom.</summary>
    public static List<string> CardNames(UIPetList list) =>
        list.scrollView!.itemDictionary.OrderBy(p => p.Key).Select(p => p.Value.Find("Label")!.GameObject.GetComponent<Label>()!.Text).ToList();

    /// <summary>Taps the card of list entry <paramref name="index"/> where it is drawn (the cards share one name, so not by path).</summary>
    public void TapCard(UIPetList list, int index) => Host.Tap(Host.ScreenPointOf(Card(list, index).GameObject)!.Value);

    /// <summary>The card showing list entry <paramref name="index"/>.</summary>
    public static Transform Card(UIPetList list, int index) => list.scrollView!.itemDictionary[index];

    /// <summary>The newest hint line's text, or null.</summary>
    public static string? LastHint => QuickHint.slef?.last?.text?.Text;

    public string? PromptText => Boot.PromptText;

    /// <summary>Taps the prompt's confirm button.</summary>
    public void ConfirmPrompt()
    {
        var prompt = Boot.Prompt ?? throw new InvalidOperationException("no prompt is open");
        Tap(prompt, "Content/Btns/ComfirmBtn");
        Boot.Settle(() => Boot.Prompt is null, "the prompt to close");
    }

    public static string Text(UIBase window, string path) =>
        window.Transform.Find(path)?.GameObject.GetComponent<Label>()?.Text ?? throw new InvalidOperationException($"no label at '{path}'");

    /// <summary>Puts the role to work at collection site <paramref name="siteId"/> as the collection system keeps it.</summary>
    public CollectRoleData PutToWork(RoleData role, int siteId = 601)
    {
        var site = User.GetCollectDataById(siteId);
        if (site is null)
        {
            site = new CollectData(siteId);
            User.CollectDataList.Add(site);
        }
        var entry = new CollectRoleData(role.SId, NetworkTime.GetCurTime(), site);
        site.AddRole(entry);
        User.SaveCollectData();
        Kernel.CollectSystem.Inst.collectRoleList.Add(entry);
        return entry;
    }

    /// <summary>Copies the saved keys of the player's state into another store (the device after a restart).</summary>
    public void CopySaveTo(ShellWander.Engine.Prefs.IPrefsStore other) => CopySave(Boot.Prefs, other);

    public static void CopySave(ShellWander.Engine.Prefs.IPrefsStore from, ShellWander.Engine.Prefs.IPrefsStore other)
    {
        const string none = "\u0001none";
        for (var key = eDataKey.NewPlayer; key < eDataKey.Max; key++)
        {
            string name = UserPrefs.KeyOf(key);
            if (!from.HasKey(name)) continue;
            string text = from.GetString(name, none);
            if (text != none) other.SetString(name, text);
            else other.SetInt(name, from.GetInt(name));
        }
    }

    public void Dispose() => Boot.Dispose();
}

using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;
using ShellWander.Tests.Boot;

namespace ShellWander.Tests.Screens.Bag;

/// <summary>
/// The real game booted headless up to its start button (the real tables, the window manager, the player's data of
/// a new save), with the loading screen taken away so the windows under test are the top of the screen, and the
/// <see cref="eGameEvent.ItemTask"/> notifications recorded.
/// </summary>
internal sealed class BagRig : IDisposable
{
    public BagRig()
    {
        Boot = new BootRig();
        Boot.UntilStartButton();
        if (Boot.Loading is { } loading) AssetManager.DestroyObj(loading.GameObject);
        Host.Step(2);
        GlobalEvent.add(eGameEvent.ItemTask, args => ItemTasks.Add(args.Count > 0 ? args[0] : null));
    }

    public BootRig Boot { get; }
    public ShellWander.Engine.Backends.Headless.HeadlessHost Host => Boot.Host;
    public UIManager UI => UIManager.Inst;
    public UserModel User => UserModel.Inst;

    /// <summary>The argument of every ItemTask dispatched, in order.</summary>
    public List<object?> ItemTasks { get; } = new();

    public void Settle(Func<bool> condition, string what) => Boot.Settle(condition, what);

    /// <summary>Opens a window through the manager and waits for it.</summary>
    public T Open<T>(UIManager.UILayer layer = UIManager.UILayer.Common, params object?[] args) where T : UIBase, new()
    {
        var handle = UI.OpenWindowAsync<T>(layer, null, args);
        Assert.False(handle.IsEmpty, typeof(T).Name + " was already opening or open");
        Settle(() => handle.IsDone, typeof(T).Name + " to open");
        return handle.Window ?? throw new InvalidOperationException($"{typeof(T).Name} failed to open: {handle.Error}");
    }

    public T? Window<T>() where T : UIBase => UI.GetOpenWindow<T>();

    /// <summary>Waits until a window of type T is open and its images have their pictures.</summary>
    public T UntilOpen<T>() where T : UIBase
    {
        Settle(() => Window<T>() is not null, typeof(T).Name + " to open");
        return Window<T>()!;
    }

    public void UntilPictures(GameObject go) =>
        Settle(() => go.GetComponentsInChildren<Image>().Where(i => i.GameObject.ActiveInHierarchy).All(i => i.Sprite is not null || (i.SpriteAddress is null && i.GetComponent<SpriteLoader>() is null)), "the pictures of " + go.Name);

    /// <summary>Taps an object of a window as a player would.</summary>
    public void Tap(Component window, string path) =>
        Host.Tap((window.GameObject.Find(path) ?? throw new InvalidOperationException($"no '{path}' under {window.Name}")).Transform.Path);

    public void Tap(GameObject go) => Host.Tap(go.Transform.Path);

    public int Currency(int id) => User.GetItemCountById(id);

    public void Dispose() => Boot.Dispose();
}

using System.Runtime.CompilerServices;
using ShellWander.Engine.Assets;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Timing;

/// <summary>
/// A window opening as <see cref="UIManager.OpenWindowAsync{T}"/> hands it out. It is done once the window is open
/// (its <see cref="UIBase.Init"/> has run) or the opening failed; an ignored request (the type was already opening
/// or open) is empty and done at once; a window the game opens by itself may first wait for a free screen
/// (<see cref="IsWaiting"/>). A routine may yield it; an async method may await it, and continues on the
/// main thread in the frame the window opens.
/// </summary>
public abstract class UIWindowHandle : IWait
{
    private List<Action<UIWindowHandle>>? _done;

    private protected UIWindowHandle(string windowName, bool empty)
    {
        WindowName = windowName;
        IsEmpty = empty;
        IsDone = empty;
    }

    /// <summary>The window type's name (its template's name).</summary>
    public string WindowName { get; }

    /// <summary>The request was ignored: a window of this type was already opening, open or waiting to open.</summary>
    public bool IsEmpty { get; }

    /// <summary>The window waits for the screen to be free (<see cref="UIManager.OpenWhenFree{T}"/>); its opening has not started.</summary>
    public bool IsWaiting { get; internal set; }

    /// <summary>The window opened, or the opening failed, or the request was ignored.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The window is open.</summary>
    public bool Succeeded => Window is not null;

    /// <summary>Why the opening failed; null otherwise.</summary>
    public string? Error { get; private set; }

    /// <summary>The loader's handle of the template instance (null for an empty handle).</summary>
    public AssetHandle<GameObject>? Load { get; internal set; }

    /// <summary>The window object once it exists.</summary>
    public GameObject? Instance => Window?.GameObject;

    /// <summary>The window once open.</summary>
    public UIBase? Window { get; private set; }

    bool IWait.KeepWaiting => !IsDone;

    /// <summary>Calls <paramref name="action"/> when the handle is done (at once when it already is).</summary>
    public void WhenDone(Action<UIWindowHandle> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsDone) { action(this); return; }
        (_done ??= new List<Action<UIWindowHandle>>()).Add(action);
    }

    internal void Finish(UIBase? window, string? error)
    {
        if (IsDone) return;
        Window = window;
        Error = window is null ? error ?? "the window could not be opened" : null;
        IsDone = true;
        var done = _done;
        _done = null;
        if (done is not null)
        {
            foreach (var action in done)
            {
                try { action(this); }
                catch (Exception e) { App.LogError($"a caller waiting for window {WindowName} failed: {e}"); }
            }
        }
        RaiseCompleted();
    }

    private protected abstract void RaiseCompleted();

    public override string ToString() => $"{WindowName} ({(IsEmpty ? "ignored" : IsWaiting ? "waiting" : IsDone ? (Succeeded ? "open" : "failed") : "opening")})";
}

/// <summary>A <see cref="UIWindowHandle"/> that knows the window's type.</summary>
public sealed class UIWindowHandle<T> : UIWindowHandle where T : UIBase
{
    private Action<UIWindowHandle<T>>? _completed;

    internal UIWindowHandle(bool empty) : base(typeof(T).Name, empty)
    {
    }

    /// <summary>The window once open; null while opening, after a failure and for an empty handle.</summary>
    public new T? Window => (T?)base.Window;

    /// <summary>Raised once when the handle is done; subscribing to a done handle calls the handler at once.</summary>
    public event Action<UIWindowHandle<T>>? Completed
    {
        add
        {
            if (value is null) return;
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Lets an async method wait for the window: <c>var main = await UIManager.Inst.OpenWindowAsync&lt;UIMain&gt;(...)</c>.</summary>
    public Awaiter GetAwaiter() => new(this);

    private protected override void RaiseCompleted()
    {
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<UIWindowHandle<T>>)d)(this); }
            catch (Exception e) { App.LogError($"a completion handler of window {WindowName} failed: {e}"); }
        }
    }

    /// <summary>The awaiter: the continuation runs inline when the window opens (on the main thread).</summary>
    public readonly struct Awaiter : INotifyCompletion
    {
        private readonly UIWindowHandle<T> _handle;

        internal Awaiter(UIWindowHandle<T> handle) => _handle = handle;

        public bool IsCompleted => _handle.IsDone;

        public void OnCompleted(Action continuation) => _handle.WhenDone(_ => continuation());

        /// <summary>The window, or null when the opening failed or was ignored.</summary>
        public T? GetResult() => _handle.Window;
    }
}

using ShellWander.Engine.Timing;

namespace ShellWander.Engine.Assets;

/// <summary>Where a load stands.</summary>
public enum AssetStatus
{
    Loading = 0,
    Succeeded = 1,
    Failed = 2,
}

/// <summary>
/// A load under way or done. Completion is delivered on the main thread, in the frame loop's asset step of a
/// later frame than the request. A routine may yield the handle to wait for it. Give it back with
/// <see cref="AssetLoader.Release"/> when the asset is no longer used.
/// </summary>
public abstract class AssetHandle : IWait
{
    private protected AssetHandle(string address, long requestFrame)
    {
        Address = address;
        RequestFrame = requestFrame;
    }

    /// <summary>The address as requested.</summary>
    public string Address { get; }

    public AssetStatus Status { get; private protected set; }

    /// <summary>Succeeded or failed.</summary>
    public bool IsDone => Status != AssetStatus.Loading;

    public bool Succeeded => Status == AssetStatus.Succeeded;

    /// <summary>Why the load failed (names the address and, for files, the path tried); null otherwise.</summary>
    public string? Error { get; private protected set; }

    /// <summary>Released; its asset must no longer be used through it.</summary>
    public bool IsReleased { get; internal set; }

    /// <summary>The result as an object (null until it succeeded).</summary>
    public abstract object? ResultObject { get; }

    bool IWait.KeepWaiting => !IsDone;

    internal readonly long RequestFrame;
    internal AssetLoader.Entry? Entry;
    internal List<AssetHandle>? Members;
    internal AssetHandle? Template;
    internal bool DoubleReleaseLogged;

    /// <summary>Sets the outcome and raises the completion callbacks (main thread).</summary>
    internal abstract void Finish(object? result, string? error, Diagnostics.Log log);

    /// <summary>Marks a handle released before its load finished: done and failed, without callbacks.</summary>
    internal void Abandon()
    {
        if (IsDone) return;
        Status = AssetStatus.Failed;
        Error = $"'{Address}' was released before it finished loading";
    }

    public override string ToString() => $"{Address} ({Status})";
}

/// <summary>A typed load: <see cref="Result"/> once <see cref="AssetHandle.Succeeded"/>.</summary>
public sealed class AssetHandle<T> : AssetHandle
{
    private Action<AssetHandle<T>>? _completed;

    internal AssetHandle(string address, long requestFrame) : base(address, requestFrame)
    {
    }

    /// <summary>The asset; default until the load succeeded.</summary>
    public T? Result { get; private set; }

    public override object? ResultObject => Result;

    /// <summary>
    /// Raised once on the main thread when the load is done (succeeded or failed). Subscribing to a handle that is
    /// already done calls the handler at once.
    /// </summary>
    public event Action<AssetHandle<T>>? Completed
    {
        add
        {
            if (value is null) return;
            if (IsDone && !IsReleased) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Adds a completion handler and returns the handle (for chaining).</summary>
    public AssetHandle<T> OnCompleted(Action<AssetHandle<T>> handler)
    {
        Completed += handler;
        return this;
    }

    internal override void Finish(object? result, string? error, Diagnostics.Log log)
    {
        if (IsDone) return;
        if (error is null)
        {
            Result = (T?)result;
            Status = AssetStatus.Succeeded;
        }
        else
        {
            if (result is T partial) Result = partial;
            Error = error;
            Status = AssetStatus.Failed;
        }
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<AssetHandle<T>>)d)(this); }
            catch (Exception e) { log.Error($"completion handler of '{Address}' failed: {e}"); }
        }
    }
}

/// <summary>A text file: its name (file name without extension), address and text (UTF-8).</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string address, string text)
    {
        Name = name;
        Address = address;
        Text = text;
    }

    public string Name { get; }
    public string Address { get; }
    public string Text { get; }

    public override string ToString() => Name;
}

/// <summary>
/// What a type's builder gets: the file's bytes and where they came from, and what its preparing step made of them
/// on the reading worker (<see cref="Prepared"/>). Builders run on the main thread.
/// </summary>
public sealed class AssetLoadContext
{
    private string? _text;

    internal AssetLoadContext(AssetLoader loader, string address, string key, string fullPath, byte[] bytes)
    {
        Loader = loader;
        Address = address;
        Key = key;
        FullPath = fullPath;
        Bytes = bytes;
    }

    public AssetLoader Loader { get; }
    public EngineCore Engine => Loader.Engine;

    /// <summary>The address as requested.</summary>
    public string Address { get; }

    /// <summary>The clean path relative to the assets folder ("Res/UI/Prefab/UIBag.tmpl").</summary>
    public string Key { get; }

    /// <summary>The file read.</summary>
    public string FullPath { get; }

    public byte[] Bytes { get; }

    /// <summary>The type's loader left the file unread (<see cref="Bytes"/> is empty): the asset opens <see cref="FullPath"/> itself.</summary>
    public bool Unread { get; internal init; }

    /// <summary>What the type's preparing step returned on the worker thread; null for types without one.</summary>
    public object? Prepared { get; internal set; }

    /// <summary>The bytes as UTF-8 text (a leading byte order mark dropped).</summary>
    public string Text => _text ??= AssetLoader.DecodeText(Bytes);

    /// <summary>The file name without extension.</summary>
    public string Name => AssetAddress.NameOf(Key);

    /// <summary>The extension with its dot, or "".</summary>
    public string Extension => AssetAddress.ExtensionOf(Key);
}

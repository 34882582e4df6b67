/// <summary>
/// An event handler: one ordered list of loosely typed values (numbers, flags, texts, records, vectors, lists,
/// callables). Two handlers are the same when they call the same method on the same owner (delegate equality).
/// </summary>
public delegate void GameEventHandler(List<object?> args);

/// <summary>An argument object that can stop a dispatch: when it is the first argument and the flag is set after a handler, no further handler runs.</summary>
public interface IGameEventArgs
{
    bool IsCancelDefaultAction { get; set; }
}

/// <summary>One deferred delivery: a handler and the arguments it gets.</summary>
public readonly struct GameEventInfo
{
    public GameEventInfo(GameEventHandler eventHandler, List<object?> args)
    {
        this.eventHandler = eventHandler;
        this.args = args;
    }

    public readonly GameEventHandler eventHandler;
    public readonly List<object?> args;
}

/// <summary>An event table keyed by <see cref="eGameEvent"/>.</summary>
public interface IGameEvent
{
    void AddEvent(eGameEvent type, GameEventHandler handler, bool isUseOnce = false, bool isFirst = false);
    void RemoveEvent(eGameEvent type, GameEventHandler handler);
    void RemoveEvent(eGameEvent type);
    void RemoveEvent();
    void DispatchEvent(eGameEvent type, List<object?> args);
    void DispatchAsyncEvent(eGameEvent type, List<object?> args);
    bool HasEvent(eGameEvent type);
    void Dispose();
    bool IsDispose { get; }
}

/// <summary>
/// An event table any owner can create. Handlers run synchronously in registration order, on the live list: a
/// handler may add or remove handlers (itself included) while a dispatch runs. A failing handler is handed to
/// <see cref="EventHandlerError"/>, which raises it to the dispatcher here. Main thread only; nothing is locked.
/// </summary>
public class GameEvent : IGameEvent
{
    /// <summary>Reserved limit; nothing reads it.</summary>
    public static short SameSyncEventMax = 10;

    /// <summary>Registered handlers per id, in call order. An id whose list became empty stays a key. Null once disposed.</summary>
    public Dictionary<eGameEvent, List<GameEventHandler>>? mEventDic = new();

    /// <summary>Handlers of each id that are removed when first delivered. Null once disposed.</summary>
    public Dictionary<eGameEvent, List<GameEventHandler>>? mUseOnceEventDic = new();

    /// <summary>Deferred deliveries, first in first out. Null once disposed.</summary>
    public Queue<GameEventInfo>? mAsyncEventList = new();

    /// <summary>Set by <see cref="Dispose"/>.</summary>
    public virtual bool IsDispose { get; set; }

    /// <summary>Called with the failure of a handler; raises it, which ends the dispatch.</summary>
    public virtual void EventHandlerError(Exception error) => throw error;

    public virtual void ClearAsyncEventList() => mAsyncEventList?.Clear();

    /// <summary>
    /// Registers <paramref name="handler"/> under <paramref name="type"/>, at the front when <paramref name="isFirst"/>.
    /// A handler already registered under the id is left as it is (its use-once mark does not change). A disposed
    /// table ignores registrations.
    /// </summary>
    public virtual void AddEvent(eGameEvent type, GameEventHandler handler, bool isUseOnce = false, bool isFirst = false)
    {
        if (mEventDic is null || mUseOnceEventDic is null) return;
        if (!mEventDic.TryGetValue(type, out var list) || list is null)
        {
            list = new List<GameEventHandler>();
            mEventDic[type] = list;
        }
        if (list.Contains(handler)) return;
        if (isFirst) list.Insert(0, handler);
        else list.Add(handler);
        if (isUseOnce)
        {
            if (!mUseOnceEventDic.TryGetValue(type, out var once) || once is null)
            {
                once = new List<GameEventHandler>();
                mUseOnceEventDic[type] = once;
            }
            once.Add(handler);
        }
    }

    /// <summary>Removes one handler from the id's list and from its use-once list; unknown handlers are ignored.</summary>
    public virtual void RemoveEvent(eGameEvent type, GameEventHandler handler)
    {
        if (mEventDic is not null && mEventDic.TryGetValue(type, out var list) && list is not null) list.Remove(handler);
        if (mUseOnceEventDic is not null && mUseOnceEventDic.TryGetValue(type, out var once) && once is not null) once.Remove(handler);
    }

    /// <summary>Removes the id from both maps.</summary>
    public virtual void RemoveEvent(eGameEvent type)
    {
        mEventDic?.Remove(type);
        mUseOnceEventDic?.Remove(type);
    }

    /// <summary>Clears both maps.</summary>
    public virtual void RemoveEvent()
    {
        mEventDic?.Clear();
        mUseOnceEventDic?.Clear();
    }

    /// <summary>
    /// Calls the id's handlers in list order from the live list. A use-once handler is removed before its call;
    /// a handler appended during the dispatch is called in it; a handler removed before its turn is not; a handler
    /// that removes itself or an earlier one does not make the next one skipped. When the first argument is an
    /// <see cref="IGameEventArgs"/> whose flag is set after a call, the remaining handlers are not called.
    /// </summary>
    public virtual void DispatchEvent(eGameEvent type, List<object?> args)
    {
        if (mEventDic is null || !mEventDic.TryGetValue(type, out var list) || list is null) return;
        int i = 0;
        while (i < list.Count)
        {
            var h = list[i];
            bool removed = false;
            if (mUseOnceEventDic is not null && mUseOnceEventDic.TryGetValue(type, out var once) && once is not null && once.Contains(h))
            {
                RemoveEvent(type, h);
                i--;
                removed = true;
            }
            try
            {
                h(args);
            }
            catch (Exception e)
            {
                EventHandlerError(HandlerFailure(h, e));
            }
            if (i >= list.Count) break;
            if (!removed && i >= 0 && !list[i].Equals(h)) i--;
            if (args.Count > 0 && args[0] is IGameEventArgs { IsCancelDefaultAction: true }) break;
            i++;
        }
    }

    /// <summary>Queues one delivery per registered handler (use-once handlers leave the table now); <see cref="UpdateEvent"/> delivers them.</summary>
    public virtual void DispatchAsyncEvent(eGameEvent type, List<object?> args)
    {
        if (mEventDic is null || mAsyncEventList is null || !mEventDic.TryGetValue(type, out var list) || list is null || !HasEvent(type)) return;
        for (int i = 0; i < list.Count; i++)
        {
            var h = list[i];
            mAsyncEventList.Enqueue(new GameEventInfo(h, args));
            if (IsUseOnce(type, h))
            {
                RemoveEvent(type, h);
                i--;
            }
        }
    }

    /// <summary>
    /// Calls each handler on a worker thread and returns without waiting. Such handlers must guard any state the
    /// main thread uses. A failure there goes to <see cref="EventHandlerError"/> on that worker.
    /// </summary>
    public virtual void DispatchThreadEvent(eGameEvent type, List<object?> args)
    {
        if (mEventDic is null || !mEventDic.TryGetValue(type, out var list) || list is null || !HasEvent(type)) return;
        for (int i = 0; i < list.Count; i++)
        {
            var h = list[i];
            Task.Run(() =>
            {
                try { h(args); }
                catch (Exception e) { EventHandlerError(HandlerFailure(h, e)); }
            });
            if (IsUseOnce(type, h))
            {
                RemoveEvent(type, h);
                i--;
            }
        }
    }

    /// <summary>True when the id is a key of <see cref="mEventDic"/>, also when its list is empty.</summary>
    public virtual bool HasEvent(eGameEvent type) => mEventDic is not null && mEventDic.ContainsKey(type);

    /// <summary>Delivers the queued deliveries present when the call starts, in queue order; those queued meanwhile wait for the next call.</summary>
    public virtual void UpdateEvent()
    {
        if (mAsyncEventList is null) return;
        int count = mAsyncEventList.Count;
        for (int n = 0; n < count && mAsyncEventList is { Count: > 0 } queue; n++)
        {
            var info = queue.Dequeue();
            try
            {
                info.eventHandler(info.args);
            }
            catch (Exception e)
            {
                EventHandlerError(HandlerFailure(info.eventHandler, e));
            }
        }
    }

    /// <summary>Finishes the table: it then ignores dispatches and registrations.</summary>
    public virtual void Dispose()
    {
        IsDispose = true;
        mUseOnceEventDic?.Clear();
        mEventDic?.Clear();
        mAsyncEventList?.Clear();
        mUseOnceEventDic = null;
        mEventDic = null;
        mAsyncEventList = null;
    }

    private bool IsUseOnce(eGameEvent type, GameEventHandler h) =>
        mUseOnceEventDic is not null && mUseOnceEventDic.TryGetValue(type, out var once) && once is not null && once.Contains(h);

    /// <summary>The owner's text, ".", the method's text, a line break and the failure's text.</summary>
    private static Exception HandlerFailure(GameEventHandler h, Exception e) =>
        new InvalidOperationException($"{h.Target}.{h.Method}\n{e}", e);
}

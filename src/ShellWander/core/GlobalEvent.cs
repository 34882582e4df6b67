/// <summary>
/// The one process-wide event table, reached through static functions. A failing handler is logged and the
/// dispatch goes on with the next handler.
/// </summary>
public class GlobalEvent : GameEvent
{
    /// <summary>The single instance (recreated only by <see cref="App.Reset"/>).</summary>
    public static GlobalEvent _inst = new();

    internal GlobalEvent() { }

    /// <summary>Logs "EventHandlerError GlobalEvent" and the failure's text at error level; raises nothing.</summary>
    public override void EventHandlerError(Exception error) => App.LogError("EventHandlerError GlobalEvent\n" + error.Message);

    public static void add(eGameEvent type, GameEventHandler handler, bool isUseOnce = false) => _inst.AddEvent(type, handler, isUseOnce, false);

    public static void remove(eGameEvent type, GameEventHandler handler) => _inst.RemoveEvent(type, handler);

    public static void remove(eGameEvent type) => _inst.RemoveEvent(type);

    public static void remove() => _inst.RemoveEvent();

    public static void ClearAsyncEvent() => _inst.ClearAsyncEventList();

    public static void dispatch(eGameEvent type, List<object?> args) => _inst.DispatchEvent(type, args);

    public static void dispatchAsync(eGameEvent type, List<object?> args) => _inst.DispatchAsyncEvent(type, args);

    public static bool hasEvent(eGameEvent type) => _inst.HasEvent(type);

    public static void updateEvent() => _inst.UpdateEvent();
}

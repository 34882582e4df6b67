/*
 * Pins down the event table GameEvent and the static GlobalEvent in front of a shared one:
 * registration, use-once handlers, changes made during a dispatch, cancelling, failures, queued
 * delivery and worker threads. Most tests register Recorder handlers, which write their names into
 * _calls, so the list shows who ran and in what order. Tests on a table of their own leave the
 * global state alone; those on GlobalEvent rely on the CoreHost built for each test to start from
 * clean statics and to supply the log.
 */
using ShellWander.Engine.Diagnostics;

namespace ShellWander.Tests.Core;

public sealed class GameEventTests : IDisposable
{
    private readonly CoreHost _core = new();
    private readonly List<string> _calls = new();
    /// <summary>
    /// Shared by the tests of this class, so a handler must not add to it.
    /// </summary>
    private static readonly List<object?> NoArgs = new();

    public void Dispose() => _core.Dispose();

    /// <summary>An owner whose handler records its name; two recorders with one method are two handlers.</summary>
    private sealed class Recorder
    {
        private readonly List<string> _into;
        public Recorder(string name, List<string> into) { Name = name; _into = into; }
        public string Name { get; }
        /// <summary>
        /// Runs after the name is recorded, so a handler that throws or changes the table here
        /// still shows up in the call list.
        /// </summary>
        public Action? Also;
        public void On(List<object?> args) { _into.Add(Name); Also?.Invoke(); }
        /// <summary>
        /// The table puts this text in front of the method name in its failure messages, which the
        /// failure tests compare.
        /// </summary>
        public override string ToString() => "Recorder " + Name;
    }

    private sealed class CancelArgs : IGameEventArgs
    {
        public bool IsCancelDefaultAction { get; set; }
    }

    private Recorder R(string name) => new(name, _calls);

    [Fact]
    public void SameHandlerTwiceKeepsOneRegistrationAndIgnoresTheSecondUseOnceFlag()
    {
        var table = new GameEvent();
        var a = R("a");
        table.AddEvent(eGameEvent.TaskComplete, a.On);
        // A new delegate object, but equal to the first because owner and method are the same. The
        // table therefore compares by equality, not by reference, and the first registration's
        // lack of the use-once flag wins.
        table.AddEvent(eGameEvent.TaskComplete, new GameEventHandler(a.On), isUseOnce: true);
        table.AddEvent(eGameEvent.TaskComplete, R("b").On); // same method, other owner: another handler

        table.DispatchEvent(eGameEvent.TaskComplete, NoArgs);
        table.DispatchEvent(eGameEvent.TaskComplete, NoArgs);

        Assert.Equal(new[] { "a", "b", "a", "b" }, _calls);
        Assert.Equal(2, table.mEventDic![eGameEvent.TaskComplete].Count);
        // Had the second flag been taken over, "a" would also be missing from the second round of
        // calls above.
        Assert.False(table.mUseOnceEventDic!.ContainsKey(eGameEvent.TaskComplete));
    }

    [Fact]
    public void UseOnceHandlerRunsOnlyOnTheFirstDispatchAlsoWhenItFails()
    {
        var table = new GameEvent();
        int runs = 0;
        table.AddEvent(eGameEvent.StartGame, _ => { runs++; throw new InvalidOperationException("boom"); }, isUseOnce: true);

        // The failure reaches the caller, but the handler was taken out before it ran, so the next
        // dispatch finds nothing to call.
        var error = Assert.Throws<InvalidOperationException>(() => table.DispatchEvent(eGameEvent.StartGame, NoArgs));
        table.DispatchEvent(eGameEvent.StartGame, NoArgs);

        Assert.Equal(1, runs);
        Assert.Contains("boom", error.Message);
        Assert.Empty(table.mEventDic![eGameEvent.StartGame]);
        // The id keeps its now empty list, and HasEvent asks for the id, not for remaining
        // handlers.
        Assert.True(table.HasEvent(eGameEvent.StartGame));
    }

    [Fact]
    public void UseOnceHandlerIsRemovedBeforeItRunsSoANestedDispatchDoesNotReachIt()
    {
        var table = new GameEvent();
        int runs = 0;
        // The handler dispatches its own event again. If it were removed only after running, this
        // would recurse without end.
        table.AddEvent(eGameEvent.DialogueTask, _ => { runs++; table.DispatchEvent(eGameEvent.DialogueTask, NoArgs); }, isUseOnce: true);
        table.DispatchEvent(eGameEvent.DialogueTask, NoArgs);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void RemovalsDuringADispatchNeitherSkipNorCallTheWrongHandlers()
    {
        var table = new GameEvent();
        var a = R("a");
        var b = R("b");
        var c = R("c");
        var d = R("d");
        a.Also = () => table.RemoveEvent(eGameEvent.ItemTask, a.On);   // removes itself: b must still run
        b.Also = () => table.RemoveEvent(eGameEvent.ItemTask, d.On);   // removes a later one: d must not run
        // First dispatch: a runs and leaves, b runs and takes d out, c runs. That gives a, b, c
        // and leaves b and c registered for the second round.
        foreach (var r in new[] { a, b, c, d }) table.AddEvent(eGameEvent.ItemTask, r.On);

        table.DispatchEvent(eGameEvent.ItemTask, NoArgs);

        Assert.Equal(new[] { "a", "b", "c" }, _calls);
        _calls.Clear();
        b.Also = null;
        c.Also = () => table.RemoveEvent(eGameEvent.ItemTask, b.On);   // removes an earlier one: nothing after c is skipped
        // d goes back in behind c, so the second round starts as b, c, d. When c removes b, the
        // later entries move up one place, and d must still get its turn.
        table.AddEvent(eGameEvent.ItemTask, d.On);
        table.DispatchEvent(eGameEvent.ItemTask, NoArgs);
        Assert.Equal(new[] { "b", "c", "d" }, _calls);
    }

    [Fact]
    public void HandlerAddedDuringADispatchRunsAtItsEndAndIsFirstPutsAHandlerInFront()
    {
        var table = new GameEvent();
        var a = R("a");
        var late = R("late");
        a.Also = () => table.AddEvent(eGameEvent.CurrencyChange, late.On);
        table.AddEvent(eGameEvent.CurrencyChange, a.On);
        table.AddEvent(eGameEvent.CurrencyChange, R("b").On);
        // Registered last but called first. "late" joins while a is running and comes after b,
        // within the same dispatch.
        table.AddEvent(eGameEvent.CurrencyChange, R("first").On, isFirst: true);

        table.DispatchEvent(eGameEvent.CurrencyChange, NoArgs);

        Assert.Equal(new[] { "first", "a", "b", "late" }, _calls);
    }

    [Fact]
    public void CancelFlagOfTheFirstArgumentStopsAfterTheCurrentHandler()
    {
        var table = new GameEvent();
        var a = R("a");
        var cancel = new CancelArgs();
        // The flag is set while a is running and is read after that handler returns, so "before"
        // and "a" are recorded and "after" is not.
        a.Also = () => cancel.IsCancelDefaultAction = true;
        table.AddEvent(eGameEvent.CreateMonster, R("before").On);
        table.AddEvent(eGameEvent.CreateMonster, a.On);
        table.AddEvent(eGameEvent.CreateMonster, R("after").On);

        table.DispatchEvent(eGameEvent.CreateMonster, new List<object?> { cancel });
        Assert.Equal(new[] { "before", "a" }, _calls);

        // Only the first argument counts, and an empty list never stops early.
        _calls.Clear();
        // The flag is still true from the first dispatch, but the object is now the second
        // argument, so all three handlers run.
        table.DispatchEvent(eGameEvent.CreateMonster, new List<object?> { 1, cancel });
        table.DispatchEvent(eGameEvent.CreateMonster, NoArgs);
        Assert.Equal(new[] { "before", "a", "after", "before", "a", "after" }, _calls);
    }

    [Fact]
    public void PlainTableRaisesAHandlerFailureAndEndsTheDispatch()
    {
        var table = new GameEvent();
        var bad = new Recorder("bad", _calls) { Also = () => throw new FormatException("bad number") };
        table.AddEvent(eGameEvent.MapMonsterDead, bad.On);
        table.AddEvent(eGameEvent.MapMonsterDead, R("next").On);

        // The dispatch ends at the failing handler, so "next" is never recorded. The message is
        // made of the owner's text, a dot, the method signature, and the original exception on a
        // following line.
        var error = Assert.ThrowsAny<Exception>(() => table.DispatchEvent(eGameEvent.MapMonsterDead, NoArgs));

        Assert.Equal(new[] { "bad" }, _calls);
        Assert.StartsWith("Recorder bad.Void On(", error.Message);
        Assert.Contains("\nSystem.FormatException: bad number", error.Message);
    }

    [Fact]
    public void GlobalBusLogsAFailingHandlerAndRunsTheNextOne()
    {
        var bad = new Recorder("bad", _calls) { Also = () => throw new FormatException("bad number") };
        GlobalEvent.add(eGameEvent.MapMonsterDead, bad.On, false);
        GlobalEvent.add(eGameEvent.MapMonsterDead, R("next").On, false);

        // Unlike a plain table, the global bus catches the failure, writes one error entry and
        // goes on with the next handler.
        GlobalEvent.dispatch(eGameEvent.MapMonsterDead, new List<object?> { 7 });

        Assert.Equal(new[] { "bad", "next" }, _calls);
        var entry = Assert.Single(_core.Host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith("EventHandlerError GlobalEvent\nRecorder bad.Void On(", entry.Text);
        Assert.Contains("bad number", entry.Text);
    }

    [Fact]
    public void QueuedDeliveriesArriveInQueueOrderAndThoseQueuedMeanwhileWaitForTheNextCall()
    {
        var a = R("a");
        var once = R("once");
        var b = R("b");
        GlobalEvent.add(eGameEvent.FloatingBoxChange, a.On);
        GlobalEvent.add(eGameEvent.FloatingBoxChange, once.On, isUseOnce: true);
        GlobalEvent.add(eGameEvent.FloatingBoxChange, b.On);
        var seen = new List<object?>();
        GlobalEvent.add(eGameEvent.TurtleTowardChange, args =>
        {
            seen.Add(args[0]);
            // The handler queues its own event again while the queue is being delivered. Were the
            // new entry taken in the same pass, updateEvent would never finish.
            GlobalEvent.dispatchAsync(eGameEvent.TurtleTowardChange, new List<object?> { -1 });
        });

        GlobalEvent.dispatchAsync(eGameEvent.FloatingBoxChange, new List<object?> { 3 });
        Assert.Empty(_calls);
        // A use-once handler leaves the table when the event is queued, not when it is delivered.
        // The queued delivery still holds it, so "once" runs in the update below.
        Assert.DoesNotContain(new GameEventHandler(once.On), GlobalEvent._inst.mEventDic![eGameEvent.FloatingBoxChange]);
        GlobalEvent.dispatchAsync(eGameEvent.TurtleTowardChange, new List<object?> { 1 });

        GlobalEvent.updateEvent();
        Assert.Equal(new[] { "a", "once", "b" }, _calls);
        Assert.Equal(new object?[] { 1 }, seen);

        // Delivers the -1 queued during the previous update, and the handler then queues another
        // one.
        GlobalEvent.updateEvent();
        Assert.Equal(new object?[] { 1, -1 }, seen);
        // Drops that last queued entry, so the following update delivers nothing and the count
        // stays at 2.
        GlobalEvent.ClearAsyncEvent();
        GlobalEvent.updateEvent();
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void HasEventStaysTrueAfterOneByOneRemovalsAndEndsWithRemovingTheId()
    {
        var a = R("a");
        var b = R("b");
        Assert.False(GlobalEvent.hasEvent(eGameEvent.RoleGiveUp));
        GlobalEvent.add(eGameEvent.RoleGiveUp, a.On);
        GlobalEvent.add(eGameEvent.RoleGiveUp, b.On, true);
        GlobalEvent.remove(eGameEvent.RoleGiveUp, new GameEventHandler(a.On)); // a fresh delegate of the same owner and method
        GlobalEvent.remove(eGameEvent.RoleGiveUp, b.On);
        // Removing a handler that was never registered is accepted and changes nothing.
        GlobalEvent.remove(eGameEvent.RoleGiveUp, R("never").On);
        Assert.True(GlobalEvent.hasEvent(eGameEvent.RoleGiveUp));
        // Removing b also took it out of the use-once table, where the id stays with an empty list
        // just as it does in the main table.
        Assert.Empty(GlobalEvent._inst.mUseOnceEventDic![eGameEvent.RoleGiveUp]);

        // Without a handler, the id itself is removed, and only that turns hasEvent to false.
        GlobalEvent.remove(eGameEvent.RoleGiveUp);
        Assert.False(GlobalEvent.hasEvent(eGameEvent.RoleGiveUp));

        GlobalEvent.add(eGameEvent.RoleGiveUp, a.On);
        // Without arguments, every id is dropped, so the one registered just above is gone too.
        GlobalEvent.remove();
        Assert.False(GlobalEvent.hasEvent(eGameEvent.RoleGiveUp));
    }

    [Fact]
    public void DisposedTableIgnoresDispatchesAndRegistrations()
    {
        var table = new GameEvent();
        table.AddEvent(eGameEvent.StartGame, R("a").On);
        table.Dispose();
        // After Dispose each of these calls must return quietly: an exception would fail the test,
        // and so would a recorded name.
        table.DispatchEvent(eGameEvent.StartGame, NoArgs);
        table.AddEvent(eGameEvent.StartGame, R("b").On);
        table.DispatchAsyncEvent(eGameEvent.StartGame, NoArgs);
        table.UpdateEvent();

        Assert.True(table.IsDispose);
        Assert.False(table.HasEvent(eGameEvent.StartGame));
        Assert.Empty(_calls);
    }

    [Fact]
    public void ThreadDispatchRunsHandlersOnWorkersAndDropsUseOnceOnes()
    {
        var table = new GameEvent();
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new System.Collections.Concurrent.ConcurrentBag<int>();
        // One signal for each of the two handlers, so the wait ends when both have run, whichever
        // comes first.
        using var done = new CountdownEvent(2);
        GameEventHandler handler = _ => { threads.Add(Environment.CurrentManagedThreadId); done.Signal(); };
        table.AddEvent(eGameEvent.SceneObjClick, handler, isUseOnce: true);
        table.AddEvent(eGameEvent.SceneObjClick, _ => { threads.Add(Environment.CurrentManagedThreadId); done.Signal(); });

        table.DispatchThreadEvent(eGameEvent.SceneObjClick, new List<object?> { "Town_1" });

        Assert.True(done.Wait(TimeSpan.FromSeconds(10)), "worker handlers did not run");
        // Each handler stores its thread id before it signals, so after the wait the bag holds
        // both ids.
        Assert.DoesNotContain(mainThread, threads);
        // Of the two handlers only the use-once one was taken out.
        Assert.Single(table.mEventDic![eGameEvent.SceneObjClick]);
    }

    [Fact]
    public void EventIdsKeepTheirValues()
    {
        // The numbers are fixed at both ends of the low range and of the range from 1000, so
        // inserting a member in between shows up here. The count has to be raised when an event is
        // added.
        Assert.Equal(1, (int)eGameEvent.SCENE_LOAD_PROGRESS);
        Assert.Equal(17, (int)eGameEvent.PopUIForbidMove);
        Assert.Equal(1000, (int)eGameEvent.SceneLoadComplete);
        Assert.Equal(1014, (int)eGameEvent.RoleGiveUp);
        Assert.Equal(32, Enum.GetValues<eGameEvent>().Length);
    }
}

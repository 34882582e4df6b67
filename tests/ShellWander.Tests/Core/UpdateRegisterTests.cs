/*
 * Checks the order and lifetime rules of the static action tables behind UpdateRegister by
 * registering small actions and driving whole frames through a CoreHost. Most actions append a
 * label to _calls, so the list shows what ran and in which order. xUnit builds a new instance, and
 * so a new host, for each test, which is why ids can be expected to start at 1.
 */
using Framework;
using ShellWander.Engine.Diagnostics;

namespace ShellWander.Tests.Core;

public sealed class UpdateRegisterTests : IDisposable
{
    private readonly CoreHost _core = new();
    private readonly List<string> _calls = new();

    public void Dispose() => _core.Dispose();

    [Fact]
    public void IdsCountFromOneAndAnUnknownModeUsesAnIdButStoresNothing()
    {
        Assert.True(UpdateRegister.IsInit);
        Assert.Equal(1, UpdateRegister.Register(UpdateMode.Update, () => { }));
        Assert.Equal(2, UpdateRegister.Register(UpdateMode.LateUpdate, () => { }));
        // The value 5 matches none of the three tables checked below, yet the call still takes id
        // 3, so the FixedUpdate action after it gets 4.
        Assert.Equal(3, UpdateRegister.Register((UpdateMode)5, () => _calls.Add("5")));
        Assert.Equal(4, UpdateRegister.Register(UpdateMode.FixedUpdate, () => { }));

        _core.Frame(0.25);

        Assert.Equal(new[] { 1 }, UpdateRegister.update.Keys);
        Assert.Equal(new[] { 4 }, UpdateRegister.fixedupdate.Keys);
        Assert.Equal(new[] { 2 }, UpdateRegister.lateupdate.Keys);
        Assert.Empty(_calls);
    }

    [Fact]
    public void EachTableRunsInItsPassInAscendingIdOrder()
    {
        // Both 0.125 and 0.25 are exact in binary, so the frame divides into exactly two steps
        // with no rounding remainder.
        _core.Host.Engine.Time.FixedDeltaTime = 0.125f;
        UpdateRegister.Register(UpdateMode.LateUpdate, () => _calls.Add("late"));
        UpdateRegister.Register(UpdateMode.Update, () => _calls.Add("u2"));
        UpdateRegister.Register(UpdateMode.FixedUpdate, () => _calls.Add("fixed"));
        UpdateRegister.Register(UpdateMode.Update, () => _calls.Add("u4"));

        _core.Frame(0.25); // two physics steps, then the frame pass, then the late pass

        Assert.Equal(new[] { "fixed", "fixed", "u2", "u4", "late" }, _calls);
    }

    [Fact]
    public void CancelTakesEffectFromTheNextPassAndActionsAddedDuringAPassWaitForTheNext()
    {
        // The first action captures this variable, not its value: it is filled in after that
        // action is registered but before any frame runs it.
        int second = 0;
        // Limits the cancel and the extra registration to the first frame; a repeat would add
        // another action and leave an unmatched id in stopList.
        bool once = true;
        UpdateRegister.Register(UpdateMode.Update, () =>
        {
            _calls.Add("first");
            if (once)
            {
                once = false;
                UpdateRegister.Cancle(UpdateMode.Update, second);
                UpdateRegister.Register(UpdateMode.Update, () => _calls.Add("added"));
            }
        });
        second = UpdateRegister.Register(UpdateMode.Update, () => _calls.Add("second"));

        _core.Frame(0.25);
        Assert.Equal(new[] { "first", "second" }, _calls);
        Assert.False(UpdateRegister.update.ContainsKey(second)); // flushed at the start of the frame's late pass

        _calls.Clear();
        _core.Frame(0.25);
        Assert.Equal(new[] { "first", "added" }, _calls);
        Assert.False(UpdateRegister.update.ContainsKey(second));
        Assert.Empty(UpdateRegister.stopList);
    }

    [Fact]
    public void CancellingAnUnknownIdOrTwiceLeavesItInTheStopList()
    {
        int id = UpdateRegister.Register(UpdateMode.LateUpdate, () => _calls.Add("late"));
        UpdateRegister.Cancle(UpdateMode.Update, id); // the mode does not matter
        UpdateRegister.Cancle(UpdateMode.Update, id);
        UpdateRegister.Cancle(UpdateMode.Update, 99);

        _core.Frame(0.25);
        _core.Frame(0.25);

        Assert.Empty(_calls);
        // The first entry for id is used up removing the action; the duplicate and 99 then match
        // nothing and remain.
        Assert.Equal(new[] { id, 99 }, UpdateRegister.stopList);
    }

    [Fact]
    public void FailingActionIsLoggedAndTheActionsAfterItStillRun()
    {
        UpdateRegister.Register(UpdateMode.Update, () => _calls.Add("a"));
        int bad = UpdateRegister.Register(UpdateMode.Update, () => throw new InvalidOperationException("broken timer"));
        UpdateRegister.Register(UpdateMode.Update, () => _calls.Add("c"));

        _core.Frame(0.25);
        _core.Frame(0.25);

        // A throwing action stays registered, so it fails again in the second frame and two errors
        // are logged.
        Assert.Equal(new[] { "a", "c", "a", "c" }, _calls);
        var errors = _core.Host.Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains($"action {bad} failed", errors[0].Text);
        Assert.Contains("broken timer", errors[0].Text);
    }

    [Fact]
    public void RegistryIsNotInitUntilTheComponentExists()
    {
        // _core has already set the static state, so this also shows that building a host without
        // the component clears it.
        using var bare = new CoreHost(withRegister: false);
        Assert.False(UpdateRegister.IsInit);
        bare.Host.Engine.CreateObject("GameManager").AddComponent<UpdateRegister>();
        Assert.True(UpdateRegister.IsInit);
    }
}

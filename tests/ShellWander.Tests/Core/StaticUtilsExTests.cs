/*
 * Tests the delayed actions of StaticUtilsEx, which run on behalf of a host component: after
 * scaled or real time, or at the end of the frame. Each test schedules an action, moves the engine
 * on with CoreHost.Frame and checks when, or whether, it ran. The update register's component
 * serves as the host unless the test needs one it can destroy.
 */
using Framework;
using ShellWander.Engine.Scene;

namespace ShellWander.Tests.Core;

public sealed class StaticUtilsExTests : IDisposable
{
    private readonly CoreHost _core = new();
    private readonly List<string> _calls = new();

    public void Dispose() => _core.Dispose();

    private Component Host => _core.Register!;

    private sealed class Window : Component { }

    /// <summary>
    /// At half speed a 0.25 s frame counts 0.125 s, so 1.5 s takes 12 frames instead of 6.
    /// </summary>
    [Theory]
    [InlineData(1f, 6)]   // 1.5 s of scaled time in frames of 0.25 s
    [InlineData(0.5f, 12)]
    public void ScaledDelayRunsOnTheFirstFrameAtLeastTheDelayLater(float timeScale, int expectedFrame)
    {
        _core.Host.Engine.Time.TimeScale = timeScale;
        int ranAt = 0, frame = 0;
        StaticUtilsEx.DelayToDo(Host, 1.5f, () => ranAt = frame, ignoreTimeScale: false);

        for (frame = 1; frame <= 20 && ranAt == 0; frame++) _core.Frame(0.25);

        Assert.Equal(expectedFrame, ranAt);
    }

    [Fact]
    public void RealTimeDelayIgnoresTheTimeScaleAndAZeroDelayRunsDuringTheCall()
    {
        // Scaled time stands still at 0, so only real time can make the second action run.
        _core.Host.Engine.Time.TimeScale = 0;
        StaticUtilsEx.DelayToDo(Host, 0, () => _calls.Add("now"), ignoreTimeScale: true);
        Assert.Equal(new[] { "now" }, _calls);

        StaticUtilsEx.DelayToDo(Host, 1f, () => _calls.Add("later"), ignoreTimeScale: true);
        _core.Frame(0.5);
        _core.Frame(0.25);
        // Only 0.75 s of the 1 s has passed.
        Assert.Single(_calls);
        _core.Frame(0.25);
        Assert.Equal(new[] { "now", "later" }, _calls);
    }

    [Fact]
    public void EndOfFrameActionRunsAfterTheLatePassOfTheSameFrame()
    {
        UpdateRegister.Register(UpdateMode.Update, () =>
        {
            _calls.Add("update");
            // Queues the action on the first update only.
            if (_calls.Count == 1) StaticUtilsEx.DelayEndOfFrame(Host, () => _calls.Add("end of frame"));
        });
        UpdateRegister.Register(UpdateMode.LateUpdate, () => _calls.Add("late"));

        _core.Frame(0.25);

        Assert.Equal(new[] { "update", "late", "end of frame" }, _calls);
    }

    [Fact]
    public void DelayedActionDoesNotRunWhenItsHostGoesAwayFirst()
    {
        var window = _core.Host.Engine.CreateObject("UIBattle").AddComponent<Window>();
        StaticUtilsEx.DelayToDo(window, 0.5f, () => _calls.Add("ran"));
        GameObject.Destroy(window.GameObject);

        // Runs 1 s of frames, twice the delay.
        for (int i = 0; i < 4; i++) _core.Frame(0.25);

        Assert.Empty(_calls);
    }
}

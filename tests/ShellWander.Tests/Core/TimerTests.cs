/*
 * Drives the game's timer through a headless host, frame by frame with chosen lengths, and counts
 * callbacks in _fired. A timer does nothing until Start registers it for an update pass; from then
 * on each frame of the host moves it forward. Scaled and unscaled timers add up increments, while
 * UnBackground timers compare the network clock with an end time, so clocks can be advanced
 * without frames to imitate time in the background.
 */
using Framework;
using ShellWander.Engine.Diagnostics;
using GameTimer = Framework.Timer;

namespace ShellWander.Tests.Core;

public sealed class TimerTests : IDisposable
{
    /// <summary>
    /// Created before a test body runs, because Start needs the update registry this host sets up.
    /// </summary>
    private readonly CoreHost _core = new();
    private int _fired;

    public void Dispose() => _core.Dispose();

    /// <summary>Runs frames of the given lengths and returns the 1-based frame in which the callback first ran (0: never).</summary>
    private int FrameOfFirstFire(IEnumerable<double> frames)
    {
        int n = 0;
        foreach (var seconds in frames)
        {
            n++;
            _core.Frame(seconds);
            // Stops at the first fire and leaves the remaining frames unrun, so the caller can
            // still check that later frames do not fire again. It expects _fired to be 0 on entry.
            if (_fired > 0) return n;
        }
        return 0;
    }

    /// <summary>
    /// The last column is the frame in which the sum first reaches 0.3. At 0.0625 a frame, four
    /// give 0.25 and five give 0.3125, hence 5. In the hitch case 0.0625 plus a third is already
    /// enough in frame 2.
    /// </summary>
    public static TheoryData<string, float, double[], int> PointThreeSecondCases => new()
    {
        // Frame lengths are binary fractions so the float sums are exact.
        { "steady 16 fps", 1f, Enumerable.Repeat(0.0625, 8).ToArray(), 5 },
        { "zero-delta frames count nothing", 1f, new[] { 0.0625, 0, 0.0625, 0, 0, 0.0625, 0.0625, 0, 0.0625 }, 9 },
        { "one-second hitch (clamped to a third)", 1f, new[] { 0.0625, 1.0, 0.0625 }, 2 },
        { "frame rate changes after start", 1f, new[] { 0.015625, 0.015625, 0.125, 0.125, 0.125 }, 5 },
        { "time scale does not slow it", 0.5f, Enumerable.Repeat(0.0625, 8).ToArray(), 5 },
    };

    [Theory]
    [MemberData(nameof(PointThreeSecondCases))]
    public void UnscaledOneShotFiresOnceWhenTheIncrementsReachItsLength(string name, float timeScale, double[] frames, int expectedFrame)
    {
        _core.Host.Engine.Time.TimeScale = timeScale;
        var timer = new GameTimer(0.3f, () => _fired++);
        timer.Start(TimeMode.UnScaled, UpdateMode.Update);

        Assert.Equal(expectedFrame, FrameOfFirstFire(frames));
        Assert.True(timer.IsDone);
        Assert.False(timer.IsWokring);
        Assert.False(UpdateRegister.update.ContainsKey(timer.updateIndex)); // the late pass flushed the cancellation

        // Two more frames show that a finished one-shot stays silent.
        _core.Frame(0.0625);
        _core.Frame(0.0625);
        Assert.Equal(1, _fired);
    }

    [Fact]
    public void LengthDoesNotDependOnTheFrameRateAtConstruction()
    {
        // Built after a slow frame, then run at 60 fps: counting the construction frame's delta on every pass
        // would fire it after a handful of frames.
        _core.Frame(0.25);
        var timer = new GameTimer(0.5f, () => _fired++);
        timer.Start(TimeMode.Scaled, UpdateMode.Update);

        // 0.5 s at 1/64 s a frame is exactly 32 frames, so 31 must not fire and the next one must.
        // timeAcceleration then holds the latest frame's increment, not the 0.25 s of the frame
        // before construction.
        _core.Host.FrameSeconds = 1f / 64;
        _core.Host.Step(31);
        Assert.Equal(0, _fired);
        _core.Host.Step(1);
        Assert.Equal(1, _fired);
        Assert.Equal(1f / 64, timer.timeAcceleration);
    }

    [Fact]
    public void ScaledTimerFollowsTheTimeScale()
    {
        _core.Host.Engine.Time.TimeScale = 0.5f;
        var timer = new GameTimer(0.25f, () => _fired++);
        timer.Start(TimeMode.Scaled, UpdateMode.Update);

        // Each 0.0625 s frame counts as 0.03125 s at half speed, and 0.25 / 0.03125 is 8 frames.
        Assert.Equal(8, FrameOfFirstFire(Enumerable.Repeat(0.0625, 12)));
        Assert.Equal(0.03125f, timer.timeAcceleration);
    }

    [Fact]
    public void FixedUpdateTimerCountsThePhysicsStep()
    {
        _core.Host.Engine.Time.FixedDeltaTime = 0.03125f;
        var timer = new GameTimer(0.125f, () => _fired++);
        timer.Start(TimeMode.UnScaled, UpdateMode.FixedUpdate);

        _core.Frame(0.0625); // two steps
        Assert.Equal(0, _fired);
        _core.Frame(0.0625); // steps three and four
        Assert.Equal(1, _fired);
        // The increment is the fixed step, not the 0.0625 s frame; four such steps make up the
        // 0.125 s length.
        Assert.Equal(0.03125f, timer.timeAcceleration);
    }

    [Fact]
    public void RepeatingTimerFiresItsStepsThenStops()
    {
        var timer = new GameTimer(0.125f, 3, () => _fired++);
        timer.Start(TimeMode.UnScaled, UpdateMode.LateUpdate);
        // A step takes two frames, so five frames give two fires and half of the third step, which
        // is the 0.5 that Progress shows. Ten frames would be enough for five fires, but the
        // repeat count ends it at three.
        for (int i = 0; i < 5; i++) _core.Frame(0.0625);
        Assert.Equal(2, _fired);
        Assert.Equal(0.5f, timer.Progress);
        for (int i = 0; i < 5; i++) _core.Frame(0.0625);
        Assert.Equal(3, _fired);
        Assert.Equal(3, timer.currentRepeat);
        Assert.True(timer.IsDone);
    }

    [Fact]
    public void UnBackgroundTimerCountsTimeSpentInTheBackground()
    {
        var timer = new GameTimer(5f, () => _fired++);
        timer.Start(TimeMode.UnBackground, UpdateMode.Update);
        long end = timer.endTime;
        // The end is an absolute time in milliseconds on the network clock, fixed at Start.
        Assert.Equal(NetworkTime.GetCurMilliSecond() + 5000, end);

        _core.Host.AdvanceClocks(4.75); // in the background: no frames
        // 4.75 + 0.125 is 4.875 s, still short of 5; the second frame lands exactly on the end,
        // which counts as reached.
        _core.Frame(0.125);
        Assert.Equal(0, _fired);
        _core.Frame(0.125);
        Assert.Equal(1, _fired);
        Assert.True(timer.IsDone);
    }

    [Fact]
    public void LoopingUnBackgroundTimerBehindFiresOncePerPassUntilItCatchesUp()
    {
        var timer = new GameTimer(1f, true, () => _fired++);
        timer.Start(TimeMode.UnBackground, UpdateMode.Update);

        // The ends at 1, 2 and 3 s are now overdue. Each pass fires once and moves the end on by
        // one length from the old end, not from now, so three frames fire and the next end, at 4
        // s, is not reached in this loop.
        _core.Host.AdvanceClocks(3.5);
        var perFrame = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            int before = _fired;
            _core.Frame(0.0625);
            perFrame.Add(_fired - before);
        }

        Assert.Equal(new[] { 1, 1, 1, 0, 0 }, perFrame);
        Assert.False(timer.IsDone);
    }

    [Fact]
    public void CompleteRunsTheCallbackRepeatTimesAtOnceAndLoopingTimersIgnoreIt()
    {
        var timer = new GameTimer(0.125f, 3, () => _fired++);
        timer.Start(TimeMode.UnScaled, UpdateMode.Update);
        _core.Frame(0.125);
        Assert.Equal(1, _fired);

        // Complete runs the callback the full 3 times, not just the 2 that remain, so the count
        // goes from 1 to 4.
        timer.Complete();
        Assert.Equal(4, _fired);
        Assert.True(timer.IsDone);
        _core.Frame(0.125);
        _core.Frame(0.125);
        Assert.Equal(4, _fired);

        int loops = 0;
        var loop = new GameTimer(0.125f, true, () => loops++);
        loop.Start(TimeMode.UnScaled, UpdateMode.Update);
        loop.Complete();
        Assert.Equal(0, loops);
        Assert.True(loop.IsWokring);
    }

    [Fact]
    public void PauseAndResumeMoveAnUnBackgroundEndByThePausedTime()
    {
        var timer = new GameTimer(5f, () => _fired++);
        timer.Start(TimeMode.UnBackground, UpdateMode.Update);
        long end = timer.endTime;

        _core.Frame(1);
        timer.Pause();
        Assert.False(timer.IsWokring);
        // Paused time is added to the end on Resume: 2 s here move it from 5 s to 7 s after the
        // start.
        _core.Host.AdvanceClocks(2);
        timer.Resume();
        Assert.Equal(end + 2000, timer.endTime);

        _core.Host.AdvanceClocks(3.75);
        _core.Frame(0.125); // past the end it had before the pause
        Assert.Equal(0, _fired);
        _core.Frame(0.125); // 7 s after start: 5 s running, 2 s paused
        Assert.Equal(1, _fired);
    }

    [Fact]
    public void ResetReturnsToIdleWithoutCancellingTheRegistration()
    {
        var timer = new GameTimer(0.125f, () => _fired++);
        timer.Start(TimeMode.UnScaled, UpdateMode.Update);
        _core.Frame(0.0625);
        timer.Reset();
        // This frame alone is as long as the timer, yet nothing fires and currentTime stays 0: the
        // entry is still registered, but an idle timer ignores its pass.
        _core.Frame(0.125);
        Assert.Equal(0, _fired);
        Assert.Equal(0f, timer.currentTime);
        Assert.True(UpdateRegister.update.ContainsKey(timer.updateIndex));
    }

    [Fact]
    public void StartBeforeTheRegistryExistsOnlyWarns()
    {
        using var bare = new CoreHost(withRegister: false);
        var timer = new GameTimer(0.125f, () => _fired++);
        timer.Start(TimeMode.UnScaled, UpdateMode.Update);
        bare.Frame(0.25);

        // Start gives up without throwing: the timer stays unstarted, no index is handed out and
        // the log gets a warning.
        Assert.False(timer.isStart);
        Assert.Equal(0, UpdateRegister.updateIndex);
        Assert.True(bare.Host.Log.Contains("UpdateRegister is not init, so this action will not works, please init UpdateRegister first!!!", LogLevel.Warning));
    }
}

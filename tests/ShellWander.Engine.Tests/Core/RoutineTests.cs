/*
 * Tests when routines resume and what ends them, using a bare component as their owner and frames
 * of 0.1 s. StartRoutine runs a routine at once up to its first yield; after that, the yielded
 * value decides in which later step it continues. Most tests start the shared Wait routine, step
 * the host, and read the result from its log and from the routine's flags. IsFinished means it ran
 * to its end, IsStopped that it was cut off, and IsDone is the flag to poll while waiting.
 */
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Timing;

namespace ShellWander.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Component { }

    private static (HeadlessHost host, Host comp) New(float frame = 0.1f)
    {
        var host = new HeadlessHost(new HeadlessOptions { FrameSeconds = frame });
        return (host, host.Engine.CreateObject("host").AddComponent<Host>());
    }

    /// <summary>
    /// Leaves one mark on each side of a single yield, so the log shows whether the routine got
    /// past the wait.
    /// </summary>
    private static IEnumerator<object?> Wait(object? wait, List<string> log)
    {
        log.Add("before");
        yield return wait;
        log.Add("after");
    }

    public static TheoryData<string, int> Waits => new()
    {
        { "null", 1 },
        { "next", 1 },
        { "scaled 0.25", 3 },   // 0.1 s frames at scale 1: time reaches 0.3 on frame 3
        { "real 0.25", 3 },
        { "end", 0 },           // same frame, after drawing
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_on_the_expected_frame(string kind, int framesLater)
    {
        var (host, comp) = New();
        host.Step(); // started during a running game, not before the first frame
        object? wait = kind switch
        {
            "null" => null,
            "next" => WaitForNextFrame.Instance,
            "scaled 0.25" => new WaitForSeconds(0.25f),
            "real 0.25" => new WaitForSecondsRealtime(0.25f),
            _ => WaitForEndOfFrame.Instance,
        };
        var log = new List<string>();
        var routine = comp.StartRoutine(Wait(wait, log));
        Assert.Equal(new[] { "before" }, log);
        int frames = 0;
        // The cap of 10 frames makes a wait that never resumes fail the test and not hang it.
        while (!routine.IsDone && frames < 10) { host.Step(); frames++; }
        Assert.True(routine.IsFinished);
        // The end-of-frame case is listed as 0 because it resumes within the current frame, but
        // the loop has to run one step to get there, so the expected count is at least 1.
        Assert.Equal(Math.Max(framesLater, 1), frames);
    }

    [Fact]
    public void Scaled_waits_stretch_with_the_time_scale_and_real_waits_do_not()
    {
        var (host, comp) = New();
        host.Engine.Time.TimeScale = 0.5f;
        var log = new List<string>();
        var scaled = comp.StartRoutine(Wait(new WaitForSeconds(1f), log));
        var real = comp.StartRoutine(Wait(new WaitForSecondsRealtime(1f), log));
        // At half scale, just over 1 s of real time is only about 0.5 s of scaled time. The second
        // stretch brings scaled time past 1 s as well.
        host.StepSeconds(1.05);
        Assert.True(real.IsFinished);
        Assert.False(scaled.IsDone);
        host.StepSeconds(1.0);
        Assert.True(scaled.IsFinished);
    }

    [Fact]
    public void Routines_end_with_their_host_object_when_it_is_deactivated_or_destroyed()
    {
        var (host, comp) = New();
        var log = new List<string>();
        var r1 = comp.StartRoutine(Wait(null, log));
        comp.GameObject.SetActive(false);
        host.Step();
        Assert.True(r1.IsStopped);
        Assert.DoesNotContain("after", log);

        // Reactivating the object does not revive the first routine: the later check still finds
        // no "after" in the shared log.
        comp.GameObject.SetActive(true);
        var r2 = comp.StartRoutine(Wait(new WaitForSeconds(5), log));
        GameObject.Destroy(comp.GameObject);
        // A hundred frames are 10 s, well past the 5 s wait, so the routine would have resumed had
        // it survived.
        host.Step(100);
        Assert.True(r2.IsStopped);
        Assert.DoesNotContain("after", log);

        var refused = comp.StartRoutine(Wait(null, log));
        Assert.True(refused.IsStopped); // a destroyed host cannot start routines
    }

    [Fact]
    public void Nested_routines_run_in_place_and_a_routine_can_wait_for_another()
    {
        var (host, comp) = New();
        var log = new List<string>();
        var inner = comp.StartRoutine(Wait(new WaitForSeconds(0.3f), log));
        var outer = comp.StartRoutine(Outer());
        host.StepUntil(() => outer.IsDone, "outer routine");
        // "nested" comes before "after" because the yielded enumerator already runs inside
        // StartRoutine, while the inner routine needs 0.3 s. "waited" has to follow the inner
        // routine's end.
        Assert.Equal(new[] { "before", "nested", "after", "waited" }, log);

        IEnumerator<object?> Outer()
        {
            yield return Nested();
            yield return inner;
            log.Add("waited");
        }

        IEnumerator<object?> Nested()
        {
            log.Add("nested");
            yield break;
        }
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stopped()
    {
        var (host, comp) = New();
        var r = comp.StartRoutine(Boom());
        host.Step(2);
        Assert.True(r.IsStopped);
        Assert.True(host.Log.Contains("routine failed on host"));

        static IEnumerator<object?> Boom()
        {
            // Yielding first moves the exception into a later frame, so it is raised while the
            // host steps and not inside StartRoutine.
            yield return null;
            throw new InvalidOperationException("broken");
        }
    }

    [Fact]
    public void Wait_until_checks_once_per_frame()
    {
        var (host, comp) = New();
        bool flag = false;
        int checks = 0;
        var r = comp.StartRoutine(Until());
        host.Step(3);
        flag = true;
        host.Step();
        Assert.True(r.IsFinished);
        // Three frames see false and the fourth sees true. A fifth count would mean the condition
        // had also been tested in StartRoutine or twice in a frame.
        Assert.Equal(4, checks);

        IEnumerator<object?> Until()
        {
            yield return new WaitUntil(() => { checks++; return flag; });
        }
    }
}

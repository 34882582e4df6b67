/*
 * Runs tweens in a headless engine and checks the values, callbacks and log entries they leave
 * behind. Each test builds its own TweenFixture, starts tweens through the extension methods or
 * the runner, and steps a counted number of frames. With 0.1 s frames (0.25 s in the loop tests)
 * and mostly linear eases, an expected value is the elapsed share of the duration times the
 * distance. Options are chained straight after a tween is made, before the next step, and handles
 * are then used to pause, complete, kill or restart it.
 */
using System.Numerics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Tween;

namespace ShellWander.Engine.Tests.Tween;

public class TweenTimingTests
{
    /// <summary>
    /// The expected x is 10 times the elapsed seconds, capped at 10, where a scaled tween
    /// multiplies each frame by the time scale. Four frames at scale 0.5 give 0.4 x 0.5 = 0.2 s, so
    /// x = 2, while the unscaled row gives 4. The 14-frame row runs past the end to show that the
    /// move stays at 10.
    /// </summary>
    public static TheoryData<bool, float, int, float> Clocks => new()
    {
        // unscaled?, time scale, 0.1 s frames, x of a linear 0 → 10 move over 1 s
        { false, 1f, 0, 0f },
        { false, 1f, 3, 3f },
        { false, 1f, 5, 5f },
        { false, 1f, 10, 10f },
        { false, 1f, 14, 10f },
        { false, 0.5f, 4, 2f },
        { true, 0.5f, 4, 4f },
        { false, 2f, 3, 6f },
        { true, 2f, 3, 3f },
        { false, 0f, 6, 0f },   // a time scale of 0 holds scaled tweens ...
        { true, 0f, 6, 6f },    // ... and not unscaled ones
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void A_move_follows_scaled_or_unscaled_time(bool unscaled, float timeScale, int frames, float x)
    {
        var f = new TweenFixture();
        var t = f.NewObject();
        f.Engine.Time.TimeScale = timeScale;
        t.DoMoveX(10, 1).SetEase(Ease.Linear).SetUpdate(unscaled);
        f.Step(frames);
        Assert.Equal(x, t.Position.X, 3);
    }

    [Fact]
    public void A_delay_holds_the_start_and_start_values_are_read_when_it_ends()
    {
        var f = new TweenFixture();
        var t = f.NewObject();
        var log = new List<string>();
        // The timeline is five frames of delay and then ten frames of movement, 15 frames in all,
        // which the four steps below add up to.
        var h = t.DoMoveX(10, 1).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => log.Add("start"));
        f.Step(3);
        Assert.Equal(0f, t.Position.X);
        Assert.Empty(log);
        t.LocalPosition = new Vector3(4, 0, 0); // moved by something else during the delay
        // Frame 5 uses up the delay exactly. OnStart fires there, but no time is left over to move
        // with, so x is still the 4 set from outside.
        f.Step(2);
        Assert.Equal(new[] { "start" }, log);
        Assert.Equal(4f, t.Position.X, 3);
        // Halfway from the start read at the end of the delay: 4 + (10 - 4) x 0.5 = 7. A start
        // read when the tween was made would give 5.
        f.Step(5);
        Assert.Equal(7f, t.Position.X, 3);
        f.Step(5);
        Assert.Equal(10f, t.Position.X, 3);
        // A tween that reaches its end is killed by default, so its handle goes inactive without a
        // call to Kill.
        Assert.False(h.IsActive);
    }

    /// <summary>
    /// Starts a tween from inside a component's Update, in the middle of a frame, which a test body
    /// calling between steps cannot do.
    /// </summary>
    private sealed class MakesTweenInUpdate : Component
    {
        public Func<TweenHandle>? Make;
        public TweenHandle Made;

        protected internal override void Update()
        {
            if (Make is null) return;
            Made = Make();
            // Cleared after one use, so that later frames do not start the tween again.
            Make = null;
        }
    }

    [Fact]
    public void A_tween_made_in_Update_shows_its_start_that_frame_and_moves_from_the_next()
    {
        var f = new TweenFixture();
        var t = f.NewObject();
        var maker = t.GameObject.AddComponent<MakesTweenInUpdate>();
        bool started = false;
        // From with a value replaces only the start: the move runs from 5 to the given end of 10.
        maker.Make = () => t.DoMoveX(10, 1).SetEase(Ease.Linear).From(5).OnStart(() => started = true);
        // The frame that makes the tween starts it and writes the start value, but its 0.1 s is
        // not counted. If it were, x would already be 5.5 here.
        f.Step();
        Assert.True(started);
        Assert.Equal(5f, t.Position.X, 4);
        f.Step();
        Assert.Equal(5.5f, t.Position.X, 4);
    }

    [Fact]
    public void Zero_duration_ends_on_its_first_step()
    {
        var f = new TweenFixture();
        var t = f.NewObject();
        int completed = 0;
        // With a duration of 0 there is no share of time to work out, so one step must reach the
        // end value and complete once. The single number 3 is applied to all three axes.
        t.DoScale(3, 0).OnComplete(() => completed++);
        f.Step();
        Assert.Equal(new Vector3(3, 3, 3), t.LocalScale);
        Assert.Equal(1, completed);
    }
}

public class EaseTests
{
    /// <summary>
    /// Lists the cases from the enum itself, so an ease added later is checked without touching
    /// this test.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f), 5);
        // Just inside the ends the curves are continuous (no jump to the end value early).
        Assert.InRange(EaseCurves.Evaluate(ease, 0.001f), -0.05f, 0.05f);
        // The upper limit lies above 1 because curves that overshoot, such as OutBack, come down
        // to their end value from above.
        Assert.InRange(EaseCurves.Evaluate(ease, 0.999f), 0.95f, 1.05f);
    }

    /// <summary>
    /// An Out curve is its In curve turned round, so at 0.5 the two add up to 1: InBack -0.0877
    /// with OutBack 1.0877, InBounce 0.234375 with OutBounce 0.765625. InSine is 1 - cos(45°) =
    /// 0.29289, and OutExpo is 1 - 2^-5 = 0.96875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InSine, 0.29289f)]
    [InlineData(Ease.OutSine, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InBack, -0.08770f)]
    [InlineData(Ease.OutBack, 1.08770f)]
    [InlineData(Ease.OutElastic, 1.015625f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InBounce, 0.234375f)]
    [InlineData(Ease.OutExpo, 0.96875f)]
    public void Midpoints(Ease ease, float expected) => Assert.Equal(expected, EaseCurves.Evaluate(ease, 0.5f), 4);

    [Fact]
    public void OutBack_overshoots_then_settles_and_its_overshoot_can_be_set()
    {
        // Samples 0.01 to 0.99 in steps of a hundredth to find the highest point between the ends.
        float peak = Enumerable.Range(1, 99).Max(i => EaseCurves.Evaluate(Ease.OutBack, i / 100f));
        Assert.InRange(peak, 1.09f, 1.11f); // about 10 % with the default overshoot
        // In the usual back formula the value at 0.5 is 0.875 + overshoot / 8. An overshoot of 3
        // gives 1.25 against about 1.0877 for the default, and 0 leaves the cubic's 0.875.
        Assert.True(EaseCurves.Evaluate(Ease.OutBack, 0.5f, overshoot: 3f) > EaseCurves.Evaluate(Ease.OutBack, 0.5f));
        Assert.Equal(0.875f, EaseCurves.Evaluate(Ease.OutBack, 0.5f, overshoot: 0f), 4); // no overshoot: a cubic out
    }

    [Fact]
    public void Names_parse_ignoring_case_and_numbers_do_not()
    {
        Assert.True(EaseCurves.TryParse("outback", out var e));
        Assert.Equal(Ease.OutBack, e);
        // Enum.TryParse accepts a numeral as the underlying value, so a parser for names has to
        // turn digits away itself.
        Assert.False(EaseCurves.TryParse("3", out _));
        Assert.False(EaseCurves.TryParse("sideways", out _));
    }

    [Fact]
    public void A_tween_uses_the_runners_default_ease_unless_given_one()
    {
        var f = new TweenFixture();
        var a = f.NewObject("a");
        var b = f.NewObject("b");
        // The default ease is taken when a tween is made, not when it first steps. Both tweens
        // take their first step after the default has changed, yet a keeps OutQuad (0.75 at
        // halfway) and only b gets InQuad (0.25).
        Assert.Equal(Ease.OutQuad, f.Tweens.DefaultEase);
        a.DoMoveX(1, 1);
        f.Tweens.DefaultEase = Ease.InQuad;
        b.DoMoveX(1, 1);
        f.Step(5);
        Assert.Equal(0.75f, a.Position.X, 3);
        Assert.Equal(0.25f, b.Position.X, 3);
    }
}

public class TweenLoopTests
{
    /// <summary>
    /// One loop is four steps, and 0.25 s is exact in binary, so loop ends fall exactly on a step.
    /// After 5 quarters a second loop is a quarter done: Restart gives 2.5, Yoyo on its way back
    /// 7.5, Incremental 10 + 2.5 = 12.5. A finished tween rests at the end of its last loop: 0
    /// after two Yoyo loops, 10 after three, 30 after three Incremental ones. A count of -1 never
    /// ends, so 41 quarters of Restart are ten full loops and 2.5.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, 5, 2.5f)]
    [InlineData(LoopType.Restart, 2, 8, 10f)]
    [InlineData(LoopType.Yoyo, 2, 5, 7.5f)]
    [InlineData(LoopType.Yoyo, 2, 8, 0f)]
    [InlineData(LoopType.Yoyo, 3, 12, 10f)]
    [InlineData(LoopType.Incremental, 2, 5, 12.5f)]
    [InlineData(LoopType.Incremental, 3, 12, 30f)]
    [InlineData(LoopType.Yoyo, -1, 10, 5f)]
    [InlineData(LoopType.Yoyo, -1, 13, 7.5f)]
    [InlineData(LoopType.Restart, -1, 41, 2.5f)]
    public void Loop_kinds_at_quarter_steps(LoopType type, int loops, int quarters, float x)
    {
        var f = new TweenFixture(frameSeconds: 0.25f);
        var t = f.NewObject();
        t.DoMoveX(10, 1).SetEase(Ease.Linear).SetLoops(loops, type);
        f.Step(quarters);
        Assert.Equal(x, t.Position.X, 3);
    }

    [Fact]
    public void Finite_loops_complete_once_and_endless_ones_never_until_completed_by_hand()
    {
        var f = new TweenFixture(frameSeconds: 0.25f);
        var a = f.NewObject("a");
        var b = f.NewObject("b");
        int aDone = 0, bDone = 0;
        // Three loops take 3 s of the 10 s stepped below. OnComplete belongs to the whole tween,
        // so it fires once and not once per loop.
        a.DoMoveX(10, 1).SetLoops(3, LoopType.Yoyo).OnComplete(() => aDone++);
        var endless = b.DoMoveX(10, 1).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => bDone++);
        f.Step(40);
        Assert.Equal(1, aDone);
        Assert.Equal(0, bDone);
        Assert.True(endless.IsActive);
        f.Step(1); // 10.25 s: a quarter into the 11th loop, which plays forwards
        endless.Complete(); // the loop under way ends, at the end value
        Assert.Equal(1, bDone);
        Assert.Equal(10f, b.Position.X, 3);
        Assert.False(endless.IsActive);
    }
}

public class TweenControlTests
{
    [Fact]
    public void Complete_jumps_to_the_end_and_fires_complete_then_kill()
    {
        var f = new TweenFixture();
        var t = f.NewObject();
        var log = new List<string>();
        var h = t.DoMove(new Vector3(3, 4, 0), 1).SetDelay(0.5f)
            .OnStart(() => log.Add("start")).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        // Only 0.2 s of the 0.5 s delay has passed, so OnStart has not fired yet. Complete must
        // still run it before the other two callbacks.
        f.Step(2);
        h.Complete(); // still in its delay: start values are read first
        Assert.Equal(new Vector3(3, 4, 0), t.Position);
        Assert.Equal(new[] { "start", "complete", "kill" }, log);
        Assert.False(h.IsActive);
        // The handle is inactive by now, so further calls do nothing and the log stays at three
        // entries.
        h.Complete();
        h.Kill();
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void Kill_stops_where_it_is_without_complete_and_kill_true_ends_first()
    {
        var f = new TweenFixture();
        var a = f.NewObject("a");
        var b = f.NewObject("b");
        var log = new List<string>();
        var ha = a.DoMoveX(10, 1).SetEase(Ease.Linear).OnComplete(() => log.Add("a complete")).OnKill(() => log.Add("a kill"));
        var hb = b.DoMoveX(10, 1).SetEase(Ease.Linear).OnComplete(() => log.Add("b complete")).OnKill(() => log.Add("b kill"));
        // Both objects stand at 4 here. Kill leaves a at 4 and skips OnComplete, while kill with
        // complete moves b to 10 and fires complete before kill. The second step shows that
        // neither moves again.
        f.Step(4);
        ha.Kill();
        hb.Kill(complete: true);
        f.Step(4);
        Assert.Equal(4f, a.Position.X, 3);
        Assert.Equal(10f, b.Position.X, 3);
        Assert.Equal(new[] { "a kill", "b complete", "b kill" }, log);
    }

    [Fact]
    public void Pause_and_play_hold_the_tween_in_place()
    {
        var f = new TweenFixture();
        var t = f.NewObject();
        var h = t.DoMoveX(10, 1).SetEase(Ease.Linear);
        f.Step(2);
        h.Pause();
        Assert.False(h.IsPlaying);
        // Paused frames do not count towards the tween: 2 before and 3 after make 5 frames, so x =
        // 5. Had the clock run on during the pause, ten frames would have put it at 10.
        f.Step(5);
        Assert.Equal(2f, t.Position.X, 3);
        h.Play();
        f.Step(3);
        Assert.Equal(5f, t.Position.X, 3);
        Assert.True(h.IsPlaying);
    }

    [Fact]
    public void Kill_and_complete_by_target_reach_only_that_targets_tweens()
    {
        var f = new TweenFixture();
        var a = f.NewObject("a");
        var b = f.NewObject("b");
        int bComplete = 0;
        a.DoMoveX(10, 1);
        a.DoScale(2, 1);
        b.DoMoveX(10, 1).OnComplete(() => bComplete++);
        b.DoScale(5, 1).SetId("pulse");
        f.Step(2);
        Assert.True(f.Tweens.IsTweening(a));
        // DoKill returns how many tweens it ended, here the move and the scale of a. The tweens of
        // b go on.
        Assert.Equal(2, a.DoKill());
        Assert.False(f.Tweens.IsTweening(a));
        // An id picks out one tween whatever its target. It finishes only the scale of b, which is
        // why DoComplete below finds one tween left and not two.
        Assert.Equal(1, f.Tweens.Complete("pulse"));
        Assert.Equal(new Vector3(5, 5, 5), b.LocalScale);
        Assert.Equal(1, b.DoComplete());
        Assert.Equal(1, bComplete);
        Assert.Equal(10f, b.Position.X, 4);
        float aX = a.Position.X;
        // Steps on after the kill: an unchanged x and an active count of 0 show that nothing was
        // left running.
        f.Step(3);
        Assert.Equal(aX, a.Position.X);
        Assert.Equal(0, f.Tweens.ActiveCount);
    }

    [Fact]
    public void A_stale_handle_never_reaches_the_pooled_object_running_the_next_tween()
    {
        var f = new TweenFixture();
        var t = f.NewObject();
        var first = t.DoMoveX(10, 0.2f);
        // The tween needs two frames; the third is to spare.
        f.Step(3); // completed and auto-killed, then back in the pool
        Assert.False(first.IsActive);
        var second = t.DoMoveY(10, 1).SetEase(Ease.Linear);
        // The pooled object is reused, so a handle has to tell one use of a node from the next.
        // That is why the two handles differ at the end although they share a node.
        Assert.Same(first.Node, second.Node); // the pool gave the same object back
        first.Kill();
        // Option calls on a stale handle are ignored but can still be chained. If they reached the
        // second tween, a 5 s delay would hold y at 0 instead of 5.
        first.SetDelay(5).SetLoops(3);
        f.Step(5);
        Assert.True(second.IsActive);
        Assert.Equal(5f, t.Position.Y, 3);
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void Destroyed_targets_end_their_tweens_quietly()
    {
        var f = new TweenFixture();
        var moved = f.NewObject("moved");
        var sprite = f.NewObject("sprite").GameObject.AddComponent<SpriteRenderer>();
        var log = new List<string>();
        // The move targets a transform and the fade a single component, so the test covers an
        // object destroyed whole and a component removed from a living one. Both tweens end
        // through OnKill without OnComplete, and no error is logged.
        moved.DoMoveX(10, 1).OnComplete(() => log.Add("move complete")).OnKill(() => log.Add("move kill"));
        sprite.DoFade(0, 1).OnComplete(() => log.Add("fade complete")).OnKill(() => log.Add("fade kill"));
        f.Step(2);
        GameObject.Destroy(moved.GameObject);
        GameObject.Destroy(sprite); // only the component
        f.Step(3);
        Assert.Equal(new[] { "move kill", "fade kill" }, log);
        Assert.Empty(f.Errors);
        Assert.Equal(0, f.Tweens.ActiveCount);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_a_failing_setter_kills_only_its_tween()
    {
        var f = new TweenFixture();
        var t = f.NewObject();
        int updates = 0;
        // The callback throws on each of the three frames. The count of 3 shows that the tween
        // keeps running and keeps calling it.
        var noisy = t.DoMoveX(10, 1).OnUpdate(() => { updates++; throw new InvalidOperationException("boom"); });
        // A setter that throws cannot apply its value, so this tween is ended while the noisy one
        // beside it carries on. Both messages reach the error log.
        var broken = f.Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter"), 1f, 1f);
        f.Step(3);
        Assert.Equal(3, updates);
        Assert.True(noisy.IsActive);
        Assert.False(broken.IsActive);
        Assert.Contains(f.Errors, e => e.Contains("boom"));
        Assert.Contains(f.Errors, e => e.Contains("setter"));
    }

    [Fact]
    public void Restart_plays_a_kept_tween_again_from_its_start()
    {
        var f = new TweenFixture();
        var t = f.NewObject();
        int completed = 0;
        // Without auto-kill the finished tween stays active and keeps its handle valid, which
        // Restart depends on.
        var h = t.DoMoveX(10, 0.5f).SetEase(Ease.Linear).SetAutoKill(false).OnComplete(() => completed++);
        f.Step(6);
        Assert.True(h.IsComplete);
        Assert.True(h.IsActive);
        // Restart writes the start value at once, before any step. Two frames later x is 0.2 / 0.5
        // x 10 = 4.
        h.Restart();
        Assert.Equal(0f, t.Position.X, 4);
        f.Step(2);
        Assert.Equal(4f, t.Position.X, 3);
        // Passes the end again, so OnComplete fires once for each play and the count reaches 2.
        f.Step(4);
        Assert.Equal(2, completed);
    }
}

public class TweenTargetTests
{
    [Fact]
    public void From_jumps_to_the_given_start_at_once_and_returns_to_the_current_value()
    {
        var f = new TweenFixture();
        var t = f.NewObject(at: new Vector3(1, 2, 0));
        // From without a value swaps the ends: the given point becomes the start, applied at once,
        // and the current position becomes the end. Halfway, x is (5 + 1) / 2 = 3.
        t.DoLocalMove(new Vector3(5, 6, 0), 1).SetEase(Ease.Linear).From();
        Assert.Equal(new Vector3(5, 6, 0), t.LocalPosition);
        f.Step(5);
        Assert.Equal(3f, t.LocalPosition.X, 3);
        f.Step(5);
        Assert.Equal(new Vector3(1, 2, 0), t.LocalPosition);
    }

    [Fact]
    public void Relative_moves_add_to_the_start_and_axis_moves_leave_other_axes_free()
    {
        var f = new TweenFixture();
        var t = f.NewObject(at: new Vector3(2, 3, 0));
        // Relative adds to the start, so x ends at 2 + 5 = 7, while y goes to -3 itself. Both
        // tweens run on one transform, so each may write only its own axis or it would undo the
        // other.
        t.DoMoveX(5, 1).SetRelative().SetEase(Ease.Linear);
        t.DoLocalMoveY(-3, 1).SetEase(Ease.Linear);
        f.Step(10);
        Assert.Equal(new Vector3(7, -3, 0), t.Position);
    }

    [Fact]
    public void World_moves_and_rotations_go_through_the_parent()
    {
        var f = new TweenFixture();
        var parent = f.NewObject("parent", new Vector3(10, 0, 0));
        // The parent is moved and turned so that world and local values differ. A world rotation
        // of 90 under a parent at 30 must be stored as a local 60.
        parent.LocalRotation = 30;
        var child = f.Engine.CreateObject("child", parent).Transform;
        child.DoMove(new Vector3(0, 5, 0), 1);
        child.DoRotate(90, 1);
        f.Step(10);
        Assert.Equal(0f, child.Position.X, 3);
        Assert.Equal(5f, child.Position.Y, 3);
        Assert.Equal(90f, child.Rotation, 3);
        Assert.Equal(60f, child.LocalRotation, 3);
    }

    [Fact]
    public void Fades_colours_and_fills_reach_renderers_and_the_seams()
    {
        var f = new TweenFixture();
        var go = f.NewObject().GameObject;
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Color = new Color(1, 0, 0, 1);
        var widget = go.AddComponent<Widget>();
        sprite.DoFade(0.2f, 1).SetEase(Ease.Linear);
        // Through the interface a fade drives Alpha, and the colour tween drives Color with its
        // own alpha. After half the time Alpha is 0.5, while Color.A has gone from 1 towards 0.5
        // and stands at 0.75.
        widget.DoFade(0, 1).SetEase(Ease.Linear);
        widget.DoColor(new Color(0, 0, 1, 0.5f), 1).SetEase(Ease.Linear);
        widget.DoFillAmount(1, 1).SetEase(Ease.Linear);
        f.Step(5);
        Assert.Equal(0.6f, sprite.Color.A, 3);
        Assert.Equal(1f, sprite.Color.R); // a fade keeps the colour
        Assert.Equal(0.5f, widget.Alpha, 3);
        Assert.Equal(0.5f, widget.Color.R, 3);
        Assert.Equal(1f, widget.Color.B, 3);
        Assert.Equal(0.75f, widget.Color.A, 3);
        Assert.Equal(0.5f, widget.FillAmount, 3);
        // The fade still has five frames to run and writes the same alpha. The colour tween ends
        // five frames after it, so the colour's end value is the one that stays.
        sprite.DoColor(Color.Black, 1).SetEase(Ease.Linear);
        f.Step(10);
        Assert.Equal(Color.Black, sprite.Color);
    }

    [Fact]
    public void Getter_setter_and_virtual_tweens_drive_plain_values()
    {
        var f = new TweenFixture();
        float value = 10;
        Vector2 point = Vector2.Zero;
        var seen = new List<float>();
        f.Tweens.To(() => value, v => value = v, 20, 1).SetEase(Ease.Linear);
        f.Tweens.To(() => point, v => point = v, new Vector2(4, -4), 1).SetEase(Ease.Linear);
        // The setter is called once per frame with the value after that frame, so the list begins
        // at 0.8 and the start value 1 is not in it.
        f.Tweens.Virtual(1, 0, 0.5f, seen.Add).SetEase(Ease.Linear);
        f.Step(5);
        Assert.Equal(15f, value, 3);
        Assert.Equal(2f, point.X, 3);
        Assert.Equal(-2f, point.Y, 3);
        Assert.Equal(new[] { 0.8f, 0.6f, 0.4f, 0.2f, 0f }, seen.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void A_delayed_call_fires_once_after_its_delay_on_its_clock()
    {
        var f = new TweenFixture();
        int scaled = 0, real = 0;
        // A delay of 0.35 s falls between frames 3 and 4, so the call is due on the fourth frame
        // with no doubt from rounding.
        f.Tweens.DelayedCall(0.35f, () => scaled++);
        f.Tweens.DelayedCall(0.35f, () => real++).SetUpdate(true);
        f.Engine.Time.TimeScale = 0;
        // At time scale 0 only the unscaled call counts these frames. The scaled one still has its
        // full 0.35 s to wait afterwards: 0.3 s is too short, and the next frame fires it.
        f.Step(4);
        Assert.Equal(0, scaled);
        Assert.Equal(1, real);
        f.Engine.Time.TimeScale = 1;
        f.Step(3);
        Assert.Equal(0, scaled);
        f.Step(1);
        Assert.Equal(1, scaled);
        f.Step(5);
        Assert.Equal(1, scaled);
    }

    [Fact]
    public void Interface_extensions_need_a_component_and_say_so()
    {
        // The extension finds its engine through the component. This object is not one, so the
        // call throws and its message points to the runner, whose Fade takes the object directly.
        var loose = new LooseAlpha();
        var e = Assert.Throws<ArgumentException>(() => loose.DoFade(0, 1));
        Assert.Contains("engine.Tweens", e.Message);
        var f = new TweenFixture();
        f.Tweens.Fade(loose, 0, 1).SetEase(Ease.Linear);
        f.Step(5);
        Assert.Equal(0.5f, loose.Alpha, 3);
    }

    private sealed class LooseAlpha : IAlphaTweenable
    {
        public float Alpha { get; set; } = 1;
    }
}

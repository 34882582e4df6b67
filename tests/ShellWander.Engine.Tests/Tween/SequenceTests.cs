/*
 * Tests tween sequences: where children and callbacks fall on the timeline, and how loops,
 * nesting, killing and refused additions behave. Each test makes its own TweenFixture, builds a
 * sequence, moves time on with Step and then checks positions, scales or a log of callbacks. A
 * step is 0.1 s unless the test sets another frame length, so the expected values can be worked
 * out from the number of steps. Most moves use linear easing to keep those sums simple.
 */
using ShellWander.Engine.Scene;
using ShellWander.Engine.Tween;

namespace ShellWander.Engine.Tests.Tween;

public class SequenceTests
{
    /// <summary>
    /// a 0.1-0.6, b 0.1-0.4 (joined to a), d 0.3-0.4 (inserted), callback at 0.6, c 0.6-1.1, after a 0.1 s
    /// interval put in front; every child logs its start and completion.
    /// </summary>
    private static (Sequence seq, List<string> log, Transform[] objects) Build(TweenFixture f)
    {
        var log = new List<string>();
        var objects = new[] { f.NewObject("a"), f.NewObject("b"), f.NewObject("c"), f.NewObject("d") };
        // Gives a tween linear easing and logs its start and end, so the log shows the order in
        // which the children really ran.
        TweenHandle Logged(TweenHandle h, string name) =>
            h.SetEase(Ease.Linear).OnStart(() => log.Add("start " + name)).OnComplete(() => log.Add("end " + name));
        // The order of the calls sets the times. a and b start at 0, the callback falls at 0.5, c
        // runs from 0.5 to 1.0 and d is put at 0.2. PrependInterval comes last and moves all of
        // them 0.1 s later, which gives a length of 1.1 s.
        var seq = f.Tweens.Sequence()
            .Append(Logged(objects[0].DoMoveX(10, 0.5f), "a"))
            .Join(Logged(objects[1].DoMoveX(10, 0.3f), "b"))
            .AppendCallback(() => log.Add("callback"))
            .Append(Logged(objects[2].DoMoveX(10, 0.5f), "c"))
            .Insert(0.2f, Logged(objects[3].DoMoveX(10, 0.1f), "d"))
            .PrependInterval(0.1f)
            .OnComplete(() => log.Add("sequence end"));
        return (seq, log, objects);
    }

    [Fact]
    public void Children_play_at_their_slots()
    {
        var f = new TweenFixture();
        var (seq, log, o) = Build(f);
        Assert.Equal(1.1f, seq.Duration, 4);
        f.Step(4); // 0.4 s
        // a has run for 0.3 of its 0.5 s: 10 * 0.3 / 0.5 = 6.
        Assert.Equal(6f, o[0].Position.X, 3);
        Assert.Equal(10f, o[1].Position.X, 3);
        Assert.Equal(10f, o[3].Position.X, 3);
        Assert.Equal(0f, o[2].Position.X);
        // b and d both end at 0.4 s, and b, which was added first, is logged first.
        Assert.Equal(new[] { "start a", "start b", "start d", "end b", "end d" }, log);
        f.Step(4); // 0.8 s
        // c began at 0.6 s, so 0.2 of its 0.5 s have passed: 10 * 0.2 / 0.5 = 4.
        Assert.Equal(4f, o[2].Position.X, 3);
        f.Step(3);
        Assert.Equal(new[] { "start a", "start b", "start d", "end b", "end d", "end a", "callback", "start c", "end c", "sequence end" }, log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void One_huge_frame_still_starts_ends_and_calls_back_in_timeline_order()
    {
        var f = new TweenFixture();
        var (_, log, o) = Build(f);
        // The limit is raised above the 5 s frame, which would otherwise be cut down and might not
        // reach the end.
        f.Engine.Time.MaximumDeltaTime = 10;
        f.Host.FrameSeconds = 5;
        f.Step();
        // In a single frame each child starts and ends before the next one begins, in order of
        // start time. That is why "end a" comes before "start b" here, while with small frames a
        // ends after b and d.
        Assert.Equal(new[] { "start a", "end a", "start b", "end b", "start d", "end d", "callback", "start c", "end c", "sequence end" }, log);
        Assert.All(o, t => Assert.Equal(10f, t.Position.X, 4));
    }

    [Fact]
    public void Restart_loops_show_the_start_again_and_call_back_every_loop()
    {
        var f = new TweenFixture();
        var t = f.NewObject();
        int calls = 0;
        // One loop lasts 0.5 + 0.2 + 0.5 = 1.2 s, as the second move's delay takes up time on the
        // timeline.
        var seq = f.Tweens.Sequence()
            .Append(t.DoMoveX(10, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .Append(t.DoMoveX(0, 0.5f).SetEase(Ease.Linear).SetDelay(0.2f))
            .SetLoops(3);
        f.Step(6); // loop 1 at 0.6 s: first move done, second waiting in its delay
        Assert.Equal(10f, t.Position.X, 3);
        f.Step(7); // loop 2 at 0.1 s
        // After 13 steps the time is 1.3 s, 0.1 s into the second loop: 10 * 0.1 / 0.5 = 2. The
        // callback at 0.5 s has not come round again.
        Assert.Equal(2f, t.Position.X, 3);
        Assert.Equal(1, calls);
        f.Step(30);
        Assert.Equal(3, calls);
        Assert.Equal(0f, t.Position.X, 3);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Yoyo_loops_play_the_timeline_backwards()
    {
        var f = new TweenFixture();
        var t = f.NewObject();
        var calls = new List<float>();
        // The callback sits at 0.25 s, between two frames, so it must fire when time passes over
        // it in either direction.
        f.Tweens.Sequence()
            .Append(t.DoMoveX(10, 0.5f).SetEase(Ease.Linear))
            .InsertCallback(0.25f, () => calls.Add(t.Position.X))
            .Append(t.DoScale(2, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        f.Step(13); // 1.3 s: backwards at 0.7 of the timeline: the scale is going back
        Assert.Equal(10f, t.Position.X, 3);
        // At 0.7 s the scale tween is 0.2 of 0.5 s along: 1 + 0.4 * (2 - 1) = 1.4.
        Assert.Equal(1.4f, t.LocalScale.X, 3);
        f.Step(5); // 1.8 s: at 0.2 backwards
        Assert.Equal(4f, t.Position.X, 3);
        f.Step(5);
        Assert.Equal(0f, t.Position.X, 3);
        Assert.Equal(1f, t.LocalScale.X, 3);
        Assert.Equal(2, calls.Count); // once each way
    }

    [Fact]
    public void Sequences_nest_and_a_delayed_outer_sequence_holds_everything()
    {
        var f = new TweenFixture();
        var t = f.NewObject();
        var log = new List<string>();
        var inner = f.Tweens.Sequence()
            .Append(t.DoMoveX(10, 0.2f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("inner"))
            .Append(t.DoMoveY(10, 0.2f).SetEase(Ease.Linear))
            .SetLoops(2);
        var outer = f.Tweens.Sequence()
            .Append(t.DoScale(2, 0.3f).SetEase(Ease.Linear))
            .Append(inner)
            .AppendCallback(() => log.Add("outer"))
            .SetDelay(0.2f);
        // The inner sequence counts with both loops, 2 * 0.4 s, and the scale adds 0.3 s. The
        // outer delay of 0.2 s is not part of Duration.
        Assert.Equal(1.1f, outer.Duration, 4);
        f.Step(2);
        Assert.Equal(1f, t.LocalScale.X);
        f.Step(3); // 0.3 s into the timeline
        Assert.Equal(2f, t.LocalScale.X, 3);
        f.Step(5); // 0.8 s: the inner sequence's second loop is half way through its first move
        Assert.Equal(new[] { "inner" }, log);
        // The inner sequence starts at 0.3 s and its second loop at 0.7 s, so at 0.8 s the x move
        // is 0.1 of 0.2 s along.
        Assert.Equal(5f, t.Position.X, 3);
        Assert.Equal(0f, t.Position.Y, 3); // the restart showed the y move's start again
        f.Step(5);
        Assert.Equal(new[] { "inner", "inner", "outer" }, log);
        Assert.Equal(10f, t.Position.Y, 3);
        Assert.False(outer.IsActive);
        Assert.False(inner.IsActive);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_children_and_their_handles_go_stale()
    {
        var f = new TweenFixture();
        var t = f.NewObject();
        var log = new List<string>();
        var child = t.DoMoveX(10, 1).OnKill(() => log.Add("child kill"));
        var seq = f.Tweens.Sequence().Append(child).OnKill(() => log.Add("sequence kill"));
        f.Step(2);
        // This call must have no effect: the child stays active until the sequence is killed.
        child.Kill(); // a tween inside a sequence is controlled through its sequence
        Assert.True(child.IsActive);
        Assert.Equal(0, t.DoKill()); // nor is it found by its target
        seq.Kill();
        // The children are told before the sequence itself.
        Assert.Equal(new[] { "child kill", "sequence kill" }, log);
        Assert.False(child.IsActive);
        float x = t.Position.X;
        f.Step(3);
        Assert.Equal(x, t.Position.X);
    }

    [Fact]
    public void A_destroyed_child_target_drops_out_and_the_rest_plays_on()
    {
        var f = new TweenFixture();
        var gone = f.NewObject("gone");
        var kept = f.NewObject("kept");
        bool done = false;
        f.Tweens.Sequence()
            .Append(gone.DoMoveX(10, 0.5f))
            .Join(kept.DoMoveX(10, 0.5f).SetEase(Ease.Linear))
            .OnComplete(() => done = true);
        // The target is destroyed at 0.2 s, in the middle of its move. The sequence must still
        // reach its end at 0.5 s and log no error.
        f.Step(2);
        GameObject.Destroy(gone.GameObject);
        f.Step(4);
        Assert.True(done);
        Assert.Equal(10f, kept.Position.X, 3);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Unscaled_sequences_run_while_the_game_is_paused_like_the_black_transition()
    {
        var f = new TweenFixture(frameSeconds: 0.05f);
        var fader = new Widget();
        f.NewObject("black").GameObject.AddComponent(fader);
        fader.Alpha = 0;
        var log = new List<string>();
        // Scaled time stands still from here, so the first fade can only advance because
        // SetUpdate(true) puts it on unscaled time.
        f.Engine.Time.TimeScale = 0;
        // Two single tweens chained by a callback, not a Sequence: the second fade is made only
        // when the first completes. With frames of 0.05 s the first takes 7 steps, the delay 4 and
        // the second fade 5, which are the step counts below.
        fader.DoFade(1, 0.35f).SetUpdate(true).OnComplete(() =>
        {
            f.Engine.Time.TimeScale = 1;
            log.Add("call");
            fader.DoFade(0, 0.25f).SetDelay(0.2f).SetUpdate(true)
                .OnStart(() => log.Add("startCall"))
                .OnComplete(() => log.Add("end"));
        });
        f.Step(7);
        Assert.Equal(new[] { "call" }, log);
        Assert.Equal(1f, fader.Alpha);
        f.Step(4);
        Assert.Equal(new[] { "call", "startCall" }, log);
        f.Step(5);
        Assert.Equal(new[] { "call", "startCall", "end" }, log);
        Assert.Equal(0f, fader.Alpha);
    }

    [Fact]
    public void Bad_additions_are_refused_with_a_warning()
    {
        var f = new TweenFixture();
        var t = f.NewObject();
        var a = f.Tweens.Sequence();
        var b = f.Tweens.Sequence();
        var move = t.DoMoveX(1, 1);
        a.Append(move);
        b.Append(move); // already inside a
        b.Append(b);    // itself
        // Allowed, as b is still empty and free. It adds nothing to the length of a.
        a.Append(b);
        b.Append(a);    // would contain its own parent
        var endless = t.DoScale(2, 0.5f).SetLoops(-1);
        // Accepted, but cut to one loop with a warning, because an endless child would leave the
        // sequence without an end.
        b.Append(endless);
        // b grew to 0.5 s after it was put into a, and a stays at 1 s: lengths are counted when a
        // child is appended.
        Assert.Equal(1f, a.Duration, 4);
        Assert.Equal(0.5f, b.Duration, 4);
        var warnings = f.Host.Log.Entries.Where(e => e.Level == Engine.Diagnostics.LogLevel.Warning).Select(e => e.Text).ToList();
        // One warning each for the move already in a, b into itself, a into its own child, and the
        // endless tween.
        Assert.Equal(4, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("already inside"));
        Assert.Contains(warnings, w => w.Contains("itself"));
        Assert.Contains(warnings, w => w.Contains("one loop"));
    }
}

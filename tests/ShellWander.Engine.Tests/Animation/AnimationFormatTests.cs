/*
 * Checks that the text formats for clips and for animator controllers parse, write and report
 * errors as agreed. Each format has one sample constant that is parsed and compared member by
 * member, then written, parsed again and compared with the first result. Two theories feed short
 * broken texts to the parsers and check the line number and wording of the exception. The tests
 * share only the constant texts, so they can run in any order.
 */
using ShellWander.Engine.Animation;
using ShellWander.Engine.Tween;

namespace ShellWander.Engine.Tests.Animation;

public class AnimationFormatTests
{
    /// <summary>
    /// The indented lines under a curve are its keys, and the raw string strips the margin set by
    /// its closing quotes, leaving two spaces in front of them. The last event lies exactly at the
    /// length of 0.75, which is still accepted; only a later one is an error.
    /// </summary>
    private const string Full = """
        # every kind of line
        clip "Open Bag"
        length 0.75
        wrap clampforever
        curve scale.x Content
          0 0 outback
          0.5 1.1 step
          0.75 1
        curve alpha "Content/Top Bar"
          0 0
          0.25 1 inoutsine
        curve active Content/Star
          0 false
          0.5 true
        curve rotation
          0 -15.5
        event 0 Opened
        event 0.25 NameToEvent string "half \"way\""
        event 0.5 Count int -3
        event 0.75 Level float 2.25
        """;

    [Fact]
    public void A_clip_reads_every_kind_of_line()
    {
        var clip = AnimationClipFormat.Parse(Full, "Open.anim");
        Assert.Equal("Open Bag", clip.Name);
        Assert.Equal(0.75f, clip.Length);
        Assert.Equal(WrapMode.ClampForever, clip.WrapMode);
        Assert.Equal(4, clip.Curves.Count);
        var scale = clip.Curves[0];
        Assert.Equal(("Content", AnimatedProperty.ScaleX), (scale.Path, scale.Property));
        // The word "step" stands where an ease name would, so that key reads as Linear with its
        // step flag set. A key with no third word must equal one built with the default ease.
        Assert.Equal(new[] { new Keyframe(0, 0, Ease.OutBack), new Keyframe(0.5f, 1.1f, Ease.Linear, true), new Keyframe(0.75f, 1) }, scale.Keys);
        Assert.Equal("Content/Top Bar", clip.Curves[1].Path);
        // Keys of an active curve are written as false and true but kept as the numbers 0 and 1,
        // like the values of other curves.
        Assert.Equal(new[] { 0f, 1f }, clip.Curves[2].Keys.Select(k => k.Value));
        // A curve line without a path gives an empty string, not null; an empty path means the
        // animated object itself.
        Assert.Equal("", clip.Curves[3].Path);
        // The kind word decides the type of the argument: string, int and float give a string, an
        // int and a float, and an event without a kind carries null.
        Assert.Equal(new object?[] { null, "half \"way\"", -3, 2.25f }, clip.Events.Select(e => e.Argument));
        Assert.Equal(new[] { "Opened", "NameToEvent", "Count", "Level" }, clip.Events.Select(e => e.FunctionName));
    }

    [Fact]
    public void Writing_and_reading_back_gives_the_same_clip()
    {
        var clip = AnimationClipFormat.Parse(Full, "Open.anim");
        var text = AnimationClipFormat.Write(clip);
        var again = AnimationClipFormat.Parse(text, "written.anim");
        // Comparing the second writing with the first shows that nothing shifts between passes,
        // but a part missing from both texts would go unseen. The comparisons with the first clip
        // below cover that.
        Assert.Equal(text, AnimationClipFormat.Write(again));
        Assert.Equal(clip.Name, again.Name);
        Assert.Equal(clip.Length, again.Length);
        Assert.Equal(clip.WrapMode, again.WrapMode);
        // Walks the curves of the first clip, so one that got lost in writing makes the index into
        // the second clip fail.
        for (int i = 0; i < clip.Curves.Count; i++)
        {
            Assert.Equal(clip.Curves[i].Path, again.Curves[i].Path);
            Assert.Equal(clip.Curves[i].Property, again.Curves[i].Property);
            Assert.Equal(clip.Curves[i].Keys, again.Curves[i].Keys);
        }
        Assert.Equal(clip.Events, again.Events);
    }

    [Fact]
    public void Written_numbers_keep_every_bit_and_code_made_clips_round_trip()
    {
        // Thirds and sevenths have no finite binary or decimal form, so a writer that rounds to a
        // few digits fails the exact comparisons. The path holds a space and a backslash and the
        // event text a newline and a tab, all of which must be quoted or escaped to survive a
        // format read line by line.
        var clip = new AnimationClip("Odd", 1f / 3f, WrapMode.Loop)
            .AddCurve("a b/c\\d", AnimatedProperty.ColorB, new Keyframe(0.1f, 1f / 7f, Ease.InOutElastic), new Keyframe(1f / 3f, -0f))
            .AddEvent(1f / 3f, "Say", "line\none\ttab");
        var again = AnimationClipFormat.Parse(AnimationClipFormat.Write(clip));
        Assert.Equal(clip.Length, again.Length);
        Assert.Equal("a b/c\\d", again.Curves[0].Path);
        Assert.Equal(clip.Curves[0].Keys, again.Curves[0].Keys);
        Assert.Equal("line\none\ttab", again.Events[0].Argument);
    }

    [Fact]
    public void Without_clip_and_length_lines_the_file_name_and_the_last_key_or_event_are_used()
    {
        // The last key is at 0.4 and the event at 0.6, so the length becomes 0.6, the later of the
        // two. The name comes from defaultName and not from the source name "x.anim", which serves
        // error messages.
        var clip = AnimationClipFormat.Parse("curve position.y\n  0 0\n  0.4 2\nevent 0.6 Done\n", "x.anim", defaultName: "Hop");
        Assert.Equal("Hop", clip.Name);
        Assert.Equal(0.6f, clip.Length);
        Assert.Equal(WrapMode.Once, clip.WrapMode);
    }

    [Theory]
    [InlineData("clip A\nclip B\n", 2, "second 'clip'")]
    [InlineData("clip A\nlength -1\n", 2, "0 or more")]
    [InlineData("clip A\nlength soon\n", 2, "not a number")]
    [InlineData("clip A\nwrap pingpong\n", 2, "unknown wrap mode 'pingpong'")]
    [InlineData("clip A\n\n# note\ncurve size.x\n  0 1\n", 4, "unknown property 'size.x'")]
    [InlineData("clip A\n  0 1\n", 2, "must follow a 'curve'")]
    [InlineData("clip A\ncurve alpha\n  0.5 1\n  0.2 0\n", 4, "must not go back")]
    [InlineData("clip A\ncurve alpha\n  0 1 wobble\n", 3, "unknown ease 'wobble'")]
    [InlineData("clip A\ncurve alpha\n  0 1 2 3\n", 3, "expected: <time>")]
    [InlineData("clip A\ncurve active\n  0 maybe\n", 3, "true or false")]
    [InlineData("clip A\ncurve alpha\ncurve rotation\n  0 1\n", 2, "has no keys")]
    [InlineData("clip A\ncurve alpha Panel\n  0 1\ncurve alpha Panel\n", 4, "second curve")]
    [InlineData("clip A\nlength 1\nevent 2 Late\n", 3, "after the clip's end")]
    [InlineData("clip A\nevent 0.5 Say bytes 3\n", 2, "unknown argument kind 'bytes'")]
    [InlineData("clip A\nevent 0.5 Say int 2.5\n", 2, "not a whole number")]
    [InlineData("clip \"A\n", 1, "not closed")]
    [InlineData("clip A\n\tlength 1\n", 2, "tabs")]
    [InlineData("clip A\nspeed 2\n", 2, "unknown statement 'speed'")]
    [InlineData("length 1\n", 1, "no name")]
    public void Clip_errors_name_the_line(string text, int line, string fragment)
    {
        var e = Assert.Throws<AnimationFormatException>(() => AnimationClipFormat.Parse(text, "bad.anim"));
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"bad.anim:{line}: ", e.Message);
        Assert.Contains(fragment, e.Message);
    }

    /// <summary>
    /// The default is Change although Idle is declared first, so a parser that ignored the default
    /// line and took the first state would be caught. The four transitions cover a plain
    /// comparison, an exit time with conditions, conditions from any state and an exit time alone.
    /// </summary>
    private const string Controller = """
        controller "Change Role"
        param Level int 2
        param Speed float 1.5
        param Glow bool true
        param Hit trigger
        state Idle clip Assets/Res/Anim/Idle.anim
        state Change clip "Assets/Res/Anim/Change Role.anim" speed 0.5
        state Empty
        default Change
        transition Idle Change when Level == 1
        transition Change Idle exit 1.5 when Level != 1 and Speed > 0.25 and Glow
        transition any Empty when Hit and !Glow
        transition any Idle exit 2
        """;

    [Fact]
    public void A_controller_reads_and_round_trips()
    {
        var c = AnimatorController.Parse(Controller, "change.controller");
        Assert.Equal("Change Role", c.Name);
        Assert.Equal("Change", c.DefaultState);
        Assert.Equal(new AnimatorParameter("Level", AnimatorParameterType.Int, 2), c.Parameters[0]);
        // Parameter defaults share one float member, so the bool default true reads as 1.
        Assert.Equal(1f, c.GetParameter("Glow")!.Default);
        Assert.Equal("Assets/Res/Anim/Change Role.anim", c.GetState("Change")!.ClipAddress);
        Assert.Equal(0.5f, c.GetState("Change")!.Speed);
        Assert.Null(c.GetState("Empty")!.ClipAddress);
        var back = c.Transitions[1];
        // The cast makes the expected tuple's third element nullable like ExitTime, which has to
        // be able to say that there is no exit time.
        Assert.Equal(("Change", "Idle", (float?)1.5f), (back.From, back.To, back.ExitTime));
        // Conditions keep the order in which "and" joins them. A bare bool name becomes an If
        // condition, and "!" in front of it an IfNot.
        Assert.Equal(new[]
        {
            AnimatorCondition.NotEqual("Level", 1), AnimatorCondition.Greater("Speed", 0.25f), AnimatorCondition.If("Glow"),
        }, back.Conditions);
        // The word "any" is stored as a null From, which is why no state may bear that name.
        Assert.Null(c.Transitions[2].From);
        Assert.Equal(new[] { AnimatorCondition.If("Hit"), AnimatorCondition.IfNot("Glow") }, c.Transitions[2].Conditions);
        Assert.Empty(c.Transitions[3].Conditions);

        var text = c.Write();
        var again = AnimatorController.Parse(text, "written.controller");
        Assert.Equal(text, again.Write());
        Assert.Equal(c.Parameters, again.Parameters);
        Assert.Equal(c.Transitions.Select(t => (t.From, t.To, t.ExitTime)), again.Transitions.Select(t => (t.From, t.To, t.ExitTime)));
        // Flattening gives one ordered list of conditions that compares by value; which transition
        // each belongs to is covered by the text comparison above.
        Assert.Equal(c.Transitions.SelectMany(t => t.Conditions), again.Transitions.SelectMany(t => t.Conditions));
    }

    [Theory]
    [InlineData("state A\nstate A\n", 2, "second state 'A'")]
    [InlineData("state any\n", 1, "'any'")]
    [InlineData("param L int\nparam L int\n", 2, "second parameter 'L'")]
    [InlineData("param L long\n", 1, "unknown parameter type 'long'")]
    [InlineData("param L int one\n", 1, "not a whole number")]
    [InlineData("param B bool yes\n", 1, "true or false")]
    [InlineData("state A\ntransition A B\n", 2, "no state 'B'")]
    [InlineData("state A\nstate B\ntransition A B when Level == 1\n", 3, "no parameter 'Level'")]
    [InlineData("param L int\nstate A\nstate B\ntransition A B when L\n", 4, "needs a comparison")]
    [InlineData("param L int\nstate A\nstate B\ntransition A B when L == 1 or L == 2\n", 4, "expected 'and'")]
    [InlineData("param L int\nstate A\nstate B\ntransition A B when L == 1 and\n", 4, "missing after")]
    [InlineData("param T trigger\nstate A\nstate B\ntransition A B when !T\n", 4, "cannot be negated")]
    [InlineData("param T trigger\nstate A\nstate B\ntransition A B when T == true\n", 4, "by its name alone")]
    [InlineData("param G bool\nstate A\nstate B\ntransition A B when G > true\n", 4, "== or != only")]
    [InlineData("state A\nstate B\ntransition A B exit\n", 3, "'exit' needs")]
    [InlineData("state A speed -1\n", 1, "0 or more")]
    [InlineData("state A\ndefault B\n", 2, "no state 'B'")]
    [InlineData("state A\ncontroller X\n", 2, "first line")]
    [InlineData("param L int\n", 1, "no states")]
    [InlineData("state A\nlayer Base\n", 2, "unknown statement 'layer'")]
    public void Controller_errors_name_the_line(string text, int line, string fragment)
    {
        var e = Assert.Throws<AnimationFormatException>(() => AnimatorController.Parse(text, "bad.controller"));
        Assert.Equal(line, e.Line);
        Assert.Contains(fragment, e.Message);
        Assert.StartsWith($"bad.controller:{line}: ", e.Message);
    }
}

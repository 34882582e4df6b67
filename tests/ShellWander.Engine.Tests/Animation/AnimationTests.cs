/*
 * Runs clips on real objects in a test engine, from single curve values up to clips loaded from
 * files. A fixture supplies the engine, its log and a step of 0.1 s per frame unless FrameSeconds
 * is changed, so expected values follow from the number of steps. The usual path is to build a
 * clip, attach an animation component, play it, step some frames and then read the transform, the
 * sprite, the recorded event calls or the log. Each of those tests makes and disposes its own
 * fixture, so no engine state passes between them.
 */
using System.Numerics;
using ShellWander.Engine.Animation;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Templates;
using ShellWander.Engine.Tween;
using AnimationComponent = ShellWander.Engine.Animation.Animation;

namespace ShellWander.Engine.Tests.Animation;

/// <summary>
/// Tests curve evaluation alone, without an engine or a component.
/// </summary>
public class CurveTests
{
    /// <summary>
    /// Ease and step belong to the key that starts a stretch and shape the way to the next key. The
    /// first key is at 0.2 rather than 0, so there is a time before it to test.
    /// </summary>
    private static readonly AnimationCurve Curve = new("", AnimatedProperty.PositionX, new[]
    {
        new Keyframe(0.2f, 0f),
        new Keyframe(0.6f, 10f, Ease.InQuad),
        new Keyframe(1.0f, 20f, Step: true),
        new Keyframe(1.4f, 40f),
    });

    [Theory]
    [InlineData(0f, 0f)]      // before the first key: its value
    [InlineData(0.2f, 0f)]
    [InlineData(0.4f, 5f)]    // linear half way
    [InlineData(0.6f, 10f)]
    [InlineData(0.8f, 12.5f)] // in-quad from 10 to 20: a quarter of the way at half the time
    [InlineData(1.2f, 20f)]   // held until the next key
    [InlineData(1.4f, 40f)]
    [InlineData(9f, 40f)]     // after the last key: its value
    public void Curves_interpolate_between_keys_as_each_key_says(float time, float value) =>
        Assert.Equal(value, Curve.Evaluate(time), 4);

    [Fact]
    public void Keys_that_go_back_in_time_are_refused()
    {
        Assert.Throws<ArgumentException>(() => new AnimationCurve("", AnimatedProperty.Alpha, new[] { new Keyframe(1, 0), new Keyframe(0.5f, 1) }));
        // An empty key list is refused as well, since it would have no first or last value to hold
        // outside the keys.
        Assert.Throws<ArgumentException>(() => new AnimationCurve("", AnimatedProperty.Alpha, Array.Empty<Keyframe>()));
    }
}

/// <summary>
/// Tests how a playing component moves its targets over time: wrap modes, time scale, sampling and
/// the kinds of property a curve can drive.
/// </summary>
public class AnimationPlaybackTests
{
    /// <summary>A window-like object: a panel child that scales in and a sprite that fades in.</summary>
    private static (AnimationComponent anim, Transform panel, SpriteRenderer sprite) Window(AnimationFixture f, params AnimationClip[] clips)
    {
        // Curve paths start below the object that carries the component, so "Content/Icon" finds
        // the sprite and the root's own name is not part of the path.
        var root = f.NewObject("UIBag");
        var panel = f.NewObject("Content", root.Transform);
        var sprite = f.NewObject("Icon", panel.Transform).AddComponent<SpriteRenderer>();
        // Automatic play is off so that adding the component to an active object starts nothing;
        // each test decides when to play or sample.
        var anim = new AnimationComponent { PlayAutomatically = false };
        foreach (var c in clips) anim.AddClip(c);
        root.AddComponent(anim);
        return (anim, panel.Transform, sprite);
    }

    /// <summary>
    /// Both curves run from 0 to 1 over 0.5 s, so the value shown is the time divided by 0.5: after
    /// 0.2 s it is 0.4.
    /// </summary>
    private static AnimationClip Open(WrapMode wrap = WrapMode.Once) =>
        new AnimationClip("Open", 0.5f, wrap)
            .AddCurve("Content", AnimatedProperty.ScaleX, new Keyframe(0, 0), new Keyframe(0.5f, 1))
            .AddCurve("Content/Icon", AnimatedProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.5f, 1));

    private static AnimationClip OutClip() =>
        new AnimationClip("OutBag", 0.3f)
            .AddCurve("Content", AnimatedProperty.ScaleX, new Keyframe(0, 1), new Keyframe(0.3f, 0));

    [Fact]
    public void Playing_shows_the_first_frame_at_once_then_moves_in_scaled_time_to_the_end()
    {
        using var f = new AnimationFixture();
        var (anim, panel, sprite) = Window(f, Open());
        Assert.True(anim.Play("Open"));
        // No frame has been stepped yet, so Play itself must have applied the values at time 0.
        // Otherwise the window would show at full size for a frame.
        Assert.Equal(0f, panel.LocalScale.X);
        Assert.Equal(0f, sprite.Color.A);
        f.Step(2);
        Assert.Equal(0.4f, panel.LocalScale.X, 4);
        f.Engine.Time.TimeScale = 0.5f;
        // At half scale two frames add 0.1 s to the 0.2 s already played, and 0.3 / 0.5 gives 0.6.
        f.Step(2);
        Assert.Equal(0.6f, panel.LocalScale.X, 4);
        Assert.True(anim.IsPlaying("Open"));
        f.Engine.Time.TimeScale = 1;
        f.Step(5);
        Assert.Equal(1f, panel.LocalScale.X);
        Assert.Equal(1f, sprite.Color.A);
        Assert.False(anim.IsPlayingAny); // Once: stopped at its last frame
    }

    /// <summary>
    /// ClampForever and Once show the same last value and differ only in whether the clip still
    /// counts as playing. Ten frames make 1.0 s, the exact end of the second loop, which shows the
    /// start value 0 and not the end value 1.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 7, 1f, false)]
    [InlineData(WrapMode.ClampForever, 7, 1f, true)]
    [InlineData(WrapMode.Loop, 7, 0.4f, true)]   // 0.7 s: 0.2 s into the second loop
    [InlineData(WrapMode.Loop, 10, 0f, true)]
    public void Wrap_modes_at_the_end(WrapMode wrap, int frames, float scale, bool playing)
    {
        using var f = new AnimationFixture();
        var (anim, panel, _) = Window(f, Open(wrap));
        anim.Play("Open");
        f.Step(frames);
        Assert.Equal(scale, panel.LocalScale.X, 4);
        Assert.Equal(playing, anim.IsPlaying("Open"));
    }

    [Fact]
    public void Sample_poses_the_first_frame_of_the_default_clip_without_playing()
    {
        using var f = new AnimationFixture();
        var (anim, panel, _) = Window(f, OutClip(), Open());
        // A scale that neither clip contains, so the 1 read below can only come from Sample.
        panel.LocalScale = new Vector3(5, 5, 1);
        anim.Sample();
        Assert.Equal(1f, panel.LocalScale.X); // the first clip is the default: OutBag starts at 1
        anim.DefaultClip = "Open";
        anim.Sample();
        Assert.Equal(0f, panel.LocalScale.X);
        Assert.False(anim.IsPlayingAny);
        // Half of the 0.3 s clip, on the way from 1 to 0, gives 0.5.
        anim.Sample("OutBag", 0.15f);
        Assert.Equal(0.5f, panel.LocalScale.X, 4);
    }

    [Fact]
    public void Clips_keep_their_order_and_lengths_are_found_by_name()
    {
        using var f = new AnimationFixture();
        var (anim, _, _) = Window(f, Open(), OutClip());
        Assert.Equal(new[] { "Open", "OutBag" }, anim.Clips.Select(c => c.Name));
        var close = anim.Clips.First(c => c.Name.StartsWith("Out", StringComparison.Ordinal));
        Assert.Equal(0.3f, anim.GetClipLength(close.Name));
        // An unknown clip name gives length 0 instead of an exception, so a caller that waits for
        // the length of a missing clip does not wait at all.
        Assert.Equal(0f, anim.GetClipLength("Missing"));
        Assert.False(anim.Play("Missing"));
        Assert.Contains(f.Logged(LogLevel.Warning), w => w.Contains("Missing"));
    }

    [Fact]
    public void Play_automatically_starts_the_default_clip_each_time_it_is_enabled_and_unscaled_time_ignores_the_scale()
    {
        using var f = new AnimationFixture();
        var go = f.NewObject("w");
        // The object is inactive while the component is added, so the clip starts at
        // SetActive(true) below and not at AddComponent.
        go.SetActive(false);
        var anim = new AnimationComponent { UseUnscaledTime = true };
        anim.AddClip(new AnimationClip("Spin", 1f, WrapMode.Loop).AddCurve("", AnimatedProperty.Rotation, new Keyframe(0, 0), new Keyframe(1, 360)));
        go.AddComponent(anim);
        // With the scale at 0, scaled time stands still, so any turning must come from unscaled
        // time: 3 frames of 0.1 s at 360 degrees per second give 108.
        f.Engine.Time.TimeScale = 0;
        go.SetActive(true);
        Assert.True(anim.IsPlaying("Spin"));
        f.Step(3);
        Assert.Equal(108f, go.Transform.LocalRotation, 3);
        go.SetActive(false);
        Assert.False(anim.IsPlayingAny);
        go.SetActive(true);
        // The rotation was left at 108, so reading 0 shows that enabling restarts the clip and
        // applies its first frame without a step.
        Assert.Equal(0f, go.Transform.LocalRotation);
    }

    [Fact]
    public void An_active_curve_steps_the_child_on_and_off()
    {
        using var f = new AnimationFixture();
        var root = f.NewObject("root");
        var star = f.NewObject("Star", root.Transform);
        // PlayAutomatically keeps its default here, so adding the component to the active root
        // starts the clip and switches the star off before the first frame.
        var anim = new AnimationComponent();
        anim.AddClip(new AnimationClip("Blink", 1f).AddCurve("Star", AnimatedProperty.Active,
            new Keyframe(0, 0), new Keyframe(0.3f, 1), new Keyframe(0.6f, 0)));
        root.AddComponent(anim);
        Assert.False(star.ActiveSelf);
        // The checks fall at 0.4 s and 0.7 s, between keys and not on them, so small rounding in
        // the summed frame times cannot change the outcome.
        f.Step(4);
        Assert.True(star.ActiveSelf);
        f.Step(3);
        Assert.False(star.ActiveSelf);
    }

    [Fact]
    public void Colour_curves_reach_a_renderer_channel_by_channel_and_missing_children_are_reported()
    {
        using var f = new AnimationFixture();
        var go = f.NewObject("tinted");
        var sprite = go.AddComponent<SpriteRenderer>();
        var anim = new AnimationComponent { PlayAutomatically = false };
        // The second curve names a child that does not exist. It must give a warning without
        // keeping the green curve from running, which reaches 0.5 after half of its second while
        // the other channels stay at 1.
        anim.AddClip(new AnimationClip("Tint", 1f)
            .AddCurve("", AnimatedProperty.ColorG, new Keyframe(0, 1), new Keyframe(1, 0))
            .AddCurve("Nowhere", AnimatedProperty.PositionX, new Keyframe(0, 0), new Keyframe(1, 1)));
        go.AddComponent(anim);
        anim.Play("Tint");
        f.Step(5);
        Assert.Equal(new Color(1, 0.5f, 1, 1), sprite.Color);
        Assert.Contains(f.Logged(LogLevel.Warning), w => w.Contains("Nowhere"));
    }
}

/// <summary>
/// Tests when clip events fire and which methods they reach. The sink components record their
/// calls, so order and number can be compared.
/// </summary>
public class AnimationEventTests
{
    private static (AnimationComponent anim, EventSink sink, OtherSink other) Setup(AnimationFixture f, AnimationClip clip, bool derived = false)
    {
        var go = f.NewObject("evented");
        // The derived sink shows that methods declared in a base class are found by name too.
        EventSink sink = derived ? go.AddComponent<DerivedSink>() : go.AddComponent<EventSink>();
        var other = go.AddComponent<OtherSink>();
        var anim = new AnimationComponent { PlayAutomatically = false };
        anim.AddClip(clip);
        go.AddComponent(anim);
        return (anim, sink, other);
    }

    [Fact]
    public void Events_call_methods_by_name_with_their_argument_on_every_component()
    {
        using var f = new AnimationFixture();
        // "Level" and "Whole" share the time 0.4 and must fire in the order they were added.
        // "Fail" comes before "Nobody", so the warning for the latter shows that playback goes on
        // after a handler throws.
        var clip = new AnimationClip("All", 1f)
            .AddEvent(0f, "Mark")
            .AddEvent(0.2f, "Named", "closed")
            .AddEvent(0.3f, "Count", 3)
            .AddEvent(0.4f, "Level", 1.5f)
            .AddEvent(0.4f, "Whole", "x")
            .AddEvent(0.5f, "Fail")
            .AddEvent(0.6f, "Nobody");
        var (anim, sink, other) = Setup(f, clip, derived: true);
        anim.Play("All");
        f.Step(10);
        Assert.Equal(new[] { "Mark", "Named closed", "Count 3", "Level 1.5", "Whole Whole x" }, sink.Calls);
        // The other component also has a method for "Mark", so one event reaches both sinks.
        Assert.Equal(1, other.Marks);
        Assert.Contains(f.Logged(LogLevel.Error), e => e.Contains("event handler failed"));
        Assert.Contains(f.Logged(LogLevel.Warning), w => w.Contains("Nobody"));
    }

    [Fact]
    public void One_big_frame_fires_each_event_of_a_once_clip_once_in_order()
    {
        using var f = new AnimationFixture();
        var clip = new AnimationClip("Quick", 0.5f).AddEvent(0.1f, "Count", 1).AddEvent(0.3f, "Count", 2).AddEvent(0.5f, "Count", 3);
        var (anim, sink, _) = Setup(f, clip);
        anim.Play("Quick");
        // The limit on a frame's time is raised first, so that the 3 s frame counts in full.
        f.Engine.Time.MaximumDeltaTime = 10;
        f.Host.FrameSeconds = 3;
        // The first frame passes the whole 0.5 s clip, including the event exactly at its end. The
        // two further frames would reveal events that fire again after the clip has stopped.
        f.Step(3);
        Assert.Equal(new[] { "Count 1", "Count 2", "Count 3" }, sink.Calls);
    }

    [Theory]
    [InlineData(0.1f, 25, 3)]  // small steps through 2.5 loops: loop starts at 0, 1 and 2
    [InlineData(2.5f, 1, 3)]   // the same 2.5 s in one frame
    [InlineData(0.5f, 5, 3)]   // half-loop steps
    public void A_looping_clip_fires_its_events_once_per_pass_whatever_the_frame_length(float frame, int frames, int expected)
    {
        using var f = new AnimationFixture();
        var clip = new AnimationClip("Loop", 1f, WrapMode.Loop).AddEvent(0f, "Mark").AddEvent(0.5f, "Count", 5);
        var (anim, sink, _) = Setup(f, clip);
        anim.Play("Loop");
        // This step also advances 0.1 s, so each case ends at 2.6 s. That lies past 2.5, so the
        // third event at the half-way mark is reached without depending on rounding.
        f.Step(); // the first frame: the event at 0 of the first pass
        f.Engine.Time.MaximumDeltaTime = 10;
        f.Host.FrameSeconds = frame;
        f.Step(frames);
        Assert.Equal(expected, sink.Calls.Count(c => c == "Mark"));
        Assert.Equal(3, sink.Calls.Count(c => c == "Count 5"));
    }

    /// <summary>
    /// Stands for game code that starts another clip from within an event of the running one.
    /// </summary>
    private sealed class Switcher : Component
    {
        public void SwitchToOut() => GetComponent<AnimationComponent>()!.Play("Out");
    }

    [Fact]
    public void An_event_that_plays_another_clip_ends_the_step_of_the_first()
    {
        using var f = new AnimationFixture();
        var go = f.NewObject("switching");
        var sink = go.AddComponent<EventSink>();
        go.AddComponent<Switcher>();
        var anim = new AnimationComponent { PlayAutomatically = false };
        anim.AddClip(new AnimationClip("In", 1f).AddEvent(0.2f, "SwitchToOut").AddEvent(0.4f, "Count", 1));
        anim.AddClip(new AnimationClip("Out", 1f).AddCurve("", AnimatedProperty.PositionX, new Keyframe(0, 7), new Keyframe(1, 8)));
        go.AddComponent(anim);
        anim.Play("In");
        f.Engine.Time.MaximumDeltaTime = 10;
        // One frame of 0.5 s passes both events of "In", at 0.2 and 0.4.
        f.Host.FrameSeconds = 0.5f;
        f.Step();
        // The event at 0.4 must not fire, because the one at 0.2 has already replaced the clip.
        Assert.Empty(sink.Calls);
        Assert.True(anim.IsPlaying("Out"));
        // Exactly 7 is the first frame of "Out". Had the remaining 0.3 s of the frame been carried
        // over, the position would be 7.3.
        Assert.Equal(7f, go.Transform.LocalPosition.X);
    }
}

/// <summary>
/// Tests clips and controllers that come from files: through a template, through the asset loader
/// and through the cache that both share.
/// </summary>
public class AnimationAssetTests
{
    private const string OpenText = """
        # the bag window scales in
        clip BagIn
        length 0.5
        wrap once
        curve scale.x Content
          0 0 outback
          0.5 1
        """;

    /// <summary>
    /// The event lies at the very end of the clip, so it also shows that playing out a loaded clip
    /// still fires its last event.
    /// </summary>
    private const string OutText = """
        clip OutBag
        length 0.25
        curve scale.x Content
          0 1
          0.25 0
        event 0.25 Named string gone
        """;

    [Fact]
    public void A_template_assigns_clips_by_address_and_the_window_poses_its_first_frame_in_the_frame_it_is_made()
    {
        using var f = new AnimationFixture();
        f.Write("Res/Anim/BagIn.anim", OpenText);
        f.Write("Res/Anim/OutBag.anim", OutText);
        // The template names EventSink, a type of this test project, so it must be registered
        // before the template is instantiated.
        f.Engine.Assets.Components.Register<EventSink>();
        var template = Template.Parse("""
            object UIBag
              component Animation
                ClipAddresses [Assets/Res/Anim/BagIn, Assets/Res/Anim/OutBag.anim]
                PlayAutomatically false
              component EventSink
              object Content
                scale 3 3
            """, "UIBag.tmpl");
        var go = template.Instantiate(f.Engine);
        var anim = go.GetComponent<AnimationComponent>()!;
        // No frame is stepped between Instantiate and Sample, so the clips must already be there.
        // The scale goes from the template's 3 to 0 because BagIn, first in the list, is the
        // default clip.
        anim.Sample();
        var content = go.Find("Content")!.Transform;
        Assert.Equal(0f, content.LocalScale.X);
        Assert.Equal(new[] { "BagIn", "OutBag" }, anim.Clips.Select(c => c.Name));
        var close = anim.Clips.First(c => c.Name.StartsWith("Out", StringComparison.Ordinal));
        Assert.Equal(0.25f, close.Length);
        anim.Play(close.Name);
        // Three frames make 0.3 s, enough to play out the 0.25 s clip and fire its closing event.
        f.Step(3);
        Assert.Equal(0f, content.LocalScale.X);
        Assert.Equal(new[] { "Named gone" }, go.GetComponent<EventSink>()!.Calls);
        // Read once: a second window shares the cached clips.
        Assert.Same(anim.Clips[0], f.Engine.Animations.GetClip("Assets/Res/Anim/BagIn.anim"));
    }

    [Fact]
    public void The_asset_loader_builds_clips_and_controllers_and_the_cache_keeps_them()
    {
        using var f = new AnimationFixture();
        f.Write("Res/Anim/BagIn.anim", OpenText);
        // The text has no controller line, so the name "Change" expected below can only come from
        // the file name.
        f.Write("Res/Anim/Change.controller", "state Idle clip Assets/Res/Anim/BagIn.anim\n");
        var clip = f.Engine.Assets.LoadAsync<AnimationClip>("Assets/Res/Anim/BagIn");
        var controller = f.Engine.Assets.LoadAsync<AnimatorController>("Assets/Res/Anim/Change");
        // Reads finish on worker threads, so each round waits for them and then steps a frame in
        // which the engine can complete the requests. The bound of 100 rounds turns a load that
        // never completes into a failed assertion instead of a hang.
        for (int i = 0; i < 100 && !(clip.IsDone && controller.IsDone); i++)
        {
            f.Engine.Assets.WaitForReads(TimeSpan.FromSeconds(10));
            f.Step();
        }
        Assert.True(clip.Succeeded, clip.Error);
        Assert.True(controller.Succeeded, controller.Error);
        Assert.Equal("BagIn", clip.Result!.Name);
        Assert.Equal("Change", controller.Result!.Name);
        // Addresses with and without the extension, and below also without the "Assets/" prefix,
        // must lead to the same cached object.
        Assert.Same(clip.Result, f.Engine.Animations.GetClip("Assets/Res/Anim/BagIn.anim"));
        Assert.Same(controller.Result, f.Engine.Animations.GetController("Res/Anim/Change"));
    }

    [Fact]
    public void Missing_and_broken_clips_are_logged_with_their_address_and_line()
    {
        using var f = new AnimationFixture();
        f.Write("Res/Anim/Broken.anim", "clip Broken\nlength 1\ncurve size.x\n  0 1\n");
        // A failed lookup gives null and a log entry, not an exception, for a missing file, a file
        // that does not parse and an address that leads out of the assets folder.
        Assert.Null(f.Engine.Animations.GetClip("Assets/Res/Anim/Missing.anim"));
        Assert.Null(f.Engine.Animations.GetClip("Assets/Res/Anim/Broken.anim"));
        Assert.Null(f.Engine.Animations.GetClip("../outside.anim"));
        var errors = f.Logged(LogLevel.Error);
        Assert.Contains(errors, e => e.Contains("Missing.anim") && e.Contains("not found"));
        // The unknown property is on the third line of the broken text, and the log must pass on
        // the line number from the parser.
        Assert.Contains(errors, e => e.Contains("Broken.anim:3:") && e.Contains("size.x"));
        Assert.Contains(errors, e => e.Contains("outside"));
    }
}

/*
 * Tests tweens that write text step by step and tweens that shake or punch a transform. The
 * typewriter tests step a fixture and read the text after chosen frames. The shake and punch tests
 * mostly use Record, which plays one tween in a new fixture and returns the position after each
 * frame, so that whole paths can be compared. Shakes draw on the fixture's seed, and each effect
 * must end exactly at the value it started from.
 */
using System.Numerics;
using ShellWander.Engine.Rendering.Text;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Tween;

namespace ShellWander.Engine.Tests.Tween;

public class TypewriterTests
{
    [Fact]
    public void Writes_one_character_per_step_and_never_splits_a_surrogate_pair()
    {
        var f = new TweenFixture();
        var label = f.NewObject().GameObject.AddComponent<Widget>();
        label.Text = "old text";
        const string line = "ab\U0001F422cd"; // a tortoise emoji between Latin letters: 5 characters, 6 UTF-16 units
        int done = 0;
        // Five characters in 0.5 s make one for each 0.1 s frame. The emoji counts as one of them
        // although it takes two UTF-16 units.
        label.DoText(line, 0.5f).OnComplete(() => done++);
        var seen = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            f.Step();
            seen.Add(label.Text);
        }
        // The first frame already replaces the old text. The sixth is past the end, and must
        // neither change the text nor complete a second time.
        Assert.Equal(new[] { "a", "ab", "ab\U0001F422", "ab\U0001F422c", line, line }, seen);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Text_renderers_take_the_typewriter_too_and_complete_shows_everything()
    {
        var f = new TweenFixture();
        var text = f.NewObject().GameObject.AddComponent<TextRenderer>();
        var h = text.DoText("你好，世界", 5f);
        // Five characters over 5 s is one a second, so 20 frames of 0.1 s show two.
        f.Step(20);
        Assert.Equal("你好", text.Text);
        h.Complete();
        Assert.Equal("你好，世界", text.Text);
    }
}

public class ShakeAndPunchTests
{
    /// <summary>
    /// The new fixture for each call keeps recordings independent: only the seed and the tween can
    /// make two paths differ. The start at (1, 2, 0) isn't the origin, so an effect that returned
    /// to zero would be noticed.
    /// </summary>
    private static List<Vector3> Record(ulong seed, Func<Transform, TweenHandle> make, int frames)
    {
        var f = new TweenFixture(frameSeconds: 0.02f, seed: seed);
        var t = f.NewObject(at: new Vector3(1, 2, 0));
        make(t);
        var path = new List<Vector3>();
        for (int i = 0; i < frames; i++)
        {
            f.Step();
            path.Add(t.LocalPosition);
        }
        return path;
    }

    [Fact]
    public void A_shake_is_the_same_for_a_seed_stays_within_its_strength_and_ends_where_it_began()
    {
        TweenHandle Shake(Transform t) => t.DoShakePosition(1f, new Vector3(3, 1, 0), vibrato: 10, randomness: 90);
        // 60 frames of 0.02 s are 1.2 s, past the 1 s shake, so the last entry is the resting
        // position.
        var a = Record(7, Shake, 60);
        var b = Record(7, Shake, 60);
        var other = Record(8, Shake, 60);
        Assert.Equal(a, b);
        Assert.NotEqual(a, other);
        var start = new Vector3(1, 2, 0);
        Assert.Equal(start, a[^1]);
        Assert.All(a, p =>
        {
            Assert.InRange(p.X - start.X, -3.0001f, 3.0001f);
            Assert.InRange(p.Y - start.Y, -1.0001f, 1.0001f);
            Assert.Equal(0f, p.Z);
        });
        // Guards against a shake that hardly moves, which would pass the range checks above.
        Assert.True(a.Take(45).Max(p => Vector3.Distance(p, start)) > 1f);
        // Fading out: the last swings are smaller than the first ones.
        Assert.True(a.Skip(40).Take(9).Max(p => Vector3.Distance(p, start)) < a.Take(10).Max(p => Vector3.Distance(p, start)));
    }

    [Fact]
    public void A_punch_reaches_its_vector_swings_back_by_its_elasticity_and_returns()
    {
        // 0.5 s at 10 swings a second: 5 segments; the first way point is the whole punch at 0.1 s.
        var elastic = Record(1, t => t.DoPunchPosition(new Vector3(0, -100, 0), 0.5f, 10, 1f), 30);
        // Only the last argument, the elasticity, differs from the call above.
        var stiff = Record(1, t => t.DoPunchPosition(new Vector3(0, -100, 0), 0.5f, 10, 0f), 30);
        Assert.Equal(-98f, elastic[4].Y, 3);                   // 0.1 s: the punch (2 + -100)
        Assert.Equal(2f + 75f, elastic[9].Y, 3);               // 0.2 s: back past the start by 3/4 of it
        Assert.Equal(2f, stiff[9].Y, 3);                       // no elasticity: back to the start only
        Assert.True(elastic.Max(p => p.Y) > 2f + 50f);
        // Without elasticity the path may come back to its start at y = 2 but never pass it.
        Assert.True(stiff.All(p => p.Y <= 2.0001f));
        Assert.Equal(new Vector3(1, 2, 0), elastic[^1]);
    }

    [Fact]
    public void Scale_and_rotation_punches_and_shakes_come_back_exactly()
    {
        var f = new TweenFixture(frameSeconds: 0.05f);
        var t = f.NewObject();
        // A rotation other than 0 shows that the shake returns to where it began and not to zero.
        t.LocalRotation = 15;
        t.DoPunchScale(new Vector3(0.1f, 0.1f, 0), 0.5f, 10, 1);
        t.DoShakeRotation(0.2f, new Vector3(0, 0, 30), 10, 90);
        // 0.1 s in, both effects are still running. The ten steps after that pass the end of the
        // longer one at 0.5 s.
        f.Step(2);
        Assert.NotEqual(15f, t.LocalRotation);
        Assert.NotEqual(Vector3.One, t.LocalScale);
        f.Step(10);
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.Equal(15f, t.LocalRotation);
    }

    [Fact]
    public void Completing_a_punch_mid_way_as_a_tap_feedback_does_restores_the_start()
    {
        var f = new TweenFixture();
        var t = f.NewObject();
        t.DoPunchScale(new Vector3(0.1f, 0.1f, 0), 0.5f);
        f.Step(1);
        Assert.NotEqual(Vector3.One, t.LocalScale);
        // DoComplete returns how many tweens it finished, here the one punch.
        Assert.Equal(1, t.DoComplete());
        Assert.Equal(Vector3.One, t.LocalScale);
        // A second punch after the early finish must start from the restored scale; otherwise it
        // would settle on a wrong size.
        t.DoPunchScale(new Vector3(0.1f, 0.1f, 0), 0.5f);
        f.Step(6);
        Assert.Equal(Vector3.One, t.LocalScale);
    }
}

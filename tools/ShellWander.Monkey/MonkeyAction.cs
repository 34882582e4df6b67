using System.Globalization;
using System.Text;

namespace ShellWander.Monkey;

/// <summary>What a random player action does.</summary>
public enum ActionKind
{
    /// <summary>Taps a visible interactive widget (button, toggle, list item, field) of the windows or the main screen: the one at <c>A</c> modulo how many there are.</summary>
    Tap,
    /// <summary>Taps the map: a town or monster on screen (<c>B</c> odd) or a free canvas point (<c>A</c>, <c>B</c>).</summary>
    TapMap,
    /// <summary>Drags from one canvas point to another over a number of frames.</summary>
    Drag,
    /// <summary>Holds a steering key (and maybe a second one) for some frames.</summary>
    Steer,
    /// <summary>Presses the back key.</summary>
    Back,
    /// <summary>Focuses an open text field when there is one and types a text (often a hostile one), maybe confirming with Enter.</summary>
    Type,
    /// <summary>Turns the mouse wheel over a canvas point.</summary>
    Wheel,
    /// <summary>Lets frames run for a while.</summary>
    Wait,
    /// <summary>Moves the clocks without frames, from seconds to days (the game was in the background).</summary>
    ClockJump,
    /// <summary>Closes the game as the window does (quit handlers, a flush) and starts it again on the same folder.</summary>
    Restart,
    /// <summary>Drops the game and everything it had not flushed (a kill) and starts it again on the same folder.</summary>
    DirtyRestart,
}

/// <summary>
/// One random player action, drawn from the seed before play: its numbers are resolved against what is on screen
/// when it runs, so any subset of a run's actions can be replayed.
/// </summary>
public readonly record struct MonkeyAction(int Index, ActionKind Kind, int A, int B, int C)
{
    public override string ToString() => Kind switch
    {
        ActionKind.Tap => $"#{Index} tap widget {A}",
        ActionKind.TapMap => $"#{Index} tap map {A},{B}",
        ActionKind.Drag => $"#{Index} drag {Drags.From(A, B)} -> {Drags.To(A, B)} over {C} frames",
        ActionKind.Steer => $"#{Index} steer {string.Join("+", Steering.Keys(A))} for {B} frames",
        ActionKind.Back => $"#{Index} back",
        ActionKind.Type => $"#{Index} type {Quote(HostileText.Pick(A))}{(B % 3 == 0 ? " + Enter" : "")}",
        ActionKind.Wheel => $"#{Index} wheel {Wheels.Notches(B)} at {Drags.From(A, B)}",
        ActionKind.Wait => $"#{Index} wait {A} frames",
        ActionKind.ClockJump => $"#{Index} clock +{ClockJumps.Seconds(A).ToString("0.#", CultureInfo.InvariantCulture)} s",
        ActionKind.Restart => $"#{Index} restart",
        ActionKind.DirtyRestart => $"#{Index} restart dropping what was not flushed",
        _ => $"#{Index} {Kind}",
    };

    private static string Quote(string s)
    {
        var sb = new StringBuilder("\"");
        foreach (char c in s.Length > 40 ? s[..40] : s)
            sb.Append(char.IsControl(c) || char.IsSurrogate(c) || c is '\u202E' or '\u200F' ? $"\\u{(int)c:X4}" : c.ToString());
        if (s.Length > 40) sb.Append($"…({s.Length} chars)");
        return sb.Append('"').ToString();
    }

    /// <summary>
    /// The actions of a run: <paramref name="count"/> draws from <paramref name="seed"/>, weighted toward what a
    /// player does most (taps, drags, steering) with a restart every few hundred actions.
    /// </summary>
    public static List<MonkeyAction> Generate(int seed, int count)
    {
        var rng = new Random(seed);
        var list = new List<MonkeyAction>(count);
        for (int i = 0; i < count; i++)
        {
            int roll = rng.Next(1000);
            var kind = roll switch
            {
                < 420 => ActionKind.Tap,
                < 480 => ActionKind.TapMap,
                < 580 => ActionKind.Drag,
                < 650 => ActionKind.Steer,
                < 730 => ActionKind.Back,
                < 800 => ActionKind.Type,
                < 830 => ActionKind.Wheel,
                < 900 => ActionKind.Wait,
                < 990 => ActionKind.ClockJump,
                < 995 => ActionKind.Restart,
                _ => ActionKind.DirtyRestart,
            };
            int a = rng.Next(), b = rng.Next(), c = rng.Next();
            if (kind == ActionKind.Drag) c = 3 + c % 40;
            if (kind == ActionKind.Steer) b = 5 + b % 120;
            if (kind == ActionKind.Wait) a = 1 + a % 240;
            list.Add(new MonkeyAction(i, kind, a, b, c));
        }
        return list;
    }
}

internal static class Drags
{
    public static System.Numerics.Vector2 From(int a, int b) => new(a % 1080, (a / 1080) % 1920);
    public static System.Numerics.Vector2 To(int a, int b) => new(b % 1080, (b / 1080) % 1920);
}

internal static class Wheels
{
    public static float Notches(int b) => (b % 7) - 3;
}

internal static class Steering
{
    private static readonly ShellWander.Engine.Input.Key[] All =
    [
        ShellWander.Engine.Input.Key.W, ShellWander.Engine.Input.Key.A, ShellWander.Engine.Input.Key.S, ShellWander.Engine.Input.Key.D,
        ShellWander.Engine.Input.Key.Up, ShellWander.Engine.Input.Key.Left, ShellWander.Engine.Input.Key.Down, ShellWander.Engine.Input.Key.Right,
    ];

    /// <summary>One key, or two at once (a diagonal, or two that cancel) for a third of the draws.</summary>
    public static ShellWander.Engine.Input.Key[] Keys(int a) =>
        a % 3 == 0 ? [All[a / 3 % All.Length], All[a / 24 % All.Length]] : [All[a / 3 % All.Length]];
}

internal static class ClockJumps
{
    /// <summary>From one second to ten days, spread evenly over the orders of magnitude.</summary>
    public static double Seconds(int a)
    {
        double t = (a % 10_000) / 10_000.0;
        return Math.Round(Math.Pow(10, t * Math.Log10(864_000)), 1);
    }
}

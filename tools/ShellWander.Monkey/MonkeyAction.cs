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
    /// <summary>Holds a finger off the middle of the map for a long while: the tortoise rides far (towns, monsters, boxes on the way).</summary>
    Ride,
    /// <summary>Two taps on widgets with no pause between (a double tap, or a tap on the next thing before the first answered).</summary>
    DoubleTap,
    /// <summary>Holds a steering key (and maybe a second one) for some frames.</summary>
    Steer,
    /// <summary>Presses the back key (twice in a row it asks whether to leave the game).</summary>
    Back,
    /// <summary>Taps a close or return button that can be seen (the <c>A</c>-th of them), else the blank top of the screen, as a player leaves a window.</summary>
    Close,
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
/// <para><c>Pause</c>: the frames the player lets run after the action before the checks (quick taps, then a look).</para>
public readonly record struct MonkeyAction(int Index, ActionKind Kind, int A, int B, int C, int Pause = 4)
{
    public override string ToString() => Kind switch
    {
        ActionKind.Tap => $"#{Index} tap widget {A}",
        ActionKind.TapMap => $"#{Index} tap map {A},{B}",
        ActionKind.Drag => $"#{Index} drag {Drags.From(A, B)} -> {Drags.To(A, B)} over {C} frames",
        ActionKind.Ride => $"#{Index} ride toward {Rides.Direction(A)} for {B} frames",
        ActionKind.DoubleTap => $"#{Index} double tap widgets {A}, {C}",
        ActionKind.Steer => $"#{Index} steer {string.Join("+", Steering.Keys(A))} for {B} frames",
        ActionKind.Back => $"#{Index} back",
        ActionKind.Close => $"#{Index} close a window ({A})",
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
                < 330 => ActionKind.Tap,
                < 370 => ActionKind.DoubleTap,
                < 430 => ActionKind.TapMap,
                < 500 => ActionKind.Drag,
                < 560 => ActionKind.Ride,
                < 610 => ActionKind.Steer,
                < 670 => ActionKind.Back,
                < 750 => ActionKind.Close,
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
            if (kind == ActionKind.Ride) b = 60 + b % 900;
            if (kind == ActionKind.Wait) a = 1 + a % 240;
            // Mostly quick, at times a look of up to half a second (a dialogue takes a tap per line after its typing).
            int pause = rng.Next(10) < 7 ? 2 + rng.Next(5) : 10 + rng.Next(25);
            list.Add(new MonkeyAction(i, kind, a, b, c, pause));
        }
        return list;
    }
}

internal static class Drags
{
    public static System.Numerics.Vector2 From(int a, int b) => new(a % 1080, (a / 1080) % 1920);
    public static System.Numerics.Vector2 To(int a, int b) => new(b % 1080, (b / 1080) % 1920);
}

internal static class Rides
{
    /// <summary>A unit direction from the draw.</summary>
    public static System.Numerics.Vector2 Direction(int a)
    {
        double angle = (a % 3600) / 3600.0 * Math.Tau;
        return new((float)Math.Cos(angle), (float)Math.Sin(angle));
    }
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

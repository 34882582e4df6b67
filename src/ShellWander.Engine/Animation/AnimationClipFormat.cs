/*
 * Converts animation clips to and from line-based text. Parse takes the words of one line at a
 * time, gathers curves and events in lists, and builds the AnimationClip only after the last line,
 * because the length and name may come anywhere or be missing. The small helpers check one line
 * each and throw through the reader, so the error carries the current line; checks made after the
 * loop use line numbers stored with each entry. Write emits the same keywords and word order that
 * Parse expects, so a change to one side needs the same change to the other.
 */
using System.Globalization;
using System.Text;
using ShellWander.Engine.Tween;

namespace ShellWander.Engine.Animation;

/// <summary>
/// The ".anim" text format of clips (docs/animation.md): <c>clip</c>, <c>length</c> and <c>wrap</c> lines, then
/// <c>curve &lt;property&gt; [path]</c> lines each followed by key lines <c>&lt;time&gt; &lt;value&gt; [ease|step]</c>,
/// and <c>event &lt;time&gt; &lt;function&gt; [string|int|float &lt;argument&gt;]</c> lines. Errors are
/// <see cref="AnimationFormatException"/>s naming the line. <see cref="Write"/> gives text that reads back the same.
/// </summary>
public static class AnimationClipFormat
{
    public const string Extension = ".anim";

    /// <summary>
    /// The single table for both directions: Write looks up names here, Parse looks up properties,
    /// and the unknown-property error lists the names in this order. A new AnimatedProperty needs a
    /// row, or PropertyName throws for it and no text can name it.
    /// </summary>
    private static readonly (string Name, AnimatedProperty Property)[] Properties =
    {
        ("position.x", AnimatedProperty.PositionX), ("position.y", AnimatedProperty.PositionY), ("position.z", AnimatedProperty.PositionZ),
        ("scale.x", AnimatedProperty.ScaleX), ("scale.y", AnimatedProperty.ScaleY), ("scale.z", AnimatedProperty.ScaleZ),
        ("rotation", AnimatedProperty.Rotation), ("alpha", AnimatedProperty.Alpha),
        ("color.r", AnimatedProperty.ColorR), ("color.g", AnimatedProperty.ColorG), ("color.b", AnimatedProperty.ColorB), ("color.a", AnimatedProperty.ColorA),
        ("active", AnimatedProperty.Active),
    };

    /// <summary>The property's name in the text ("position.x").</summary>
    public static string PropertyName(AnimatedProperty property)
    {
        foreach (var (name, p) in Properties) if (p == property) return name;
        throw new ArgumentOutOfRangeException(nameof(property));
    }

    /// <summary>
    /// Ignores case, so "Position.X" works too. On failure the out value is default, which is
    /// PositionX, so callers must test the result before using it.
    /// </summary>
    public static bool TryParseProperty(string name, out AnimatedProperty property)
    {
        foreach (var (n, p) in Properties)
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) { property = p; return true; }
        property = default;
        return false;
    }

    /// <summary>
    /// Reads a clip. <paramref name="source"/> names the file in errors; <paramref name="defaultName"/> is the
    /// clip's name when the text has no <c>clip</c> line (the loader passes the file name).
    /// </summary>
    public static AnimationClip Parse(string text, string source = "clip", string? defaultName = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        var r = new AnimationTextReader(text, source);
        // Null means "no such line yet" for these three. That lets Once spot a repeated line and
        // lets the defaults below apply only when the line is absent; a written length of 0 is
        // kept as 0.
        string? name = null;
        float? length = null;
        WrapMode? wrap = null;
        var curves = new List<(int Line, string Path, AnimatedProperty Property, List<Keyframe> Keys)>();
        var events = new List<(int Line, AnimationEvent Event)>();
        while (r.Next() is { } words)
        {
            // Read without a count check, so this relies on the reader returning at least one word
            // for each line it hands over.
            string head = words[0];
            if (IsNumber(head))
            {
                if (curves.Count == 0) throw r.Error("a key line must follow a 'curve' line");
                // The tuple is a copy, but its Keys is the same list object, so adding to it fills
                // the stored curve. Keys go to the latest curve even when another statement, such
                // as an event, stands between them.
                var curve = curves[^1];
                curve.Keys.Add(Key(r, words, curve.Property, curve.Keys));
                continue;
            }
            switch (head.ToLowerInvariant())
            {
                case "clip":
                    Once(r, name is not null, "clip");
                    Count(r, words, 2, 2, "clip <name>");
                    name = words[1];
                    if (name.Length == 0) throw r.Error("the clip's name is empty");
                    break;
                case "length":
                    Once(r, length is not null, "length");
                    Count(r, words, 2, 2, "length <seconds>");
                    length = r.Number(words[1], "length");
                    if (length < 0) throw r.Error("the length must be 0 or more seconds");
                    break;
                case "wrap":
                    Once(r, wrap is not null, "wrap");
                    Count(r, words, 2, 2, "wrap once|loop|clampforever");
                    wrap = words[1].ToLowerInvariant() switch
                    {
                        "once" => WrapMode.Once,
                        "loop" => WrapMode.Loop,
                        "clampforever" => WrapMode.ClampForever,
                        _ => throw r.Error($"unknown wrap mode '{words[1]}' (once, loop, clampforever)"),
                    };
                    break;
                case "curve":
                    Count(r, words, 2, 3, "curve <property> [path]");
                    if (!TryParseProperty(words[1], out var property))
                        throw r.Error($"unknown property '{words[1]}' ({string.Join(", ", Properties.Select(p => p.Name))})");
                    // Outer slashes are dropped before the duplicate check, so "/Body/" and "Body"
                    // are the same child, and "/" alone means the object itself.
                    var path = words.Count == 3 ? words[2].Trim('/') : string.Empty;
                    if (curves.Exists(c => c.Path == path && c.Property == property))
                        throw r.Error($"a second curve of {words[1]} on '{path}'");
                    curves.Add((r.Line, path, property, new List<Keyframe>()));
                    break;
                case "event":
                    events.Add((r.Line, Event(r, words)));
                    break;
                default:
                    throw r.Error($"unknown statement '{head}' (clip, length, wrap, curve, event, or a key line under a curve)");
            }
        }
        // A curve can only be known to be empty once the text ends, hence the stored line number.
        // AnimationCurve would also refuse it, but without naming the line.
        foreach (var c in curves)
            if (c.Keys.Count == 0) throw new AnimationFormatException(source, c.Line, $"the curve of {PropertyName(c.Property)} has no keys");
        // Without a length line the clip ends at its latest key or event: keys up to 0.5 and an
        // event at 0.8 give 0.8. The last key of a curve is its latest because Key refuses times
        // that go back. With neither curves nor events the length is 0.
        float clipLength = length ?? Math.Max(
            curves.Count == 0 ? 0 : curves.Max(c => c.Keys[^1].Time),
            events.Count == 0 ? 0 : events.Max(e => e.Event.Time));
        // Waits until the length is settled, since a length line may follow the event. AddEvent
        // has the same limit but throws an ArgumentOutOfRangeException with no line.
        foreach (var (line, e) in events)
            if (e.Time > clipLength) throw new AnimationFormatException(source, line, $"event {e.FunctionName} at {e.Time} s is after the clip's end ({clipLength} s)");
        name ??= defaultName;
        if (string.IsNullOrEmpty(name)) throw new AnimationFormatException(source, 1, "the clip has no name (add a 'clip <name>' line)");
        var clip = new AnimationClip(name, clipLength, wrap ?? WrapMode.Once);
        foreach (var c in curves) clip.AddCurve(new AnimationCurve(c.Path, c.Property, c.Keys));
        // Events may stand in the text in any time order; AddEvent sorts them in, and those at
        // equal times keep their order in the text.
        foreach (var (_, e) in events) clip.AddEvent(e);
        return clip;
    }

    /// <summary>The clip as text, two spaces before each key.</summary>
    public static string Write(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var sb = new StringBuilder();
        sb.Append("clip ").Append(AnimationTextWriter.Word(clip.Name)).Append('\n');
        sb.Append("length ").Append(AnimationTextWriter.Number(clip.Length)).Append('\n');
        // Relies on the WrapMode member names, lowercased, being the words Parse accepts, as
        // ClampForever becomes "clampforever". Renaming a member changes the written text.
        sb.Append("wrap ").Append(clip.WrapMode.ToString().ToLowerInvariant()).Append('\n');
        foreach (var curve in clip.Curves)
        {
            sb.Append("curve ").Append(PropertyName(curve.Property));
            // An empty path is left out, and Parse reads the missing third word back as the object
            // itself.
            if (curve.Path.Length > 0) sb.Append(' ').Append(AnimationTextWriter.Word(curve.Path));
            sb.Append('\n');
            foreach (var k in curve.Keys)
            {
                sb.Append("  ").Append(AnimationTextWriter.Number(k.Time)).Append(' ');
                // An active key is written as a word, split at 0.5, so a value of 0.7 becomes
                // "true" and reads back as 1.
                sb.Append(curve.Property == AnimatedProperty.Active ? (k.Value >= 0.5f ? "true" : "false") : AnimationTextWriter.Number(k.Value));
                // One word has to serve for both, so step wins and the key's ease is not written;
                // Evaluate ignores the ease of a stepped key anyway. Linear is left out because
                // Key assumes it.
                if (k.Step) sb.Append(" step");
                else if (k.Ease != Ease.Linear) sb.Append(' ').Append(k.Ease.ToString().ToLowerInvariant());
                sb.Append('\n');
            }
        }
        foreach (var e in clip.Events)
        {
            sb.Append("event ").Append(AnimationTextWriter.Number(e.Time)).Append(' ').Append(AnimationTextWriter.Word(e.FunctionName));
            // An event without an argument matches no case and ends after three words, one of the
            // two counts that Event accepts.
            switch (e.Argument)
            {
                case string s: sb.Append(" string ").Append(AnimationTextWriter.Word(s)); break;
                case int i: sb.Append(" int ").Append(i.ToString(CultureInfo.InvariantCulture)); break;
                case float f: sb.Append(" float ").Append(AnimationTextWriter.Number(f)); break;
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads one key line; previous holds the same curve's earlier keys and is only used to check
    /// the order.
    /// </summary>
    private static Keyframe Key(AnimationTextReader r, List<string> words, AnimatedProperty property, List<Keyframe> previous)
    {
        Count(r, words, 2, 3, "<time> <value> [ease|step]");
        float time = r.Number(words[0], "key time");
        if (time < 0) throw r.Error("a key time must be 0 or more");
        // Equal times pass, which allows a jump: with keys 0 0, 1 5, 1 9, 2 9 the curve climbs
        // towards 5 and is 9 at time 1.
        if (previous.Count > 0 && time < previous[^1].Time)
            throw r.Error($"key times must not go back ({time} after {previous[^1].Time})");
        float value;
        if (property == AnimatedProperty.Active)
        {
            // Only these four words count, so "1.0" is an error here although other properties
            // take it as a number.
            value = words[1].ToLowerInvariant() switch
            {
                "true" or "1" => 1f,
                "false" or "0" => 0f,
                _ => throw r.Error($"an active key is true or false, not '{words[1]}'"),
            };
        }
        else value = r.Number(words[1], "key value");
        var ease = Ease.Linear;
        bool step = false;
        if (words.Count == 3)
        {
            if (string.Equals(words[2], "step", StringComparison.OrdinalIgnoreCase)) step = true;
            else if (!EaseCurves.TryParse(words[2], out ease))
                throw r.Error($"unknown ease '{words[2]}' (linear, step, or an ease such as outback, inoutsine)");
        }
        return new Keyframe(time, value, ease, step);
    }

    private static AnimationEvent Event(AnimationTextReader r, List<string> words)
    {
        // Four words would be an argument kind without its value, or a value without its kind, so
        // only three or five are accepted.
        if (words.Count != 3 && words.Count != 5) throw r.Error("expected: event <time> <function> [string|int|float <argument>]");
        float time = r.Number(words[1], "event time");
        if (time < 0) throw r.Error("an event time must be 0 or more");
        string function = words[2];
        if (function.Length == 0) throw r.Error("the event has no function name");
        object? argument = null;
        if (words.Count == 5)
        {
            // The kind word fixes the runtime type of the argument, which AnimationEvents later
            // compares with parameter types when it picks a method.
            argument = words[3].ToLowerInvariant() switch
            {
                "string" => words[4],
                "int" => r.Integer(words[4], "int argument"),
                "float" => r.Number(words[4], "float argument"),
                _ => throw r.Error($"unknown argument kind '{words[3]}' (string, int, float)"),
            };
        }
        return new AnimationEvent(time, function, argument);
    }

    /// <summary>
    /// Looks only at the start of the word, to tell key lines from statements. "-x" therefore
    /// counts as a key line and is left to the number reader, while a lone "-" ends up as an
    /// unknown statement.
    /// </summary>
    private static bool IsNumber(string word) =>
        word.Length > 0 && (char.IsAsciiDigit(word[0]) || ((word[0] == '-' || word[0] == '+' || word[0] == '.') && word.Length > 1));

    private static void Once(AnimationTextReader r, bool seen, string what)
    {
        if (seen) throw r.Error($"a second '{what}' line");
    }

    /// <summary>
    /// The limits include the first word of the line, so "clip &lt;name&gt;" is 2 and a key with an
    /// ease is 3.
    /// </summary>
    private static void Count(AnimationTextReader r, List<string> words, int min, int max, string usage)
    {
        if (words.Count < min || words.Count > max) throw r.Error("expected: " + usage);
    }
}

/*
 * Describes an animation state machine as data: typed parameters, states that each play a clip,
 * and ordered transitions between them. A controller is filled by the Add methods, and the text
 * reader goes through those same methods, so code and files obey one set of checks. Parameters and
 * states must be added before the transitions that name them, since names are looked up when the
 * transition is added. Nothing here runs in time: an Animator keeps its own values and current
 * state, reads the lists at each animation step, and writes back only a state's loaded clip. Write
 * turns the lists into the text that Parse reads.
 */
using System.Globalization;
using System.Text;

namespace ShellWander.Engine.Animation;

/// <summary>
/// The type decides which comparisons a transition may use and which Animator setter is accepted;
/// the value itself is held as a float in all cases, with 1 and 0 for bools and triggers.
/// </summary>
public enum AnimatorParameterType
{
    /// <summary>
    /// Write puts these member names, lowercased, into the file and Parse matches them as words, so
    /// renaming a member changes the text format.
    /// </summary>
    Int = 0,
    Float = 1,
    Bool = 2,
    /// <summary>A bool that a transition using it resets when taken.</summary>
    Trigger = 3,
}

/// <summary>A parameter with its starting value (bools and triggers: 0 or 1).</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float Default = 0f);

/// <summary>
/// The first four compare the parameter with the condition's Value; If and IfNot look only at
/// whether the parameter is nonzero and ignore Value.
/// </summary>
public enum ConditionOp
{
    Equals = 0,
    NotEquals = 1,
    Greater = 2,
    Less = 3,
    /// <summary>A bool is true, or a trigger is set.</summary>
    If = 4,
    /// <summary>A bool is false.</summary>
    IfNot = 5,
}

/// <summary>One test of a parameter; a transition is taken when all of its conditions hold.</summary>
public readonly record struct AnimatorCondition(string Parameter, ConditionOp Op, float Value = 0f)
{
    /// <summary>
    /// Nothing is checked here; AddTransition rejects an unknown parameter or an operator that does
    /// not suit its type. Animator compares floats exactly, with no tolerance, so a float parameter
    /// that changes in small steps may never equal the value.
    /// </summary>
    public static AnimatorCondition Equal(string parameter, float value) => new(parameter, ConditionOp.Equals, value);
    public static AnimatorCondition NotEqual(string parameter, float value) => new(parameter, ConditionOp.NotEquals, value);
    public static AnimatorCondition Greater(string parameter, float value) => new(parameter, ConditionOp.Greater, value);
    public static AnimatorCondition Less(string parameter, float value) => new(parameter, ConditionOp.Less, value);
    public static AnimatorCondition If(string parameter) => new(parameter, ConditionOp.If);
    /// <summary>
    /// Valid for bool parameters only: AddTransition refuses it for a trigger.
    /// </summary>
    public static AnimatorCondition IfNot(string parameter) => new(parameter, ConditionOp.IfNot);
}

/// <summary>A state: the clip it plays (given directly or by asset address) at a speed.</summary>
public sealed class AnimatorState
{
    /// <summary>
    /// Internal so that other assemblies get states through AddState, which checks the name and the
    /// speed.
    /// </summary>
    internal AnimatorState(string name, AnimationClip? clip, string? clipAddress, float speed)
    {
        Name = name;
        Clip = clip;
        ClipAddress = clipAddress;
        Speed = speed;
    }

    public string Name { get; }

    /// <summary>The clip; when null and <see cref="ClipAddress"/> is set, loaded by address on first entry.</summary>
    public AnimationClip? Clip { get; internal set; }

    /// <summary>
    /// Used only while Clip is null, so a clip object given directly wins. If loading fails, Clip
    /// stays null and the next entry into the state tries again.
    /// </summary>
    public string? ClipAddress { get; }

    /// <summary>
    /// Multiplied by the Animator's own Speed; it scales both the clip and the state time that exit
    /// times are measured against.
    /// </summary>
    public float Speed { get; }
}

/// <summary>
/// A move from a state (<see cref="From"/> null: from any state, except into the state already playing) to
/// another, once every condition holds and, with an <see cref="ExitTime"/>, once the state has played that many
/// lengths of its clip (1: to its end).
/// </summary>
public sealed record AnimatorTransition(string? From, string To, float? ExitTime, IReadOnlyList<AnimatorCondition> Conditions);

/// <summary>
/// The states, parameters and transitions an <see cref="Animator"/> runs: read from the ".controller" text
/// format (<see cref="Parse"/>, docs/animation.md) or built in code with the Add methods. Transitions are tried
/// in the order they were added; the first that holds is taken.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>
    /// Includes the dot: AnimationSystem appends it as it stands to addresses without an extension,
    /// and registers the asset loader under it.
    /// </summary>
    public const string Extension = ".controller";

    private readonly List<AnimatorParameter> _parameters = new();
    /// <summary>
    /// Order matters: the first entry is the default state when none is set.
    /// </summary>
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _transitions = new();
    /// <summary>
    /// Null means "use the first state"; Write emits a 'default' line only when this is set.
    /// </summary>
    private string? _defaultState;

    public AnimatorController(string name) => Name = string.IsNullOrEmpty(name) ? "controller" : name;

    public string Name { get; }
    /// <summary>
    /// This and the two lists below are live views, not copies: later Add calls show up in them.
    /// </summary>
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>The state entered first (the first state added unless set).</summary>
    public string? DefaultState
    {
        // Worked out on each read, so it is null on an empty controller and becomes the first
        // state as soon as one is added.
        get => _defaultState ?? (_states.Count > 0 ? _states[0].Name : null);
        set
        {
            // The state must already be added; null is accepted and goes back to the first state.
            if (value is not null && GetState(value) is null) throw new ArgumentException($"no state '{value}'", nameof(value));
            _defaultState = value;
        }
    }

    /// <summary>
    /// Names match exactly, case included. AddParameter refuses duplicates, so the first match is
    /// the only one; null when there is none.
    /// </summary>
    public AnimatorParameter? GetParameter(string name) => _parameters.Find(p => p.Name == name);

    public AnimatorState? GetState(string name) => _states.Find(s => s.Name == name);

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        // When the call comes from Parse, the texts of these exceptions become the error shown for
        // the file line, so they should read well there too.
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a parameter needs a name", nameof(name));
        if (GetParameter(name) is not null) throw new ArgumentException($"a second parameter '{name}'", nameof(name));
        _parameters.Add(new AnimatorParameter(name, type, defaultValue));
        return this;
    }

    /// <summary>Adds a state playing <paramref name="clip"/>, or the clip at <paramref name="clipAddress"/>, or nothing.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null, string? clipAddress = null, float speed = 1f)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a state needs a name", nameof(name));
        // Only the exact lowercase word is reserved, matching the test in Transition; a state
        // called 'Any' is an ordinary state.
        if (name == "any") throw new ArgumentException("'any' names every state in transitions; it cannot be a state", nameof(name));
        if (GetState(name) is not null) throw new ArgumentException($"a second state '{name}'", nameof(name));
        // NaN passes a plain "less than 0" test, hence IsFinite. Zero is allowed: the state's time
        // then stands still, so with a clip of some length an exit time above 0 is never reached.
        if (!float.IsFinite(speed) || speed < 0) throw new ArgumentOutOfRangeException(nameof(speed), "a state's speed is 0 or more");
        var state = new AnimatorState(name, clip, clipAddress, speed);
        _states.Add(state);
        return state;
    }

    /// <summary>Adds a transition; <paramref name="from"/> null is any state. States and parameters must exist already.</summary>
    public AnimatorController AddTransition(string? from, string to, float? exitTime = null, params AnimatorCondition[] conditions)
    {
        if (from is not null && GetState(from) is null) throw new ArgumentException($"no state '{from}'", nameof(from));
        if (GetState(to) is null) throw new ArgumentException($"no state '{to}'", nameof(to));
        // Counted in clip lengths, and may exceed 1: with a 2 second clip, 1.5 means 3 seconds of
        // state time. A state with no clip, or one of zero length, counts as 1 length played, so
        // exit times up to 1 pass at once and larger ones never do.
        if (exitTime is { } e && (!float.IsFinite(e) || e < 0)) throw new ArgumentOutOfRangeException(nameof(exitTime), "an exit time is 0 or more");
        // With no conditions the transition depends on the exit time alone, or holds at once when
        // there is none.
        foreach (var c in conditions)
        {
            var p = GetParameter(c.Parameter) ?? throw new ArgumentException($"no parameter '{c.Parameter}'", nameof(conditions));
            bool boolLike = p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
            // Both sides must agree: bools and triggers take only If or IfNot, numbers only the
            // comparisons. A bool with Equals gives true != false and is refused. The second part
            // also refuses IfNot on a trigger.
            if (boolLike != (c.Op is ConditionOp.If or ConditionOp.IfNot) || (p.Type == AnimatorParameterType.Trigger && c.Op == ConditionOp.IfNot))
                throw new ArgumentException($"'{c.Op}' does not test the {p.Type.ToString().ToLowerInvariant()} parameter '{p.Name}'", nameof(conditions));
        }
        // Copied, so changing the caller's array afterwards does not alter the transition.
        _transitions.Add(new AnimatorTransition(from, to, exitTime, conditions.ToArray()));
        return this;
    }

    // ---- text ----

    /// <summary>
    /// Reads a controller: <c>controller &lt;name&gt;</c>, <c>param &lt;name&gt; int|float|bool|trigger [default]</c>,
    /// <c>state &lt;name&gt; [clip &lt;address&gt;] [speed &lt;x&gt;]</c>, <c>default &lt;state&gt;</c> and
    /// <c>transition &lt;from|any&gt; &lt;to&gt; [exit &lt;lengths&gt;] [when &lt;condition&gt; [and &lt;condition&gt;]…]</c>
    /// where a condition is <c>&lt;param&gt; ==|!=|&gt;|&lt; &lt;value&gt;</c>, <c>&lt;param&gt;</c> or <c>!&lt;param&gt;</c>.
    /// Errors are <see cref="AnimationFormatException"/>s naming the line.
    /// </summary>
    public static AnimatorController Parse(string text, string source = "controller", string? defaultName = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        var r = new AnimationTextReader(text, source);
        AnimatorController? controller = null;
        string? defaultState = null;
        int defaultLine = 0;
        // Creates the controller at the first param, state or transition line when no 'controller'
        // line came before; a 'controller' line after that is an error because the variable is no
        // longer null.
        AnimatorController Get() => controller ??= new AnimatorController(defaultName ?? "controller");
        while (r.Next() is { } w)
        {
            // Only argument errors from the Add methods are caught below. Those made by r.Error
            // are FormatExceptions and pass through with their line number already in place.
            try
            {
                // Keywords match in any case; names of states and parameters keep theirs.
                switch (w[0].ToLowerInvariant())
                {
                    case "controller":
                        if (controller is not null) throw r.Error("'controller' must be the first line, once");
                        if (w.Count != 2) throw r.Error("expected: controller <name>");
                        controller = new AnimatorController(w[1]);
                        break;
                    case "param":
                        if (w.Count is < 3 or > 4) throw r.Error("expected: param <name> int|float|bool|trigger [default]");
                        var type = w[2].ToLowerInvariant() switch
                        {
                            "int" => AnimatorParameterType.Int,
                            "float" => AnimatorParameterType.Float,
                            "bool" => AnimatorParameterType.Bool,
                            "trigger" => AnimatorParameterType.Trigger,
                            _ => throw r.Error($"unknown parameter type '{w[2]}' (int, float, bool, trigger)"),
                        };
                        float def = w.Count == 4 ? DefaultValue(r, type, w[3]) : 0f;
                        Get().AddParameter(w[1], type, def);
                        break;
                    case "state":
                        State(r, w, Get());
                        break;
                    case "default":
                        if (w.Count != 2) throw r.Error("expected: default <state>");
                        if (defaultState is not null) throw r.Error("a second 'default' line");
                        // Only remembered here, with its line, because the state may be declared
                        // further down.
                        defaultState = w[1];
                        defaultLine = r.Line;
                        break;
                    case "transition":
                        Transition(r, w, Get());
                        break;
                    default:
                        throw r.Error($"unknown statement '{w[0]}' (controller, param, state, default, transition)");
                }
            }
            catch (ArgumentException e)
            {
                // ArgumentException adds the parameter name to its message: "a second state 'idle'
                // (Parameter 'name')" is cut to "a second state 'idle'".
                throw r.Error(e.Message.Split(" (Parameter")[0]);
            }
        }
        var result = Get();
        if (result.States.Count == 0) throw new AnimationFormatException(source, 1, "the controller has no states (add a 'state <name>' line)");
        if (defaultState is not null)
        {
            // Checked before the setter runs, since its ArgumentException would come outside the
            // try and carry no line.
            if (result.GetState(defaultState) is null) throw new AnimationFormatException(source, defaultLine, $"no state '{defaultState}' to start in");
            result.DefaultState = defaultState;
        }
        return result;
    }

    /// <summary>The controller as text that <see cref="Parse"/> reads back the same (states made from clip objects keep only their addresses).</summary>
    public string Write()
    {
        // Parameters and states go before transitions because Parse needs them declared by then,
        // and each list keeps its order, which decides the default state and transition priority.
        var sb = new StringBuilder();
        sb.Append("controller ").Append(AnimationTextWriter.Word(Name)).Append('\n');
        foreach (var p in _parameters)
        {
            sb.Append("param ").Append(AnimationTextWriter.Word(p.Name)).Append(' ').Append(p.Type.ToString().ToLowerInvariant());
            // Zero is left out because Parse takes a missing default as 0.
            if (p.Default != 0)
                sb.Append(' ').Append(p.Type switch
                {
                    AnimatorParameterType.Bool or AnimatorParameterType.Trigger => "true",
                    AnimatorParameterType.Int => ((int)p.Default).ToString(CultureInfo.InvariantCulture),
                    _ => AnimationTextWriter.Number(p.Default),
                });
            sb.Append('\n');
        }
        foreach (var s in _states)
        {
            sb.Append("state ").Append(AnimationTextWriter.Word(s.Name));
            if (s.ClipAddress is not null) sb.Append(" clip ").Append(AnimationTextWriter.Word(s.ClipAddress));
            if (s.Speed != 1f) sb.Append(" speed ").Append(AnimationTextWriter.Number(s.Speed));
            sb.Append('\n');
        }
        if (_defaultState is not null) sb.Append("default ").Append(AnimationTextWriter.Word(_defaultState)).Append('\n');
        foreach (var t in _transitions)
        {
            sb.Append("transition ").Append(t.From is null ? "any" : AnimationTextWriter.Word(t.From)).Append(' ').Append(AnimationTextWriter.Word(t.To));
            if (t.ExitTime is { } e) sb.Append(" exit ").Append(AnimationTextWriter.Number(e));
            for (int i = 0; i < t.Conditions.Count; i++)
            {
                var c = t.Conditions[i];
                sb.Append(i == 0 ? " when " : " and ");
                // Bool comparisons come back in short form: 'run == false' was stored as IfNot and
                // is written '!run'.
                sb.Append(c.Op switch
                {
                    ConditionOp.If => AnimationTextWriter.Word(c.Parameter),
                    ConditionOp.IfNot => "!" + AnimationTextWriter.Word(c.Parameter),
                    _ => $"{AnimationTextWriter.Word(c.Parameter)} {Symbol(c.Op)} {AnimationTextWriter.Number(c.Value)}",
                });
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    private static void State(AnimationTextReader r, List<string> w, AnimatorController c)
    {
        if (w.Count < 2) throw r.Error("expected: state <name> [clip <address>] [speed <x>]");
        string? clip = null;
        float speed = 1f;
        // Settings come in keyword and value pairs after the name, in either order; if one is
        // repeated, the last value counts.
        for (int i = 2; i < w.Count; i += 2)
        {
            if (i + 1 >= w.Count) throw r.Error($"'{w[i]}' needs a value");
            switch (w[i].ToLowerInvariant())
            {
                case "clip": clip = w[i + 1]; break;
                case "speed": speed = r.Number(w[i + 1], "speed"); break;
                default: throw r.Error($"unknown state setting '{w[i]}' (clip, speed)");
            }
        }
        c.AddState(w[1], clipAddress: clip, speed: speed);
    }

    /// <summary>
    /// For 'transition idle run exit 1 when pace &gt; 0.1 and grounded', i starts at 3 on 'exit',
    /// moves to 5 on 'when' and 6 on 'pace'; Condition leaves it at 9 on 'and', then at 11, the
    /// word count, which ends the loop.
    /// </summary>
    private static void Transition(AnimationTextReader r, List<string> w, AnimatorController c)
    {
        if (w.Count < 3) throw r.Error("expected: transition <from|any> <to> [exit <lengths>] [when <condition> [and <condition>]...]");
        string? from = w[1] == "any" ? null : w[1];
        string to = w[2];
        float? exit = null;
        int i = 3;
        // 'exit' is looked for only here, so it must stand before 'when'.
        if (i < w.Count && w[i].Equals("exit", StringComparison.OrdinalIgnoreCase))
        {
            if (i + 1 >= w.Count) throw r.Error("'exit' needs a number of clip lengths");
            exit = r.Number(w[i + 1], "exit time");
            i += 2;
        }
        var conditions = new List<AnimatorCondition>();
        if (i < w.Count)
        {
            if (!w[i].Equals("when", StringComparison.OrdinalIgnoreCase)) throw r.Error($"expected 'exit' or 'when', found '{w[i]}'");
            i++;
            while (true)
            {
                if (i >= w.Count) throw r.Error("a condition is missing after 'when' or 'and'");
                conditions.Add(Condition(r, w, ref i, c));
                if (i >= w.Count) break;
                if (!w[i].Equals("and", StringComparison.OrdinalIgnoreCase)) throw r.Error($"expected 'and' between conditions, found '{w[i]}'");
                i++;
            }
        }
        if (from is not null && c.GetState(from) is null) throw r.Error($"no state '{from}'");
        if (c.GetState(to) is null) throw r.Error($"no state '{to}'");
        c.AddTransition(from, to, exit, conditions.ToArray());
    }

    /// <summary>
    /// On entry i is at the condition's first word; on return it is just past the last one, having
    /// moved 1 for a bare name or 3 for a comparison.
    /// </summary>
    private static AnimatorCondition Condition(AnimationTextReader r, List<string> w, ref int i, AnimatorController c)
    {
        string word = w[i];
        bool negated = word.StartsWith('!');
        string name = negated ? word[1..] : word;
        var p = c.GetParameter(name) ?? throw r.Error($"no parameter '{name}'");
        // Looks one word ahead: 'and', or the end of the line, is no operator, so the name stands
        // alone.
        bool hasOp = i + 1 < w.Count && Op(w[i + 1]) is not null;
        if (!hasOp)
        {
            i++;
            if (p.Type is AnimatorParameterType.Int or AnimatorParameterType.Float)
                throw r.Error($"the {p.Type.ToString().ToLowerInvariant()} parameter '{name}' needs a comparison (==, !=, >, <)");
            if (negated && p.Type == AnimatorParameterType.Trigger) throw r.Error($"a trigger ('{name}') cannot be negated");
            return new AnimatorCondition(name, negated ? ConditionOp.IfNot : ConditionOp.If);
        }
        if (negated) throw r.Error($"'!{name}' cannot also be compared");
        var op = Op(w[i + 1])!.Value;
        if (i + 2 >= w.Count) throw r.Error($"'{w[i + 1]}' needs a value");
        string valueWord = w[i + 2];
        i += 3;
        if (p.Type is AnimatorParameterType.Bool)
        {
            if (op is not (ConditionOp.Equals or ConditionOp.NotEquals)) throw r.Error($"a bool ('{name}') is compared with == or != only");
            bool value = valueWord.ToLowerInvariant() switch
            {
                "true" => true,
                "false" => false,
                _ => throw r.Error($"a bool is true or false, not '{valueWord}'"),
            };
            // AddTransition takes only If and IfNot for bools, so the comparison is folded into
            // one of them: '!= false' gives false == false, hence If; '== false' gives false ==
            // true, hence IfNot.
            return new AnimatorCondition(name, value == (op == ConditionOp.Equals) ? ConditionOp.If : ConditionOp.IfNot);
        }
        if (p.Type == AnimatorParameterType.Trigger) throw r.Error($"a trigger ('{name}') is tested by its name alone");
        // An int parameter needs a whole number here, so 'count > 1.5' is an error.
        float v = p.Type == AnimatorParameterType.Int ? r.Integer(valueWord, "value") : r.Number(valueWord, "value");
        return new AnimatorCondition(name, op, v);
    }

    /// <summary>
    /// Null tells Condition that the word is not an operator, so it also serves as the test for a
    /// bare name.
    /// </summary>
    private static ConditionOp? Op(string word) => word switch
    {
        "==" => ConditionOp.Equals,
        "!=" => ConditionOp.NotEquals,
        ">" => ConditionOp.Greater,
        "<" => ConditionOp.Less,
        _ => null,
    };

    /// <summary>
    /// The reverse of Op; a new comparison needs an entry in both. Write handles If and IfNot
    /// itself, so only Less reaches the last arm.
    /// </summary>
    private static string Symbol(ConditionOp op) => op switch
    {
        ConditionOp.Equals => "==",
        ConditionOp.NotEquals => "!=",
        ConditionOp.Greater => ">",
        _ => "<",
    };

    /// <summary>
    /// Whole numbers are converted to float, which holds them exactly up to 16,777,216. Bools and
    /// triggers accept only the words true and false, not 1 or 0.
    /// </summary>
    private static float DefaultValue(AnimationTextReader r, AnimatorParameterType type, string word) => type switch
    {
        AnimatorParameterType.Int => r.Integer(word, "default"),
        AnimatorParameterType.Float => r.Number(word, "default"),
        _ => word.ToLowerInvariant() switch
        {
            "true" => 1f,
            "false" => 0f,
            _ => throw r.Error($"a {type.ToString().ToLowerInvariant()} starts true or false, not '{word}'"),
        },
    };
}

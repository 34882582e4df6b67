using ShellWander.Engine.Scene;

namespace ShellWander.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: parameters (int, float, bool, trigger) choose
/// states through the controller's transitions, and each state plays its clip. The controller is
/// <see cref="Controller"/> (code) or the one at <see cref="ControllerAddress"/> (a template setting, read
/// through <see cref="AnimationSystem.GetController"/>). In each animation step the transitions are tried
/// first (from the current state in order, then from any state; at most one is taken per step), then the
/// state's clip advances. Entering a state shows its clip's first frame at once. Enabling the component
/// enters the default state; parameters keep their values.
/// </summary>
public sealed class Animator : Component, IAnimated
{
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private AnimatorController? _controller;
    private bool _controllerRead;
    private ClipPlayer? _player;
    private AnimatorState? _state;
    private float _stateTime;

    /// <summary>Address of the ".controller" file (a template sets it).</summary>
    public string? ControllerAddress { get; set; }

    /// <summary>The controller run; setting one starts over in its default state when enabled.</summary>
    public AnimatorController? Controller
    {
        get
        {
            if (_controller is null && !_controllerRead && !string.IsNullOrWhiteSpace(ControllerAddress) && GameObject is not null)
            {
                _controllerRead = true;
                _controller = Engine.Animations.GetController(ControllerAddress);
            }
            return _controller;
        }
        set
        {
            _controller = value;
            _controllerRead = true;
            _values.Clear();
            _state = null;
            if (value is not null && IsActiveAndEnabled) Enter(value.DefaultState);
        }
    }

    public bool UseUnscaledTime { get; set; }

    /// <summary>Playback rate of every state (times the state's own speed).</summary>
    public float Speed { get; set; } = 1f;

    int IAnimated.AnimationSlot { get; set; } = -1;

    /// <summary>The state playing, or null before the first one.</summary>
    public string? CurrentStateName => _state?.Name;

    /// <summary>Seconds spent in the current state (scaled by the speeds).</summary>
    public float CurrentStateTime => _stateTime;

    /// <summary>Lengths of the state's clip played so far (1: played once to its end).</summary>
    public float NormalizedTime => _state?.Clip is { Length: > 0 } c ? _stateTime / c.Length : (_state is null ? 0 : 1);

    public bool IsInState(string name) => _state?.Name == name;

    public void SetInteger(string name, int value) => Set(name, value, AnimatorParameterType.Int);
    public int GetInteger(string name) => (int)Get(name);
    public void SetFloat(string name, float value) => Set(name, value, AnimatorParameterType.Float);
    public float GetFloat(string name) => Get(name);
    public void SetBool(string name, bool value) => Set(name, value ? 1 : 0, AnimatorParameterType.Bool);
    public bool GetBool(string name) => Get(name) != 0;

    /// <summary>Sets a trigger; the next transition that tests it resets it.</summary>
    public void SetTrigger(string name) => Set(name, 1, AnimatorParameterType.Trigger);

    public void ResetTrigger(string name) => Set(name, 0, AnimatorParameterType.Trigger);

    /// <summary>Enters the state of that name now, whatever the transitions say; false when there is none.</summary>
    public bool Play(string stateName)
    {
        var state = Controller?.GetState(stateName);
        if (state is null)
        {
            if (GameObject is not null) Engine.Log.Warning($"animator on {Transform.Path}: no state '{stateName}'");
            return false;
        }
        Enter(state);
        return true;
    }

    protected internal override void OnEnable()
    {
        Engine.Animations.Register(this);
        if (Controller is { } c) Enter(c.DefaultState);
    }

    protected internal override void OnDisable()
    {
        Engine.Animations.Unregister(this);
        _player?.Stop();
    }

    void IAnimated.Advance(float scaledDelta, float unscaledDelta)
    {
        var controller = Controller;
        if (controller is null || _state is null) return;
        if (TryTransition(controller)) return; // the new state shows its first frame this step
        float speed = (float.IsFinite(Speed) && Speed > 0 ? Speed : 0f) * _state.Speed;
        float dt = (UseUnscaledTime ? unscaledDelta : scaledDelta) * speed;
        if (_enteredFrame < Engine.Time.FrameCount) _stateTime += dt;
        _player?.Advance(dt);
    }

    private long _enteredFrame = -1;

    private bool TryTransition(AnimatorController controller)
    {
        foreach (var pass in Passes)
        {
            foreach (var t in controller.Transitions)
            {
                if (pass == 0 ? t.From != _state!.Name : t.From is not null) continue;
                if (t.From is null && t.To == _state!.Name) continue;
                if (t.ExitTime is { } exit && NormalizedTime < exit) continue;
                if (!Holds(t)) continue;
                foreach (var c in t.Conditions)
                    if (controller.GetParameter(c.Parameter)?.Type == AnimatorParameterType.Trigger) _values[c.Parameter] = 0;
                Enter(t.To);
                return true;
            }
        }
        return false;
    }

    private static readonly int[] Passes = { 0, 1 };

    private bool Holds(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            float v = Get(c.Parameter);
            bool ok = c.Op switch
            {
                ConditionOp.Equals => v == c.Value,
                ConditionOp.NotEquals => v != c.Value,
                ConditionOp.Greater => v > c.Value,
                ConditionOp.Less => v < c.Value,
                ConditionOp.If => v != 0,
                _ => v == 0,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Enter(string? stateName)
    {
        if (stateName is not null && Controller?.GetState(stateName) is { } s) Enter(s);
    }

    private void Enter(AnimatorState state)
    {
        _state = state;
        _stateTime = 0;
        _enteredFrame = Engine.Time.FrameCount;
        if (state.Clip is null && state.ClipAddress is { } address) state.Clip = Engine.Animations.GetClip(address);
        _player ??= new ClipPlayer(this);
        if (state.Clip is { } clip) _player.Play(clip);
        else _player.Stop();
    }

    private void Set(string name, float value, AnimatorParameterType type)
    {
        var p = Controller?.GetParameter(name);
        if (p is null || p.Type != type)
        {
            if (GameObject is not null)
                Engine.Log.Warning($"animator on {Transform.Path}: no {type.ToString().ToLowerInvariant()} parameter '{name}'");
            return;
        }
        _values[name] = value;
    }

    private float Get(string name)
    {
        if (_values.TryGetValue(name, out var v)) return v;
        return Controller?.GetParameter(name)?.Default ?? 0f;
    }
}

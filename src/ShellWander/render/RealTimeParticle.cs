using ShellWander.Engine.Scene;

/// <summary>
/// Keeps the particle effects of its object and of the objects below it moving in real time: every frame each
/// active <see cref="IParticleEffect"/> there is advanced by the unscaled frame time, so the effect goes on while
/// game time is frozen (a time scale of 0 during a transition).
/// </summary>
public sealed class RealTimeParticle : Component
{
    private readonly List<IParticleEffect> _found = new();

    /// <summary>The effect on the object itself (the first one), found when the component starts.</summary>
    public IParticleEffect? _particle;

    /// <summary>Unscaled seconds of the last frame, as handed to the effects.</summary>
    public float _deltaTime;

    /// <summary>The frame loop's unscaled seconds when the effects were last advanced.</summary>
    public double _timeAtLastFrame;

    protected override void Start()
    {
        _particle = GameObject.GetComponent<IParticleEffect>();
        _timeAtLastFrame = Engine.Time.UnscaledTime;
    }

    protected override void Update()
    {
        var time = Engine.Time;
        _deltaTime = (float)(time.UnscaledTime - _timeAtLastFrame);
        _timeAtLastFrame = time.UnscaledTime;
        if (_deltaTime <= 0) return;
        _found.Clear();
        Collect(Transform);
        foreach (var effect in _found) effect.Simulate(_deltaTime);
        _found.Clear();
    }

    private void Collect(Transform t)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        foreach (var c in t.GameObject.Components)
            if (c is IParticleEffect effect && c.Enabled) _found.Add(effect);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i));
    }
}

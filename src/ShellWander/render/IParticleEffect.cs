/// <summary>
/// A particle effect that can be moved on by a given time (the engine has no particle system of its own; game
/// effects implement this). <see cref="RealTimeParticle"/> calls <see cref="Simulate"/> once a frame with the
/// unscaled frame time, so an effect it drives must advance only there, not also in its own per-frame hook.
/// </summary>
public interface IParticleEffect
{
    /// <summary>Advances the effect by <paramref name="dt"/> seconds from where it is (never restarting it).</summary>
    void Simulate(float dt);
}

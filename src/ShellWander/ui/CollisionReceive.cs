using ShellWander.Engine.Physics2D;
using ShellWander.Engine.Scene;

/// <summary>Forwards the beginning of 2D collisions of its object to subscribers.</summary>
public class CollisionReceive : Component, ICollisionEnter2DHandler
{
    /// <summary>A 2D collision began.</summary>
    public event Action<Collision2D>? TriggerEnter;

    /// <summary>Makes <paramref name="triggerAction"/> the only subscriber.</summary>
    public void Init(Action<Collision2D>? triggerAction) => TriggerEnter = triggerAction;

    public void OnCollisionEnter2D(Collision2D collision) => TriggerEnter?.Invoke(collision);
}

using ShellWander.Engine.Physics2D;
using ShellWander.Engine.Scene;

/// <summary>Forwards the beginning of contacts of its object's 3D-named colliders to subscribers.</summary>
public class ColliderTrigger : Component, ITriggerEnterHandler, ICollisionEnterHandler
{
    /// <summary>A trigger contact began: this object and the other collider.</summary>
    public event Action<GameObject, Collider>? TriggerEnter;

    /// <summary>A collision began: this object and the collision record.</summary>
    public event Action<GameObject, Collision>? CollisionEnter;

    public void OnTriggerEnter(Collider other) => TriggerEnter?.Invoke(GameObject, other);

    public void OnCollisionEnter(Collision collision) => CollisionEnter?.Invoke(GameObject, collision);
}

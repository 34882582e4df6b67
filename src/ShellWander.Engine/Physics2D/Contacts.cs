using System.Numerics;
using ShellWander.Engine.Scene;

namespace ShellWander.Engine.Physics2D;

/// <summary>
/// One point of a 2D contact as the receiving object sees it: the world point, the normal from the other collider
/// towards the receiver, and the separation (negative while the shapes overlap).
/// </summary>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal, float Separation);

/// <summary>
/// A 2D collision as one of its two objects receives it: <see cref="Collider"/> is the other collider,
/// <see cref="OtherCollider"/> the receiver's own. Exit records carry no contact points.
/// </summary>
public sealed class Collision2D
{
    internal Collision2D(Collider2D other, ColliderBase own, Vector2 relativeVelocity, ContactPoint2D[] contacts)
    {
        Collider = other;
        OtherCollider = own;
        RelativeVelocity = relativeVelocity;
        Contacts = contacts;
    }

    /// <summary>The collider that was hit.</summary>
    public Collider2D Collider { get; }

    /// <summary>The receiver's own collider in this contact.</summary>
    public ColliderBase OtherCollider { get; }

    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;

    /// <summary>The other collider's body (null for a static collider).</summary>
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    public Rigidbody2D? OtherRigidbody => OtherCollider.AttachedRigidbody;

    /// <summary>The other body's velocity relative to the receiver's, when the contact was found.</summary>
    public Vector2 RelativeVelocity { get; }

    public IReadOnlyList<ContactPoint2D> Contacts { get; }

    public int ContactCount => Contacts.Count;

    public ContactPoint2D GetContact(int index) => Contacts[index];
}

/// <summary>One contact point in the 3D-named records (z is 0).</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// A collision as received through the 3D-named callbacks: the same 2D contact with vectors widened to three
/// components (z = 0). <see cref="Collider"/> is the other collider.
/// </summary>
public sealed class Collision
{
    internal Collision(Collider other, ColliderBase own, Vector2 relativeVelocity, ContactPoint[] contacts)
    {
        Collider = other;
        OwnCollider = own;
        RelativeVelocity = new Vector3(relativeVelocity, 0);
        Contacts = contacts;
    }

    public Collider Collider { get; }

    /// <summary>The receiver's own collider in this contact.</summary>
    public ColliderBase OwnCollider { get; }

    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;

    /// <summary>The other collider's body (bodies are 2D in this engine); null for a static collider.</summary>
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    public Vector3 RelativeVelocity { get; }

    public IReadOnlyList<ContactPoint> Contacts { get; }

    public int ContactCount => Contacts.Count;

    public ContactPoint GetContact(int index) => Contacts[index];
}

/// <summary>A trigger contact with another 2D-named collider began.</summary>
public interface ITriggerEnter2DHandler { void OnTriggerEnter2D(Collider2D other); }

/// <summary>A trigger contact with another 2D-named collider lasted through a physics step.</summary>
public interface ITriggerStay2DHandler { void OnTriggerStay2D(Collider2D other); }

/// <summary>A trigger contact with another 2D-named collider ended (separation, or one of them left the world).</summary>
public interface ITriggerExit2DHandler { void OnTriggerExit2D(Collider2D other); }

/// <summary>A collision with another 2D-named collider began.</summary>
public interface ICollisionEnter2DHandler { void OnCollisionEnter2D(Collision2D collision); }

/// <summary>A collision with another 2D-named collider lasted through a physics step.</summary>
public interface ICollisionStay2DHandler { void OnCollisionStay2D(Collision2D collision); }

/// <summary>A collision with another 2D-named collider ended.</summary>
public interface ICollisionExit2DHandler { void OnCollisionExit2D(Collision2D collision); }

/// <summary>A trigger contact with a 3D-named collider began.</summary>
public interface ITriggerEnterHandler { void OnTriggerEnter(Collider other); }

/// <summary>A trigger contact with a 3D-named collider lasted through a physics step.</summary>
public interface ITriggerStayHandler { void OnTriggerStay(Collider other); }

/// <summary>A trigger contact with a 3D-named collider ended.</summary>
public interface ITriggerExitHandler { void OnTriggerExit(Collider other); }

/// <summary>A collision with a 3D-named collider began.</summary>
public interface ICollisionEnterHandler { void OnCollisionEnter(Collision collision); }

/// <summary>A collision with a 3D-named collider lasted through a physics step.</summary>
public interface ICollisionStayHandler { void OnCollisionStay(Collision collision); }

/// <summary>A collision with a 3D-named collider ended.</summary>
public interface ICollisionExitHandler { void OnCollisionExit(Collision collision); }

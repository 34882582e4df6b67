using System.Numerics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Diagnostics;

namespace ShellWander.Engine.Physics2D;

/// <summary>Which moment of a contact is told: its first step, a later one, or its end.</summary>
internal enum ContactPhase { Enter, Stay, Exit }

/// <summary>
/// Tells the components of both sides of a contact about it: the trigger or collision handler interfaces of the 2D
/// family when the other collider is 2D, of the 3D-named family when it is one of those, on the collider's object and
/// on its body's object. A handler that throws is logged and the others still hear. Main thread only.
/// </summary>
internal sealed class ContactReports(Log log)
{
    private readonly Log _log = log;

    /// <summary>
    /// Tells both sides of a contact between <paramref name="a"/> and <paramref name="b"/> (the manifold's normal
    /// points from a to b; <paramref name="relativeVelocity"/> is b's velocity minus a's).
    /// </summary>
    public void Report(ColliderBase a, ColliderBase b, bool trigger, in Manifold manifold, Vector2 relativeVelocity, ContactPhase phase)
    {
        // Each side hears through the family of the other collider (see PhysicsWorld2D's summary).
        // The normal points from the other collider to the receiver; the velocity is the other's minus the receiver's.
        ReportTo(trigger, manifold, a, b, -manifold.Normal, relativeVelocity, phase);
        ReportTo(trigger, manifold, b, a, manifold.Normal, -relativeVelocity, phase);
    }

    private void ReportTo(bool trigger, in Manifold manifold, ColliderBase own, ColliderBase other, Vector2 normal, Vector2 relativeVelocity, ContactPhase phase)
    {
        if (other is Collider2D other2D)
        {
            if (trigger)
            {
                switch (phase)
                {
                    case ContactPhase.Enter: Deliver<ITriggerEnter2DHandler, Collider2D>(own, other2D, static (h, o) => h.OnTriggerEnter2D(o)); break;
                    case ContactPhase.Stay: Deliver<ITriggerStay2DHandler, Collider2D>(own, other2D, static (h, o) => h.OnTriggerStay2D(o)); break;
                    default: Deliver<ITriggerExit2DHandler, Collider2D>(own, other2D, static (h, o) => h.OnTriggerExit2D(o)); break;
                }
                return;
            }
            bool any = phase switch
            {
                ContactPhase.Enter => HasReceiver<ICollisionEnter2DHandler>(own),
                ContactPhase.Stay => HasReceiver<ICollisionStay2DHandler>(own),
                _ => HasReceiver<ICollisionExit2DHandler>(own),
            };
            if (!any) return;
            var points = phase == ContactPhase.Exit ? Array.Empty<ContactPoint2D>()
                : new[] { new ContactPoint2D(manifold.Point, normal, -manifold.Depth) };
            var record = new Collision2D(other2D, own, relativeVelocity, points);
            switch (phase)
            {
                case ContactPhase.Enter: Deliver<ICollisionEnter2DHandler, Collision2D>(own, record, static (h, r) => h.OnCollisionEnter2D(r)); break;
                case ContactPhase.Stay: Deliver<ICollisionStay2DHandler, Collision2D>(own, record, static (h, r) => h.OnCollisionStay2D(r)); break;
                default: Deliver<ICollisionExit2DHandler, Collision2D>(own, record, static (h, r) => h.OnCollisionExit2D(r)); break;
            }
        }
        else if (other is Collider other3D)
        {
            if (trigger)
            {
                switch (phase)
                {
                    case ContactPhase.Enter: Deliver<ITriggerEnterHandler, Collider>(own, other3D, static (h, o) => h.OnTriggerEnter(o)); break;
                    case ContactPhase.Stay: Deliver<ITriggerStayHandler, Collider>(own, other3D, static (h, o) => h.OnTriggerStay(o)); break;
                    default: Deliver<ITriggerExitHandler, Collider>(own, other3D, static (h, o) => h.OnTriggerExit(o)); break;
                }
                return;
            }
            bool any = phase switch
            {
                ContactPhase.Enter => HasReceiver<ICollisionEnterHandler>(own),
                ContactPhase.Stay => HasReceiver<ICollisionStayHandler>(own),
                _ => HasReceiver<ICollisionExitHandler>(own),
            };
            if (!any) return;
            var points = phase == ContactPhase.Exit ? Array.Empty<ContactPoint>()
                : new[] { new ContactPoint(new Vector3(manifold.Point, 0), new Vector3(normal, 0), -manifold.Depth) };
            var record = new Collision(other3D, own, relativeVelocity, points);
            switch (phase)
            {
                case ContactPhase.Enter: Deliver<ICollisionEnterHandler, Collision>(own, record, static (h, r) => h.OnCollisionEnter(r)); break;
                case ContactPhase.Stay: Deliver<ICollisionStayHandler, Collision>(own, record, static (h, r) => h.OnCollisionStay(r)); break;
                default: Deliver<ICollisionExitHandler, Collision>(own, record, static (h, r) => h.OnCollisionExit(r)); break;
            }
        }
    }

    private static bool HasReceiver<T>(ColliderBase own) where T : class
    {
        if (HasReceiverOn<T>(own.GameObject)) return true;
        var body = own.Body;
        return body is not null && body.GameObject != own.GameObject && HasReceiverOn<T>(body.GameObject);
    }

    private static bool HasReceiverOn<T>(GameObject go) where T : class
    {
        if (go.IsDestroyed) return false;
        foreach (var c in go.Components)
            if (c is T && !c.IsDestroyed) return true;
        return false;
    }

    private void Deliver<T, TArg>(ColliderBase own, TArg arg, Action<T, TArg> call) where T : class
    {
        var body = own.Body;
        DeliverOn(own.GameObject, arg, call);
        if (body is not null && body.GameObject != own.GameObject) DeliverOn(body.GameObject, arg, call);
    }

    private void DeliverOn<T, TArg>(GameObject go, TArg arg, Action<T, TArg> call) where T : class
    {
        if (!HasReceiverOn<T>(go)) return;
        // Handlers may add or destroy components: walk a copy.
        foreach (var c in go.Components.ToArray())
        {
            if (c is not T handler || c.IsDestroyed) continue;
            try { call(handler, arg); }
            catch (Exception e)
            {
                _log.Error($"{typeof(T).Name} failed on {go.Transform.Path} ({c.GetType().Name}): {e}");
            }
        }
    }
}

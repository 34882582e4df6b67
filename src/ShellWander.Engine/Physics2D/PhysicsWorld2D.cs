using System.Numerics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;

namespace ShellWander.Engine.Physics2D;

/// <summary>
/// The engine's 2D physics world (<c>engine.Physics</c>), stepped once per physics step (50 Hz, after the
/// components' FixedUpdate). A step: bodies move (<see cref="Rigidbody2D"/>); overlapping colliders are found
/// (sort and sweep on x, then exact box and circle tests, boxes turned by their transforms); non-trigger contacts
/// that involve a dynamic body are pushed apart and lose the velocity into each other; then the contact callbacks run.
/// <para>
/// Which pairs meet: colliders on the same body never; two static colliders (no body, or a static one) never;
/// layers whose pair is switched off in the layer matrix (<see cref="IgnoreLayerCollision"/>) never. A pair with a
/// trigger in it is a trigger contact while the shapes overlap. Otherwise it is a collision when one side is a
/// dynamic body; it lasts while the shapes stay within <see cref="ContactOffset"/> of each other, so a body
/// resting on the ground stays in one contact.
/// </para>
/// <para>
/// Callbacks: a contact begins once (enter), is reported every step it lasts (stay) and ends once (exit) when the
/// shapes part or either collider leaves the world (disabled, its object deactivated or destroyed, its body
/// disabled or no longer simulated; a collider or object queued for destruction leaves at the next step). They go
/// to every component on the collider's object, and on its body's object when that is another one, that
/// implements the handler interface, enabled or not (so a handler may enable itself in response).
/// </para>
/// <para>
/// 2D names and 3D names: the world is one 2D world for both kinds of collider. Each object hears about a contact
/// through the family of the other collider: when the other is a <see cref="Collider2D"/> the object's
/// <c>OnTriggerEnter2D(Collider2D)</c> / <c>OnCollisionEnter2D(Collision2D)</c> handlers run; when the other is a
/// 3D-named <see cref="Collider"/> (<see cref="BoxCollider"/>, <see cref="SphereCollider"/>) its
/// <c>OnTriggerEnter(Collider)</c> / <c>OnCollisionEnter(Collision)</c> handlers run (likewise stay and exit).
/// Pairs of one family, the usual case, therefore behave as in engines with two separate worlds; mixed pairs
/// still collide, and each side receives the other with its real type.
/// </para>
/// </summary>
public sealed class PhysicsWorld2D
{
    /// <summary>Gap within which a collision contact still holds (and within which it begins).</summary>
    public const float ContactOffset = 0.01f;

    // Overlap left in place by the push-out, so a resting contact keeps overlapping slightly and stays one contact.
    private const float Slop = 0.005f;
    private const float CorrectionShare = 0.8f;
    // Below this approach speed contacts do not bounce, so resting bodies do not jitter.
    private const float BounceThreshold = 1f;

    private readonly EngineCore _engine;
    private readonly ContactReports _reports;
    private readonly List<ColliderBase> _colliders = new();
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly Dictionary<long, Contact> _contacts = new();
    private readonly uint[] _layerMatrix = new uint[32];
    private readonly List<Contact> _began = new();
    private readonly List<Contact> _stayed = new();
    private readonly List<Contact> _ended = new();
    private Proxy[] _proxies = new Proxy[64];
    private int _nextId;
    private int _stamp;

    internal PhysicsWorld2D(EngineCore engine)
    {
        _engine = engine;
        _reports = new ContactReports(engine.Log);
        // A loop, not Array.Fill: that one has no native code for uint and would be compiled at start-up.
        for (int i = 0; i < _layerMatrix.Length; i++) _layerMatrix[i] = uint.MaxValue;
    }

    /// <summary>Acceleration of dynamic bodies, scaled by each body's gravity scale.</summary>
    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    /// <summary>Colliders in the world now.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Contacts that hold after the last step (trigger and collision).</summary>
    public int ContactCount => _contacts.Count;

    /// <summary>Switches contacts between objects on layers <paramref name="a"/> and <paramref name="b"/> off (or back on). All pairs are on at first.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            _layerMatrix[a] &= ~(1u << b);
            _layerMatrix[b] &= ~(1u << a);
        }
        else
        {
            _layerMatrix[a] |= 1u << b;
            _layerMatrix[b] |= 1u << a;
        }
    }

    /// <summary>True when contacts between the two layers are switched off.</summary>
    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (_layerMatrix[a] & (1u << b)) == 0;
    }

    /// <summary>Whether the two colliders are in contact after the last step.</summary>
    public bool IsTouching(ColliderBase a, ColliderBase b) =>
        a.IsInWorld && b.IsInWorld && _contacts.TryGetValue(Key(a, b), out var c) && !c.Ended;

    /// <summary>The top-most collider containing the world point (see <see cref="OverlapPointAll"/>), or null.</summary>
    public ColliderBase? OverlapPoint(Vector2 point, int layerMask = -1, bool includeTriggers = true)
    {
        var all = OverlapPointAll(point, layerMask, includeTriggers);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>
    /// Every collider in the world containing the world point, on a layer of <paramref name="layerMask"/>, as the
    /// transforms place them now, top-most first: the renderer on the collider's object with the higher sorting
    /// order, then the smaller z (nearer the viewer), then the renderer drawn later, then the collider added later.
    /// </summary>
    public List<ColliderBase> OverlapPointAll(Vector2 point, int layerMask = -1, bool includeTriggers = true)
    {
        var hits = new List<ColliderBase>();
        foreach (var c in _colliders)
        {
            if (!includeTriggers && c.IsTrigger) continue;
            if ((layerMask & (1 << (c.GameObject.Layer & 31))) == 0) continue;
            if (!IsLive(c) || !c.ComputeShape().Contains(point)) continue;
            hits.Add(c);
        }
        if (hits.Count > 1) hits.Sort(CompareTopMost);
        return hits;
    }

    /// <summary>
    /// A tap on world objects: the colliders under the canvas point <paramref name="canvasPoint"/> (canvas pixels,
    /// as input reports them) as seen through <paramref name="camera"/>, top-most first (see <see cref="OverlapPointAll"/>).
    /// </summary>
    public List<ColliderBase> RaycastAllFromCanvas(Camera camera, Vector2 canvasPoint, int layerMask = -1)
    {
        var world = camera.CanvasToWorld(canvasPoint);
        return OverlapPointAll(new Vector2(world.X, world.Y), layerMask);
    }

    /// <summary>The top-most collider under the canvas point through <paramref name="camera"/>, or null.</summary>
    public ColliderBase? RaycastFromCanvas(Camera camera, Vector2 canvasPoint, int layerMask = -1)
    {
        var all = RaycastAllFromCanvas(camera, canvasPoint, layerMask);
        return all.Count > 0 ? all[0] : null;
    }

    internal static Rigidbody2D? FindBody(ColliderBase c)
    {
        for (var go = c.GameObject; go is not null; go = go.Parent)
        {
            var body = go.GetComponent<Rigidbody2D>();
            if (body is not null) return body;
        }
        return null;
    }

    internal void Add(ColliderBase c)
    {
        if (c.RegistryIndex >= 0) return;
        c.PhysicsId = ++_nextId;
        c.RegistryIndex = _colliders.Count;
        c.Body = FindBody(c);
        _colliders.Add(c);
    }

    internal void Remove(ColliderBase c)
    {
        int at = c.RegistryIndex;
        if (at < 0) return;
        var last = _colliders[^1];
        _colliders[at] = last;
        last.RegistryIndex = at;
        _colliders.RemoveAt(_colliders.Count - 1);
        c.RegistryIndex = -1;
        EndContacts(x => x.A == c || x.B == c);
    }

    internal void AddBody(Rigidbody2D body)
    {
        if (body.RegistryIndex >= 0) return;
        body.RegistryIndex = _bodies.Count;
        _bodies.Add(body);
    }

    internal void RemoveBody(Rigidbody2D body)
    {
        int at = body.RegistryIndex;
        if (at >= 0)
        {
            var last = _bodies[^1];
            _bodies[at] = last;
            last.RegistryIndex = at;
            _bodies.RemoveAt(_bodies.Count - 1);
            body.RegistryIndex = -1;
        }
        EndContacts(x => x.A.Body == body || x.B.Body == body);
    }

    internal void BodyChanged(Rigidbody2D body)
    {
        if (!body.Simulated) EndContacts(x => x.A.Body == body || x.B.Body == body);
    }

    /// <summary>One physics step: move, find contacts, push apart, report.</summary>
    internal void Step()
    {
        float dt = _engine.Time.FixedDeltaTime;
        _stamp++;
        foreach (var body in _bodies)
        {
            if (body.IsAwake && !body.GameObject.IsDestroyQueued) body.Integrate(dt, Gravity);
            else body.StepVelocity = Vector2.Zero;
        }

        int n = 0;
        foreach (var c in _colliders)
        {
            c.Body = FindBody(c);
            if (!IsLive(c)) continue;
            var b = c.ComputeShape().Bounds;
            if (n == _proxies.Length) Array.Resize(ref _proxies, n * 2);
            _proxies[n++] = new Proxy(c, b.X - ContactOffset, b.XMax + ContactOffset, b.Y - ContactOffset, b.YMax + ContactOffset);
        }
        // Through a kept delegate: a sort given the comparer object makes a new delegate of it at every step.
        _proxies.AsSpan(0, n).Sort(ProxyOrder.Comparison);
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref _proxies[i];
            for (int j = i + 1; j < n && _proxies[j].MinX <= p.MaxX; j++)
            {
                ref readonly var q = ref _proxies[j];
                if (q.MinY > p.MaxY || q.MaxY < p.MinY) continue;
                TestPair(p.Collider, q.Collider);
            }
        }
        Array.Clear(_proxies, 0, n);

        foreach (var contact in _contacts.Values)
            if (contact.Stamp != _stamp) _ended.Add(contact);
        foreach (var contact in _ended)
        {
            if (_contacts.TryGetValue(contact.Key, out var current) && current == contact) _contacts.Remove(contact.Key);
            contact.Ended = true;
        }

        try
        {
            foreach (var c in _began)
            {
                if (c.Ended) continue;
                c.EnterSent = true;
                Report(c, ContactPhase.Enter);
            }
            foreach (var c in _stayed)
                if (!c.Ended) Report(c, ContactPhase.Stay);
            foreach (var c in _ended)
                if (c.EnterSent) Report(c, ContactPhase.Exit);
        }
        finally
        {
            _began.Clear();
            _stayed.Clear();
            _ended.Clear();
        }
    }

    private bool IsLive(ColliderBase c)
    {
        if (!c.IsActiveAndEnabled || c.DestroyQueued || c.GameObject.IsDestroyQueued) return false;
        var body = c.Body;
        return body is null || (body.Simulated && body.IsActiveAndEnabled && !body.GameObject.IsDestroyQueued);
    }

    private bool LayersMeet(int a, int b) => (_layerMatrix[a & 31] & (1u << (b & 31))) != 0;

    private static RigidbodyType2D KindOf(Rigidbody2D? body) => body?.BodyType ?? RigidbodyType2D.Static;

    private static Vector2 VelocityOf(Rigidbody2D? body) => body is null ? Vector2.Zero : body.BodyType switch
    {
        RigidbodyType2D.Dynamic => body.Velocity,
        RigidbodyType2D.Kinematic => body.StepVelocity,
        _ => Vector2.Zero,
    };

    private void TestPair(ColliderBase a, ColliderBase b)
    {
        if (a.Body is not null && a.Body == b.Body) return;
        if (!LayersMeet(a.GameObject.Layer, b.GameObject.Layer)) return;
        var ka = KindOf(a.Body);
        var kb = KindOf(b.Body);
        if (ka == RigidbodyType2D.Static && kb == RigidbodyType2D.Static) return;
        bool trigger = a.IsTrigger || b.IsTrigger;
        if (!trigger && ka != RigidbodyType2D.Dynamic && kb != RigidbodyType2D.Dynamic) return;
        if (a.PhysicsId > b.PhysicsId) (a, b) = (b, a);

        var m = Narrowphase.Collide(a.ComputeShape(), b.ComputeShape());
        bool touching = trigger ? m.Depth > 0 : m.Depth > -ContactOffset;
        if (!touching) return;

        long key = Key(a, b);
        if (_contacts.TryGetValue(key, out var contact) && contact.Trigger != trigger)
        {
            // A collider became a trigger (or stopped being one) while touching: the old kind of contact ends.
            _contacts.Remove(key);
            contact.Ended = true;
            _ended.Add(contact);
            contact = null;
        }
        if (contact is not null)
        {
            _stayed.Add(contact);
        }
        else
        {
            contact = new Contact(key, a, b, trigger);
            _contacts[key] = contact;
            _began.Add(contact);
        }
        contact.Stamp = _stamp;
        contact.Manifold = m;
        contact.RelativeVelocity = VelocityOf(b.Body) - VelocityOf(a.Body);
        if (!trigger) Resolve(a, b, m);
    }

    private static void Resolve(ColliderBase a, ColliderBase b, in Manifold m)
    {
        var ba = a.Body;
        var bb = b.Body;
        float ia = ba?.InverseMass ?? 0, ib = bb?.InverseMass ?? 0;
        float sum = ia + ib;
        if (sum <= 0) return;
        var n = m.Normal;
        if (m.Depth > Slop)
        {
            var push = n * ((m.Depth - Slop) * CorrectionShare / sum);
            if (ia > 0) ba!.Position -= push * ia;
            if (ib > 0) bb!.Position += push * ib;
        }
        var rv = VelocityOf(bb) - VelocityOf(ba);
        float vn = Vector2.Dot(rv, n);
        if (vn >= 0) return;
        float e = -vn < BounceThreshold ? 0 : MathF.Max(a.Bounciness, b.Bounciness);
        float j = -(1 + e) * vn / sum;
        ApplyImpulse(ba, bb, n * j, ia, ib);

        rv = VelocityOf(bb) - VelocityOf(ba);
        var tangent = rv - n * Vector2.Dot(rv, n);
        float length = tangent.Length();
        if (length < 1e-6f) return;
        tangent /= length;
        float mu = MathF.Sqrt(MathF.Max(0, a.Friction) * MathF.Max(0, b.Friction));
        float jt = Math.Clamp(-Vector2.Dot(rv, tangent) / sum, -j * mu, j * mu);
        ApplyImpulse(ba, bb, tangent * jt, ia, ib);
    }

    private static void ApplyImpulse(Rigidbody2D? ba, Rigidbody2D? bb, Vector2 impulse, float ia, float ib)
    {
        if (ia > 0) ba!.Velocity -= impulse * ia;
        if (ib > 0) bb!.Velocity += impulse * ib;
    }

    /// <summary>Ends the matching contacts at once; those whose enter was reported get their exit now.</summary>
    private void EndContacts(Func<Contact, bool> match)
    {
        if (_contacts.Count == 0) return;
        List<Contact>? ending = null;
        foreach (var c in _contacts.Values)
            if (match(c)) (ending ??= new List<Contact>()).Add(c);
        if (ending is null) return;
        foreach (var c in ending)
        {
            _contacts.Remove(c.Key);
            c.Ended = true;
        }
        foreach (var c in ending)
            if (c.EnterSent) Report(c, ContactPhase.Exit);
    }

    private void Report(Contact c, ContactPhase phase) => _reports.Report(c.A, c.B, c.Trigger, c.Manifold, c.RelativeVelocity, phase);

    private int CompareTopMost(ColliderBase x, ColliderBase y)
    {
        var rx = x.GameObject.GetComponent<Renderer>();
        var ry = y.GameObject.GetComponent<Renderer>();
        int ox = rx?.SortingOrder ?? 0, oy = ry?.SortingOrder ?? 0;
        if (ox != oy) return oy.CompareTo(ox);
        float zx = x.Transform.Position.Z, zy = y.Transform.Position.Z;
        if (zx != zy) return zx.CompareTo(zy);
        int sx = rx?.Sequence ?? -1, sy = ry?.Sequence ?? -1;
        if (sx != sy) return sy.CompareTo(sx);
        return y.PhysicsId.CompareTo(x.PhysicsId);
    }

    private static long Key(ColliderBase a, ColliderBase b)
    {
        int lo = Math.Min(a.PhysicsId, b.PhysicsId), hi = Math.Max(a.PhysicsId, b.PhysicsId);
        return ((long)lo << 32) | (uint)hi;
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
    }

    private readonly record struct Proxy(ColliderBase Collider, float MinX, float MaxX, float MinY, float MaxY);

    private sealed class ProxyOrder : IComparer<Proxy>
    {
        public static readonly ProxyOrder Instance = new();
        public static readonly Comparison<Proxy> Comparison = Instance.Compare;

        public int Compare(Proxy a, Proxy b)
        {
            int c = a.MinX.CompareTo(b.MinX);
            return c != 0 ? c : a.Collider.PhysicsId.CompareTo(b.Collider.PhysicsId);
        }
    }

    private sealed class Contact
    {
        public Contact(long key, ColliderBase a, ColliderBase b, bool trigger)
        {
            Key = key;
            A = a;
            B = b;
            Trigger = trigger;
        }

        public long Key { get; }
        public ColliderBase A { get; }
        public ColliderBase B { get; }
        public bool Trigger { get; }
        public int Stamp;
        public bool EnterSent;
        public bool Ended;
        public Manifold Manifold;
        /// <summary>B's velocity minus A's.</summary>
        public Vector2 RelativeVelocity;
    }
}

/*
 * Steps a headless engine through small scenes and checks movement, contact callbacks, layer
 * filtering, tap queries and the shape overlap calculation. Scene tests create their own host,
 * build objects with Obj, Body, Box and Round, then advance frames with host.Step, so they share
 * no world. ContactLog sits on an object and turns each callback it receives into a text line,
 * which lets a test compare counts and order. Many expected numbers follow from the 0.02 second
 * step, and the last test calls Narrowphase directly without a host.
 */
using System.Numerics;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Physics2D;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;

namespace ShellWander.Engine.Tests.Physics2D;

/// <summary>Writes every contact callback it receives, with the other object's name.</summary>
internal sealed class ContactLog : Component,
    ITriggerEnter2DHandler, ITriggerStay2DHandler, ITriggerExit2DHandler,
    ICollisionEnter2DHandler, ICollisionStay2DHandler, ICollisionExit2DHandler,
    ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler,
    ICollisionEnterHandler, ICollisionStayHandler, ICollisionExitHandler
{
    /// <summary>
    /// Lines have the form "callback:other object" and stay in arrival order. Tests clear the list
    /// to look only at what happens next.
    /// </summary>
    public readonly List<string> Lines = new();
    /// <summary>
    /// Set by the enter callbacks only, so after a long rest it still describes the first impact
    /// and not the latest stay.
    /// </summary>
    public Collision2D? LastCollision2D;
    public Collision? LastCollision;
    /// <summary>
    /// Runs inside the physics callback, after the line has been added, so a test can change the
    /// scene in the middle of contact reporting.
    /// </summary>
    public Action<string>? OnLine;

    /// <summary>
    /// The colon is part of the prefix, so counting "TriggerEnter" does not also count
    /// "TriggerEnter2D".
    /// </summary>
    public int Count(string what) => Lines.Count(l => l.StartsWith(what + ":", StringComparison.Ordinal));

    private void Add(string what, Component other)
    {
        Lines.Add($"{what}:{other.Name}");
        OnLine?.Invoke(what);
    }

    public void OnTriggerEnter2D(Collider2D other) => Add("TriggerEnter2D", other);
    public void OnTriggerStay2D(Collider2D other) => Add("TriggerStay2D", other);
    public void OnTriggerExit2D(Collider2D other) => Add("TriggerExit2D", other);
    public void OnCollisionEnter2D(Collision2D c) { LastCollision2D = c; Add("CollisionEnter2D", c.Collider); }
    public void OnCollisionStay2D(Collision2D c) => Add("CollisionStay2D", c.Collider);
    public void OnCollisionExit2D(Collision2D c) => Add("CollisionExit2D", c.Collider);
    public void OnTriggerEnter(Collider other) => Add("TriggerEnter", other);
    public void OnTriggerStay(Collider other) => Add("TriggerStay", other);
    public void OnTriggerExit(Collider other) => Add("TriggerExit", other);
    public void OnCollisionEnter(Collision c) { LastCollision = c; Add("CollisionEnter", c.Collider); }
    public void OnCollisionStay(Collision c) => Add("CollisionStay", c.Collider);
    public void OnCollisionExit(Collision c) => Add("CollisionExit", c.Collider);
}

public class PhysicsWorldTests
{
    // 20 ms frames: exactly one 50 Hz physics step per frame.
    private static HeadlessHost NewHost() => new(new HeadlessOptions { FrameSeconds = 0.02f });

    /// <summary>
    /// Places the object before any body or collider is added, so those start from the final
    /// position, rotation and layer. Rotation is in degrees.
    /// </summary>
    private static GameObject Obj(HeadlessHost host, string name, float x, float y, float rotation = 0, int layer = 0)
    {
        var go = host.Engine.CreateObject(name);
        go.Transform.Position = new Vector3(x, y, 0);
        go.Transform.Rotation = rotation;
        go.Layer = layer;
        return go;
    }

    private static Rigidbody2D Body(GameObject go, RigidbodyType2D type = RigidbodyType2D.Dynamic, float gravityScale = 1)
    {
        var b = go.AddComponent<Rigidbody2D>();
        b.BodyType = type;
        b.GravityScale = gravityScale;
        return b;
    }

    /// <summary>
    /// Size and trigger flag are set before the collider is attached, so it joins the world fully
    /// configured. Returning the base type lets one test run with either the 2D or the 3D-named
    /// collider.
    /// </summary>
    private static ColliderBase Box(GameObject go, float w, float h, bool threeD = false, bool trigger = false)
    {
        ColliderBase c;
        if (threeD) c = new BoxCollider { Size = new Vector3(w, h, 1) };
        else c = new BoxCollider2D { Size = new Vector2(w, h) };
        c.IsTrigger = trigger;
        go.AddComponent(c);
        return c;
    }

    private static ColliderBase Round(GameObject go, float r, bool threeD = false, bool trigger = false)
    {
        ColliderBase c = threeD ? new SphereCollider { Radius = r } : new CircleCollider2D { Radius = r };
        c.IsTrigger = trigger;
        go.AddComponent(c);
        return c;
    }

    [Theory]
    [InlineData(RigidbodyType2D.Dynamic, 1f, -9.81f)]
    [InlineData(RigidbodyType2D.Dynamic, 2f, -19.62f)]
    [InlineData(RigidbodyType2D.Dynamic, 0f, 0f)]       // a floating body (the tortoise)
    [InlineData(RigidbodyType2D.Kinematic, 1f, 0f)]     // gravity moves only dynamic bodies
    [InlineData(RigidbodyType2D.Static, 1f, 0f)]
    public void Gravity_scaled_per_body_accelerates_only_dynamic_bodies(RigidbodyType2D type, float scale, float velocityAfterOneSecond)
    {
        var host = NewHost();
        var body = Body(Obj(host, "Body", 0, 0), type, scale);
        // 50 steps of 0.02 s make one second, so with scale 1 the velocity is -9.81 and the
        // position -9.81 · 0.02 · 51 / 2 = -5.003.
        host.Step(50);

        // Velocity is read for dynamic bodies only. For the other types the position check below
        // shows that gravity did not move them.
        float vy = type == RigidbodyType2D.Dynamic ? body.Velocity.Y : 0;
        Assert.Equal(velocityAfterOneSecond, vy, 3);
        // Semi-implicit steps: y = -g·dt²·n(n+1)/2 after n steps.
        Assert.Equal(velocityAfterOneSecond * 0.02f * 51 / 2, body.Position.Y, 3);
    }

    [Fact]
    public void Velocity_moves_a_body_and_mass_divides_an_impulse_while_time_scale_zero_stops_the_steps()
    {
        var host = NewHost();
        var body = Body(Obj(host, "Tortoise", 1, 1), gravityScale: 0);
        body.Mass = 2;
        body.AddForce(new Vector2(10, 0), ForceMode2D.Impulse);
        // An impulse acts at once, before any step: 10 / 2 = 5 units per second. Ten steps then
        // cover 5 · 0.2 = 1 unit, from x = 1 to x = 2.
        Assert.Equal(new Vector2(5, 0), body.Velocity);
        host.Step(10);
        Assert.Equal(2f, body.Position.X, 3);

        host.Engine.Time.TimeScale = 0;
        host.Step(10);
        Assert.Equal(2f, body.Position.X, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0);
    }

    /// <summary>
    /// The turned rows use a box 1 wide and 10 high. After a quarter turn it is 10 wide and 1 high,
    /// so the top face lies at y = 0.5 in each row and the same resting height applies.
    /// </summary>
    public static IEnumerable<object[]> Landings() => new[]
    {
        // falling shape, ground size, ground rotation, 3D-named colliders
        new object[] { "box", 10f, 1f, 0f, false },
        new object[] { "circle", 10f, 1f, 0f, false },
        new object[] { "box", 1f, 10f, 90f, false },    // the ground's rotation decides its shape
        new object[] { "circle", 1f, 10f, -90f, false },
        new object[] { "box", 10f, 1f, 0f, true },
        new object[] { "circle", 10f, 1f, 0f, true },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void A_falling_body_comes_to_rest_on_a_static_box_with_one_collision_begin(string shape, float w, float h, float rotation, bool threeD)
    {
        var host = NewHost();
        var ground = Obj(host, "Ground", 0, 0, rotation);
        Box(ground, w, h, threeD);
        var faller = Obj(host, "Faller", 0.5f, 3);
        var body = Body(faller);
        if (shape == "box") Box(faller, 1, 1, threeD); else Round(faller, 0.5f, threeD);
        var log = faller.AddComponent<ContactLog>();
        var groundLog = ground.AddComponent<ContactLog>();

        // The centre falls 2 units, from 3 to 1, which takes about 0.64 s or 32 steps. The
        // remaining steps of the 150 leave room for more than 100 stay callbacks.
        host.Step(150);

        // Resting on the top face (y = 0.5) with its bottom: centre at 1.0, within the contact allowance.
        Assert.InRange(body.Position.Y, 0.98f, 1.0f);
        Assert.Equal(0.5f, body.Position.X, 3);
        // Gravity adds 0.196 in a single step, so a resting body may still show that much speed
        // when it is read.
        Assert.InRange(MathF.Abs(body.Velocity.Y), 0, 0.25f);
        string suffix = threeD ? "" : "2D";
        Assert.Equal(1, log.Count("CollisionEnter" + suffix));
        Assert.Equal(1, groundLog.Count("CollisionEnter" + suffix));
        Assert.Equal(0, log.Count("CollisionExit" + suffix));
        Assert.True(log.Count("CollisionStay" + suffix) > 100, "one lasting contact while resting");
        // Nothing through the other family or the trigger callbacks.
        Assert.Equal(log.Lines.Count, log.Count("CollisionEnter" + suffix) + log.Count("CollisionStay" + suffix));

        // The record: the other collider, and a normal pointing from the ground up to the receiver.
        Vector2 normal;
        if (threeD)
        {
            Assert.Equal("Ground", log.LastCollision!.GameObject.Name);
            // The ground has a collider but no body, so the record's body on the other side is
            // null.
            Assert.Null(log.LastCollision.Rigidbody);
            var n3 = log.LastCollision.GetContact(0).Normal;
            normal = new Vector2(n3.X, n3.Y);
            // Relative velocity is that of the other object as seen by the receiver, so it points
            // up for the faller. After a fall of 2 units the impact speed is about 6.3, above the
            // bound of 5.
            Assert.True(log.LastCollision.RelativeVelocity.Y > 5, "the ground approaches the falling body from below");
        }
        else
        {
            Assert.Equal("Ground", log.LastCollision2D!.GameObject.Name);
            // OtherRigidbody is the receiver's own body here, not the ground's, although the
            // collider and object in the record are those of the ground.
            Assert.Same(body, log.LastCollision2D.OtherRigidbody);
            normal = log.LastCollision2D.GetContact(0).Normal;
            Assert.True(log.LastCollision2D.RelativeVelocity.Y > 5, "the ground approaches the falling body from below");
        }
        Assert.Equal(0f, normal.X, 3);
        Assert.Equal(1f, normal.Y, 3);
    }

    [Fact]
    public void An_oriented_box_is_tested_by_its_turned_faces_not_its_bounds()
    {
        var host = NewHost();
        // A 45° diamond with half-diagonal 0.707; a circle at the corner of its bounding square misses it.
        var diamond = Obj(host, "Diamond", 0, 0, 45);
        Box(diamond, 1, 1, trigger: true);
        // The centre lies (0.62 + 0.62) / √2 = 0.877 from the diamond's middle along the face
        // normal. The face is at 0.5, so the gap of 0.377 exceeds the radius 0.1, although the
        // probe is inside the bounding square.
        var probe = Obj(host, "Probe", 0.62f, 0.62f);
        Body(probe, RigidbodyType2D.Kinematic);
        Round(probe, 0.1f);
        var log = probe.AddComponent<ContactLog>();
        host.Step();
        Assert.Empty(log.Lines);

        // Here the distance along the normal is (0.45 + 0.3) / √2 = 0.530, only 0.030 beyond the
        // face, so a radius of 0.1 overlaps it.
        probe.Transform.Position = new Vector3(0.45f, 0.3f, 0);   // beside the right corner, inside the turned face
        host.Step();
        Assert.Equal(new[] { "TriggerEnter2D:Diamond" }, log.Lines);
        // The same measure decides the point tests: (0.6, 0.6) gives 0.849 and is outside, while
        // (0.6, 0.05) gives 0.460 and is inside.
        Assert.False(diamond.GetComponent<BoxCollider2D>()!.OverlapPoint(new Vector2(0.6f, 0.6f)));
        Assert.True(diamond.GetComponent<BoxCollider2D>()!.OverlapPoint(new Vector2(0.6f, 0.05f)));
    }

    [Fact]
    public void A_kinematic_body_moved_by_MovePosition_pushes_a_dynamic_box_and_is_not_pushed_back()
    {
        var host = NewHost();
        var pusher = Obj(host, "Pusher", -2, 0);
        var kinematic = Body(pusher, RigidbodyType2D.Kinematic);
        Box(pusher, 1, 1);
        var crate = Obj(host, "Crate", 0, 0);
        var crateBody = Body(crate, gravityScale: 0);
        Box(crate, 1, 1);

        for (int i = 0; i < 50; i++)
        {
            // The target comes from the loop index and not from the current position. The pusher
            // starts with its right face at -1.5 and meets the crate's left face at -0.5 about
            // halfway through the loop.
            kinematic.MovePosition(new Vector2(-2 + 0.04f * (i + 1), 0));   // 2 units per second
            host.Step();
        }

        Assert.Equal(0f, kinematic.Position.X, 3);
        // The pusher ends with its right face at 0.5, so a crate of half width 0.5 should sit near
        // x = 1. The bound of 0.9 leaves room for the contact allowance.
        Assert.True(crateBody.Position.X > 0.9f, $"the crate was pushed ahead (x = {crateBody.Position.X})");
        Assert.Equal(0f, kinematic.Velocity.X);   // MovePosition does not set the kinematic body's own velocity
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_trigger_contact_begins_once_stays_while_overlapping_and_exits_on_separation(bool threeD)
    {
        var host = NewHost();
        var box = Obj(host, "Box", 0, 0);
        box.Tag = "Box";
        Box(box, 1, 1, threeD, trigger: true);
        var boxLog = box.AddComponent<ContactLog>();
        var walker = Obj(host, "Torsor", -2, 0);
        var body = Body(walker, gravityScale: 0);
        Round(walker, 0.25f, threeD);
        var log = walker.AddComponent<ContactLog>();

        // One second at speed 5 carries the walker from x = -2 to x = 3, clear of the box on the
        // far side, so the way back is a second, separate contact.
        body.Velocity = new Vector2(5, 0);      // crosses the box in well under a second
        host.Step(50);
        body.Velocity = new Vector2(-5, 0);     // and back through it once more
        host.Step(50);

        string enter = threeD ? "TriggerEnter" : "TriggerEnter2D";
        string stay = threeD ? "TriggerStay" : "TriggerStay2D";
        string exit = threeD ? "TriggerExit" : "TriggerExit2D";
        Assert.Equal(2, log.Count(enter));
        Assert.Equal(2, log.Count(exit));
        Assert.Equal(2, boxLog.Count(enter));
        // Overlap lasts (1 + 0.5) / 5 s = 15 steps per crossing; the first of them is the begin.
        Assert.InRange(log.Count(stay), 26, 30);
        // The three counts must add up to the whole log, so no collision callback and no callback
        // of the other family has slipped in.
        Assert.Equal(log.Lines.Count, log.Count(enter) + log.Count(stay) + log.Count(exit));
        Assert.Equal(enter + ":Box", log.Lines[0]);
        Assert.Equal(-2f, body.Position.X, 3);  // a trigger never pushes
        Assert.Equal(0, host.Engine.Physics.ContactCount);
    }

    [Fact]
    public void Mixed_pairs_report_to_each_side_through_the_family_of_the_other_collider()
    {
        var host = NewHost();
        var cube = Obj(host, "Cube", 0, 0);
        Box(cube, 1, 1, threeD: true, trigger: true);
        var cubeLog = cube.AddComponent<ContactLog>();
        var disc = Obj(host, "Disc", 0.2f, 0);
        Body(disc, gravityScale: 0);
        Round(disc, 0.3f);
        var discLog = disc.AddComponent<ContactLog>();

        host.Step();

        // The family follows the other collider's type and not the receiver's own, so one contact
        // produces a 3D callback on one side and a 2D callback on the other.
        Assert.Equal(new[] { "TriggerEnter:Cube" }, discLog.Lines);      // the other is a 3D-named collider
        Assert.Equal(new[] { "TriggerEnter2D:Disc" }, cubeLog.Lines);    // the other is a 2D collider
    }

    [Fact]
    public void The_layer_matrix_lets_chosen_layers_pass_through_each_other()
    {
        var host = NewHost();
        var physics = host.Engine.Physics;
        physics.IgnoreLayerCollision(8, 9);
        // Set as (8, 9) but read as (9, 8): the matrix is symmetric, so the order of the two
        // layers does not matter.
        Assert.True(physics.GetIgnoreLayerCollision(9, 8));
        Assert.False(physics.GetIgnoreLayerCollision(8, 8));

        // The ground spans x from -5 to 5, so both falling boxes start above it. Only the layer
        // pair can let the ghost through.
        Box(Obj(host, "Ground", 0, 0, layer: 9), 10, 1);
        var ghost = Obj(host, "Ghost", -2, 3, layer: 8);
        var ghostBody = Body(ghost);
        Box(ghost, 1, 1);
        var solid = Obj(host, "Solid", 2, 3, layer: 10);
        var solidBody = Body(solid);
        Box(solid, 1, 1);
        host.Step(100);

        Assert.True(ghostBody.Position.Y < -5, "layer 8 falls through layer 9");
        Assert.InRange(solidBody.Position.Y, 0.98f, 1.0f);

        // Switching a touching pair off ends its contact with an exit at the next step.
        var log = solid.AddComponent<ContactLog>();
        physics.IgnoreLayerCollision(10, 9);
        host.Step();
        Assert.Equal(new[] { "CollisionExit2D:Ground" }, log.Lines);
        // Layer 32 is rejected. The int layer masks used by the queries have bits for 0 to 31
        // only.
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void Taps_find_the_top_most_collider_by_sorting_order_then_z_and_respect_the_layer_mask()
    {
        var host = NewHost();
        var engine = host.Engine;
        var cam = engine.CreateObject("Main Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.OrthographicSize = 9.6f; // 100 canvas pixels per world unit; world (0, 0) is canvas (540, 960)
        var sprite = new Sprite(engine.Rendering.CreateTexture(2, 2, new byte[16]));

        GameObject Tappable(string name, float x, float z, int order, int layer = 0)
        {
            var go = Obj(host, name, x, 0, layer: layer);
            // Obj places everything at z = 0, so the position is set again to give each object the
            // depth that breaks ties in sorting order.
            go.Transform.Position = new Vector3(x, 0, z);
            go.AddComponent<SpriteRenderer>().Sprite = sprite;
            go.GetComponent<SpriteRenderer>()!.SortingOrder = order;
            Box(go, 2, 2);
            return go;
        }

        Tappable("Town", 0, 0, order: 1);
        Tappable("Monster", 0.5f, 0, order: 5);
        Tappable("Near", 0.5f, -1, order: 1);          // same order as Town, nearer the viewer
        var ui = Tappable("Label", 0.5f, -5, order: 9, layer: 5);

        var at = new Vector2(540 + 50, 960);           // world (0.5, 0): under all four
        // Sorting order decides first: 9, then 5. Near and Town share order 1, and Near wins with
        // z = -1 because the camera looks from z = -10.
        Assert.Equal(new[] { "Label", "Monster", "Near", "Town" },
            engine.Physics.RaycastAllFromCanvas(cam, at).Select(c => c.Name));
        // The mask has each bit set except that of layer 5, so the label on top is skipped and the
        // tap reaches the next object below it.
        Assert.Equal("Monster", engine.Physics.RaycastFromCanvas(cam, at, layerMask: ~(1 << 5))!.Name);
        // Town covers x from -1 to 1, while the other three begin at -0.5, so only Town lies under
        // this point.
        Assert.Equal("Town", engine.Physics.OverlapPoint(new Vector2(-0.8f, 0))!.Name);
        Assert.Null(engine.Physics.RaycastFromCanvas(cam, new Vector2(100, 100)));

        ui.SetActive(false);
        Assert.Equal("Monster", engine.Physics.RaycastFromCanvas(cam, at)!.Name);
        var town = engine.Scenes.Find("Town")!;
        Assert.True(town.GetComponent<BoxCollider2D>()!.TryGetScreenRect(out var rect));
        // At 100 pixels per unit the 2 by 2 box is 200 pixels wide and high. Centred on (540,
        // 960), it starts at (440, 860).
        Assert.Equal(new RectF(440, 860, 200, 200), rect);
    }

    [Fact]
    public void Destroyed_and_deactivated_objects_leave_the_world_with_exit_callbacks()
    {
        var host = NewHost();
        var walker = Obj(host, "Torsor", 0, 0);
        Body(walker, gravityScale: 0);
        Round(walker, 0.5f);
        var log = walker.AddComponent<ContactLog>();
        var a = Obj(host, "A", 0.5f, 0);
        Box(a, 1, 1, trigger: true);
        var b = Obj(host, "B", -0.5f, 0);
        Box(b, 1, 1, trigger: true);
        var bLog = b.AddComponent<ContactLog>();
        host.Step();
        Assert.Equal(2, log.Count("TriggerEnter2D"));
        // Only the walker's two overlaps count as contacts. A and B meet at x = 0 but have no body
        // between them.
        Assert.Equal(2, host.Engine.Physics.ContactCount);
        log.Lines.Clear();

        // Destruction applies at the end of the frame: the exit arrives then, and no stay after it.
        GameObject.Destroy(a);
        // Destroy only marks the object, so its collider is still counted until the next frame has
        // run.
        Assert.Equal(3, host.Engine.Physics.ColliderCount);
        host.Step();
        Assert.Equal(2, host.Engine.Physics.ColliderCount);
        Assert.Contains("TriggerExit2D:A", log.Lines);
        log.Lines.Clear();
        host.Step(3);
        Assert.DoesNotContain(log.Lines, l => l.EndsWith(":A", StringComparison.Ordinal));

        // Deactivation ends the contact at once, on both sides.
        b.SetActive(false);
        // The three stays come from the three frames before. The exit is already there without
        // another step, because SetActive ends the contact itself.
        Assert.Equal(new[] { "TriggerStay2D:B", "TriggerStay2D:B", "TriggerStay2D:B", "TriggerExit2D:B" }, log.Lines);
        Assert.Equal("TriggerExit2D:Torsor", bLog.Lines[^1]);
        Assert.Equal(0, host.Engine.Physics.ContactCount);
        b.SetActive(true);
        host.Step();
        // Reactivation opens a new contact, so the walker gets an enter again and not a stay.
        Assert.Equal("TriggerEnter2D:B", log.Lines[^1]);
    }

    [Fact]
    public void A_box_destroyed_by_its_own_begin_callback_gets_no_stay_and_a_body_child_collider_reports_to_the_body()
    {
        var host = NewHost();
        var tortoise = Obj(host, "Torsor", 0, 0);
        Body(tortoise, gravityScale: 0);
        // Created with the tortoise's transform as parent. The body and the log sit on the parent
        // and only the collider on the child, so the lines show where contacts are delivered.
        var feet = host.Engine.CreateObject("Feet", tortoise.Transform);
        Round(feet, 0.5f);                      // the collider on a child moves with and reports to the body's object
        var log = tortoise.AddComponent<ContactLog>();
        var box = Obj(host, "1001", 0.4f, 0);
        Box(box, 1, 1, trigger: true);
        // Destroys the box while its begin callback is still running. The contact must then close
        // with an exit, even though the five frames would otherwise bring stays.
        log.OnLine = what => { if (what == "TriggerEnter2D") GameObject.Destroy(box); };

        host.Step(5);

        Assert.Equal(new[] { "TriggerEnter2D:1001", "TriggerExit2D:1001" }, log.Lines);
        Assert.True(box.IsDestroyed);
    }

    [Fact]
    public void Disabling_a_collider_or_stopping_its_body_simulation_ends_contacts_and_a_failing_handler_is_logged()
    {
        var host = NewHost();
        var mover = Obj(host, "Mover", 0, 0);
        var body = Body(mover, gravityScale: 0);
        var shape = Round(mover, 0.5f);
        var log = mover.AddComponent<ContactLog>();
        // Throws from the same callback on the same object. The log must still receive its line,
        // and the error must reach the engine's log instead of stopping the step.
        mover.AddComponent<Thrower>();
        Box(Obj(host, "Zone", 0, 0), 2, 2, trigger: true);
        host.Step();
        Assert.Equal(new[] { "TriggerEnter2D:Zone" }, log.Lines);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("ITriggerEnter2DHandler", StringComparison.Ordinal)
            && e.Text.Contains("Mover (Thrower)", StringComparison.Ordinal));

        body.Simulated = false;
        Assert.Equal("TriggerExit2D:Zone", log.Lines[^1]);
        host.Step(3);
        // The enter and the exit are the only two lines: while the body is not simulated, three
        // more frames report nothing.
        Assert.Equal(2, log.Lines.Count);
        body.Simulated = true;
        host.Step();
        // This new contact is also what the next part needs, since disabling the collider can only
        // produce an exit while something is touching.
        Assert.Equal("TriggerEnter2D:Zone", log.Lines[^1]);

        shape.Enabled = false;
        Assert.Equal("TriggerExit2D:Zone", log.Lines[^1]);
        Assert.False(shape.IsInWorld);
    }

    private sealed class Thrower : Component, ITriggerEnter2DHandler
    {
        public void OnTriggerEnter2D(Collider2D other) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Depth is the reach of both shapes along the normal minus their distance. Two boxes of half
    /// width 1 at distance 1.5 give 2 - 1.5 = 0.5, and the diamond gives √2 + 1 - 2.2 = 0.2142.
    /// With the circle's centre inside the box, 0.1 from the face, depth is that 0.1 plus the
    /// radius 0.5.
    /// </summary>
    public static IEnumerable<object[]> ShapePairs() => new[]
    {
        // a, b as (kind, x, y, w or r, h, rotation); expected normal (a to b) and depth
        new object[] { new[] { 0f, 0, 0, 2, 2, 0 }, new[] { 0f, 1.5f, 0, 2, 2, 0 }, 1f, 0f, 0.5f },
        new object[] { new[] { 0f, 0, 0, 2, 2, 0 }, new[] { 0f, 0, -1.8f, 2, 2, 0 }, 0f, -1f, 0.2f },
        new object[] { new[] { 0f, 0, 0, 2, 2, 0 }, new[] { 0f, 3, 0, 2, 2, 0 }, 1f, 0f, -1f },       // apart: negative depth is the gap
        new object[] { new[] { 0f, 0, 0, 2, 2, 45 }, new[] { 0f, 2.2f, 0, 2, 2, 0 }, 1f, 0f, 0.2142f }, // diamond corner into a face
        new object[] { new[] { 1f, 0, 0, 1, 0, 0 }, new[] { 1f, 0, 1.5f, 1, 0, 0 }, 0f, 1f, 0.5f },   // circles
        new object[] { new[] { 0f, 0, 0, 2, 2, 0 }, new[] { 1f, 1.8f, 0, 1, 0, 0 }, 1f, 0f, 0.2f },   // circle beside a face
        new object[] { new[] { 0f, 0, 0, 2, 2, 0 }, new[] { 1f, 1.5f, 1.5f, 1, 0, 0 }, 0.7071f, 0.7071f, 1 - 0.7071f }, // circle at a corner
        new object[] { new[] { 1f, 0.9f, 0, 0.5f, 0, 0 }, new[] { 0f, 0, 0, 2, 2, 0 }, -1f, 0f, 0.6f },  // centre inside the box, circle first
    };

    [Theory]
    [MemberData(nameof(ShapePairs))]
    public void Shape_pairs_give_the_normal_from_the_first_to_the_second_and_the_overlap(float[] a, float[] b, float nx, float ny, float depth)
    {
        // Argument order matters: the normal points from the first shape to the second, so
        // swapping the two would flip its sign while the depth stayed the same.
        var m = Narrowphase.Collide(Make(a), Make(b));
        Assert.Equal(nx, m.Normal.X, 3);
        Assert.Equal(ny, m.Normal.Y, 3);
        Assert.Equal(depth, m.Depth, 3);

        // A first value of 0 makes a box and any other a circle. Box sizes are halved because the
        // shape takes half extents, while a circle reads its radius from the same slot and ignores
        // height and rotation.
        static WorldShape Make(float[] s) => s[0] == 0
            ? WorldShape.Box(new Vector2(s[1], s[2]), new Vector2(s[3], s[4]) / 2, s[5])
            : WorldShape.Circle(new Vector2(s[1], s[2]), s[3]);
    }
}

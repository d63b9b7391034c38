using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Engine.Tests;

[Collection("Engine")]
public class PhysicsTests
{
    internal static Scene Fresh(Action<Scene> build)
    {
        GameHost.ResetWorld();
        // A build index of its own: other tests load scenes by index 0 and 1.
        SceneManager.Register("PhysicsTest", build, 1000);
        return SceneManager.LoadSceneImmediate("PhysicsTest");
    }

    internal static Entity Ground(float size = 200f)
    {
        var g = new Entity("Ground");
        g.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return g;
    }

    static Entity Box(string name, Vector3 pos, float mass = 1f, Vector3? size = null)
    {
        var e = new Entity(name);
        e.Transform.LocalPosition = pos;
        e.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        e.AddComponent<RigidBody>().Mass = mass;
        return e;
    }

    sealed class ContactLog : Component
    {
        public readonly List<string> Calls = new();
        public readonly List<Collision> Collisions = new();
        public IEnumerable<string> TriggerCalls => Calls.Where(c => !c.StartsWith("hit ") && !c.StartsWith("unhit "));
        protected internal override void OnTriggerEnter(Collider other) => Calls.Add("enter " + other.Entity.Name);
        protected internal override void OnTriggerStay(Collider other) { if (!Calls.Contains("stay " + other.Entity.Name)) Calls.Add("stay " + other.Entity.Name); }
        protected internal override void OnTriggerExit(Collider other) => Calls.Add("exit " + other.Entity.Name);
        protected internal override void OnCollisionEnter(Collision c) { Calls.Add("hit " + c.Entity.Name); Collisions.Add(c); }
        protected internal override void OnCollisionExit(Collision c) => Calls.Add("unhit " + c.Entity?.Name);
    }

    [Fact]
    public void Box_falls_onto_the_ground_and_rests_upright()
    {
        Entity box = null;
        Fresh(_ => { Ground(); box = Box("Box", new Vector3(0, 3, 0)); box.Transform.LocalEulerAngles = new Vector3(0, 30, 0); });
        var host = new GameHost(true);
        host.RunHeadless(0.4f);
        Assert.InRange(box.Transform.Position.Y, 0.8f, 2.5f); // still falling
        host.RunHeadless(3f);
        var rb = box.GetComponent<RigidBody>();
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"velocity {rb.Velocity}");
        Assert.InRange(box.Transform.EulerAngles.Y, 29f, 31f);
        Assert.True(MathF.Abs(box.Transform.Position.X) < 0.01f && MathF.Abs(box.Transform.Position.Z) < 0.01f);
    }

    [Fact]
    public void Stack_of_boxes_settles_and_sleeps()
    {
        var boxes = new List<Entity>();
        Fresh(_ => { Ground(); for (int i = 0; i < 5; i++) boxes.Add(Box("B" + i, new Vector3(0, 0.5f + i * 1.01f, 0))); });
        new GameHost(true).RunHeadless(5f);
        for (int i = 0; i < 5; i++) Assert.InRange(boxes[i].Transform.Position.Y, 0.45f + i, 0.56f + i);
        Assert.True(boxes[4].GetComponent<RigidBody>().IsSleeping);
    }

    [Fact]
    public void Center_of_mass_offsets_the_body_but_not_the_transform()
    {
        Entity box = null;
        Fresh(_ => { Ground(); box = Box("Box", new Vector3(0, 0.5f, 0), 10f, new Vector3(2, 1, 2)); box.GetComponent<RigidBody>().CenterOfMass = new Vector3(0, -0.3f, 0); });
        var host = new GameHost(true);
        host.RunHeadless(1f);
        var rb = box.GetComponent<RigidBody>();
        Assert.Equal(new Vector3(0, -0.3f, 0), rb.CenterOfMass);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        // A push high above the centre of mass tips the box forward, turning it about X.
        rb.AddForceAtPosition(new Vector3(0, 0, 200f), box.Transform.Position + new Vector3(0, 0.5f, 0), ForceMode.Impulse);
        host.RunHeadless(0.02f);
        Assert.True(rb.AngularVelocity.X > 0.5f, $"angular {rb.AngularVelocity}");
        Assert.True(rb.Velocity.Z > 1f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 100f, 2f)]            // 100 N on 10 kg for 0.2 s
    [InlineData(ForceMode.Acceleration, 10f, 2f)]      // 10 m/s² for 0.2 s
    [InlineData(ForceMode.Impulse, 20f, 2f)]           // once: 20 N·s on 10 kg
    [InlineData(ForceMode.VelocityChange, 2f, 2f)]     // once
    public void Force_modes_change_velocity_by_the_expected_amount(ForceMode mode, float amount, float expected)
    {
        Entity box = null;
        Fresh(_ => { box = Box("Box", new Vector3(0, 10, 0), 10f); box.GetComponent<RigidBody>().UseGravity = false; });
        var rb = box.GetComponent<RigidBody>();
        var host = new GameHost(true);
        int steps = mode is ForceMode.Force or ForceMode.Acceleration ? 10 : 1;
        for (int i = 0; i < steps; i++) { rb.AddForce(new Vector3(amount, 0, 0), mode); host.Frame(0.02f); }
        Assert.InRange(rb.Velocity.X, expected * 0.97f, expected * 1.03f);
    }

    [Fact]
    public void Drag_slows_a_body_as_v_over_one_plus_drag_dt()
    {
        Entity box = null;
        Fresh(_ => { box = Box("Box", new Vector3(0, 10, 0)); var rb = box.GetComponent<RigidBody>(); rb.UseGravity = false; rb.Drag = 0.5f; rb.Velocity = new Vector3(10, 0, 0); });
        new GameHost(true).RunHeadless(1f);
        float expected = 10f * MathF.Pow(1f / (1f + 0.5f * 0.02f), 50);
        Assert.InRange(box.GetComponent<RigidBody>().Velocity.X, expected - 0.05f, expected + 0.05f);
    }

    [Fact]
    public void Kinematic_body_follows_its_transform_and_pushes_dynamic_ones()
    {
        Entity pusher = null, box = null;
        Fresh(_ =>
        {
            Ground();
            pusher = Box("Pusher", new Vector3(-2, 0.6f, 0), 1f, new Vector3(1, 1, 3));
            pusher.GetComponent<RigidBody>().IsKinematic = true;
            box = Box("Box", new Vector3(0, 0.5f, 0));
        });
        var host = new GameHost(true);
        host.RunHeadless(0.5f);
        for (int i = 0; i < 50; i++) { pusher.Transform.Position += new Vector3(0.04f, 0, 0); host.Frame(0.02f); }
        Assert.InRange(pusher.Transform.Position.X, -0.01f, 0.01f);
        Assert.True(box.Transform.Position.X > 0.9f, $"box at {box.Transform.Position}");
    }

    [Fact]
    public void Static_collider_moved_by_its_transform_moves_in_the_world()
    {
        Entity wall = null;
        Fresh(_ => { wall = new Entity("Wall"); wall.AddComponent<BoxCollider>(); });
        new GameHost(true).Frame(0.02f);
        Assert.True(Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out _));
        wall.Transform.Position = new Vector3(10, 0, 0);
        new GameHost(true).Frame(0.02f);
        Assert.False(Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out _));
        Assert.True(Physics.Raycast(new Vector3(10, 0, -5), Vector3.UnitZ, out var hit));
        Assert.InRange(hit.Distance, 4.49f, 4.51f);
    }

    [Fact]
    public void Trigger_reports_enter_stay_exit_to_both_sides()
    {
        Entity zone = null, box = null;
        Fresh(_ =>
        {
            zone = new Entity("Zone");
            zone.Transform.LocalPosition = new Vector3(0, 0, 0);
            var c = zone.AddComponent<BoxCollider>(); c.Size = new Vector3(4, 4, 4); c.IsTrigger = true;
            zone.AddComponent<ContactLog>();
            box = Box("Box", new Vector3(-6, 0, 0));
            box.GetComponent<RigidBody>().UseGravity = false;
            box.GetComponent<RigidBody>().Velocity = new Vector3(5, 0, 0);
            box.AddComponent<ContactLog>();
        });
        new GameHost(true).RunHeadless(3f);
        Assert.Equal(new[] { "enter Box", "stay Box", "exit Box" }, zone.GetComponent<ContactLog>().Calls);
        Assert.Equal(new[] { "enter Zone", "stay Zone", "exit Zone" }, box.GetComponent<ContactLog>().Calls);
        // It passed straight through: a trigger never pushes.
        Assert.InRange(box.GetComponent<RigidBody>().Velocity.X, 4.8f, 5.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Trigger_exit_is_sent_when_the_other_entity_is_deactivated_or_destroyed(bool destroy)
    {
        Entity zone = null, box = null, child = null;
        Fresh(_ =>
        {
            Ground();
            zone = new Entity("Zone");
            var c = zone.AddComponent<BoxCollider>(); c.Size = new Vector3(4, 4, 4); c.IsTrigger = true;
            zone.AddComponent<ContactLog>();
            // The collider sits on a child: the body's entity hears about it too, once.
            box = new Entity("Box"); box.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            box.AddComponent<RigidBody>();
            box.AddComponent<ContactLog>();
            child = new Entity("Shell", box.Transform);
            child.AddComponent<BoxCollider>();
            var second = new Entity("Shell2", box.Transform); second.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
            second.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        });
        var host = new GameHost(true);
        host.RunHeadless(3f); // settles and sleeps inside the zone: no false exit
        Assert.True(box.GetComponent<RigidBody>().IsSleeping);
        // It also rests on the ground, which is a collision, not a trigger.
        Assert.Equal(new[] { "enter Zone", "stay Zone" }, box.GetComponent<ContactLog>().TriggerCalls);
        var zoneLog = zone.GetComponent<ContactLog>();
        Assert.Equal(new[] { "enter Shell", "enter Shell2", "stay Shell", "stay Shell2" }, zoneLog.Calls.OrderBy(s => s.StartsWith("stay")).ThenBy(s => s));
        zoneLog.Calls.Clear();
        if (destroy) Entity.Destroy(box); else box.SetActive(false);
        host.Frame(0.02f);
        // A destroyed entity goes at the end of the frame, so its last stays may come first; nothing after the exits.
        var afterExit = zoneLog.Calls.SkipWhile(c => !c.StartsWith("exit")).ToList();
        Assert.Equal(new[] { "exit Shell", "exit Shell2" }, afterExit.OrderBy(s => s));
        int count = zoneLog.Calls.Count;
        host.RunHeadless(0.2f);
        Assert.Equal(count, zoneLog.Calls.Count);
    }

    [Fact]
    public void Collision_reports_relative_velocity_and_contact_on_both_sides()
    {
        Entity ball = null, ground = null;
        Fresh(_ =>
        {
            ground = Ground();
            ground.AddComponent<ContactLog>();
            ball = new Entity("Ball"); ball.Transform.LocalPosition = new Vector3(0, 5.5f, 0);
            ball.AddComponent<SphereCollider>().Radius = 0.5f;
            ball.AddComponent<RigidBody>().Mass = 2f;
            ball.AddComponent<ContactLog>();
        });
        new GameHost(true).RunHeadless(2f);
        var log = ball.GetComponent<ContactLog>();
        Assert.Equal("hit Ground", log.Calls[0]);
        var c = log.Collisions[0];
        // Falling 5 m: about 9.9 m/s down, so the ground comes up at us at about 9.9 m/s.
        Assert.InRange(c.RelativeVelocity.Y, 9.0f, 10.5f);
        Assert.InRange(c.ContactNormal.Y, 0.9f, 1.01f);
        Assert.InRange(c.ContactPoint.Y, -0.2f, 0.2f);
        var glog = ground.GetComponent<ContactLog>();
        Assert.Equal("hit Ball", glog.Calls[0]);
        Assert.InRange(glog.Collisions[0].RelativeVelocity.Y, -10.5f, -9.0f);
        Assert.InRange(glog.Collisions[0].ContactNormal.Y, -1.01f, -0.9f);
        Entity.Destroy(ball);
        new GameHost(true).Frame(0.02f);
        Assert.Equal("unhit Ball", glog.Calls[^1]);
    }

    [Fact]
    public void Raycast_honours_layer_mask_triggers_and_distance()
    {
        Fresh(_ =>
        {
            var near = new Entity("Near"); near.Transform.LocalPosition = new Vector3(0, 0, 5); near.Layer = 8;
            near.AddComponent<BoxCollider>();
            var zone = new Entity("Zone"); zone.Transform.LocalPosition = new Vector3(0, 0, 2);
            var t = zone.AddComponent<BoxCollider>(); t.IsTrigger = true;
            var far = new Entity("Far"); far.Transform.LocalPosition = new Vector3(0, 0, 10);
            far.AddComponent<BoxCollider>();
        });
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Near", hit.Entity.Name);
        Assert.InRange(hit.Distance, 4.49f, 4.51f);
        Assert.Equal(new Vector3(0, 0, -1), hit.Normal);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, ~(1 << 8)));
        Assert.Equal("Far", hit.Entity.Name);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, Physics.AllLayers, includeTriggers: true));
        Assert.Equal("Zone", hit.Entity.Name);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4f));
        Assert.False(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));
        var all = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, Physics.AllLayers, true);
        Assert.Equal(new[] { "Zone", "Near", "Far" }, all.Select(h => h.Entity.Name));
    }

    [Fact]
    public void Static_mesh_ramp_catches_a_box_on_its_slope()
    {
        Entity box = null;
        Fresh(_ =>
        {
            Ground();
            var ramp = new Entity("Ramp");
            var mc = ramp.AddComponent<MeshCollider>();
            // A 10 m long wedge rising 2 m along +Z, top face only (front faces up).
            mc.SetMesh(new[] { new Vector3(-2, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 2, 10), new Vector3(-2, 2, 10) }, new[] { 0, 2, 1, 0, 3, 2 });
            box = Box("Box", new Vector3(0, 1.5f, 5));
        });
        // Beside the box, which stands above the middle of the slope.
        Assert.True(Physics.Raycast(new Vector3(1.5f, 5, 5), -Vector3.UnitY, out var hit));
        Assert.Equal("Ramp", hit.Entity.Name);
        Assert.InRange(hit.Point.Y, 0.99f, 1.01f);
        new GameHost(true).RunHeadless(2f);
        // It lands on the slope (not on the ground below it) and slides down.
        Assert.True(box.Transform.Position.Y > 0.55f && box.Transform.Position.Z < 5f, $"box at {box.Transform.Position}");
    }

    [Theory]
    [InlineData(1, 1.0f)]   // standing: half its height
    [InlineData(0, 0.4f)]   // lying along X: its radius
    [InlineData(2, 0.4f)]   // lying along Z
    public void Capsule_rests_on_the_ground_at_its_height(int direction, float restY)
    {
        Entity cap = null;
        Fresh(_ =>
        {
            Ground();
            cap = new Entity("Capsule"); cap.Transform.LocalPosition = new Vector3(0, 3, 0);
            var c = cap.AddComponent<CapsuleCollider>(); c.Radius = 0.4f; c.Height = 2f; c.Direction = direction;
            var rb = cap.AddComponent<RigidBody>(); rb.Mass = 5f;
            // Held upright so a standing capsule does not topple.
            if (direction == 1) rb.FreezeRotation = true;
        });
        new GameHost(true).RunHeadless(3f);
        Assert.InRange(cap.Transform.Position.Y, restY - 0.03f, restY + 0.03f);
    }

    [Fact]
    public void Collision_reaches_the_entity_of_the_touching_collider_as_well_as_the_body()
    {
        Entity car = null, bumper = null;
        Fresh(_ =>
        {
            Ground();
            car = new Entity("Car"); car.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
            var rb = car.AddComponent<RigidBody>(); rb.Mass = 100f; rb.Velocity = new Vector3(0, 0, 8);
            car.AddComponent<ContactLog>();
            bumper = new Entity("Bumper", car.Transform);
            bumper.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
            bumper.AddComponent<ContactLog>();
            var cone = new Entity("Cone"); cone.Transform.LocalPosition = new Vector3(0, 0.5f, 3);
            cone.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 1, 0.4f);
        });
        new GameHost(true).RunHeadless(1.5f);
        Assert.Contains("hit Cone", car.GetComponent<ContactLog>().Calls);
        Assert.Contains("hit Cone", bumper.GetComponent<ContactLog>().Calls);
        Assert.Equal(1, bumper.GetComponent<ContactLog>().Calls.Count(c => c == "hit Cone"));
    }

    [Fact]
    public void Contacts_that_end_and_begin_between_other_bodies_report_their_own_partners()
    {
        Entity a = null, b = null, pad = null, ground = null;
        Fresh(_ =>
        {
            ground = Ground(); ground.AddComponent<ContactLog>();
            pad = new Entity("Pad"); pad.Transform.LocalPosition = new Vector3(20, 0.5f, 0);
            pad.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
            pad.AddComponent<ContactLog>();
            a = Box("A", new Vector3(0, 0.5f, 0)); a.AddComponent<ContactLog>();
            b = Box("B", new Vector3(20, 1.5f, 0)); b.AddComponent<ContactLog>();
        });
        var host = new GameHost(true);
        host.RunHeadless(0.5f);
        void Lift(Entity e, Vector3 to) { e.Transform.Position = to; e.GetComponent<RigidBody>().Velocity = Vector3.Zero; }
        // Both lifted clear, then dropped on each other's support: the ended contacts' records serve the new ones.
        Lift(a, new Vector3(0, 30, 0)); Lift(b, new Vector3(0, 30, 40));
        host.RunHeadless(0.2f);
        Lift(a, new Vector3(20, 1.6f, 0)); Lift(b, new Vector3(-10, 0.6f, 0));
        host.RunHeadless(1f);
        string[] Log(Entity e) => e.GetComponent<ContactLog>().Calls.ToArray();
        Assert.Equal(new[] { "hit Ground", "unhit Ground", "hit Pad" }, Log(a));
        Assert.Equal(new[] { "hit Pad", "unhit Pad", "hit Ground" }, Log(b));
        Assert.Equal(new[] { "hit A", "unhit A", "hit B" }, Log(ground));
        Assert.Equal(new[] { "hit B", "unhit B", "hit A" }, Log(pad));
        Assert.Equal("Pad", a.GetComponent<ContactLog>().Collisions[^1].Entity.Name);
        Assert.Equal(a, pad.GetComponent<ContactLog>().Collisions[^1].Entity);
        // And the second contacts end with the right partners too.
        Lift(a, new Vector3(0, 30, 0)); Lift(b, new Vector3(0, 30, 40));
        host.RunHeadless(0.2f);
        Assert.Equal("unhit Pad", Log(a)[^1]);
        Assert.Equal("unhit Ground", Log(b)[^1]);
        Assert.Equal("unhit B", Log(ground)[^1]);
        Assert.Equal("unhit A", Log(pad)[^1]);
    }

    [Fact]
    public void Reshaping_a_resting_body_keeps_its_contact_without_new_events()
    {
        Entity box = null;
        Fresh(_ => { Ground(); box = Box("Box", new Vector3(0, 0.5f, 0)); box.AddComponent<ContactLog>(); });
        var host = new GameHost(true);
        host.RunHeadless(0.5f);
        var log = box.GetComponent<ContactLog>();
        Assert.Equal(new[] { "hit Ground" }, log.Calls);
        // A rebuild (new size, new centre of mass) while touching: still one contact, no exit and no second enter.
        box.GetComponent<BoxCollider>().Size = new Vector3(1.1f, 1f, 1.1f);
        box.GetComponent<RigidBody>().CenterOfMass = new Vector3(0, -0.1f, 0);
        host.RunHeadless(1f);
        Assert.Equal(new[] { "hit Ground" }, log.Calls);
        // Lifted clear, the contact ends once.
        box.Transform.Position = new Vector3(0, 5, 0);
        box.GetComponent<RigidBody>().Velocity = Vector3.Zero;
        host.RunHeadless(0.2f);
        Assert.Equal(new[] { "hit Ground", "unhit Ground" }, log.Calls);
    }
}

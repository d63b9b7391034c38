/*
 * Checks the motorcycle and scooter visuals built by TwoWheelerModels: skeleton, seat, hands,
 * feet, lean, wheels, lamps and paint. Fresh empties the world, builds one visual inside a scene
 * and returns it; most tests then pass a RiderPose and a time step to Apply and measure bones or
 * wheels in the machine's own frame, where +X is right, +Y up and +Z forward. Apply carries state
 * from call to call: the foot blend and the wheel angles build up with the time step, so the order
 * and length of the calls matter. The world and the scene manager are shared, which is why the
 * class belongs to the "Engine" collection.
 */
#nullable enable
using System.Numerics;
using Tarnwick.Content;
using Tarnwick.Core;
using Tarnwick.Driving.Riders;
using Tarnwick.Engine;

namespace Tarnwick.Tests;

/// <summary>The motorcycle and scooter visuals: their skeleton, posture, lean, wheels and lamps.</summary>
[Collection("Engine")]
public class RiderModelTests
{
    /// <summary>
    /// Two machines times two riders: four cases for each theory that uses it.
    /// </summary>
    public static IEnumerable<object[]> Every() =>
        from k in new[] { VehicleType.Bike, VehicleType.Scooter }
        from g in new[] { RiderGender.Female, RiderGender.Male }
        select new object[] { k, g };

    /// <summary>
    /// The visual is made in the scene callback and handed out through the captured v.
    /// LoadSceneImmediate has to run that callback before it returns, otherwise the last line
    /// throws.
    /// </summary>
    static TwoWheelerVisual Fresh(VehicleType kind, RiderGender g)
    {
        TwoWheelerVisual? v = null;
        GameHost.ResetWorld();
        SceneManager.Register("RiderModel", _ =>
        {
            var holder = new Entity("Holder");
            // The holder stands off the origin and is turned by 0.7 rad (about 40°), so code that
            // mixes up world and local space gives wrong numbers. Its height stays 0, which keeps
            // the ground at Y = 0.
            holder.Transform.Position = new Vector3(3, 0, -2);
            holder.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
            v = TwoWheelerModels.Build(holder.Transform, kind, g, new Color(0.7f, 0.1f, 0.1f));
        }, 1002);
        SceneManager.LoadSceneImmediate("RiderModel");
        return v ?? throw new InvalidOperationException("the scene built no visual");
    }

    /// <summary>
    /// The defaults give a straight, upright ride with the feet up. Both wheels get the same rpm;
    /// tests that need them to differ build the pose themselves.
    /// </summary>
    static RiderPose Riding(float steer = 0, float lean = 0, bool footDown = false, float rpm = 200) =>
        new(footDown ? 0.5f : 8f, steer, lean, rpm, rpm, footDown, 0.3f, 0f);

    /// <summary>A point in the machine's own frame (origin on the ground between the tyres, unleaned).</summary>
    static Vector3 Local(TwoWheelerVisual v, Vector3 world) => v.Root.Transform.InverseTransformPoint(world);

    /// <summary>
    /// RiderBone values serve as indices into Bones. Root does not lean, so positions from
    /// different poses can be compared directly.
    /// </summary>
    static Vector3 FootAt(TwoWheelerVisual v, RiderBone b) => Local(v, v.Bones[(int)b].Position);

    [Theory, MemberData(nameof(Every))]
    public void The_skeleton_has_the_walk_order_pose_tools_expect(VehicleType kind, RiderGender g)
    {
        var v = Fresh(kind, g);
        // The man's bones carry the prefix "B" and the woman's have none.
        string p = g == RiderGender.Male ? "B" : "";
        var rider = v.Rider.Transform;
        Transform hip;
        // The hip is found by child index, not by name: the man's skeleton lies one level deeper
        // than the woman's. Adding or reordering children in the model breaks these paths.
        if (g == RiderGender.Female)
        {
            Assert.Equal("SportyGirl", v.Rider.Name);
            hip = rider.GetChild(1);
        }
        else
        {
            Assert.Equal("CowBoy", v.Rider.Name);
            hip = rider.GetChild(0).GetChild(1);
        }
        Assert.Equal(p + "Ass", hip.Entity.Name);
        // Follows child indices down from t and returns the name it ends at. From the hip, child 0
        // is the left leg, 1 the right leg and 2 the spine.
        string Walk(Transform t, params int[] path) { foreach (int i in path) t = t.GetChild(i); return t.Entity.Name; }
        Assert.Equal(p + "LeftLeg3", Walk(hip, 0, 0, 0));
        Assert.Equal(p + "RightLeg3", Walk(hip, 1, 0, 0));
        Assert.Equal(p + "Spine3", Walk(hip, 2, 0, 0));
        // The arms and the head branch off here: child 0 is left, 1 right and 2 the head. An arm
        // takes four steps to its third bone because another node comes before it.
        var spine3 = hip.GetChild(2).GetChild(0).GetChild(0);
        Assert.Equal(p + "LeftArm3", Walk(spine3, 0, 0, 0, 0));
        Assert.Equal(p + "RightArm3", Walk(spine3, 1, 0, 0, 0));
        Assert.Equal(p + "Head", Walk(spine3, 2, 0));
        // Every bone the visual poses is the one found by the walk.
        Assert.Same(spine3, v.Bones[(int)RiderBone.Spine3]);
        Assert.Same(hip.GetChild(1).GetChild(0).GetChild(0), v.Bones[(int)RiderBone.RightLeg3]);
    }

    [Theory]
    [InlineData(RiderGender.Female, 1.62f, 1.74f)]
    [InlineData(RiderGender.Male, 1.70f, 1.82f)]
    public void Standing_straight_the_rider_is_a_grown_person_with_a_helmet(RiderGender g, float min, float max)
    {
        var v = Fresh(VehicleType.Bike, g);
        // With all bone rotations cleared the seated rider stands up straight, so the height can
        // be measured.
        foreach (var b in v.Bones) b.LocalRotation = Quaternion.Identity;
        // The limits start the wrong way round so that the first renderer replaces both.
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var r in v.Rider.GetComponentsInChildren<MeshRenderer>(true))
        {
            var bounds = r.WorldBounds;
            lo = MathF.Min(lo, bounds.Min.Y);
            hi = MathF.Max(hi, bounds.Max.Y);
        }
        // Only the difference counts, so it does not matter how high the hip is placed on the
        // machine.
        Assert.InRange(hi - lo, min, max);
    }

    [Theory, MemberData(nameof(Every))]
    public void The_rider_sits_on_the_seat_with_knees_bent(VehicleType kind, RiderGender g)
    {
        var v = Fresh(kind, g);
        v.Apply(Riding(), 0.1f);
        var seat = v.Layout.Dims.SeatHeight;
        var pelvis = v.Bones[(int)RiderBone.Ass].Entity.GetComponent<MeshRenderer>()!.WorldBounds;
        // The machine is upright here, so world heights are the machine's.
        float bottom = pelvis.Min.Y - v.Root.Transform.Position.Y;
        // The pelvis may sink 6 cm into the seat but float no more than 4 cm above it.
        Assert.InRange(bottom, seat - 0.06f, seat + 0.04f);
        foreach (var thigh in new[] { RiderBone.LeftLeg1, RiderBone.RightLeg1 })
        {
            var hip = v.Bones[(int)thigh].Position;
            // Relies on the enum listing the three bones of a leg in a row: thigh, then knee (+1),
            // then ankle (+2).
            var knee = v.Bones[(int)thigh + 1].Position;
            var ankle = v.Bones[(int)thigh + 2].Position;
            // The angle between the directions of thigh and shin: 0° is a straight leg and 90° a
            // right-angled knee, so 35° is the least bend allowed.
            float angle = MathUtil.Angle(knee - hip, ankle - knee);
            Assert.InRange(angle, 35f, 150f);
        }
    }

    [Theory, MemberData(nameof(Every))]
    public void Hands_stay_on_the_grips_whatever_the_steer(VehicleType kind, RiderGender g)
    {
        var v = Fresh(kind, g);
        foreach (bool footDown in new[] { false, true })
            foreach (float lean in new[] { 0f, 25f, -25f })
                for (float steer = -30; steer <= 30; steer += 5)
                {
                    // Half a second is longer than the 0.3 s foot movement, so each pose has
                    // settled before it is measured. With the foot down the lean is passed as 0.
                    v.Apply(Riding(steer, footDown ? 0 : lean, footDown), 0.5f);
                    // Palm takes the side as a sign, -1 for left and 1 for right. The arms must
                    // follow the bars as they turn, to within 2 cm.
                    float left = Vector3.Distance(v.Palm(-1), v.LeftGrip.Position);
                    float right = Vector3.Distance(v.Palm(1), v.RightGrip.Position);
                    Assert.True(left < 0.02f && right < 0.02f, $"steer {steer}, lean {lean}, foot {footDown}: palms {left:F3} / {right:F3} m from the grips");
                }
    }

    [Theory]
    [InlineData(RiderGender.Female)]
    [InlineData(RiderGender.Male)]
    public void On_the_motorcycle_only_the_left_foot_goes_down(RiderGender g)
    {
        var v = Fresh(VehicleType.Bike, g);
        // A full second lets the foot movement finish, so the positions before and after are both
        // end poses.
        v.Apply(Riding(), 1f);
        var left0 = FootAt(v, RiderBone.LeftLeg3);
        var right0 = FootAt(v, RiderBone.RightLeg3);
        v.Apply(Riding(footDown: true), 1f);
        var left1 = FootAt(v, RiderBone.LeftLeg3);
        var right1 = FootAt(v, RiderBone.RightLeg3);
        Assert.True(Vector3.Distance(left0, left1) > 0.2f, $"the left foot moved {Vector3.Distance(left0, left1):F3} m");
        // Left is -X. The bone is the ankle joint, not the sole, so it stays somewhat above the
        // ground even when the foot is down.
        Assert.True(left1.X < -0.2f && left1.Y < 0.16f, $"the left foot is on the ground beside the machine: {left1}");
        // The machine tips a little towards the foot; the right foot stays on its peg on the machine.
        var rightOnMachine = v.Lean.InverseTransformPoint(v.Bones[(int)RiderBone.RightLeg3].Position);
        Assert.True(Vector3.Distance(rightOnMachine, v.Layout.FootRestRight) < 0.01f, $"the right foot left its peg: {rightOnMachine}");
        Assert.True(right1.Y > 0.3f, $"the right foot is up: {right1}");
        _ = right0;
    }

    [Theory]
    [InlineData(RiderGender.Female)]
    [InlineData(RiderGender.Male)]
    public void On_the_scooter_both_feet_go_down(RiderGender g)
    {
        var v = Fresh(VehicleType.Scooter, g);
        v.Apply(Riding(), 1f);
        // Each tuple holds the left foot, then the right. With the feet down they must be on
        // opposite sides, beyond 0.2 m either way.
        var up = (FootAt(v, RiderBone.LeftLeg3), FootAt(v, RiderBone.RightLeg3));
        v.Apply(Riding(footDown: true), 1f);
        var down = (FootAt(v, RiderBone.LeftLeg3), FootAt(v, RiderBone.RightLeg3));
        Assert.True(up.Item1.Y > 0.3f && up.Item2.Y > 0.3f, $"feet on the floorboard while riding: {up}");
        Assert.True(down.Item1.Y < 0.16f && down.Item1.X < -0.2f, $"left foot down: {down.Item1}");
        Assert.True(down.Item2.Y < 0.16f && down.Item2.X > 0.2f, $"right foot down: {down.Item2}");
    }

    [Fact]
    public void The_foot_goes_down_and_up_smoothly_over_three_tenths_of_a_second()
    {
        var v = Fresh(VehicleType.Bike, RiderGender.Male);
        v.Apply(Riding(), 1f);
        float top = FootAt(v, RiderBone.LeftLeg3).Y;
        var heights = new List<float>();
        // 15 steps of 0.02 s make the full 0.3 s. heights[4] is taken after five steps, or 0.1 s,
        // so it must lie clearly between the top and the end.
        for (int i = 0; i < 15; i++) { v.Apply(Riding(footDown: true), 0.02f); heights.Add(FootAt(v, RiderBone.LeftLeg3).Y); }
        // The range leaves room for rounding in the sum of fifteen small steps.
        Assert.InRange(v.FootDownAmount, 0.99f, 1f);
        Assert.True(heights[4] < top && heights[4] > heights[^1] + 0.05f, $"part way after 0.1 s: {heights[4]:F3} between {top:F3} and {heights[^1]:F3}");
        // No jump larger than a tenth of the way per frame.
        for (int i = 1; i < heights.Count; i++) Assert.True(MathF.Abs(heights[i] - heights[i - 1]) < 0.1f, $"frame {i}: {heights[i - 1]:F3} → {heights[i]:F3}");
        for (int i = 0; i < 15; i++) v.Apply(Riding(), 0.02f);
        Assert.InRange(v.FootDownAmount, 0f, 0.01f);
        // Raising the foot must bring it back to where it started, to within 5 mm, so no error
        // stays behind after a stop.
        Assert.InRange(FootAt(v, RiderBone.LeftLeg3).Y, top - 0.005f, top + 0.005f);
    }

    [Theory]
    [InlineData(VehicleType.Bike, 25f)]
    [InlineData(VehicleType.Bike, -25f)]
    [InlineData(VehicleType.Scooter, 25f)]
    [InlineData(VehicleType.Scooter, -25f)]
    public void Machine_and_rider_lean_together_about_the_tyre_contacts(VehicleType kind, float lean)
    {
        var v = Fresh(kind, RiderGender.Female);
        v.Apply(Riding(0, lean), 0.1f);
        var head = Local(v, v.Bones[(int)RiderBone.Head].Position);
        // Takes the seat point from the leaning frame to world space and then back into the
        // upright frame, which shows how far the lean has carried it.
        var seat = Local(v, v.Lean.TransformPoint(new Vector3(0, v.Layout.Dims.SeatHeight, 0)));
        // + leans right (+X); the rider's head is further out than the seat.
        Assert.Equal(MathF.Sign(lean), MathF.Sign(head.X));
        Assert.InRange(MathF.Abs(head.X), MathF.Abs(seat.X) + 0.1f, 1.2f);
        // The seat's angle from the vertical, seen from the ground line. At a height h and a lean
        // of 25° it lies at x = h·sin 25°, y = h·cos 25°, and the arctangent gives 25° again.
        float seatTilt = MathF.Atan2(MathF.Abs(seat.X), seat.Y) * MathUtil.Rad2Deg;
        Assert.InRange(seatTilt, MathF.Abs(lean) - 0.5f, MathF.Abs(lean) + 0.5f);
        // The lean turns about the contact line: the rear axle swings out by r·sin(lean) and no further.
        Assert.Equal(Vector3.Zero, v.Lean.LocalPosition);
        var rear = Local(v, v.RearWheel.Position);
        Assert.InRange(rear.X, v.Layout.Dims.WheelRadiusRear * MathF.Sin(lean * MathUtil.Deg2Rad) - 0.001f, v.Layout.Dims.WheelRadiusRear * MathF.Sin(lean * MathUtil.Deg2Rad) + 0.001f);
        // The lean turns about the Z axis, so the axle must not move forwards or back.
        Assert.InRange(rear.Z, v.Layout.RearAxleZ - 0.001f, v.Layout.RearAxleZ + 0.001f);
    }

    [Fact]
    public void The_bars_yaw_by_the_steer_and_the_wheels_spin_by_their_rpm()
    {
        var v = Fresh(VehicleType.Bike, RiderGender.Male);
        // Front and rear rpm differ (60 and 30), so swapped wheels would be noticed.
        v.Apply(new RiderPose(5, 20f, 0, 60f, 30f, false, 0.5f, 0), 0.25f);
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 20f * MathUtil.Deg2Rad);
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(v.Handlebar.LocalRotation, yaw)) > 0.9999f, $"bars {v.Handlebar.LocalRotation}");
        // 60 rpm for a quarter second is a quarter turn; the top of the tyre moves forward.
        var rearTop = v.Lean.InverseTransformDirection(v.RearWheel.TransformDirection(Vector3.UnitY));
        var rearExpected = new Vector3(0, MathF.Cos(MathF.PI / 4), MathF.Sin(MathF.PI / 4)); // 30 rpm: an eighth of a turn
        Assert.True(Vector3.Distance(rearTop, rearExpected) < 0.01f, $"rear wheel top {rearTop}");
        // The front wheel hangs in a fork tilted by the rake, so its "up" at rest is tilted too.
        // Measured in the bars' frame the steer drops out, and 60 rpm for 0.25 s leaves a 90°
        // turn.
        var restUp = Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitX, v.Layout.RakeDeg * MathUtil.Deg2Rad));
        var frontUp = v.Handlebar.InverseTransformDirection(v.FrontWheel.TransformDirection(Vector3.UnitY));
        Assert.InRange(MathUtil.Angle(restUp, frontUp), 89f, 91f);
        // Backwards turns them back.
        v.Apply(new RiderPose(-1, 20f, 0, -60f, -30f, false, 0, 0), 0.25f);
        rearTop = v.Lean.InverseTransformDirection(v.RearWheel.TransformDirection(Vector3.UnitY));
        Assert.True(Vector3.Distance(rearTop, Vector3.UnitY) < 0.01f, $"rear wheel back at the start: {rearTop}");
    }

    [Theory, MemberData(nameof(Every))]
    public void Apply_allocates_nothing(VehicleType kind, RiderGender g)
    {
        var v = Fresh(kind, g);
        // Warms up first, so that JIT work and first-use setup are not counted below.
        for (int i = 0; i < 50; i++) v.Apply(Riding(i % 30 - 15, i % 20 - 10, i % 7 == 0), 0.016f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gcs = GC.CollectionCount(0);
        for (int i = 0; i < 1000; i++)
        {
            // Creating the pose is inside the measured loop, so RiderPose must stay a value type.
            // The foot is down for 30 frames (0.48 s) and up for 60, which lets the movement run
            // fully both ways.
            var pose = new RiderPose(i % 40 * 0.25f, i % 60 - 30, (i % 50 - 25) * 0.8f, i * 3f, i * 3f, i % 90 < 30, 0.4f, 0f);
            v.Apply(pose, 0.016f);
        }
        // Read before any assertion, because the assertions may allocate themselves.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal(gcs, GC.CollectionCount(0));
    }

    [Fact]
    public void Lamps_swap_between_lit_and_unlit_looks()
    {
        var v = Fresh(VehicleType.Scooter, RiderGender.Female);
        // A new machine must start with its lamps off, before any call to SetLamps.
        Assert.All(v.LeftIndicators.Concat(v.RightIndicators), r => Assert.Same(VehicleFactory.IndicatorOff, r.SharedMaterial));
        Assert.Same(VehicleFactory.BrakeLightOff, v.BrakeLampRenderer.SharedMaterial);
        // The arguments are left, right and brake.
        v.SetLamps(true, false, true);
        Assert.All(v.LeftIndicators, r => Assert.Same(VehicleFactory.IndicatorOn, r.SharedMaterial));
        Assert.All(v.RightIndicators, r => Assert.Same(VehicleFactory.IndicatorOff, r.SharedMaterial));
        Assert.Same(VehicleFactory.BrakeLightOn, v.BrakeLampRenderer.SharedMaterial);
        v.SetLamps(false, true, false);
        Assert.All(v.LeftIndicators, r => Assert.Same(VehicleFactory.IndicatorOff, r.SharedMaterial));
        Assert.All(v.RightIndicators, r => Assert.Same(VehicleFactory.IndicatorOn, r.SharedMaterial));
        Assert.Same(VehicleFactory.BrakeLightOff, v.BrakeLampRenderer.SharedMaterial);
        // Blinking is a swap, not a copy: no renderer gets a material of its own.
        for (int i = 0; i < 10; i++) v.SetLamps(i % 2 == 0, i % 2 == 1, i % 3 == 0);
        Assert.All(v.LeftIndicators.Concat(v.RightIndicators), r => Assert.True(r.SharedMaterial == VehicleFactory.IndicatorOn || r.SharedMaterial == VehicleFactory.IndicatorOff));
    }

    [Fact]
    public void Paint_goes_on_the_panels_and_is_shared_by_machines_of_one_colour()
    {
        GameHost.ResetWorld();
        TwoWheelerVisual? a = null, b = null, c = null;
        var red = new Color(0.7f, 0.1f, 0.1f);
        SceneManager.Register("RiderPaint", _ =>
        {
            a = TwoWheelerModels.Build(new Entity("A").Transform, VehicleType.Bike, RiderGender.Male, red);
            b = TwoWheelerModels.Build(new Entity("B").Transform, VehicleType.Scooter, RiderGender.Female, red);
            c = TwoWheelerModels.Build(new Entity("C").Transform, VehicleType.Bike, RiderGender.Female, new Color(0.1f, 0.2f, 0.7f));
        }, 1003);
        SceneManager.LoadSceneImmediate("RiderPaint");
        // Finds the paint by the entity name "BodyPaint", inactive children included; renaming
        // that part breaks the test.
        Material PaintOf(TwoWheelerVisual v) => v.Root.GetComponentsInChildren<MeshRenderer>(true).First(r => r.Entity.Name == "BodyPaint").SharedMaterial;
        // One material serves a motorcycle and a scooter with different riders, so changing its
        // colour in place would repaint both.
        Assert.Same(PaintOf(a!), PaintOf(b!));
        Assert.Equal(red, PaintOf(a!).Color);
        Assert.Equal(new Color(0.1f, 0.2f, 0.7f), PaintOf(c!).Color);
        // Trim, tyres and chrome keep their own colours whatever the paint.
        var trim = a!.Root.GetComponentsInChildren<MeshRenderer>(true).First(r => r.Entity.Name == "BodyTrim");
        Assert.Equal(Color.White, trim.SharedMaterial.Color);
    }

    [Theory]
    [InlineData(VehicleType.Car)]
    [InlineData(VehicleType.Bus)]
    public void Only_two_wheelers_are_built(VehicleType kind)
    {
        GameHost.ResetWorld();
        Exception? error = null;
        SceneManager.Register("RiderRefused", _ =>
        {
            // The exception is caught inside the scene callback, so the test sees what Build threw
            // and not what the scene loader makes of it.
            error = Record.Exception(() => TwoWheelerModels.Build(new Entity("X").Transform, kind, RiderGender.Female, Color.White));
        }, 1004);
        SceneManager.LoadSceneImmediate("RiderRefused");
        // IsType accepts no derived types, so an ArgumentOutOfRangeException would fail here.
        Assert.IsType<ArgumentException>(error);
    }

    [Fact]
    public void Bad_numbers_from_the_ride_leave_the_pose_finite()
    {
        var v = Fresh(VehicleType.Bike, RiderGender.Female);
        // Even the time step is NaN. The second call has finite but huge values and would show a
        // NaN left in the stored foot blend or wheel angles.
        v.Apply(new RiderPose(float.NaN, float.PositiveInfinity, float.NaN, float.NaN, float.NegativeInfinity, true, float.NaN, float.NaN), float.NaN);
        v.Apply(new RiderPose(1, 400f, -400f, 1e9f, 1e9f, false, 0, 0), 0.02f);
        foreach (var b in v.Bones)
        {
            var p = b.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{b.Entity.Name} at {p}");
        }
    }
}

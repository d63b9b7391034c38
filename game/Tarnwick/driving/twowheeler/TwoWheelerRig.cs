#nullable enable
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Core;
using Tarnwick.Driving.Riders;

namespace Tarnwick.Driving.TwoWheeler;

/// <summary>
/// Builds a motorcycle or scooter that can be ridden: the body with its collider on two physics wheels,
/// the movement of its tuning, the visual machine and rider, and the camera mounts the chase camera uses.
/// The body's origin is on the ground midway between the tyre contacts, +Z forward.
/// </summary>
public static class TwoWheelerRig
{
    /// <summary>Suspension travel of both wheels (m).</summary>
    public const float Travel = 0.14f;

    public static Entity BuildBike(Transform? parent) => Build(parent, VehicleType.Bike);
    public static Entity BuildScooter(Transform? parent) => Build(parent, VehicleType.Scooter);

    /// <summary>The stored paint of a kind (palette index by its preference key).</summary>
    public static Color PaintOf(VehicleType type)
    {
        var kind = VehicleKinds.Of(type);
        return Const.ColorSet[Math.Clamp(Prefs.GetInt(kind.ColourKey, kind.DefaultColour), 0, Const.ColorSet.Length - 1)];
    }

    public static RiderGender StoredGender() => PreferencesController.IsMale() ? RiderGender.Male : RiderGender.Female;

    public static Entity Build(Transform? parent, VehicleType type, Scene? scene = null)
    {
        var tuning = TwoWheelerTuning.Of(type);
        var d = tuning.Dims;
        var root = parent != null ? new Entity(type == VehicleType.Scooter ? "ScooterObject" : "BikeObject", parent)
                                  : new Entity(type == VehicleType.Scooter ? "ScooterObject" : "BikeObject", null, scene);
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = tuning.Mass;
        rb.Drag = 0.05f;
        rb.AngularDrag = 0.8f;
        rb.NeverSleep = true;

        // Machine and rider: the box stands clear of the road so only the tyres touch it.
        var box = root.AddComponent<BoxCollider>();
        float bottom = 0.32f, topY = d.SeatHeight + 0.85f;
        box.Size = new Vector3(d.Width * 0.8f, topY - bottom, d.Length);
        box.Center = new Vector3(0, (topY + bottom) / 2, 0);

        PhysicsWheel Wheel(string name, float z, float radius)
        {
            var e = new Entity(name, root.Transform);
            e.Transform.LocalPosition = new Vector3(0, radius + Travel * 0.5f, z);
            var w = e.AddComponent<PhysicsWheel>();
            w.Radius = radius;
            w.SuspensionDistance = Travel;
            w.Mass = 8f;
            // A light wheel on a bearing: the car's default damping would brake a small tyre like a dragging shoe.
            w.WheelDampingRate = 0.05f;
            float share = tuning.Mass / 2f;
            w.Spring = 35000f * share / 325f;
            w.Damper = 4500f * share / 325f;
            return w;
        }
        var front = Wheel("WheelFront", d.Wheelbase / 2, d.WheelRadiusFront);
        var rear = Wheel("WheelRear", -d.Wheelbase / 2, d.WheelRadiusRear);
        front.ConfigureVehicleSubsteps(5, 5, 5);

        TwoWheelerMovement move = type == VehicleType.Scooter ? root.AddComponent<ScooterMovementNewest>() : root.AddComponent<BikeMovement>();
        move.Rb = rb;
        move.FrontWheel = front;
        move.RearWheel = rear;
        try { move.Visual = TwoWheelerModels.Build(root.Transform, type, StoredGender(), PaintOf(type)); }
        catch (Exception e) { Log.Exception(e, "two-wheeler model"); }

        // Camera mounts, as the car's record carries them.
        var vc = root.AddComponent<VehicleComponents>();
        Entity Mount(string name, Vector3 at)
        {
            var e = new Entity(name, root.Transform);
            e.Transform.LocalPosition = at;
            return e;
        }
        vc.LookAt = Mount("LookAt", new Vector3(0, 1.2f, 3f));
        vc.CamPosBack = Mount("CamPosBack", new Vector3(0, 2.3f, -5.2f));
        vc.CamPosFP = Mount("CamPosFP", new Vector3(0, d.SeatHeight + 0.85f, 0.05f));
        vc.CamPosTop = Mount("CamPosTop", new Vector3(0, 11f, -6f));
        vc.CamPosTFront = Mount("CamPosTFront", new Vector3(0, 3.5f, 6.5f));
        return root;
    }
}

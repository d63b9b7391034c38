using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Core;

namespace Tarnwick.Content;

/// <summary>
/// Low-poly car, bus and two-wheeler models built from primitives. The car and bus come with their body,
/// colliders, four physics wheels and a filled <see cref="VehicleComponents"/> record; the menu turntable
/// uses <see cref="BuildModel"/> for display copies without physics.
/// The model's origin sits on the ground between the axles, +Z forward.
/// </summary>
public static class VehicleFactory
{
    /// <summary>Exterior panels: hidden in the first-person view so the camera sees out of the cabin.</summary>
    public const int LayerExterior = 10;
    /// <summary>Minimap marker: never drawn by the chase camera.</summary>
    public const int LayerMinimap = 9;
    /// <summary>Cabin details in front of the driver's eyes: hidden in the first-person view too.</summary>
    public const int LayerCabin = 11;

    // Lamp looks shared by every vehicle; the controller swaps them on the lamp renderers.
    public static readonly Material BrakeLightOn = Material.Lamp(new Color(1f, 0.08f, 0.05f), "BrakeLightOn");
    public static readonly Material BrakeLightOff = Material.Opaque(new Color(0.45f, 0.05f, 0.05f), "BrakeLightOff");
    public static readonly Material ReverseLight = Material.Lamp(new Color(1f, 1f, 0.95f), "ReverseLight");
    public static readonly Material TailLights = Material.Opaque(new Color(0.75f, 0.72f, 0.7f), "TailLights");
    public static readonly Material IndicatorOn = Material.Lamp(new Color(1f, 0.62f, 0.05f), "IndicatorOn");
    public static readonly Material IndicatorOff = Material.Opaque(new Color(0.55f, 0.36f, 0.1f), "IndicatorOff");
    public static readonly Material HeadLight = Material.Lamp(new Color(1f, 0.98f, 0.85f), "HeadLight");

    static readonly Color Glass = new(0.16f, 0.22f, 0.3f);
    static readonly Color Tyre = new(0.1f, 0.1f, 0.11f);
    static readonly Color Rim = new(0.75f, 0.76f, 0.78f);
    static readonly Color Trim = new(0.14f, 0.14f, 0.15f);
    static readonly Color Chrome = new(0.82f, 0.83f, 0.85f);

    /// <summary>Mass of the car body (kg).</summary>
    public const float CarMass = 1300f;
    public const float BusMass = 7500f;

    public static Entity BuildCar(Transform parent) => BuildCarBody(parent, "Car", new Color(0f, 0.3482f, 1f), hatch: true, physics: true);

    public static Entity BuildBus(Transform parent) => BuildBusBody(parent, "Bus", new Color(1f, 1f, 1f), physics: true);

    /// <summary>
    /// A display model for the menu, indexed like the menu's vehicle choice: 0 car, 1 motorcycle, 2 scooter,
    /// 3 bus, 4 the second car (a saloon). Other indices give an empty entity.
    /// </summary>
    public static Entity BuildModel(int index, Transform parent = null)
    {
        switch (index)
        {
            case 0: return BuildCarBody(parent, "CarModel", new Color(0f, 0.3482f, 1f), hatch: true, physics: false);
            case 1: return BuildTwoWheeler(parent, "BikeModel", scooter: false);
            case 2: return BuildTwoWheeler(parent, "ScooterModel", scooter: true);
            case 3: return BuildBusBody(parent, "BusModel", new Color(1f, 1f, 1f), physics: false);
            case 4: return BuildCarBody(parent, "CarModel2", new Color(0.55f, 0.12f, 0.12f), hatch: false, physics: false);
            default: Log.Warn($"no vehicle model {index}"); return new Entity("Model" + index, parent);
        }
    }

    // ---------------------------------------------------------------- car

    static Entity BuildCarBody(Transform parent, string name, Color paint, bool hatch, bool physics)
    {
        var root = new Entity(name, parent);
        var vc = root.AddComponent<VehicleComponents>();
        if (physics) AddBody(root, CarMass);
        var body = Material.Opaque(paint, name + "Paint");
        var glass = Material.Opaque(Glass, "Glass");
        var trim = Material.Opaque(Trim, "Trim");

        float len = hatch ? 4.1f : 4.5f, rearLen = hatch ? 0.5f : 1.0f;
        float wheelR = 0.36f, track = 0.78f, axleF = 1.3f, axleR = hatch ? -1.3f : -1.45f;
        var model = new Entity("Model", root.Transform);
        const float zc = 0f;

        // Lower body, bonnet, cabin, boot.
        vc.VehicleRendererList.Add(Part(model, "BodyLower", Mesh.Cube(), body, new Vector3(0, 0.62f, zc), new Vector3(1.78f, 0.56f, len), LayerExterior));
        // The bonnet stays in the first-person view: the driver sees it ahead.
        vc.VehicleRendererList.Add(Part(model, "Bonnet", Mesh.Cube(), body, new Vector3(0, 0.94f, len / 2 - 0.62f), new Vector3(1.7f, 0.1f, 1.15f)));
        float cabFront = len / 2 - 1.25f, cabBack = -len / 2 + rearLen;
        float cabLen = cabFront - cabBack, cabZ = (cabFront + cabBack) / 2;
        vc.VehicleRendererList.Add(Part(model, "Roof", Mesh.Cube(), body, new Vector3(0, 1.47f, cabZ - 0.05f), new Vector3(1.56f, 0.07f, cabLen - 0.45f), LayerExterior));
        // Pillars carry the roof so the cabin reads as a greenhouse.
        foreach (float sx in new[] { -1f, 1f })
        {
            Part(model, "PillarA" + (sx < 0 ? "L" : "R"), Mesh.Cube(), body, new Vector3(sx * 0.76f, 1.2f, cabFront - 0.2f), new Vector3(0.07f, 0.52f, 0.08f), LayerExterior, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.8f));
            Part(model, "PillarC" + (sx < 0 ? "L" : "R"), Mesh.Cube(), body, new Vector3(sx * 0.76f, 1.2f, cabBack + 0.22f), new Vector3(0.07f, 0.56f, 0.14f), LayerExterior, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f));
            Part(model, "Window" + (sx < 0 ? "L" : "R"), Mesh.Cube(), glass, new Vector3(sx * 0.77f, 1.19f, cabZ - 0.05f), new Vector3(0.03f, 0.44f, cabLen - 0.55f), LayerExterior);
        }
        Part(model, "Windscreen", Mesh.Cube(), glass, new Vector3(0, 1.2f, cabFront - 0.2f), new Vector3(1.5f, 0.03f, 0.62f), LayerExterior, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.8f));
        Part(model, "RearScreen", Mesh.Cube(), glass, new Vector3(0, 1.2f, cabBack + 0.2f), new Vector3(1.5f, 0.03f, 0.62f), LayerExterior, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.9f));
        if (!hatch) vc.VehicleRendererList.Add(Part(model, "Boot", Mesh.Cube(), body, new Vector3(0, 0.94f, -len / 2 + 0.5f), new Vector3(1.7f, 0.1f, 0.9f), LayerExterior));
        // Bumpers, grille, plates.
        Part(model, "BumperF", Mesh.Cube(), trim, new Vector3(0, 0.45f, len / 2 + 0.02f), new Vector3(1.8f, 0.2f, 0.12f));
        Part(model, "BumperR", Mesh.Cube(), trim, new Vector3(0, 0.45f, -len / 2 - 0.02f), new Vector3(1.8f, 0.2f, 0.12f));
        Part(model, "Grille", Mesh.Cube(), trim, new Vector3(0, 0.72f, len / 2 + 0.01f), new Vector3(0.9f, 0.16f, 0.04f));
        Part(model, "PlateF", Mesh.Cube(), Material.Opaque(Color.White), new Vector3(0, 0.45f, len / 2 + 0.09f), new Vector3(0.5f, 0.12f, 0.02f));
        Part(model, "PlateR", Mesh.Cube(), Material.Opaque(Color.White), new Vector3(0, 0.72f, -len / 2 - 0.02f), new Vector3(0.5f, 0.12f, 0.02f));
        // Inside: seats, dash and a wheel on the right (traffic keeps left, the driver sits right).
        var interior = Material.Opaque(new Color(0.2f, 0.2f, 0.22f), "Interior");
        Part(model, "Dash", Mesh.Cube(), interior, new Vector3(0, 0.98f, cabFront - 0.55f), new Vector3(1.5f, 0.2f, 0.3f));
        var sw = Part(model, "SteeringWheelModel", Mesh.Cylinder(0.19f, 0.04f, 14), interior, new Vector3(0.38f, 1.07f, cabFront - 0.78f), Vector3.One, LayerCabin, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.2f));
        foreach (float sx in new[] { -0.38f, 0.38f })
        {
            Part(model, "Seat", Mesh.Cube(), interior, new Vector3(sx, 0.8f, cabZ - 0.1f), new Vector3(0.5f, 0.15f, 0.5f));
            Part(model, "SeatBack", Mesh.Cube(), interior, new Vector3(sx, 1.1f, cabZ - 0.38f), new Vector3(0.5f, 0.55f, 0.12f));
        }

        // Lamps.
        float fz = len / 2 + 0.01f, rz = -len / 2 - 0.01f;
        vc.HeadLightL = Part(model, "HeadLightL", Mesh.Cube(), HeadLight, new Vector3(-0.62f, 0.75f, fz), new Vector3(0.36f, 0.14f, 0.06f));
        vc.HeadLightR = Part(model, "HeadLightR", Mesh.Cube(), HeadLight, new Vector3(0.62f, 0.75f, fz), new Vector3(0.36f, 0.14f, 0.06f));
        vc.IndicatorFL = Part(model, "IndicatorFL", Mesh.Cube(), IndicatorOff, new Vector3(-0.86f, 0.75f, fz - 0.04f), new Vector3(0.1f, 0.12f, 0.08f));
        vc.IndicatorFR = Part(model, "IndicatorFR", Mesh.Cube(), IndicatorOff, new Vector3(0.86f, 0.75f, fz - 0.04f), new Vector3(0.1f, 0.12f, 0.08f));
        vc.BrakeLightL = Part(model, "BrakeLightL", Mesh.Cube(), BrakeLightOff, new Vector3(-0.6f, 0.8f, rz), new Vector3(0.34f, 0.14f, 0.06f));
        vc.BrakeLightR = Part(model, "BrakeLightR", Mesh.Cube(), BrakeLightOff, new Vector3(0.6f, 0.8f, rz), new Vector3(0.34f, 0.14f, 0.06f));
        vc.ReverseLightL = Part(model, "ReverseLightL", Mesh.Cube(), TailLights, new Vector3(-0.33f, 0.8f, rz), new Vector3(0.16f, 0.1f, 0.05f));
        vc.ReverseLightR = Part(model, "ReverseLightR", Mesh.Cube(), TailLights, new Vector3(0.33f, 0.8f, rz), new Vector3(0.16f, 0.1f, 0.05f));
        vc.IndicatorRL = Part(model, "IndicatorRL", Mesh.Cube(), IndicatorOff, new Vector3(-0.85f, 0.8f, rz), new Vector3(0.1f, 0.14f, 0.06f));
        vc.IndicatorRR = Part(model, "IndicatorRR", Mesh.Cube(), IndicatorOff, new Vector3(0.85f, 0.8f, rz), new Vector3(0.1f, 0.14f, 0.06f));
        // Side repeaters keep the indicators readable from the chase camera.
        Mirror(model, vc, body, new Vector3(-0.98f, 1.05f, cabFront - 0.45f), left: true, physics);
        Mirror(model, vc, body, new Vector3(0.98f, 1.05f, cabFront - 0.45f), left: false, physics);

        Wheels(root, vc, wheelR, 0.24f, track, axleF, axleR, physics, rimColor: Rim);

        vc.LookAt = Mount(root, "LookAt", new Vector3(0, 1.3f, 3.5f));
        vc.CamPosBack = Mount(root, "CamPosBack", new Vector3(0, 3.0f, -7.6f));
        vc.CamPosFP = Mount(root, "CamPosFP", new Vector3(0.38f, 1.28f, cabFront - 1.15f));
        vc.CamPosTop = Mount(root, "CamPosTop", new Vector3(0, 13f, -7f));
        vc.CamPosTFront = Mount(root, "CamPosTFront", new Vector3(0, 5.5f, 9f));
        vc.Quad4Minimap = MinimapMarker(root, new Vector3(0, 3f, 0), new Vector2(2.2f, 4.4f));

        // A small front-wheel-drive hatchback: gear tops are a learner's change-up points in town
        // (about 20/35/55/80/120 km/h), reverse to about 10 km/h; 0.8 g on the brakes.
        vc.GearPowerFactor = 1f;
        vc.DrivingWheels = DriveWheels.FrontWheels;
        vc.MaxSpeeds = new[] { 3, 0, 6, 10, 15, 22, 33 };
        vc.SteerLock = 40f;
        vc.BrakeG = 0.8f;
        // Engine over the front wheels: about 60 % of the weight on them.
        if (physics) root.GetComponent<RigidBody>().CenterOfMass = new Vector3(0, -0.25f, 0.25f);

        if (physics) Colliders(root, CarMass, new Vector3(1.8f, 0.9f, len), new Vector3(0, 0.78f, zc), new Vector3(1.55f, 0.5f, cabLen - 0.3f), new Vector3(0, 1.35f, cabZ));
        _ = sw;
        return root;
    }

    // ---------------------------------------------------------------- bus

    static Entity BuildBusBody(Transform parent, string name, Color paint, bool physics)
    {
        var root = new Entity(name, parent);
        var vc = root.AddComponent<VehicleComponents>();
        var body = Material.Opaque(paint, name + "Paint");
        if (physics) AddBody(root, BusMass);
        var stripe = Material.Opaque(new Color(0.1f, 0.45f, 0.25f), "BusStripe");
        var glass = Material.Opaque(Glass, "Glass");
        var trim = Material.Opaque(Trim, "Trim");
        const float len = 10.5f, wid = 2.5f, wheelR = 0.52f, track = 1.05f, axleF = 3.3f, axleR = -2.7f;
        var model = new Entity("Model", root.Transform);

        vc.VehicleRendererList.Add(Part(model, "BodyLower", Mesh.Cube(), body, new Vector3(0, 1.15f, 0), new Vector3(wid, 1.3f, len), LayerExterior));
        vc.VehicleRendererList.Add(Part(model, "BodyUpper", Mesh.Cube(), body, new Vector3(0, 2.95f, 0), new Vector3(wid, 0.5f, len), LayerExterior));
        Part(model, "Roof", Mesh.Cube(), Material.Opaque(new Color(0.85f, 0.85f, 0.85f)), new Vector3(0, 3.25f, -0.3f), new Vector3(wid - 0.3f, 0.12f, len - 1.5f), LayerExterior);
        Part(model, "Stripe", Mesh.Cube(), stripe, new Vector3(0, 1.66f, 0), new Vector3(wid + 0.02f, 0.18f, len + 0.02f), LayerExterior);
        // Window band: side windows split by posts, a big windscreen, a rear window.
        Part(model, "WindowBandL", Mesh.Cube(), glass, new Vector3(-wid / 2 + 0.02f, 2.25f, 0), new Vector3(0.04f, 0.9f, len - 0.3f), LayerExterior);
        Part(model, "WindowBandR", Mesh.Cube(), glass, new Vector3(wid / 2 - 0.02f, 2.25f, 0), new Vector3(0.04f, 0.9f, len - 0.3f), LayerExterior);
        for (int i = 0; i < 7; i++)
        {
            float z = -len / 2 + 0.4f + i * 1.55f;
            Part(model, "PostL" + i, Mesh.Cube(), body, new Vector3(-wid / 2 + 0.01f, 2.25f, z), new Vector3(0.06f, 0.9f, 0.14f), LayerExterior);
            Part(model, "PostR" + i, Mesh.Cube(), body, new Vector3(wid / 2 - 0.01f, 2.25f, z), new Vector3(0.06f, 0.9f, 0.14f), LayerExterior);
        }
        Part(model, "Windscreen", Mesh.Cube(), glass, new Vector3(0, 2.2f, len / 2 - 0.02f), new Vector3(wid - 0.2f, 1.15f, 0.06f), LayerExterior);
        Part(model, "RearWindow", Mesh.Cube(), glass, new Vector3(0, 2.35f, -len / 2 + 0.02f), new Vector3(wid - 0.5f, 0.75f, 0.06f), LayerExterior);
        Part(model, "Door", Mesh.Cube(), glass, new Vector3(-wid / 2 - 0.005f, 1.6f, len / 2 - 1.2f), new Vector3(0.04f, 2.2f, 0.95f), LayerExterior);
        Part(model, "Destination", Mesh.Cube(), Material.Lamp(new Color(1f, 0.7f, 0.1f)), new Vector3(0, 2.95f, len / 2 + 0.01f), new Vector3(1.6f, 0.3f, 0.04f), LayerExterior);
        Part(model, "BumperF", Mesh.Cube(), trim, new Vector3(0, 0.55f, len / 2 + 0.04f), new Vector3(wid, 0.3f, 0.12f));
        Part(model, "BumperR", Mesh.Cube(), trim, new Vector3(0, 0.55f, -len / 2 - 0.04f), new Vector3(wid, 0.3f, 0.12f));
        var interior = Material.Opaque(new Color(0.2f, 0.2f, 0.22f), "Interior");
        Part(model, "Dash", Mesh.Cube(), interior, new Vector3(0, 1.65f, len / 2 - 0.45f), new Vector3(wid - 0.3f, 0.3f, 0.5f));
        Part(model, "SteeringWheelModel", Mesh.Cylinder(0.26f, 0.05f, 14), interior, new Vector3(0.7f, 1.85f, len / 2 - 0.85f), Vector3.One, LayerCabin, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f));
        for (int i = 0; i < 6; i++)
            foreach (float sx in new[] { -0.75f, 0.75f })
                Part(model, "Seat", Mesh.Cube(), Material.Opaque(new Color(0.2f, 0.3f, 0.55f)), new Vector3(sx, 1.3f, len / 2 - 2.6f - i * 1.2f), new Vector3(0.8f, 0.7f, 0.45f));

        float fz = len / 2 + 0.02f, rz = -len / 2 - 0.02f;
        vc.HeadLightL = Part(model, "HeadLightL", Mesh.Cube(), HeadLight, new Vector3(-0.9f, 0.95f, fz), new Vector3(0.4f, 0.2f, 0.06f));
        vc.HeadLightR = Part(model, "HeadLightR", Mesh.Cube(), HeadLight, new Vector3(0.9f, 0.95f, fz), new Vector3(0.4f, 0.2f, 0.06f));
        vc.IndicatorFL = Part(model, "IndicatorFL", Mesh.Cube(), IndicatorOff, new Vector3(-1.18f, 0.95f, fz), new Vector3(0.14f, 0.2f, 0.07f));
        vc.IndicatorFR = Part(model, "IndicatorFR", Mesh.Cube(), IndicatorOff, new Vector3(1.18f, 0.95f, fz), new Vector3(0.14f, 0.2f, 0.07f));
        vc.BrakeLightL = Part(model, "BrakeLightL", Mesh.Cube(), BrakeLightOff, new Vector3(-1.0f, 1.2f, rz), new Vector3(0.3f, 0.3f, 0.06f));
        vc.BrakeLightR = Part(model, "BrakeLightR", Mesh.Cube(), BrakeLightOff, new Vector3(1.0f, 1.2f, rz), new Vector3(0.3f, 0.3f, 0.06f));
        vc.ReverseLightL = Part(model, "ReverseLightL", Mesh.Cube(), TailLights, new Vector3(-1.0f, 0.85f, rz), new Vector3(0.3f, 0.16f, 0.06f));
        vc.ReverseLightR = Part(model, "ReverseLightR", Mesh.Cube(), TailLights, new Vector3(1.0f, 0.85f, rz), new Vector3(0.3f, 0.16f, 0.06f));
        vc.IndicatorRL = Part(model, "IndicatorRL", Mesh.Cube(), IndicatorOff, new Vector3(-1.0f, 1.55f, rz), new Vector3(0.3f, 0.2f, 0.06f));
        vc.IndicatorRR = Part(model, "IndicatorRR", Mesh.Cube(), IndicatorOff, new Vector3(1.0f, 1.55f, rz), new Vector3(0.3f, 0.2f, 0.06f));
        Mirror(model, vc, trim, new Vector3(-1.45f, 2.3f, len / 2 - 0.1f), left: true, physics, scale: 1.6f);
        Mirror(model, vc, trim, new Vector3(1.45f, 2.3f, len / 2 - 0.1f), left: false, physics, scale: 1.6f);

        Wheels(root, vc, wheelR, 0.34f, track, axleF, axleR, physics, rimColor: new Color(0.6f, 0.6f, 0.62f));

        vc.LookAt = Mount(root, "LookAt", new Vector3(0, 2.2f, 5f));
        vc.CamPosBack = Mount(root, "CamPosBack", new Vector3(0, 5.2f, -14.5f));
        vc.CamPosFP = Mount(root, "CamPosFP", new Vector3(0.7f, 2.45f, len / 2 - 1.3f));
        vc.CamPosTop = Mount(root, "CamPosTop", new Vector3(0, 22f, -10f));
        vc.CamPosTFront = Mount(root, "CamPosTFront", new Vector3(0, 10f, 12f));
        vc.Quad4Minimap = MinimapMarker(root, new Vector3(0, 4f, 0), new Vector2(3f, 11f));

        // A city bus: rear-wheel drive, gear tops about 12/22/35/50/80 km/h, reverse about 7 km/h,
        // about 1 m/s² pulling away and 0.55 g on the brakes.
        vc.GearPowerFactor = 5f;
        vc.DrivingWheels = DriveWheels.RearWheels;
        vc.MaxSpeeds = new[] { 2, 0, 3, 6, 10, 14, 22 };
        vc.SteerLock = 31f;
        vc.BrakeG = 0.55f;

        if (physics) Colliders(root, BusMass, new Vector3(wid, 2.7f, len), new Vector3(0, 1.85f, 0), Vector3.Zero, Vector3.Zero);
        return root;
    }

    // ---------------------------------------------------------------- two-wheelers (menu only)

    static Entity BuildTwoWheeler(Transform parent, string name, bool scooter)
    {
        var root = new Entity(name, parent);
        // The machine and rider the lessons ride, in the paint and with the rider the learner chose.
        try
        {
            var kind = scooter ? VehicleType.Scooter : VehicleType.Bike;
            var colours = Const.ColorSet;
            int pick = Math.Clamp(Prefs.GetInt(scooter ? "ColorIndexScooter" : "ColorIndexBike", scooter ? 4 : 2), 0, colours.Length - 1);
            var gender = PreferencesController.IsMale() ? Tarnwick.Driving.Riders.RiderGender.Male : Tarnwick.Driving.Riders.RiderGender.Female;
            Tarnwick.Driving.Riders.TwoWheelerModels.Build(root.Transform, kind, gender, colours[pick]);
            return root;
        }
        catch (Exception e) { Log.Warn($"menu two-wheeler model: {e.Message}; showing the plain one"); }
        var paint = Material.Opaque(scooter ? new Color(0.9f, 0.3f, 0.3f) : new Color(0.12f, 0.12f, 0.14f), name + "Paint");
        var metal = Material.Opaque(Chrome);
        var tyre = Material.Opaque(Tyre);
        foreach (float z in new[] { 0.68f, -0.68f })
        {
            float r = scooter ? 0.26f : 0.33f;
            Part(root, "Tyre", Mesh.Cylinder(r, 0.12f, 18), tyre, new Vector3(0, r, z), Vector3.One, 0, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
            Part(root, "Hub", Mesh.Cylinder(r * 0.45f, 0.14f, 12), metal, new Vector3(0, r, z), Vector3.One, 0, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        }
        if (scooter)
        {
            Part(root, "Floor", Mesh.Cube(), paint, new Vector3(0, 0.32f, 0), new Vector3(0.34f, 0.1f, 0.9f));
            Part(root, "Apron", Mesh.Cube(), paint, new Vector3(0, 0.7f, 0.5f), new Vector3(0.4f, 0.8f, 0.14f), 0, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f));
            Part(root, "RearBody", Mesh.Cube(), paint, new Vector3(0, 0.58f, -0.5f), new Vector3(0.42f, 0.42f, 0.7f));
            Part(root, "Seat", Mesh.Cube(), Material.Opaque(Trim), new Vector3(0, 0.84f, -0.45f), new Vector3(0.32f, 0.1f, 0.62f));
        }
        else
        {
            Part(root, "Tank", Mesh.Cube(), paint, new Vector3(0, 0.82f, 0.18f), new Vector3(0.34f, 0.24f, 0.5f));
            Part(root, "Engine", Mesh.Cube(), metal, new Vector3(0, 0.45f, 0.05f), new Vector3(0.3f, 0.3f, 0.4f));
            Part(root, "Seat", Mesh.Cube(), Material.Opaque(Trim), new Vector3(0, 0.86f, -0.32f), new Vector3(0.3f, 0.1f, 0.6f));
            Part(root, "Frame", Mesh.Cube(), paint, new Vector3(0, 0.62f, -0.05f), new Vector3(0.08f, 0.08f, 1.1f), 0, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f));
            Part(root, "Exhaust", Mesh.Cylinder(0.05f, 0.7f, 8), metal, new Vector3(0.2f, 0.35f, -0.35f), Vector3.One, 0, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2 - 0.1f));
        }
        Part(root, "Fork", Mesh.Cube(), metal, new Vector3(0, 0.7f, 0.6f), new Vector3(0.06f, 0.75f, 0.06f), 0, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f));
        Part(root, "Handlebar", Mesh.Cube(), metal, new Vector3(0, 1.08f, 0.48f), new Vector3(0.7f, 0.04f, 0.04f));
        Part(root, "HeadLight", Mesh.Sphere(0.09f, 10), HeadLight, new Vector3(0, 0.98f, 0.64f), Vector3.One);
        Part(root, "TailLight", Mesh.Cube(), BrakeLightOn, new Vector3(0, 0.8f, -0.82f), new Vector3(0.14f, 0.06f, 0.04f));
        return root;
    }

    // ---------------------------------------------------------------- parts

    static MeshRenderer Part(Entity parent, string name, Mesh mesh, Material mat, Vector3 pos, Vector3 scale, int layer = 0, Quaternion? rot = null)
    {
        var e = new Entity(name, parent.Transform);
        e.Layer = layer;
        e.Transform.LocalPosition = pos;
        e.Transform.LocalScale = scale;
        if (rot.HasValue) e.Transform.LocalRotation = rot.Value;
        var mr = e.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.SharedMaterial = mat;
        return mr;
    }

    /// <summary>A flat marker facing up, seen only by the minimap camera; its local X and Y span the body's width and length.</summary>
    static Entity MinimapMarker(Entity root, Vector3 pos, Vector2 size)
    {
        var mat = Material.Lamp(new Color(0.1f, 0.6f, 1f), "MinimapMarker");
        mat.DoubleSided = true;
        return Part(root, "Quad4Minimap", Mesh.Quad(), mat, pos, new Vector3(size.X, size.Y, 1), LayerMinimap,
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)).Entity;
    }

    static Entity Mount(Entity root, string name, Vector3 pos)
    {
        var e = new Entity(name, root.Transform);
        e.Transform.LocalPosition = pos;
        return e;
    }

    /// <summary>A wing mirror with a camera looking back along the body's side.</summary>
    static void Mirror(Entity model, VehicleComponents vc, Material housing, Vector3 pos, bool left, bool withCamera, float scale = 1f)
    {
        var m = Part(model, left ? "MirrorL" : "MirrorR", Mesh.Cube(), housing, pos, new Vector3(0.22f, 0.14f, 0.08f) * scale, LayerExterior);
        Part(model, left ? "MirrorGlassL" : "MirrorGlassR", Mesh.Cube(), Material.Opaque(new Color(0.55f, 0.65f, 0.75f)), pos + new Vector3(0, 0, -0.045f * scale), new Vector3(0.18f, 0.11f, 0.01f) * scale, LayerExterior);
        if (!withCamera) return;
        var camE = new Entity(left ? "MirrorCamL" : "MirrorCamR", model.Transform);
        camE.Transform.LocalPosition = pos + new Vector3(left ? -0.05f : 0.05f, 0.05f, 0);
        // Looking back and a little outwards, as a driver sees the lane beside and behind.
        camE.Transform.LocalEulerAngles = new Vector3(6, left ? 190 : 170, 0);
        var cam = camE.AddComponent<Camera>();
        cam.FieldOfView = 38;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 220;
        cam.TargetTexture = new RenderTexture(256, 160);
        cam.CullingMask = ~(1 << LayerMinimap);
        cam.Depth = -5;
        // At 30 pictures a second each, the two take turns: one mirror's cost per frame instead of two.
        cam.RenderInterval = 2;
        cam.RenderPhase = left ? 0 : 1;
        cam.Enabled = false;
        if (left) vc.MirrorCamL = cam; else vc.MirrorCamR = cam;
        _ = m;
    }

    /// <summary>Visual tyres at the body, and (for a drivable vehicle) the physics wheels above them.</summary>
    static void Wheels(Entity root, VehicleComponents vc, float radius, float width, float track, float axleF, float axleR, bool physics, Color rimColor)
    {
        var tyreMat = Material.Opaque(Tyre, "Tyre");
        var rimMat = Material.Opaque(rimColor, "Rim");
        Entity Tyre3(string n, Vector3 at)
        {
            var t = new Entity(n, root.Transform);
            t.Transform.LocalPosition = at;
            var lying = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            Part(t, "Tyre", Mesh.Cylinder(radius, width, 18), tyreMat, Vector3.Zero, Vector3.One, 0, lying);
            Part(t, "Rim", Mesh.Cylinder(radius * 0.6f, width + 0.02f, 12), rimMat, Vector3.Zero, Vector3.One, 0, lying);
            // Two spokes so the spin shows.
            Part(t, "Spoke", Mesh.Cube(), tyreMat, Vector3.Zero, new Vector3(width + 0.04f, radius * 1.1f, radius * 0.16f));
            Part(t, "Spoke2", Mesh.Cube(), tyreMat, Vector3.Zero, new Vector3(width + 0.04f, radius * 0.16f, radius * 1.1f));
            return t;
        }
        vc.WheelFL = Tyre3("WheelFL", new Vector3(-track, radius, axleF));
        vc.WheelFR = Tyre3("WheelFR", new Vector3(track, radius, axleF));
        vc.WheelRL = Tyre3("WheelRL", new Vector3(-track, radius, axleR));
        vc.WheelRR = Tyre3("WheelRR", new Vector3(track, radius, axleR));
        if (!physics) return;
        const float travel = 0.3f;
        PhysicsWheel W(string n, Vector3 at)
        {
            var e = new Entity(n, root.Transform);
            // The mount is the wheel centre with the spring fully compressed; at rest it hangs about halfway.
            e.Transform.LocalPosition = at + new Vector3(0, travel * 0.5f, 0);
            var w = e.AddComponent<PhysicsWheel>();
            w.Radius = radius;
            w.SuspensionDistance = travel;
            return w;
        }
        vc.WColliderFL = W("WColliderFL", new Vector3(-track, radius, axleF));
        vc.WColliderFR = W("WColliderFR", new Vector3(track, radius, axleF));
        vc.WColliderRL = W("WColliderRL", new Vector3(-track, radius, axleR));
        vc.WColliderRR = W("WColliderRR", new Vector3(track, radius, axleR));
    }

    static void AddBody(Entity root, float mass)
    {
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.Drag = 0.05f;
        rb.AngularDrag = 0.5f;
        rb.NeverSleep = true;
        // Low centre of mass: the body leans in turns without tipping.
        rb.CenterOfMass = new Vector3(0, -0.25f, 0);
    }

    static void Colliders(Entity root, float mass, Vector3 lowerSize, Vector3 lowerCentre, Vector3 cabinSize, Vector3 cabinCentre)
    {
        var lower = root.AddComponent<BoxCollider>();
        lower.Size = lowerSize;
        lower.Center = lowerCentre;
        if (cabinSize != Vector3.Zero)
        {
            var cab = new Entity("CabinCollider", root.Transform);
            var c = cab.AddComponent<BoxCollider>();
            c.Size = cabinSize;
            c.Center = cabinCentre;
        }
        // Wheels scale their springs to the body: spring and damper per wheel grow with the weight they carry.
        float perWheel = mass / 4f;
        foreach (var w in root.GetComponentsInChildren<PhysicsWheel>(true))
        {
            w.Spring = 35000f * perWheel / 325f;
            w.Damper = 4500f * perWheel / 325f;
            w.Mass = perWheel > 1000 ? 60f : 20f;
        }
    }
}

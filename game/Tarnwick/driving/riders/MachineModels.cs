#nullable enable
using System.Numerics;
using Tarnwick.Content;
using Tarnwick.Core;
using Tarnwick.Engine;

namespace Tarnwick.Driving.Riders;

/// <summary>The meshes of one machine: painted panels apart from the parts that keep their own colours.</summary>
sealed class MachineMeshes
{
    public required Mesh BodyPaint, BodyTrim, BarPaint, BarTrim, FrontWheel, RearWheel;
    public required Vector3 HeadLamp, BrakeLamp, IndicatorFront, IndicatorRear;
    public required Vector3 HeadLampSize, BrakeLampSize, IndicatorSize;
    /// <summary>Front indicators turn with the bars (on the motorcycle's headlamp) or sit on the body (the scooter's apron).</summary>
    public required bool FrontIndicatorsOnBars;
}

/// <summary>
/// The 150 cc commuter motorcycle and the 110 cc scooter, built once per kind from rounded low-poly
/// pieces. Bar meshes are in the steering head's frame; wheels are centred on their axles.
/// </summary>
static class MachineModels
{
    static readonly Color Black = new(0.09f, 0.09f, 0.10f);
    static readonly Color Rubber = new(0.07f, 0.07f, 0.08f);
    static readonly Color Chrome = new(0.80f, 0.81f, 0.84f);
    static readonly Color Alloy = new(0.58f, 0.59f, 0.62f);
    static readonly Color DarkGrey = new(0.22f, 0.23f, 0.25f);
    static readonly Color SeatBlack = new(0.13f, 0.12f, 0.12f);
    static readonly Color PlateRed = new(0.72f, 0.08f, 0.08f);
    static readonly Color Dial = new(0.92f, 0.93f, 0.90f);
    static readonly Color MirrorGlass = new(0.62f, 0.70f, 0.78f);

    /// <summary>Lit and vertex-coloured; the painted panels are white in their mesh and take the paint material.</summary>
    public static readonly Material Trim = new(Color.White, "TwoWheelerTrim");

    static readonly Dictionary<VehicleType, MachineMeshes> _built = new();

    public static MachineMeshes For(VehicleType kind)
    {
        lock (_built)
        {
            if (_built.TryGetValue(kind, out var m)) return m;
            m = kind == VehicleType.Scooter ? Scooter() : Motorcycle();
            _built[kind] = m;
            return m;
        }
    }

    /// <summary>A builder whose input is in the machine's frame and whose output is in the steering head's.</summary>
    static MeshBuilder BarBuilder(MachineLayout l)
    {
        var rake = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -l.RakeDeg * MathUtil.Deg2Rad);
        return new MeshBuilder { Matrix = Matrix4x4.CreateTranslation(-l.HeadTop) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rake)) };
    }

    static Mesh Wheel(string name, float radius, float width, bool disc, bool spoked)
    {
        var b = new MeshBuilder();
        Shapes.Tyre(b, Vector3.Zero, radius, width, 20, 6, Rubber);
        float rim = radius - MathF.Min(width * 0.5f, radius * 0.45f) * 1.1f;
        Shapes.Tyre(b, Vector3.Zero, rim + 0.01f, 0.03f, 20, 4, spoked ? Chrome : Black);
        Shapes.Disc(b, Vector3.Zero, 0.045f, width * 0.9f, 10, Alloy);
        if (spoked)
        {
            for (int i = 0; i < 12; i++)
            {
                float a = MathF.Tau * i / 12;
                float side = (i & 1) == 0 ? -1 : 1;
                var end = new Vector3(0, MathF.Sin(a), MathF.Cos(a)) * (rim - 0.005f);
                Shapes.Tube(b, new Vector3(side * 0.03f, 0, 0), end, 0.004f, 0.004f, 3, Chrome);
            }
        }
        else
        {
            for (int i = 0; i < 5; i++)
            {
                float a = MathF.Tau * i / 5;
                var dir = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
                var side = new Vector3(0, MathF.Cos(a), -MathF.Sin(a));
                // A Y-spoke: two arms from the hub to the rim.
                Shapes.Tube(b, dir * 0.04f, dir * (rim - 0.005f) + side * 0.025f, 0.014f, 0.009f, 4, DarkGrey);
                Shapes.Tube(b, dir * 0.04f, dir * (rim - 0.005f) - side * 0.025f, 0.014f, 0.009f, 4, DarkGrey);
            }
        }
        if (disc) Shapes.Disc(b, new Vector3(-width * 0.5f - 0.012f, 0, 0), radius * 0.4f, 0.006f, 16, DarkGrey);
        else Shapes.Disc(b, Vector3.Zero, radius * 0.32f, width * 0.95f, 12, Alloy);
        return b.Build(name);
    }

    /// <summary>A mudguard arc over a wheel, from <paramref name="from"/> to <paramref name="to"/> degrees (0 = straight forward, 90 = on top).</summary>
    static void Mudguard(MeshBuilder b, Vector3 axle, float radius, float width, float from, float to, Color c)
    {
        const int n = 7;
        Span<Ring> r = stackalloc Ring[n];
        for (int i = 0; i < n; i++)
        {
            float a = (from + (to - from) * i / (n - 1)) * MathUtil.Deg2Rad;
            var radial = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
            r[i] = new Ring(axle + radial * radius, new Vector3(width * 0.5f, 0, 0), radial * 0.012f);
        }
        Shapes.Loft(b, r, 8, c, 3f);
    }

    static void Indicator(MeshBuilder b, Vector3 from, Vector3 lamp)
    {
        Shapes.Tube(b, from, lamp, 0.009f, 0.009f, 5, Black);
    }

    static void Mirror(MeshBuilder b, Vector3 root, Vector3 head, float side)
    {
        Shapes.Tube(b, root, head, 0.007f, 0.006f, 5, Black);
        var h = head + new Vector3(side * 0.035f, 0.025f, 0);
        // An oval head, its glass facing the rider.
        Span<Ring> m = stackalloc Ring[3];
        m[0] = Ring.Z(h.Z + 0.016f, 0.042f, 0.026f, h.X, h.Y);
        m[1] = Ring.Z(h.Z + 0.002f, 0.062f, 0.04f, h.X, h.Y);
        m[2] = Ring.Z(h.Z - 0.008f, 0.06f, 0.038f, h.X, h.Y);
        Shapes.Loft(b, m, 12, Black);
        Span<Ring> g = stackalloc Ring[2];
        g[0] = Ring.Z(h.Z - 0.007f, 0.052f, 0.031f, h.X, h.Y);
        g[1] = Ring.Z(h.Z - 0.011f, 0.05f, 0.03f, h.X, h.Y);
        Shapes.Loft(b, g, 12, MirrorGlass);
    }

    // ------------------------------------------------------------------ motorcycle

    static MachineMeshes Motorcycle()
    {
        var l = MachineLayout.Motorcycle;
        var d = l.Dims;
        float fz = l.FrontAxleZ, rz = l.RearAxleZ, R = d.WheelRadiusRear;
        var paint = new MeshBuilder();
        var trim = new MeshBuilder();

        // Fuel tank: full at the knees, narrowing to the seat; a chrome cap and side stripes.
        Span<Ring> tank = stackalloc Ring[6];
        tank[0] = Ring.Z(0.36f, 0.08f, 0.05f, 0, 0.93f);
        tank[1] = Ring.Z(0.30f, 0.15f, 0.095f, 0, 0.925f);
        tank[2] = Ring.Z(0.16f, 0.185f, 0.115f, 0, 0.905f);
        tank[3] = Ring.Z(0.02f, 0.165f, 0.10f, 0, 0.87f);
        tank[4] = Ring.Z(-0.05f, 0.12f, 0.07f, 0, 0.84f);
        tank[5] = Ring.Z(-0.07f, 0.07f, 0.04f, 0, 0.835f);
        Shapes.Loft(paint, tank, 14, Color.White, 2.5f);
        trim.AddCylinder(new Vector3(0, 1.02f, 0.19f), 0.035f, 0.02f, 10, Chrome);
        foreach (float s in new[] { -1f, 1f })
        {
            trim.AddBox(new Vector3(s * 0.176f, 0.91f, 0.15f), new Vector3(0.01f, 0.025f, 0.24f), new Quaternion(0, 0, 0, 1), Dial);
            trim.AddBox(new Vector3(s * 0.16f, 0.87f, 0.03f), new Vector3(0.012f, 0.018f, 0.10f), Dial);
        }

        // Seat, stepped for the pillion.
        Span<Ring> seat = stackalloc Ring[7];
        seat[0] = Ring.Z(0.0f, 0.07f, 0.03f, 0, 0.815f);
        seat[1] = Ring.Z(-0.08f, 0.13f, 0.04f, 0, 0.765f);
        seat[2] = Ring.Z(-0.22f, 0.145f, 0.042f, 0, 0.75f);
        seat[3] = Ring.Z(-0.42f, 0.14f, 0.045f, 0, 0.765f);
        seat[4] = Ring.Z(-0.52f, 0.13f, 0.05f, 0, 0.79f);
        seat[5] = Ring.Z(-0.72f, 0.11f, 0.045f, 0, 0.80f);
        seat[6] = Ring.Z(-0.77f, 0.06f, 0.03f, 0, 0.80f);
        Shapes.Loft(trim, seat, 12, SeatBlack, 3.2f);

        // Side panels under the seat and the tail cowl.
        Span<Ring> side = stackalloc Ring[4];
        foreach (float s in new[] { -1f, 1f })
        {
            side[0] = Ring.Z(-0.02f, 0.02f, 0.07f, s * 0.115f, 0.70f);
            side[1] = Ring.Z(-0.14f, 0.03f, 0.11f, s * 0.13f, 0.65f);
            side[2] = Ring.Z(-0.32f, 0.03f, 0.10f, s * 0.13f, 0.66f);
            side[3] = Ring.Z(-0.44f, 0.02f, 0.05f, s * 0.12f, 0.70f);
            Shapes.Loft(paint, side, 8, Color.White, 3f);
        }
        Span<Ring> tail = stackalloc Ring[5];
        tail[0] = Ring.Z(-0.36f, 0.12f, 0.055f, 0, 0.71f);
        tail[1] = Ring.Z(-0.55f, 0.125f, 0.06f, 0, 0.73f);
        tail[2] = Ring.Z(-0.75f, 0.10f, 0.055f, 0, 0.75f);
        tail[3] = Ring.Z(-0.88f, 0.065f, 0.04f, 0, 0.765f);
        tail[4] = Ring.Z(-0.91f, 0.04f, 0.025f, 0, 0.77f);
        Shapes.Loft(paint, tail, 12, Color.White, 2.6f);
        // Grab rail.
        foreach (float s in new[] { -1f, 1f })
            Shapes.Tube(trim, new Vector3(s * 0.13f, 0.80f, -0.50f), new Vector3(s * 0.10f, 0.82f, -0.80f), 0.012f, 0.012f, 6, Black);
        Shapes.Tube(trim, new Vector3(-0.10f, 0.82f, -0.80f), new Vector3(0.10f, 0.82f, -0.80f), 0.012f, 0.012f, 6, Black);

        // Frame: backbone, down tube and rear frame.
        Shapes.Tube(trim, l.HeadTop + new Vector3(0, -0.04f, 0), new Vector3(0, 0.80f, -0.08f), 0.03f, 0.028f, 8, Black);
        Shapes.Tube(trim, l.HeadTop + new Vector3(0, -0.2f, 0.06f), new Vector3(0, 0.42f, 0.24f), 0.028f, 0.026f, 8, Black);
        Shapes.Tube(trim, new Vector3(0, 0.42f, 0.24f), new Vector3(0, 0.28f, 0.05f), 0.026f, 0.026f, 8, Black);
        foreach (float s in new[] { -1f, 1f })
        {
            Shapes.Tube(trim, new Vector3(s * 0.08f, 0.78f, -0.10f), new Vector3(s * 0.09f, 0.76f, -0.70f), 0.016f, 0.014f, 6, Black);
            Shapes.Tube(trim, new Vector3(s * 0.08f, 0.42f, -0.08f), new Vector3(s * 0.08f, 0.78f, -0.12f), 0.018f, 0.016f, 6, Black);
        }

        // Engine: crankcase, finned barrel leaning forward, clutch cover on the right.
        Span<Ring> crank = stackalloc Ring[4];
        crank[0] = Ring.X(-0.12f, 0.14f, 0.11f, 0.39f, 0.04f);
        crank[1] = Ring.X(-0.10f, 0.18f, 0.135f, 0.40f, 0.04f);
        crank[2] = Ring.X(0.10f, 0.18f, 0.135f, 0.40f, 0.04f);
        crank[3] = Ring.X(0.12f, 0.14f, 0.11f, 0.39f, 0.04f);
        Shapes.Loft(trim, crank, 12, Alloy, 3f);
        Shapes.Disc(trim, new Vector3(0.125f, 0.41f, 0.02f), 0.10f, 0.03f, 14, Chrome);
        Shapes.Disc(trim, new Vector3(-0.125f, 0.40f, -0.02f), 0.085f, 0.025f, 12, DarkGrey);
        var up = Vector3.Normalize(new Vector3(0, 1f, 0.32f));
        var barrel = new Vector3(0, 0.50f, 0.12f);
        for (int i = 0; i < 6; i++)
        {
            var c = barrel + up * (0.035f * i + 0.02f);
            trim.AddBox(c, new Vector3(0.16f - i * 0.006f, 0.012f, 0.16f - i * 0.004f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.31f), i % 2 == 0 ? Alloy : DarkGrey);
        }
        trim.AddBox(barrel + up * 0.12f, new Vector3(0.11f, 0.2f, 0.11f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.31f), DarkGrey);
        trim.AddBox(barrel + up * 0.25f, new Vector3(0.13f, 0.05f, 0.13f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.31f), Alloy);

        // Exhaust: the header out of the barrel's front, under the engine, the silencer up the right side.
        var ex0 = barrel + up * 0.08f + new Vector3(0.02f, 0, 0.08f);
        var ex1 = new Vector3(0.06f, 0.25f, 0.24f);
        var ex2 = new Vector3(0.13f, 0.22f, 0.0f);
        var ex3 = new Vector3(0.17f, 0.30f, -0.25f);
        Shapes.Tube(trim, ex0, ex1, 0.022f, 0.022f, 8, Chrome, roundEnds: true);
        Shapes.Tube(trim, ex1, ex2, 0.022f, 0.022f, 8, Chrome, roundEnds: true);
        Shapes.Tube(trim, ex2, ex3, 0.024f, 0.03f, 8, Chrome, roundEnds: true);
        Span<Ring> muffler = stackalloc Ring[4];
        var m0 = ex3; var m1 = new Vector3(0.18f, 0.44f, -0.86f);
        var md = Vector3.Normalize(m1 - m0);
        var mu = Vector3.Normalize(Vector3.Cross(md, Vector3.UnitX));
        muffler[0] = new Ring(m0, Vector3.UnitX * 0.035f, mu * 0.035f);
        muffler[1] = new Ring(m0 + md * 0.12f, Vector3.UnitX * 0.055f, mu * 0.055f);
        muffler[2] = new Ring(m1 - md * 0.05f, Vector3.UnitX * 0.05f, mu * 0.05f);
        muffler[3] = new Ring(m1, Vector3.UnitX * 0.03f, mu * 0.03f);
        Shapes.Loft(trim, muffler, 10, Chrome);
        Shapes.Tube(trim, m1 - md * 0.02f, m1 + md * 0.03f, 0.02f, 0.02f, 8, Black);
        // Heat shield over the silencer.
        Span<Ring> shield = stackalloc Ring[2];
        shield[0] = new Ring(m0 + md * 0.15f + Vector3.UnitX * 0.02f, Vector3.UnitX * 0.04f, mu * 0.06f);
        shield[1] = new Ring(m0 + md * 0.45f + Vector3.UnitX * 0.02f, Vector3.UnitX * 0.04f, mu * 0.06f);
        Shapes.Loft(trim, shield, 8, Black, 3f);

        // Swinging arm, rear shocks, chain guard on the left.
        foreach (float s in new[] { -1f, 1f })
        {
            Shapes.Tube(trim, new Vector3(s * 0.09f, 0.40f, -0.10f), new Vector3(s * 0.09f, R, rz), 0.022f, 0.018f, 6, Black);
            Shapes.Tube(trim, new Vector3(s * 0.11f, 0.34f, rz + 0.08f), new Vector3(s * 0.11f, 0.78f, rz + 0.18f), 0.02f, 0.02f, 6, Black, roundEnds: true);
            Shapes.Tube(trim, new Vector3(s * 0.11f, 0.42f, rz + 0.10f), new Vector3(s * 0.11f, 0.68f, rz + 0.16f), 0.03f, 0.03f, 8, Chrome);
        }
        Span<Ring> guard = stackalloc Ring[3];
        guard[0] = Ring.Z(-0.02f, 0.018f, 0.06f, -0.13f, 0.39f);
        guard[1] = Ring.Z(-0.35f, 0.018f, 0.06f, -0.13f, 0.36f);
        guard[2] = Ring.Z(rz + 0.06f, 0.018f, 0.05f, -0.13f, 0.33f);
        Shapes.Loft(trim, guard, 6, Black, 3f);

        // Rear hugger, number plate and tail light housing.
        Mudguard(trim, new Vector3(0, R, rz), R + 0.05f, 0.12f, 80f, 150f, Black);
        Shapes.Tube(trim, new Vector3(0, 0.74f, -0.88f), new Vector3(0, 0.62f, -0.96f), 0.015f, 0.015f, 5, Black);
        trim.AddBox(new Vector3(0, 0.58f, -0.97f), new Vector3(0.2f, 0.11f, 0.012f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f), PlateRed);
        trim.AddBox(new Vector3(0, 0.585f, -0.977f), new Vector3(0.15f, 0.018f, 0.004f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f), Dial);
        trim.AddBox(new Vector3(0, 0.555f, -0.985f), new Vector3(0.13f, 0.018f, 0.004f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f), Dial);
        var brake = new Vector3(0, 0.765f, -0.915f);
        var indR = new Vector3(0.15f, 0.71f, -0.86f);
        foreach (float s in new[] { -1f, 1f })
            Indicator(trim, new Vector3(s * 0.06f, 0.73f, -0.84f), new Vector3(s * indR.X, indR.Y, indR.Z));

        // Foot pegs, levers, kick start, side stand.
        foreach (float s in new[] { -1f, 1f })
        {
            Shapes.Tube(trim, new Vector3(s * 0.10f, 0.33f, -0.04f), new Vector3(s * 0.23f, 0.33f, -0.04f), 0.016f, 0.016f, 6, Rubber);
            Shapes.Tube(trim, new Vector3(s * 0.10f, 0.42f, -0.46f), new Vector3(s * 0.20f, 0.42f, -0.46f), 0.013f, 0.013f, 6, Rubber);
        }
        Shapes.Tube(trim, new Vector3(0.17f, 0.32f, -0.03f), new Vector3(0.19f, 0.31f, 0.12f), 0.01f, 0.01f, 5, Chrome);
        trim.AddBox(new Vector3(0.19f, 0.315f, 0.13f), new Vector3(0.05f, 0.012f, 0.04f), Rubber);
        Shapes.Tube(trim, new Vector3(-0.15f, 0.36f, -0.02f), new Vector3(-0.18f, 0.37f, 0.13f), 0.01f, 0.01f, 5, Chrome);
        Shapes.Tube(trim, new Vector3(0.15f, 0.45f, -0.10f), new Vector3(0.18f, 0.56f, -0.24f), 0.011f, 0.011f, 5, Chrome, roundEnds: true);
        // Side stand, folded up for riding.
        Shapes.Tube(trim, new Vector3(-0.1f, 0.28f, -0.12f), new Vector3(-0.15f, 0.27f, -0.42f), 0.012f, 0.01f, 5, Black);

        // Steering head: forks, headlamp cowl, bars, grips, levers, dials, mirrors, front mudguard.
        var bp = BarBuilder(l);
        var bt = BarBuilder(l);
        var axle = new Vector3(0, d.WheelRadiusFront, fz);
        var rakeDir = Vector3.Normalize(l.HeadTop - axle);
        foreach (float s in new[] { -1f, 1f })
        {
            var top = l.HeadTop + new Vector3(s * 0.085f, 0.03f, 0);
            var mid = axle + rakeDir * 0.34f + new Vector3(s * 0.085f, 0, 0);
            Shapes.Tube(bt, top, mid, 0.022f, 0.022f, 8, Chrome);
            Shapes.Tube(bt, mid + rakeDir * 0.02f, axle + new Vector3(s * 0.085f, 0, 0), 0.03f, 0.028f, 8, Alloy, roundEnds: true);
        }
        bt.AddBox(l.HeadTop + new Vector3(0, 0.035f, 0), new Vector3(0.22f, 0.03f, 0.08f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -l.RakeDeg * MathUtil.Deg2Rad), Alloy);
        bt.AddBox(l.HeadTop - rakeDir * 0.16f, new Vector3(0.22f, 0.03f, 0.07f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -l.RakeDeg * MathUtil.Deg2Rad), Black);
        Mudguard(bp, axle, d.WheelRadiusFront + 0.04f, 0.11f, 5f, 125f, Color.White);
        // Headlamp cowl: a rounded visor around the lamp.
        var lamp = new Vector3(0, 0.87f, 0.53f);
        Span<Ring> cowl = stackalloc Ring[4];
        cowl[0] = Ring.Z(lamp.Z - 0.12f, 0.09f, 0.10f, 0, lamp.Y + 0.01f);
        cowl[1] = Ring.Z(lamp.Z - 0.04f, 0.12f, 0.12f, 0, lamp.Y + 0.02f);
        cowl[2] = Ring.Z(lamp.Z + 0.02f, 0.11f, 0.115f, 0, lamp.Y + 0.025f);
        cowl[3] = Ring.Z(lamp.Z + 0.04f, 0.095f, 0.10f, 0, lamp.Y + 0.03f);
        Shapes.Loft(bp, cowl, 12, Color.White, 2.4f);
        // A small screen over the cowl.
        bt.AddBox(lamp + new Vector3(0, 0.14f, -0.03f), new Vector3(0.16f, 0.09f, 0.008f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f), new Color(0.25f, 0.3f, 0.36f));
        // Bars: risers, the tube, grips, levers.
        var g = l.GripRight;
        Shapes.Tube(bt, new Vector3(-0.22f, g.Y - 0.005f, g.Z + 0.03f), new Vector3(0.22f, g.Y - 0.005f, g.Z + 0.03f), 0.012f, 0.012f, 6, Chrome);
        foreach (float s in new[] { -1f, 1f })
        {
            Shapes.Tube(bt, new Vector3(s * 0.22f, g.Y - 0.005f, g.Z + 0.03f), new Vector3(s * 0.26f, g.Y, g.Z), 0.012f, 0.012f, 6, Chrome);
            Shapes.Tube(bt, new Vector3(s * 0.26f, g.Y, g.Z), new Vector3(s * 0.41f, g.Y, g.Z), 0.019f, 0.019f, 8, Rubber, roundEnds: true);
            Shapes.Tube(bt, new Vector3(s * 0.05f, l.HeadTop.Y + 0.04f, l.HeadTop.Z), new Vector3(s * 0.06f, g.Y - 0.005f, g.Z + 0.03f), 0.014f, 0.014f, 6, Black);
            // Lever housing and the lever in front of the grip.
            bt.AddBox(new Vector3(s * 0.245f, g.Y + 0.01f, g.Z + 0.01f), new Vector3(0.04f, 0.045f, 0.05f), Black);
            Shapes.Tube(bt, new Vector3(s * 0.25f, g.Y + 0.01f, g.Z + 0.04f), new Vector3(s * 0.39f, g.Y + 0.0f, g.Z + 0.06f), 0.007f, 0.006f, 4, Alloy);
            Mirror(bt, new Vector3(s * 0.23f, g.Y + 0.03f, g.Z + 0.02f), new Vector3(s * 0.30f, g.Y + 0.20f, g.Z - 0.03f), s);
        }
        // Two dials on the top clamp.
        foreach (float s in new[] { -0.045f, 0.045f })
        {
            bt.AddCylinder(new Vector3(s, g.Y + 0.03f, g.Z + 0.075f), 0.04f, 0.03f, 12, Black);
            bt.AddCylinder(new Vector3(s, g.Y + 0.046f, g.Z + 0.075f), 0.033f, 0.004f, 12, Dial);
        }
        var indF = new Vector3(0.14f, 0.86f, 0.47f);
        foreach (float s in new[] { -1f, 1f })
            Indicator(bt, new Vector3(s * 0.08f, 0.87f, 0.47f), new Vector3(s * indF.X, indF.Y, indF.Z));

        return new MachineMeshes
        {
            BodyPaint = paint.Build("BikeBodyPaint"), BodyTrim = trim.Build("BikeBodyTrim"),
            BarPaint = bp.Build("BikeBarPaint"), BarTrim = bt.Build("BikeBarTrim"),
            FrontWheel = Wheel("BikeFrontWheel", d.WheelRadiusFront, 0.075f, disc: true, spoked: false),
            RearWheel = Wheel("BikeRearWheel", d.WheelRadiusRear, 0.095f, disc: false, spoked: false),
            HeadLamp = lamp + new Vector3(0, 0.02f, 0.045f), HeadLampSize = new Vector3(0.15f, 0.13f, 0.02f),
            BrakeLamp = brake, BrakeLampSize = new Vector3(0.11f, 0.045f, 0.03f),
            IndicatorFront = indF, IndicatorRear = indR, IndicatorSize = new Vector3(0.045f, 0.03f, 0.055f),
            FrontIndicatorsOnBars = true,
        };
    }

    // ------------------------------------------------------------------ scooter

    static MachineMeshes Scooter()
    {
        var l = MachineLayout.Scooter;
        var d = l.Dims;
        float fz = l.FrontAxleZ, rz = l.RearAxleZ;
        var paint = new MeshBuilder();
        var trim = new MeshBuilder();

        // The apron: a leg shield rising from the floor to the bars, with a dark inner face.
        Span<Ring> apron = stackalloc Ring[6];
        apron[0] = Ring.Y(0.27f, 0.17f, 0.11f, 0, 0.49f);
        apron[1] = Ring.Y(0.42f, 0.20f, 0.12f, 0, 0.545f);
        apron[2] = Ring.Y(0.62f, 0.21f, 0.105f, 0, 0.545f);
        apron[3] = Ring.Y(0.82f, 0.19f, 0.09f, 0, 0.49f);
        apron[4] = Ring.Y(0.92f, 0.14f, 0.08f, 0, 0.42f);
        apron[5] = Ring.Y(0.95f, 0.09f, 0.05f, 0, 0.39f);
        Shapes.Loft(paint, apron, 14, Color.White, 2.6f);
        Span<Ring> inner = stackalloc Ring[3];
        inner[0] = Ring.Y(0.33f, 0.17f, 0.02f, 0, 0.44f);
        inner[1] = Ring.Y(0.62f, 0.19f, 0.02f, 0, 0.43f);
        inner[2] = Ring.Y(0.88f, 0.13f, 0.02f, 0, 0.35f);
        Shapes.Loft(trim, inner, 10, DarkGrey, 3.5f);
        // The chrome "tie" down the front of the apron.
        Span<Ring> tie = stackalloc Ring[3];
        tie[0] = Ring.Y(0.50f, 0.025f, 0.01f, 0, 0.675f);
        tie[1] = Ring.Y(0.68f, 0.045f, 0.01f, 0, 0.655f);
        tie[2] = Ring.Y(0.84f, 0.03f, 0.01f, 0, 0.585f);
        Shapes.Loft(trim, tie, 6, Chrome, 3f);

        // Floorboard with its rubber mat.
        Span<Ring> floor = stackalloc Ring[4];
        floor[0] = Ring.Z(0.44f, 0.17f, 0.045f, 0, 0.29f);
        floor[1] = Ring.Z(0.30f, 0.18f, 0.045f, 0, 0.285f);
        floor[2] = Ring.Z(-0.02f, 0.18f, 0.045f, 0, 0.285f);
        floor[3] = Ring.Z(-0.10f, 0.15f, 0.05f, 0, 0.31f);
        Shapes.Loft(paint, floor, 10, Color.White, 4f);
        trim.AddBox(new Vector3(0, 0.333f, 0.20f), new Vector3(0.30f, 0.008f, 0.44f), DarkGrey);
        for (int i = 0; i < 6; i++) trim.AddBox(new Vector3(0, 0.338f, 0.02f + i * 0.07f), new Vector3(0.26f, 0.004f, 0.015f), Black);

        // Rear body under the seat, the tail with its lamp.
        Span<Ring> body = stackalloc Ring[7];
        body[0] = Ring.Z(-0.04f, 0.13f, 0.10f, 0, 0.40f);
        body[1] = Ring.Z(-0.14f, 0.17f, 0.19f, 0, 0.52f);
        body[2] = Ring.Z(-0.35f, 0.195f, 0.22f, 0, 0.53f);
        body[3] = Ring.Z(-0.60f, 0.185f, 0.19f, 0, 0.56f);
        body[4] = Ring.Z(-0.78f, 0.14f, 0.12f, 0, 0.62f);
        body[5] = Ring.Z(-0.88f, 0.09f, 0.07f, 0, 0.66f);
        body[6] = Ring.Z(-0.91f, 0.05f, 0.04f, 0, 0.67f);
        Shapes.Loft(paint, body, 14, Color.White, 2.6f);
        // A dark strip along the lower edge of the side panels.
        foreach (float s in new[] { -1f, 1f })
            trim.AddBox(new Vector3(s * 0.183f, 0.42f, -0.42f), new Vector3(0.012f, 0.025f, 0.5f), Black);

        Span<Ring> seat = stackalloc Ring[6];
        seat[0] = Ring.Z(-0.06f, 0.10f, 0.025f, 0, 0.755f);
        seat[1] = Ring.Z(-0.14f, 0.155f, 0.04f, 0, 0.735f);
        seat[2] = Ring.Z(-0.30f, 0.165f, 0.04f, 0, 0.73f);
        seat[3] = Ring.Z(-0.55f, 0.155f, 0.045f, 0, 0.745f);
        seat[4] = Ring.Z(-0.74f, 0.13f, 0.045f, 0, 0.755f);
        seat[5] = Ring.Z(-0.80f, 0.08f, 0.03f, 0, 0.755f);
        Shapes.Loft(trim, seat, 12, SeatBlack, 3.2f);
        // Grab rail behind the seat.
        Span<Ring> rail = stackalloc Ring[4];
        rail[0] = Ring.Z(-0.62f, 0.17f, 0.012f, 0, 0.77f);
        rail[1] = Ring.Z(-0.78f, 0.15f, 0.014f, 0, 0.775f);
        rail[2] = Ring.Z(-0.86f, 0.10f, 0.014f, 0, 0.775f);
        rail[3] = Ring.Z(-0.88f, 0.04f, 0.012f, 0, 0.775f);
        Shapes.Loft(trim, rail, 8, Black, 3f, caps: false);

        // Engine and drive unit swinging on the left, silencer on the right.
        Span<Ring> unit = stackalloc Ring[4];
        unit[0] = Ring.Z(-0.12f, 0.05f, 0.09f, -0.11f, 0.34f);
        unit[1] = Ring.Z(-0.22f, 0.06f, 0.10f, -0.12f, 0.33f);
        unit[2] = Ring.Z(rz - 0.02f, 0.05f, 0.085f, -0.12f, 0.25f);
        unit[3] = Ring.Z(rz - 0.08f, 0.04f, 0.05f, -0.12f, 0.24f);
        Shapes.Loft(trim, unit, 10, Alloy, 3f);
        trim.AddBox(new Vector3(0, 0.30f, -0.18f), new Vector3(0.14f, 0.12f, 0.16f), DarkGrey);
        Span<Ring> muffler = stackalloc Ring[4];
        muffler[0] = Ring.Z(-0.38f, 0.03f, 0.035f, 0.15f, 0.30f);
        muffler[1] = Ring.Z(-0.45f, 0.05f, 0.06f, 0.16f, 0.32f);
        muffler[2] = Ring.Z(-0.78f, 0.045f, 0.055f, 0.16f, 0.37f);
        muffler[3] = Ring.Z(-0.84f, 0.025f, 0.03f, 0.16f, 0.385f);
        Shapes.Loft(trim, muffler, 10, Black, 2.4f);
        Shapes.Tube(trim, new Vector3(0.05f, 0.26f, -0.14f), new Vector3(0.15f, 0.29f, -0.38f), 0.02f, 0.02f, 6, Chrome, roundEnds: true);
        Span<Ring> shield = stackalloc Ring[2];
        shield[0] = Ring.Z(-0.48f, 0.025f, 0.045f, 0.205f, 0.335f);
        shield[1] = Ring.Z(-0.72f, 0.025f, 0.045f, 0.205f, 0.36f);
        Shapes.Loft(trim, shield, 6, Chrome, 3f);
        // Rear suspension on the right.
        Shapes.Tube(trim, new Vector3(0.11f, 0.28f, rz + 0.02f), new Vector3(0.12f, 0.56f, rz + 0.16f), 0.022f, 0.022f, 6, Black);
        Mudguard(trim, new Vector3(0, d.WheelRadiusRear, rz), d.WheelRadiusRear + 0.04f, 0.12f, 95f, 170f, Black);
        trim.AddBox(new Vector3(0, 0.50f, -0.93f), new Vector3(0.18f, 0.10f, 0.012f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.2f), PlateRed);
        trim.AddBox(new Vector3(0, 0.505f, -0.937f), new Vector3(0.14f, 0.016f, 0.004f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.2f), Dial);
        trim.AddBox(new Vector3(0, 0.478f, -0.943f), new Vector3(0.12f, 0.016f, 0.004f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.2f), Dial);
        var brake = new Vector3(0, 0.655f, -0.905f);
        var indR = new Vector3(0.125f, 0.64f, -0.86f);
        var indF = new Vector3(0.175f, 0.79f, 0.565f);
        // Centre stand folded under the floor.
        trim.AddBox(new Vector3(0, 0.18f, -0.2f), new Vector3(0.22f, 0.02f, 0.03f), Black);

        // Steering head: fork, front mudguard, the bar cowl with its lamp, grips, levers, mirrors.
        var bp = BarBuilder(l);
        var bt = BarBuilder(l);
        var axle = new Vector3(0, d.WheelRadiusFront, fz);
        var rakeDir = Vector3.Normalize(l.HeadTop - axle);
        foreach (float s in new[] { -1f, 1f })
            Shapes.Tube(bt, axle + rakeDir * 0.40f + new Vector3(s * 0.07f, 0, 0), axle + new Vector3(s * 0.07f, 0, 0), 0.026f, 0.024f, 8, Black, roundEnds: true);
        Shapes.Tube(bt, axle + rakeDir * 0.38f, l.HeadTop, 0.03f, 0.03f, 8, Black);
        Mudguard(bp, axle, d.WheelRadiusFront + 0.035f, 0.13f, -15f, 125f, Color.White);
        var g = l.GripRight;
        Span<Ring> cowl = stackalloc Ring[6];
        float cy = g.Y + 0.005f, cz = g.Z + 0.05f;
        cowl[0] = Ring.X(-0.23f, 0.04f, 0.03f, cy, cz);
        cowl[1] = Ring.X(-0.17f, 0.08f, 0.06f, cy, cz + 0.01f);
        cowl[2] = Ring.X(-0.06f, 0.115f, 0.075f, cy + 0.005f, cz + 0.03f);
        cowl[3] = Ring.X(0.06f, 0.115f, 0.075f, cy + 0.005f, cz + 0.03f);
        cowl[4] = Ring.X(0.17f, 0.08f, 0.06f, cy, cz + 0.01f);
        cowl[5] = Ring.X(0.23f, 0.04f, 0.03f, cy, cz);
        Shapes.Loft(bp, cowl, 12, Color.White, 2.6f);
        bt.AddBox(new Vector3(0, cy + 0.075f, cz + 0.0f), new Vector3(0.16f, 0.01f, 0.08f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f), Black);
        bt.AddCylinder(new Vector3(0, cy + 0.08f, cz), 0.035f, 0.006f, 12, Dial);
        foreach (float s in new[] { -1f, 1f })
        {
            Shapes.Tube(bt, new Vector3(s * 0.21f, g.Y, g.Z), new Vector3(s * 0.37f, g.Y, g.Z), 0.019f, 0.019f, 8, Rubber, roundEnds: true);
            Shapes.Tube(bt, new Vector3(s * 0.21f, g.Y + 0.01f, g.Z + 0.05f), new Vector3(s * 0.35f, g.Y + 0.0f, g.Z + 0.055f), 0.007f, 0.006f, 4, Alloy);
            Mirror(bt, new Vector3(s * 0.19f, g.Y + 0.04f, g.Z + 0.04f), new Vector3(s * 0.27f, g.Y + 0.21f, g.Z + 0.0f), s);
        }
        var lamp = new Vector3(0, cy + 0.01f, cz + 0.115f);

        return new MachineMeshes
        {
            BodyPaint = paint.Build("ScooterBodyPaint"), BodyTrim = trim.Build("ScooterBodyTrim"),
            BarPaint = bp.Build("ScooterBarPaint"), BarTrim = bt.Build("ScooterBarTrim"),
            FrontWheel = Wheel("ScooterFrontWheel", d.WheelRadiusFront, 0.09f, disc: true, spoked: false),
            RearWheel = Wheel("ScooterRearWheel", d.WheelRadiusRear, 0.10f, disc: false, spoked: false),
            HeadLamp = lamp, HeadLampSize = new Vector3(0.17f, 0.06f, 0.02f),
            BrakeLamp = brake, BrakeLampSize = new Vector3(0.16f, 0.05f, 0.03f),
            IndicatorFront = indF, IndicatorRear = indR, IndicatorSize = new Vector3(0.05f, 0.03f, 0.04f),
            FrontIndicatorsOnBars = false,
        };
    }
}

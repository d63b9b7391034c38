#nullable enable
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Content;

namespace Tarnwick.Trialyard;

/// <summary>
/// Builds a trial course on the yard's paving: the figure of eight's lines, the U-turn box, the bump,
/// the ramp with its stop line, the signal's stop line and volumes, the plank and the finish box.
/// The painted geometry is one mesh; the colliders are plain boxes.
/// </summary>
public static class TrialYardBuilder
{
    const float PaintY = 0.014f, LineWidth = 0.15f;
    /// <summary>Degrees per painted piece of a ring (and per piece the line-touch check looks at).</summary>
    public const float RingStep = 3f;

    static readonly Material FinishGlass = Material.Glass(new Color(1f, 0.85f, 0.1f, 0.45f), "TrialFinish");
    static readonly Material RampMat = Material.Opaque(Color.White, "TrialRamp");
    static readonly Material PlankMat = Material.Opaque(new Color(0.55f, 0.42f, 0.28f), "TrialPlank");

    public sealed class Built
    {
        public Entity Root = null!;
        public Entity? SignalMarker;
        public Entity? Finish;
        /// <summary>The painted pieces of the eight's lines, as segments on the ground.</summary>
        public readonly List<(Vector2 A, Vector2 B)> EightLines = new();
    }

    public static Built Build(Transform parent, TrialCourse course, Vector2 goalBox)
    {
        var b = new Built { Root = new Entity("TrialYard", parent) };
        var paint = new MeshBuilder();
        if (course.Eight is { } eight) Eight(paint, eight, b.EightLines);
        if (course.UTurn is { } u)
        {
            Outline(paint, u.Min, new Vector2(u.Max.X, u.Min.Y), new Vector2(u.Max.X, u.Max.Y), new Vector2(u.Min.X, u.Max.Y), CityProps.Yellow);
        }
        foreach (var bump in course.Bumps) Bump(b.Root.Transform, bump);
        if (course.Ramp is { } ramp) Ramp(b.Root.Transform, paint, ramp);
        if (course.Plank is { } plank) Plank(b.Root.Transform, plank);
        if (course.Signal is { } sig) b.SignalMarker = Signal(b.Root.Transform, paint, sig);
        var g = course.Lesson.Goal;
        b.Finish = Finish(b.Root.Transform, paint, new Vector2(g.X, g.Y), g.Z, goalBox);
        var lines = new Entity("TrialMarkings", b.Root.Transform);
        CityProps.AddRenderer(lines, paint.Build("TrialMarkings"), CityProps.Marking);
        return b;
    }

    static Quaternion Yaw(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathUtil.Deg2Rad);
    static Vector2 Dir(float yaw) => new(MathF.Sin(yaw * MathUtil.Deg2Rad), MathF.Cos(yaw * MathUtil.Deg2Rad));
    static Vector2 LeftOf(Vector2 d) => new(-d.Y, d.X);

    static void Stripe(MeshBuilder m, Vector2 a, Vector2 c, float width, Color col, float y = PaintY)
    {
        var d = c - a; float len = d.Length(); if (len < 1e-3f) return;
        var n = new Vector2(-d.Y, d.X) / len * (width / 2);
        var p0 = new Vector3(a.X - n.X, y, a.Y - n.Y); var p1 = new Vector3(a.X + n.X, y, a.Y + n.Y);
        var p2 = new Vector3(c.X + n.X, y, c.Y + n.Y); var p3 = new Vector3(c.X - n.X, y, c.Y - n.Y);
        m.AddQuad(p0, p1, p2, p3, Vector3.UnitY, col);
    }

    static void Outline(MeshBuilder m, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color col)
    {
        Stripe(m, a, b, LineWidth, col); Stripe(m, b, c, LineWidth, col); Stripe(m, c, d, LineWidth, col); Stripe(m, d, a, LineWidth, col);
    }

    /// <summary>
    /// The pieces of the eight's four circles that are painted: where a circle runs inside the other ring's lane
    /// it is left out (the crossing), and the west ring's outer line has its gap for the way in and out.
    /// </summary>
    public static void EightPieces(EightShape e, List<(Vector2 A, Vector2 B)> into)
    {
        foreach (var (centre, other, west) in new[] { (e.West, e.East, true), (e.East, e.West, false) })
            foreach (var radius in new[] { e.Inner, e.Outer })
            {
                int n = (int)(360 / RingStep);
                for (int i = 0; i < n; i++)
                {
                    float a0 = i * RingStep, a1 = (i + 1) * RingStep, mid = (a0 + a1) / 2;
                    var p0 = centre + Polar(a0, radius); var p1 = centre + Polar(a1, radius);
                    var pm = centre + Polar(mid, radius);
                    float dOther = Vector2.Distance(pm, other);
                    if (dOther > e.Inner - 0.05f && dOther < e.Outer + 0.05f) continue;
                    if (west && radius == e.Outer && mid >= e.GapFrom && mid <= e.GapTo) continue;
                    into.Add((p0, p1));
                }
            }
    }

    static Vector2 Polar(float deg, float r) => new(MathF.Cos(deg * MathUtil.Deg2Rad) * r, MathF.Sin(deg * MathUtil.Deg2Rad) * r);

    static void Eight(MeshBuilder m, EightShape e, List<(Vector2, Vector2)> lines)
    {
        EightPieces(e, lines);
        foreach (var (a, c) in lines) Stripe(m, a, c, LineWidth, CityProps.White);
        // The centre lines of the rings, dashed in yellow, show where to ride.
        foreach (var centre in new[] { e.West, e.East })
            for (float a = 0; a < 360; a += 12)
            {
                var p = centre + Polar(a, e.Radius);
                if (Vector2.Distance(p, centre == e.West ? e.East : e.West) < e.Outer) continue;
                Stripe(m, p, centre + Polar(a + 5, e.Radius), 0.08f, new Color(0.95f, 0.8f, 0.2f, 1));
            }
    }

    static void Box(Entity e, Vector3 centre, Vector3 size, bool trigger = false)
        => e.AddComponent<BoxCollider>(c => { c.Center = centre; c.Size = size; c.IsTrigger = trigger; });

    static void Bump(Transform parent, CoursePiece p)
    {
        var e = new Entity("TrialBump", parent);
        e.Transform.Position = new Vector3(p.At.X, 0, p.At.Y);
        e.Transform.Rotation = Yaw(p.Yaw + 90);
        CityProps.AddRenderer(e, CityProps.BumpMesh(p.Width));
        var hump = new Entity("RoadBump", e.Transform);
        Box(hump, new Vector3(0, 0.03f, 0), new Vector3(p.Width, 0.06f, 1.0f));
        var t = new Entity("SpeedBreaker", e.Transform) { Tag = "SpeedBreaker" };
        Box(t, new Vector3(0, 1.5f, 0), new Vector3(p.Width, 3f, 1.6f), trigger: true);
    }

    /// <summary>Height of the ramp's surface at a distance along it from the foot (0 off the ramp).</summary>
    public static float RampHeight(RampShape r, float along)
    {
        if (along <= 0 || along >= r.Length) return 0;
        if (along < r.Up) return r.Height * along / r.Up;
        if (along <= r.Up + r.Top) return r.Height;
        return r.Height * (r.Length - along) / r.Down;
    }

    static void Ramp(Transform parent, MeshBuilder paint, RampShape r)
    {
        var root = new Entity("TrialRamp", parent);
        var d = r.Dir; var left = LeftOf(d);
        float hw = r.Width / 2;
        var mesh = new MeshBuilder();
        var grey = new Color(0.66f, 0.65f, 0.62f);
        var side = CityProps.Yellow;
        Vector3 P(float along, float across, float y) { var g = r.Foot + d * along + left * across; return new Vector3(g.X, y, g.Y); }
        float[] stations = { 0, r.Up, r.Up + r.Top, r.Length };
        for (int i = 0; i < 3; i++)
        {
            float s0 = stations[i], s1 = stations[i + 1];
            float h0 = RampHeight(r, s0 + (i == 0 ? 0 : 0.001f)), h1 = RampHeight(r, s1 - 0.001f);
            if (i == 0) h0 = 0; if (i == 2) h1 = 0;
            if (i == 1) { h0 = r.Height; h1 = r.Height; }
            // top surface, both sides down to the ground
            mesh.AddQuad(P(s0, -hw, h0), P(s0, hw, h0), P(s1, hw, h1), P(s1, -hw, h1), Vector3.UnitY, grey);
            mesh.AddQuad(P(s0, hw, 0), P(s1, hw, 0), P(s1, hw, h1), P(s0, hw, h0), new Vector3(left.X, 0, left.Y), side);
            mesh.AddQuad(P(s0, -hw, 0), P(s0, -hw, h0), P(s1, -hw, h1), P(s1, -hw, 0), new Vector3(-left.X, 0, -left.Y), side);
            // A box under each part of the surface: its top face is the surface the wheels run on.
            float len = s1 - s0, rise = h1 - h0;
            float slopeLen = MathF.Sqrt(len * len + rise * rise);
            float pitch = MathF.Atan2(rise, len);
            const float thick = 0.6f;
            var part = new Entity("RoadRamp" + i, root.Transform);
            var midTop = r.Foot + d * ((s0 + s1) / 2);
            // Lowered by half its thickness along the surface's normal.
            var normal = new Vector3(-d.X * MathF.Sin(pitch), MathF.Cos(pitch), -d.Y * MathF.Sin(pitch));
            part.Transform.Position = new Vector3(midTop.X, (h0 + h1) / 2, midTop.Y) - normal * (thick / 2);
            part.Transform.Rotation = Yaw(r.Yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitch);
            Box(part, Vector3.Zero, new Vector3(r.Width, thick, slopeLen + (i == 1 ? 0.05f : 0.02f)));
        }
        var e = new Entity("TrialRampMesh", root.Transform);
        CityProps.AddRenderer(e, mesh.Build("TrialRamp"), RampMat);
        // The stop line across the climb.
        var line = new Entity("TrialRampStopLine", root.Transform);
        CityProps.AddRenderer(line, SlopeStripe(r, r.StopAt, 0.3f), CityProps.Marking);
    }

    /// <summary>A white stripe across the climb at a distance from the foot, lying on the slope.</summary>
    static Mesh SlopeStripe(RampShape r, float at, float width)
    {
        var d = r.Dir; var left = LeftOf(d); float hw = r.Width / 2 - 0.1f;
        var m = new MeshBuilder();
        Vector3 P(float along, float across) { var g = r.Foot + d * along + left * across; return new Vector3(g.X, RampHeight(r, along) + 0.015f, g.Y); }
        m.AddQuad(P(at - width / 2, -hw), P(at - width / 2, hw), P(at + width / 2, hw), P(at + width / 2, -hw), Vector3.UnitY, CityProps.White);
        return m.Build("TrialRampStop");
    }

    static void Plank(Transform parent, CoursePiece p)
    {
        var e = new Entity("TrialPlank", parent);
        e.Transform.Position = new Vector3(p.At.X, 0, p.At.Y);
        e.Transform.Rotation = Yaw(p.Yaw);
        CityProps.AddRenderer(e, new MeshBuilder().AddBox(new Vector3(0, 0.04f, 0), new Vector3(p.Width, 0.08f, p.Length), Color.White).Build("TrialPlank"), PlankMat);
        var surf = new Entity("RoadPlank", e.Transform);
        Box(surf, new Vector3(0, 0.04f, 0), new Vector3(p.Width, 0.08f, p.Length));
    }

    static Entity Signal(Transform parent, MeshBuilder paint, Vector3 sig)
    {
        var at = new Vector2(sig.X, sig.Y); var d = Dir(sig.Z); var left = LeftOf(d);
        Stripe(paint, at - left * 2.2f, at + left * 2.2f, 0.4f, CityProps.White);
        // Crossing the line on red is judged as at the city's crossing.
        var cross = new Entity("TrialStopLine", parent) { Tag = "ZebraCrossing" };
        // Just past the line: a front that stops on the paint has not crossed.
        var c = at + d * 1.8f;
        cross.Transform.Position = new Vector3(c.X, 0, c.Y);
        cross.Transform.Rotation = Yaw(sig.Z);
        Box(cross, new Vector3(0, 1.5f, 0), new Vector3(4.5f, 3f, 2f), trigger: true);
        // Where the signal head stands: beside the line on the near side.
        var head = new Entity("TrialSignalPosition", parent);
        var h = at + d * 0.6f + left * 3.2f;
        head.Transform.Position = new Vector3(h.X, 0, h.Y);
        head.Transform.Rotation = Yaw(sig.Z);
        return head;
    }

    static Entity Finish(Transform parent, MeshBuilder paint, Vector2 at, float yaw, Vector2 size)
    {
        var d = Dir(yaw); var left = LeftOf(d);
        var hx = left * (size.X / 2); var hz = d * (size.Y / 2);
        Outline(paint, at - hx - hz, at + hx - hz, at + hx + hz, at - hx + hz, CityProps.Yellow);
        var e = new Entity("TrialFinish", parent);
        e.Transform.Position = new Vector3(at.X, 0, at.Y);
        e.Transform.Rotation = Yaw(yaw);
        CityProps.AddRenderer(e, new MeshBuilder().AddPlane(new Vector3(0, 0.02f, 0), size.X, size.Y, Color.White).Build("TrialFinishBox"), FinishGlass);
        return e;
    }
}

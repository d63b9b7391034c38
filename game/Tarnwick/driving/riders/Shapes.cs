#nullable enable
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Driving.Riders;

/// <summary>
/// One cross-section of a lofted shape: an (super)ellipse around <see cref="Centre"/> spanned by the
/// half-axes <see cref="U"/> and <see cref="V"/>.
/// </summary>
readonly record struct Ring(Vector3 Centre, Vector3 U, Vector3 V)
{
    /// <summary>A section across Y (torso, helmet, limbs standing up): radii along X and Z.</summary>
    public static Ring Y(float y, float rx, float rz, float cx = 0, float cz = 0) => new(new Vector3(cx, y, cz), new Vector3(rx, 0, 0), new Vector3(0, 0, rz));
    /// <summary>A section across Z (tank, seat, panels running fore and aft): radii along X and Y.</summary>
    public static Ring Z(float z, float rx, float ry, float cx = 0, float cy = 0) => new(new Vector3(cx, cy, z), new Vector3(rx, 0, 0), new Vector3(0, ry, 0));
    /// <summary>A section across X (wheels, bars): radii along Z and Y.</summary>
    public static Ring X(float x, float rz, float ry, float cy = 0, float cz = 0) => new(new Vector3(x, cy, cz), new Vector3(0, 0, rz), new Vector3(0, ry, 0));
}

/// <summary>
/// Rounded low-poly shapes on top of <see cref="MeshBuilder"/>: lofts through sections, tapered tubes
/// between two points, tori for tyres. Flat shaded like the rest of the city.
/// </summary>
static class Shapes
{
    /// <summary>
    /// Skins the sections in order. <paramref name="squareness"/> 2 is an ellipse, higher values round boxes.
    /// The ends are closed with fans when <paramref name="caps"/>.
    /// </summary>
    public static void Loft(MeshBuilder b, ReadOnlySpan<Ring> rings, int segments, Color c, float squareness = 2f, bool caps = true)
    {
        if (rings.Length < 2) return;
        segments = Math.Max(3, segments);
        Span<Vector3> prev = stackalloc Vector3[segments];
        Span<Vector3> cur = stackalloc Vector3[segments];
        Fill(rings[0], prev, squareness);
        for (int r = 1; r < rings.Length; r++)
        {
            Fill(rings[r], cur, squareness);
            var mid = (rings[r - 1].Centre + rings[r].Centre) * 0.5f;
            for (int i = 0; i < segments; i++)
            {
                int j = (i + 1) % segments;
                var q = (prev[i] + prev[j] + cur[i] + cur[j]) * 0.25f;
                b.AddQuad(prev[i], prev[j], cur[j], cur[i], q - mid, c);
            }
            cur.CopyTo(prev);
        }
        if (!caps) return;
        Cap(b, rings[0], rings[1].Centre, segments, squareness, c);
        Cap(b, rings[^1], rings[^2].Centre, segments, squareness, c);
    }

    static void Cap(MeshBuilder b, Ring ring, Vector3 inward, int segments, float squareness, Color c)
    {
        Span<Vector3> p = stackalloc Vector3[segments];
        Fill(ring, p, squareness);
        var outward = ring.Centre - inward;
        if (ring.U.LengthSquared() < 1e-10f || ring.V.LengthSquared() < 1e-10f) return;
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            var n = Vector3.Cross(p[i] - ring.Centre, p[j] - ring.Centre);
            if (Vector3.Dot(n, outward) >= 0) b.AddTriangle(ring.Centre, p[i], p[j], c);
            else b.AddTriangle(ring.Centre, p[j], p[i], c);
        }
    }

    static void Fill(Ring ring, Span<Vector3> pts, float squareness)
    {
        float e = 2f / MathF.Max(0.5f, squareness);
        for (int i = 0; i < pts.Length; i++)
        {
            float a = MathF.Tau * i / pts.Length;
            float ca = MathF.Cos(a), sa = MathF.Sin(a);
            float u = MathF.CopySign(MathF.Pow(MathF.Abs(ca), e), ca);
            float v = MathF.CopySign(MathF.Pow(MathF.Abs(sa), e), sa);
            pts[i] = ring.Centre + ring.U * u + ring.V * v;
        }
    }

    /// <summary>A tube from <paramref name="a"/> to <paramref name="c"/>, its radius going from ra to rc, with rounded ends.</summary>
    public static void Tube(MeshBuilder b, Vector3 a, Vector3 c, float ra, float rc, int segments, Color col, bool roundEnds = false)
    {
        var axis = c - a;
        float len = axis.Length();
        if (len < 1e-5f) return;
        var d = axis / len;
        var side = MathF.Abs(d.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(d, side));
        var v = Vector3.Cross(d, u);
        Span<Ring> rings = stackalloc Ring[2];
        rings[0] = new Ring(a, u * ra, v * ra);
        rings[1] = new Ring(c, u * rc, v * rc);
        Loft(b, rings, segments, col);
        if (roundEnds)
        {
            b.AddSphere(a, ra, Math.Max(6, segments), col);
            b.AddSphere(c, rc, Math.Max(6, segments), col);
        }
    }

    /// <summary>A tyre: a torus around the X axis through <paramref name="centre"/>, flattened to <paramref name="width"/>.</summary>
    public static void Tyre(MeshBuilder b, Vector3 centre, float radius, float width, int segments, int sides, Color c)
    {
        float tube = MathF.Min(width * 0.5f, radius * 0.45f);
        float rMid = radius - tube;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            for (int k = 0; k < sides; k++)
            {
                float t0 = MathF.Tau * k / sides, t1 = MathF.Tau * (k + 1) / sides;
                Vector3 P(float a, float t)
                {
                    float r = rMid + tube * MathF.Cos(t);
                    return centre + new Vector3(MathF.Sin(t) * width * 0.5f, MathF.Sin(a) * r, MathF.Cos(a) * r);
                }
                var p00 = P(a0, t0); var p01 = P(a0, t1); var p10 = P(a1, t0); var p11 = P(a1, t1);
                var ringCentre = centre + new Vector3(0, MathF.Sin((a0 + a1) * 0.5f), MathF.Cos((a0 + a1) * 0.5f)) * rMid;
                b.AddQuad(p00, p01, p11, p10, (p00 + p11) * 0.5f - ringCentre, c);
            }
        }
    }

    /// <summary>A flat disc across X (a wheel face or rim), facing both ways.</summary>
    public static void Disc(MeshBuilder b, Vector3 centre, float radius, float thickness, int segments, Color c)
    {
        var keep = b.Matrix;
        b.Matrix = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(centre) * keep;
        b.AddCylinder(Vector3.Zero, radius, thickness, segments, c);
        b.Matrix = keep;
    }

    /// <summary>An ellipsoid as a loft of rings across Y.</summary>
    public static void Ellipsoid(MeshBuilder b, Vector3 centre, Vector3 radii, int segments, Color c, float squareness = 2f)
    {
        int rings = Math.Max(3, segments / 2);
        Span<Ring> rs = stackalloc Ring[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float t = MathF.PI * i / rings;
            float s = MathF.Sin(t);
            rs[i] = Ring.Y(centre.Y - MathF.Cos(t) * radii.Y, MathF.Max(s * radii.X, 1e-4f), MathF.Max(s * radii.Z, 1e-4f), centre.X, centre.Z);
        }
        Loft(b, rs, segments, c, squareness, caps: false);
    }
}

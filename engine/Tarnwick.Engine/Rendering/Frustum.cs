using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>Six planes of a view-projection matrix (OpenGL clip convention, row vectors) for culling boxes.</summary>
public struct Frustum
{
    Vector4 _l, _r, _b, _t, _n, _f;

    public static Frustum FromMatrix(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum { _l = c4 + c1, _r = c4 - c1, _b = c4 + c2, _t = c4 - c2, _n = c4 + c3, _f = c4 - c3 };
    }

    static bool Outside(in Vector4 p, in Vector3 c, in Vector3 e)
    {
        // Distance of the box's most positive corner along the plane normal.
        float d = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
        float r = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
        return d + r < 0;
    }

    /// <summary>False only when the box is certainly outside.</summary>
    public bool Intersects(in Bounds b)
    {
        var c = b.Center; var e = b.Extents;
        return !(Outside(_l, c, e) || Outside(_r, c, e) || Outside(_b, c, e) || Outside(_t, c, e) || Outside(_n, c, e) || Outside(_f, c, e));
    }
}

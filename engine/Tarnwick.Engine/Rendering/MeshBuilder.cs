using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Collects flat-shaded triangles with per-part colours, optionally under a transform, and builds
/// one mesh. Scene builders merge many primitives into few meshes with it (fewer draws).
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>The drawing backend indexes with 16 bits; meshes above this are split by <see cref="BuildAll"/>.</summary>
    public const int MaxVerticesPerMesh = 65535;

    readonly List<Vector3> _pos = new();
    readonly List<Vector3> _nrm = new();
    readonly List<Vector2> _uv = new();
    readonly List<Color> _col = new();
    readonly List<int> _idx = new();
    bool _anyColour;
    Matrix4x4 _matrix = Matrix4x4.Identity;
    Matrix4x4 _normalMatrix = Matrix4x4.Identity;
    bool _mirrored;

    /// <summary>Transform applied to everything added from now on (row-vector convention, like Transform.WorldMatrix).</summary>
    public Matrix4x4 Matrix
    {
        get => _matrix;
        set
        {
            _matrix = value;
            Matrix4x4.Invert(value, out var inv);
            _normalMatrix = Matrix4x4.Transpose(inv);
            _mirrored = value.GetDeterminant() < 0;
        }
    }

    public int VertexCount => _pos.Count;
    public int TriangleCount => _idx.Count / 3;
    public bool IsEmpty => _idx.Count == 0;

    public void Clear() { _pos.Clear(); _nrm.Clear(); _uv.Clear(); _col.Clear(); _idx.Clear(); _anyColour = false; Matrix = Matrix4x4.Identity; }

    Vector3 P(Vector3 p) => Vector3.Transform(p, _matrix);
    Vector3 N(Vector3 n) { var r = Vector3.TransformNormal(n, _normalMatrix); return r.LengthSquared() > 1e-20f ? Vector3.Normalize(r) : Vector3.UnitY; }

    int Vert(Vector3 worldPos, Vector3 worldNormal, Vector2 uv, Color c)
    {
        _pos.Add(worldPos); _nrm.Add(worldNormal); _uv.Add(uv); _col.Add(c);
        if (c != Color.White) _anyColour = true;
        return _pos.Count - 1;
    }

    /// <summary>A flat triangle in local space; its front is the side Cross(b - a, c - a) points to.</summary>
    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector2 uva = default, Vector2 uvb = default, Vector2 uvc = default)
    {
        var wa = P(a); var wb = P(b); var wc = P(c);
        if (_mirrored) { (wb, wc) = (wc, wb); (uvb, uvc) = (uvc, uvb); }
        var n = Vector3.Cross(wb - wa, wc - wa);
        if (n.LengthSquared() < 1e-24f) return this; // degenerate
        n = Vector3.Normalize(n);
        int i = Vert(wa, n, uva, color); Vert(wb, n, uvb, color); Vert(wc, n, uvc, color);
        _idx.Add(i); _idx.Add(i + 1); _idx.Add(i + 2);
        return this;
    }

    /// <summary>A flat quad a-b-c-d (in order around its edge), turned so that its front faces <paramref name="outward"/>.</summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color color)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0) { (b, d) = (d, b); }
        var wa = P(a); var wb = P(b); var wc = P(c); var wd = P(d);
        if (_mirrored) (wb, wd) = (wd, wb);
        var n = Vector3.Cross(wb - wa, wc - wa);
        if (n.LengthSquared() < 1e-24f) n = Vector3.Cross(wc - wa, wd - wa);
        if (n.LengthSquared() < 1e-24f) return this;
        n = Vector3.Normalize(n);
        int i = Vert(wa, n, new Vector2(0, 1), color); Vert(wb, n, new Vector2(0, 0), color);
        Vert(wc, n, new Vector2(1, 0), color); Vert(wd, n, new Vector2(1, 1), color);
        _idx.Add(i); _idx.Add(i + 1); _idx.Add(i + 2);
        _idx.Add(i); _idx.Add(i + 2); _idx.Add(i + 3);
        return this;
    }

    void AddTriFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color color)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0) (b, c) = (c, b);
        AddTriangle(a, b, c, color);
    }

    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color color) => AddBox(center, size, Quaternion.Identity, color);

    public MeshBuilder AddBox(Vector3 center, Vector3 size, Quaternion rotation, Color color)
    {
        var h = size * 0.5f;
        Vector3 X = Vector3.Transform(new Vector3(h.X, 0, 0), rotation), Y = Vector3.Transform(new Vector3(0, h.Y, 0), rotation), Z = Vector3.Transform(new Vector3(0, 0, h.Z), rotation);
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            var c = center + n;
            AddQuad(c - u - v, c - u + v, c + u + v, c + u - v, n, color);
        }
        Face(X, Z, Y); Face(-X, Z, Y);
        Face(Y, X, Z); Face(-Y, X, Z);
        Face(Z, X, Y); Face(-Z, X, Y);
        return this;
    }

    public MeshBuilder AddPlane(Vector3 center, float width, float depth, Color color)
    {
        float w = width * 0.5f, d = depth * 0.5f;
        return AddQuad(center + new Vector3(-w, 0, -d), center + new Vector3(-w, 0, d), center + new Vector3(w, 0, d), center + new Vector3(w, 0, -d), Vector3.UnitY, color);
    }

    /// <summary>Rectangle in XY facing -Z.</summary>
    public MeshBuilder AddQuadXY(Vector3 center, float width, float height, Color color)
    {
        float w = width * 0.5f, h = height * 0.5f;
        // u runs along +X and v up, as seen by a camera looking along +Z
        var a = center + new Vector3(-w, -h, 0); var b = center + new Vector3(-w, h, 0);
        var c = center + new Vector3(w, h, 0); var d = center + new Vector3(w, -h, 0);
        var wa = P(a); var wb = P(b); var wc = P(c); var wd = P(d);
        if (_mirrored) (wb, wd) = (wd, wb);
        var n = Vector3.Cross(wb - wa, wc - wa);
        if (n.LengthSquared() < 1e-24f) return this;
        n = Vector3.Normalize(n);
        int i = Vert(wa, n, new Vector2(0, 1), color); Vert(wb, n, new Vector2(0, 0), color);
        Vert(wc, n, new Vector2(1, 0), color); Vert(wd, n, new Vector2(1, 1), color);
        _idx.Add(i); _idx.Add(i + 1); _idx.Add(i + 2);
        _idx.Add(i); _idx.Add(i + 2); _idx.Add(i + 3);
        return this;
    }

    static Vector3 Ring(float r, float angle, float y) => new(MathF.Cos(angle) * r, y, MathF.Sin(angle) * r);

    public MeshBuilder AddCylinder(Vector3 center, float radius, float height, int segments, Color color)
    {
        segments = Math.Max(3, segments);
        float h = height * 0.5f;
        var top = center + new Vector3(0, h, 0); var bottom = center - new Vector3(0, h, 0);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var p0b = center + Ring(radius, a0, -h); var p1b = center + Ring(radius, a1, -h);
            var p0t = center + Ring(radius, a0, h); var p1t = center + Ring(radius, a1, h);
            var mid = Ring(1, (a0 + a1) * 0.5f, 0);
            AddQuad(p0b, p0t, p1t, p1b, mid, color);
            AddTriFacing(top, p0t, p1t, Vector3.UnitY, color);
            AddTriFacing(bottom, p0b, p1b, -Vector3.UnitY, color);
        }
        return this;
    }

    public MeshBuilder AddCone(Vector3 center, float radius, float height, int segments, Color color)
    {
        segments = Math.Max(3, segments);
        float h = height * 0.5f;
        var tip = center + new Vector3(0, h, 0); var bottom = center - new Vector3(0, h, 0);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var p0 = center + Ring(radius, a0, -h); var p1 = center + Ring(radius, a1, -h);
            var outward = Ring(1, (a0 + a1) * 0.5f, 0) * height + new Vector3(0, radius, 0);
            AddTriFacing(tip, p0, p1, outward, color);
            AddTriFacing(bottom, p0, p1, -Vector3.UnitY, color);
        }
        return this;
    }

    public MeshBuilder AddSphere(Vector3 center, float radius, int segments, Color color)
    {
        segments = Math.Max(4, segments);
        int rings = Math.Max(2, segments / 2);
        for (int r = 0; r < rings; r++)
        {
            float t0 = MathF.PI * r / rings, t1 = MathF.PI * (r + 1) / rings;
            for (int s = 0; s < segments; s++)
            {
                float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
                Vector3 S(float t, float a) => center + new Vector3(MathF.Sin(t) * MathF.Cos(a), MathF.Cos(t), MathF.Sin(t) * MathF.Sin(a)) * radius;
                var p00 = S(t0, a0); var p01 = S(t0, a1); var p10 = S(t1, a0); var p11 = S(t1, a1);
                var outward = (p00 + p01 + p10 + p11) * 0.25f - center;
                if (r == 0) AddTriFacing(p00, p10, p11, outward, color);
                else if (r == rings - 1) AddTriFacing(p00, p01, p10, outward, color);
                else AddQuad(p00, p10, p11, p01, outward, color);
            }
        }
        return this;
    }

    public MeshBuilder AddCapsule(Vector3 center, float radius, float height, int segments, Color color)
    {
        segments = Math.Max(4, segments);
        if (segments % 2 == 1) segments++;
        float half = MathF.Max(0, height * 0.5f - radius);
        int rings = segments / 2; // even: the equator is a ring boundary
        for (int r = 0; r < rings; r++)
        {
            float t0 = MathF.PI * r / rings, t1 = MathF.PI * (r + 1) / rings;
            float off = r < rings / 2 ? half : -half; // upper rings on the top cap, lower on the bottom
            for (int s = 0; s < segments; s++)
            {
                float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
                var cc = center + new Vector3(0, off, 0);
                Vector3 S(float t, float a) => cc + new Vector3(MathF.Sin(t) * MathF.Cos(a), MathF.Cos(t), MathF.Sin(t) * MathF.Sin(a)) * radius;
                var p00 = S(t0, a0); var p01 = S(t0, a1); var p10 = S(t1, a0); var p11 = S(t1, a1);
                var outward = (p00 + p01 + p10 + p11) * 0.25f - cc;
                if (r == 0) AddTriFacing(p00, p10, p11, outward, color);
                else if (r == rings - 1) AddTriFacing(p00, p01, p10, outward, color);
                else AddQuad(p00, p10, p11, p01, outward, color);
            }
        }
        if (half > 0)
            for (int s = 0; s < segments; s++)
            {
                float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
                var p0b = center + Ring(radius, a0, -half); var p1b = center + Ring(radius, a1, -half);
                var p0t = center + Ring(radius, a0, half); var p1t = center + Ring(radius, a1, half);
                AddQuad(p0b, p0t, p1t, p1b, Ring(1, (a0 + a1) * 0.5f, 0), color);
            }
        return this;
    }

    /// <summary>Ramp inside the box (center, size): full height at +Z, zero at -Z.</summary>
    public MeshBuilder AddWedge(Vector3 center, Vector3 size, Color color)
    {
        var h = size * 0.5f;
        Vector3 V(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        AddQuad(V(-1, -1, -1), V(-1, -1, 1), V(1, -1, 1), V(1, -1, -1), -Vector3.UnitY, color); // bottom
        AddQuad(V(-1, -1, 1), V(-1, 1, 1), V(1, 1, 1), V(1, -1, 1), Vector3.UnitZ, color); // back
        AddQuad(V(-1, -1, -1), V(-1, 1, 1), V(1, 1, 1), V(1, -1, -1), new Vector3(0, size.Z, -size.Y), color); // slope
        AddTriFacing(V(-1, -1, -1), V(-1, -1, 1), V(-1, 1, 1), -Vector3.UnitX, color);
        AddTriFacing(V(1, -1, -1), V(1, -1, 1), V(1, 1, 1), Vector3.UnitX, color);
        return this;
    }

    /// <summary>Adds a whole mesh under a transform (on top of <see cref="Matrix"/>), tinted by <paramref name="color"/>.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4 transform, Color color)
    {
        if (mesh == null || mesh.Triangles.Length == 0) return this;
        var full = transform * _matrix;
        Matrix4x4.Invert(full, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        bool mirrored = full.GetDeterminant() < 0;
        var v = mesh.Vertices; var n = mesh.Normals; var uv = mesh.UV; var col = mesh.Colors; var t = mesh.Triangles;
        bool flat = n != null && n.Length == v.Length;
        if (flat)
        {
            // Meshes with normals keep them (builder meshes are flat already).
            int baseIndex = _pos.Count;
            for (int i = 0; i < v.Length; i++)
            {
                var c = col != null ? col[i] * color : color;
                var nn = Vector3.TransformNormal(n[i], nm);
                Vert(Vector3.Transform(v[i], full), nn.LengthSquared() > 1e-20f ? Vector3.Normalize(nn) : Vector3.UnitY, uv != null ? uv[i] : default, c);
            }
            for (int i = 0; i < t.Length; i += 3)
            {
                _idx.Add(baseIndex + t[i]);
                if (mirrored) { _idx.Add(baseIndex + t[i + 2]); _idx.Add(baseIndex + t[i + 1]); }
                else { _idx.Add(baseIndex + t[i + 1]); _idx.Add(baseIndex + t[i + 2]); }
            }
            return this;
        }
        for (int i = 0; i < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if (mirrored) (b, c) = (c, b);
            var wa = Vector3.Transform(v[a], full); var wb = Vector3.Transform(v[b], full); var wc = Vector3.Transform(v[c], full);
            var fn = Vector3.Cross(wb - wa, wc - wa);
            if (fn.LengthSquared() < 1e-24f) continue;
            fn = Vector3.Normalize(fn);
            int k = Vert(wa, fn, uv != null ? uv[a] : default, col != null ? col[a] * color : color);
            Vert(wb, fn, uv != null ? uv[b] : default, col != null ? col[b] * color : color);
            Vert(wc, fn, uv != null ? uv[c] : default, col != null ? col[c] * color : color);
            _idx.Add(k); _idx.Add(k + 1); _idx.Add(k + 2);
        }
        return this;
    }

    /// <summary>One mesh of everything added. Throws when it exceeds <see cref="MaxVerticesPerMesh"/>; use <see cref="BuildAll"/> for big batches.</summary>
    public Mesh Build(string name = null)
    {
        if (_pos.Count > MaxVerticesPerMesh) throw new InvalidOperationException($"mesh '{name}' has {_pos.Count} vertices; split it with BuildAll");
        return Make(name, 0, _idx.Count);
    }

    /// <summary>Meshes of at most <see cref="MaxVerticesPerMesh"/> vertices each, split at triangle boundaries.</summary>
    public List<Mesh> BuildAll(string name = null)
    {
        var list = new List<Mesh>();
        if (_pos.Count <= MaxVerticesPerMesh) { list.Add(Make(name, 0, _idx.Count)); return list; }
        int start = 0;
        while (start < _idx.Count)
        {
            // Vertices are appended per triangle, so index order follows vertex order.
            int end = start, minV = _idx[start];
            while (end < _idx.Count)
            {
                int maxV = Math.Max(_idx[end], Math.Max(_idx[end + 1], _idx[end + 2]));
                if (maxV - minV >= MaxVerticesPerMesh) break;
                end += 3;
            }
            if (end == start) end += 3;
            list.Add(Make($"{name}#{list.Count}", start, end));
            start = end;
        }
        return list;
    }

    Mesh Make(string name, int idxStart, int idxEnd)
    {
        int minV = int.MaxValue, maxV = -1;
        for (int i = idxStart; i < idxEnd; i++) { int k = _idx[i]; if (k < minV) minV = k; if (k > maxV) maxV = k; }
        if (maxV < 0) return new Mesh { Name = name };
        int n = maxV - minV + 1;
        var m = new Mesh
        {
            Name = name,
            Vertices = new Vector3[n], Normals = new Vector3[n], UV = new Vector2[n],
            Colors = _anyColour ? new Color[n] : null,
            Triangles = new int[idxEnd - idxStart],
        };
        _pos.CopyTo(minV, m.Vertices, 0, n);
        _nrm.CopyTo(minV, m.Normals, 0, n);
        _uv.CopyTo(minV, m.UV, 0, n);
        if (m.Colors != null) _col.CopyTo(minV, m.Colors, 0, n);
        for (int i = idxStart; i < idxEnd; i++) m.Triangles[i - idxStart] = _idx[i] - minV;
        m.RecalculateBounds();
        return m;
    }
}

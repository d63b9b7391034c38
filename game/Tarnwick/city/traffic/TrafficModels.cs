#nullable enable
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.City.Traffic;

/// <summary>The body types of the traffic.</summary>
public enum TrafficBody { Hatchback, Sedan, Suv, Pickup }

/// <summary>
/// Low-poly traffic cars: one mesh per body type, paint and lamp state (shared by every car of that look,
/// wheels, headlamps, brake lamps and indicators included): one draw call a car. The origin sits on the ground
/// between the axles, +Z forward.
/// </summary>
public static class TrafficModels
{
    public static readonly Color[] Paints =
    {
        new(0.80f, 0.20f, 0.18f), new(0.95f, 0.95f, 0.93f), new(0.22f, 0.40f, 0.75f), new(0.30f, 0.30f, 0.32f),
        new(0.85f, 0.70f, 0.25f), new(0.25f, 0.55f, 0.45f), new(0.70f, 0.72f, 0.75f), new(0.12f, 0.16f, 0.30f),
    };

    /// <summary>The shared paint material (vertex colours carry the paint).</summary>
    public static readonly Material Body = new(Color.White, "TrafficBody");

    public readonly struct Shape
    {
        public readonly float Length, Width, Height;
        public Shape(float l, float w, float h) { Length = l; Width = w; Height = h; }
    }

    public static Shape SizeOf(TrafficBody t) => t switch
    {
        TrafficBody.Hatchback => new Shape(3.9f, 1.74f, 1.5f),
        TrafficBody.Sedan => new Shape(4.6f, 1.8f, 1.45f),
        TrafficBody.Suv => new Shape(4.7f, 1.9f, 1.85f),
        _ => new Shape(5.2f, 1.9f, 1.9f),
    };

    static readonly Dictionary<(TrafficBody, int, int), Mesh> _bodies = new();
    static readonly Color Glass = new(0.17f, 0.23f, 0.31f);
    static readonly Color Tyre = new(0.1f, 0.1f, 0.11f);
    static readonly Color Trim = new(0.15f, 0.15f, 0.16f);
    static readonly Color Head = new(1f, 0.98f, 0.86f);

    /// <summary>Lamp states: brake lamps lit, left indicator lit, right indicator lit (bits, 0..7).</summary>
    public const int BrakeLit = 1, LeftLit = 2, RightLit = 4, LampStates = 8;

    /// <summary>The whole car in one mesh, lamps included, for one paint and one state of its lamps: a car is one
    /// draw call, and a lamp changing swaps the mesh.</summary>
    public static Mesh BodyMesh(TrafficBody t, int paint, int lamps)
    {
        paint = Math.Abs(paint) % Paints.Length;
        lamps &= LampStates - 1;
        lock (_bodies)
        {
            if (_bodies.TryGetValue((t, paint, lamps), out var m)) return m;
            var b = BuildBody(t, Paints[paint]);
            AddLamps(b, t, lamps);
            m = b.Build($"Traffic{t}{paint}L{lamps}");
            _bodies[(t, paint, lamps)] = m;
            return m;
        }
    }

    static readonly Color BrakeOnColour = new(1f, 0.1f, 0.06f), BrakeOffColour = new(0.42f, 0.06f, 0.05f);
    static readonly Color IndicatorOnColour = new(1f, 0.66f, 0.08f), IndicatorOffColour = new(0.55f, 0.38f, 0.12f);

    static void AddLamps(MeshBuilder b, TrafficBody t, int lamps)
    {
        var s = SizeOf(t);
        float fz = s.Length / 2 + 0.02f, rz = -s.Length / 2 - 0.02f, y = t is TrafficBody.Suv or TrafficBody.Pickup ? 0.95f : 0.8f;
        float x = s.Width / 2 - 0.08f;
        var brake = (lamps & BrakeLit) != 0 ? BrakeOnColour : BrakeOffColour;
        b.AddBox(new Vector3(-s.Width / 2 + 0.3f, y, rz), new Vector3(0.36f, 0.16f, 0.06f), brake);
        b.AddBox(new Vector3(s.Width / 2 - 0.3f, y, rz), new Vector3(0.36f, 0.16f, 0.06f), brake);
        for (int side = 0; side < 2; side++)
        {
            bool lit = (lamps & (side == 0 ? LeftLit : RightLit)) != 0;
            var col = lit ? IndicatorOnColour : IndicatorOffColour;
            float sx = side == 0 ? -x : x;
            b.AddBox(new Vector3(sx, y - 0.05f, fz - 0.03f), new Vector3(0.12f, 0.12f, 0.08f), col);
            b.AddBox(new Vector3(sx, y + 0.14f, rz + 0.02f), new Vector3(0.12f, 0.1f, 0.06f), col);
        }
    }

    static MeshBuilder BuildBody(TrafficBody t, Color paint)
    {
        var s = SizeOf(t);
        var b = new MeshBuilder();
        float hl = s.Length / 2, w = s.Width;
        float axle = hl - 0.85f, wheelR = t is TrafficBody.Suv or TrafficBody.Pickup ? 0.4f : 0.34f;
        float sill = wheelR + 0.05f;
        switch (t)
        {
            case TrafficBody.Hatchback:
                b.AddBox(new Vector3(0, sill + 0.3f, 0), new Vector3(w, 0.6f, s.Length), paint);
                b.AddBox(new Vector3(0, 1.12f, -0.35f), new Vector3(w - 0.2f, 0.5f, 2.4f), Glass);
                b.AddBox(new Vector3(0, 1.41f, -0.4f), new Vector3(w - 0.18f, 0.08f, 2.2f), paint);
                break;
            case TrafficBody.Sedan:
                b.AddBox(new Vector3(0, sill + 0.28f, 0), new Vector3(w, 0.56f, s.Length), paint);
                b.AddBox(new Vector3(0, 1.08f, -0.2f), new Vector3(w - 0.22f, 0.46f, 2.3f), Glass);
                b.AddBox(new Vector3(0, 1.35f, -0.25f), new Vector3(w - 0.2f, 0.08f, 2.0f), paint);
                break;
            case TrafficBody.Suv:
                b.AddBox(new Vector3(0, sill + 0.38f, 0), new Vector3(w, 0.76f, s.Length), paint);
                b.AddBox(new Vector3(0, 1.45f, -0.35f), new Vector3(w - 0.14f, 0.58f, 3.1f), Glass);
                b.AddBox(new Vector3(0, 1.78f, -0.4f), new Vector3(w - 0.1f, 0.09f, 3.0f), paint);
                // roof bars
                b.AddBox(new Vector3(-w / 2 + 0.2f, 1.86f, -0.4f), new Vector3(0.06f, 0.06f, 2.6f), Trim);
                b.AddBox(new Vector3(w / 2 - 0.2f, 1.86f, -0.4f), new Vector3(0.06f, 0.06f, 2.6f), Trim);
                break;
            default:
                // A cab in front and an open load bed behind.
                b.AddBox(new Vector3(0, sill + 0.36f, 0), new Vector3(w, 0.72f, s.Length), paint);
                b.AddBox(new Vector3(0, 1.45f, 0.95f), new Vector3(w - 0.12f, 0.6f, 1.9f), Glass);
                b.AddBox(new Vector3(0, 1.79f, 0.9f), new Vector3(w - 0.08f, 0.09f, 1.8f), paint);
                b.AddBox(new Vector3(-w / 2 + 0.06f, 1.33f, -1.3f), new Vector3(0.1f, 0.36f, 2.5f), paint);
                b.AddBox(new Vector3(w / 2 - 0.06f, 1.33f, -1.3f), new Vector3(0.1f, 0.36f, 2.5f), paint);
                b.AddBox(new Vector3(0, 1.33f, -hl + 0.06f), new Vector3(w, 0.36f, 0.1f), paint);
                b.AddBox(new Vector3(0, 1.17f, -1.3f), new Vector3(w - 0.2f, 0.04f, 2.5f), Trim);
                break;
        }
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sz in new[] { -axle, axle })
                b.AddBox(new Vector3(sx * (w / 2 - 0.1f), wheelR, sz), new Vector3(0.26f, wheelR * 2, wheelR * 2), Tyre);
        // bumpers, grille, headlamps
        b.AddBox(new Vector3(0, sill + 0.05f, hl + 0.03f), new Vector3(w + 0.02f, 0.2f, 0.12f), Trim);
        b.AddBox(new Vector3(0, sill + 0.05f, -hl - 0.03f), new Vector3(w + 0.02f, 0.2f, 0.12f), Trim);
        float hy = t is TrafficBody.Suv or TrafficBody.Pickup ? 0.95f : 0.8f;
        b.AddBox(new Vector3(0, hy, hl + 0.01f), new Vector3(0.8f, 0.15f, 0.04f), Trim);
        b.AddBox(new Vector3(-w / 2 + 0.32f, hy, hl + 0.02f), new Vector3(0.34f, 0.14f, 0.05f), Head);
        b.AddBox(new Vector3(w / 2 - 0.32f, hy, hl + 0.02f), new Vector3(0.34f, 0.14f, 0.05f), Head);
        return b;
    }
}

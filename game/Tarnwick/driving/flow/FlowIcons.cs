using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Driving.Flow;

/// <summary>White icons of the level windows drawn from distance functions (tinted by the image colour).</summary>
public static class FlowIcons
{
    const int Size = 128;
    static readonly Dictionary<string, Texture2D> _cache = new();

    public static Texture2D Pause => Get("flow_pause", p => Min(Box(p, new(0.36f, 0.5f), new(0.08f, 0.28f)), Box(p, new(0.64f, 0.5f), new(0.08f, 0.28f))));
    public static Texture2D Camera => Get("flow_camera", p => Min(Max(Box(p, new(0.5f, 0.56f), new(0.34f, 0.22f)) - 0.04f, -Circle(p, new(0.5f, 0.56f), 0.13f)),
        Circle(p, new(0.5f, 0.56f), 0.07f), Box(p, new(0.5f, 0.3f), new(0.12f, 0.06f))));
    public static Texture2D Star => Get("flow_star", p => StarShape(p, 0.46f, 0.2f));
    public static Texture2D StarOutline => Get("flow_star_outline", p => MathF.Abs(StarShape(p, 0.42f, 0.18f)) - 0.04f);
    public static Texture2D Hand => Get("flow_hand", p => Min(Circle(p, new(0.5f, 0.2f), 0.12f), Seg(p, new(0.5f, 0.2f), new(0.5f, 0.62f), 0.12f),
        Box(p, new(0.5f, 0.72f), new(0.24f, 0.18f)) - 0.05f));
    public static Texture2D Ring => Get("flow_ring", p => MathF.Abs(Circle(p, new(0.5f, 0.5f), 0.42f)) - 0.05f);
    public static Texture2D Home => Get("flow_home", p => Min(Tri(p, new(0.5f, 0.14f), new(0.14f, 0.5f), new(0.86f, 0.5f)), Box(p, new(0.5f, 0.66f), new(0.26f, 0.2f))));
    public static Texture2D Cross => Get("flow_cross", p => Min(Seg(p, new(0.26f, 0.26f), new(0.74f, 0.74f), 0.08f), Seg(p, new(0.74f, 0.26f), new(0.26f, 0.74f), 0.08f)));
    public static Texture2D Wheel => Get("flow_wheel", p => Min(MathF.Abs(Circle(p, new(0.5f, 0.5f), 0.36f)) - 0.06f, Circle(p, new(0.5f, 0.5f), 0.1f),
        Seg(p, new(0.5f, 0.5f), new(0.16f, 0.5f), 0.05f), Seg(p, new(0.5f, 0.5f), new(0.84f, 0.5f), 0.05f), Seg(p, new(0.5f, 0.5f), new(0.5f, 0.86f), 0.05f)));
    public static Texture2D Buttons => Get("flow_buttons", p => Min(Tri(p, new(0.1f, 0.5f), new(0.4f, 0.25f), new(0.4f, 0.75f)), Tri(p, new(0.9f, 0.5f), new(0.6f, 0.25f), new(0.6f, 0.75f))));
    public static Texture2D Tilt => Get("flow_tilt", p => RotBox(p, new(0.5f, 0.5f), new(0.16f, 0.32f), 0.5f) - 0.03f);
    public static Texture2D HandLeft => Get("flow_lhd", p => Min(Circle(p, new(0.3f, 0.5f), 0.2f), Box(p, new(0.72f, 0.5f), new(0.12f, 0.3f)) - 0.02f));
    public static Texture2D HandRight => Get("flow_rhd", p => Min(Circle(p, new(0.7f, 0.5f), 0.2f), Box(p, new(0.28f, 0.5f), new(0.12f, 0.3f)) - 0.02f));
    public static Texture2D GearManual => Get("flow_gear_manual", p => Min(Seg(p, new(0.25f, 0.2f), new(0.25f, 0.8f), 0.05f), Seg(p, new(0.5f, 0.2f), new(0.5f, 0.8f), 0.05f),
        Seg(p, new(0.75f, 0.2f), new(0.75f, 0.8f), 0.05f), Seg(p, new(0.25f, 0.5f), new(0.75f, 0.5f), 0.05f)));
    /// <summary>A car seen from the side: the traffic setting.</summary>
    public static Texture2D Traffic => Get("flow_traffic", p => Min(Min(Box(p, new(0.5f, 0.58f), new(0.38f, 0.13f)), Box(p, new(0.46f, 0.38f), new(0.2f, 0.1f))),
        Min(Circle(p, new(0.3f, 0.74f), 0.1f), Circle(p, new(0.7f, 0.74f), 0.1f))));
    public static Texture2D GearAuto => Get("flow_gear_auto", p => Min(Box(p, new(0.5f, 0.5f), new(0.08f, 0.34f)), Circle(p, new(0.5f, 0.2f), 0.12f)));

    static Texture2D Get(string name, Func<Vector2, float> sdf)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue(name, out var t)) return t;
            var px = new byte[Size * Size * 4];
            float aa = 1.5f / Size;
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    var p = new Vector2((x + 0.5f) / Size, (y + 0.5f) / Size);
                    float d = sdf(p);
                    float a = Math.Clamp(0.5f - d / aa, 0, 1);
                    int i = (y * Size + x) * 4;
                    px[i] = px[i + 1] = px[i + 2] = 255;
                    px[i + 3] = (byte)(a * 255);
                }
            t = Texture2D.FromPixels(Size, Size, px, name);
            _cache[name] = t;
            return t;
        }
    }

    static float Min(params float[] d) { float m = float.MaxValue; foreach (var v in d) m = MathF.Min(m, v); return m; }
    static float Max(float a, float b) => MathF.Max(a, b);
    static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;
    static float Box(Vector2 p, Vector2 c, Vector2 half)
    {
        var d = Vector2.Abs(p - c) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0);
    }
    static float RotBox(Vector2 p, Vector2 c, Vector2 half, float angle)
    {
        var q = p - c;
        float cs = MathF.Cos(angle), sn = MathF.Sin(angle);
        return Box(new Vector2(cs * q.X + sn * q.Y, -sn * q.X + cs * q.Y), Vector2.Zero, half);
    }
    static float Seg(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length() - r;
    }
    static float Tri(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float e0 = Edge(p, a, b), e1 = Edge(p, b, c), e2 = Edge(p, c, a);
        bool inside = (e0 >= 0 && e1 >= 0 && e2 >= 0) || (e0 <= 0 && e1 <= 0 && e2 <= 0);
        float d = MathF.Min(SegD(p, a, b), MathF.Min(SegD(p, b, c), SegD(p, c, a)));
        return inside ? -d : d;
    }
    static float Edge(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
    static float SegD(Vector2 p, Vector2 a, Vector2 b) => Seg(p, a, b, 0);
    static float StarShape(Vector2 p, float outer, float inner)
    {
        var c = new Vector2(0.5f, 0.53f);
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float ang = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * r;
        }
        float d = float.MaxValue; bool inside = false;
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            d = MathF.Min(d, SegD(p, pts[j], pts[i]));
            if ((pts[i].Y > p.Y) != (pts[j].Y > p.Y) && p.X < (pts[j].X - pts[i].X) * (p.Y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X) inside = !inside;
        }
        return inside ? -d : d;
    }
}

#nullable enable
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.City.Traffic;

/// <summary>
/// One path an AI car follows: a lane of a street between two junctions (or a road end), or a movement
/// through a junction from one arm's lane to another's. Points lie on the ground (x, z).
/// </summary>
public sealed class TrafficLane
{
    public int Id;
    public Vector2[] Points = Array.Empty<Vector2>();
    /// <summary>Distance along the path at each point.</summary>
    public float[] At = Array.Empty<float>();
    public float Length;
    /// <summary>The lanes a car may take at the end (chosen at random, one of them).</summary>
    public int[] Next = Array.Empty<int>();
    /// <summary>The junction this movement crosses (-1 on a street lane).</summary>
    public int Junction = -1;
    /// <summary>-1 a left turn, 0 straight on, 1 a right turn, 2 turning round at a road end.</summary>
    public int Turn;
    /// <summary>The street lane on the other side of the same carriageway (-1 for movements).</summary>
    public int Opposite = -1;
    /// <summary>Where a car's front waits before the junction at the end of this lane (distance along the lane).</summary>
    public float StopAt;
    /// <summary>The lane ends at the signal head's junction: 1 with the light's own traffic (or its opposite), 2 across it.</summary>
    public int SignalRole;
    /// <summary>Movements of the same junction whose paths come close to this one's.</summary>
    public int[] Conflicts = Array.Empty<int>();
    /// <summary>Kept clear for the lesson being driven: no car is put here or sent here.</summary>
    public bool Reserved;

    public bool IsMovement => Junction >= 0;

    /// <summary>The point and unit heading at a distance along the path (clamped to its ends).</summary>
    public void Sample(float s, out Vector2 p, out Vector2 heading)
    {
        if (Points.Length < 2) { p = Points.Length > 0 ? Points[0] : Vector2.Zero; heading = Vector2.UnitY; return; }
        if (s <= 0) { p = Points[0]; heading = Dir(0); return; }
        if (s >= Length) { p = Points[^1]; heading = Dir(Points.Length - 2); return; }
        int lo = 0, hi = At.Length - 1;
        while (hi - lo > 1) { int mid = (lo + hi) >> 1; if (At[mid] <= s) lo = mid; else hi = mid; }
        float seg = At[hi] - At[lo];
        float t = seg > 1e-5f ? (s - At[lo]) / seg : 0;
        p = Vector2.Lerp(Points[lo], Points[hi], t);
        heading = Dir(lo);
    }

    Vector2 Dir(int i)
    {
        var d = Points[i + 1] - Points[i];
        float l = d.Length();
        return l > 1e-5f ? d / l : Vector2.UnitY;
    }

    public Vector2 EndHeading { get { Sample(Length, out _, out var h); return h; } }
    public Vector2 StartHeading { get { Sample(0, out _, out var h); return h; } }

    internal void Measure()
    {
        At = new float[Points.Length];
        for (int i = 1; i < Points.Length; i++) At[i] = At[i - 1] + Vector2.Distance(Points[i - 1], Points[i]);
        Length = At.Length > 0 ? At[^1] : 0;
    }
}

/// <summary>
/// The way points of the city's traffic, built from the city layout: both lanes of every street (traffic keeps
/// left), every movement through every junction (left, straight on, right) and a turn at each road end. The
/// yards lie off the network: their roads end at the city's edge.
/// </summary>
public sealed class NewWayPointScript
{
    /// <summary>Lane centre from the road's centre line.</summary>
    public const float LaneOffset = CityLayout.LaneWidth / 2;
    /// <summary>Lane centre beside parked cars: nearer the centre line, clear of them.</summary>
    public const float NarrowLaneOffset = 1.05f;
    /// <summary>Two movements whose paths come this close cannot be driven at the same time.</summary>
    public const float ConflictDistance = 3.2f;
    /// <summary>How far in from the city's edge a road's traffic turns round.</summary>
    public const float EdgeMargin = 7f;

    public readonly List<TrafficLane> Lanes = new();
    public readonly List<CityLayout.Junction> Junctions = new();
    /// <summary>Where the signal head stands, and the heading of the traffic it faces.</summary>
    public Vector2 SignalAt;
    public Vector2 SignalHeading;
    public int SignalJunction = -1;

    public static NewWayPointScript Build(CityLayout c)
    {
        var g = new NewWayPointScript();
        g.BuildFrom(c);
        return g;
    }

    static Vector2 LeftOf(Vector2 d) => new(-d.Y, d.X);
    static Vector2 RightOf(Vector2 d) => new(d.Y, -d.X);

    sealed class ArmEnds
    {
        public int Incoming = -1, Outgoing = -1;
    }

    void BuildFrom(CityLayout c)
    {
        float edge = c.Half - EdgeMargin;
        Junctions.AddRange(c.Junctions());
        // Arm lanes per junction: index = junction * 4 + arm (0 N, 1 E, 2 S, 3 W).
        var arms = new ArmEnds[Junctions.Count * 4];
        for (int i = 0; i < arms.Length; i++) arms[i] = new ArmEnds();
        var deadEnds = new List<(int inLane, int outLane)>();
        var parked = c.Props.Where(p => p.Kind is "parked" or "bay").Select(p => new Vector2(p.Pos.X, p.Pos.Z)).ToList();

        foreach (var r in c.Roads)
        {
            var a = r.A; var b = r.B;
            var dir = Vector2.Normalize(b - a);
            // Clip to the city: roads that run on to the yards end at the edge.
            a = ClipToCity(a, dir, edge, r.AlongX); b = ClipToCity(b, -dir, edge, r.AlongX);
            float len = Vector2.Dot(b - a, dir);
            if (len < 20) continue;
            var stops = new List<(float t, int junction)>();
            for (int j = 0; j < Junctions.Count; j++)
            {
                var at = Junctions[j].At;
                float t = Vector2.Dot(at - a, dir);
                var off = at - (a + dir * t);
                if (off.Length() > 0.5f || t < -0.5f || t > len + 0.5f) continue;
                stops.Add((t, j));
            }
            stops.Sort((x, y) => x.t.CompareTo(y.t));
            // Pieces between consecutive stops; the road's own ends are stops without a junction.
            var marks = new List<(float t, int junction)>();
            if (stops.Count == 0 || stops[0].t > 1) marks.Add((0, -1));
            marks.AddRange(stops);
            if (stops.Count == 0 || stops[^1].t < len - 1) marks.Add((len, -1));
            for (int k = 0; k + 1 < marks.Count; k++)
            {
                var (t0, j0) = marks[k]; var (t1, j1) = marks[k + 1];
                float s0 = t0 + (j0 >= 0 ? CityLayout.Mouth : 0), s1 = t1 - (j1 >= 0 ? CityLayout.Mouth : 0);
                if (s1 - s0 < 8) continue;
                var p0 = a + dir * s0; var p1 = a + dir * s1;
                var fwd = StreetLane(p0, p1, parked);
                var back = StreetLane(p1, p0, parked);
                fwd.Opposite = back.Id; back.Opposite = fwd.Id;
                int armFrom0 = ArmIndex(dir), armFrom1 = ArmIndex(-dir);
                // At the piece's start junction the forward lane leaves along arm "dir", the back lane arrives there.
                if (j0 >= 0) { arms[j0 * 4 + armFrom0].Outgoing = fwd.Id; arms[j0 * 4 + armFrom0].Incoming = back.Id; }
                else deadEnds.Add((back.Id, fwd.Id));
                if (j1 >= 0) { arms[j1 * 4 + armFrom1].Outgoing = back.Id; arms[j1 * 4 + armFrom1].Incoming = fwd.Id; }
                else deadEnds.Add((fwd.Id, back.Id));
            }
        }

        // Movements through the junctions.
        for (int j = 0; j < Junctions.Count; j++)
        {
            var movements = new List<int>();
            for (int ai = 0; ai < 4; ai++)
            {
                int inLane = arms[j * 4 + ai].Incoming;
                if (inLane < 0) continue;
                var options = new List<int>();
                for (int bi = 0; bi < 4; bi++)
                {
                    if (bi == ai) continue;
                    int outLane = arms[j * 4 + bi].Outgoing;
                    if (outLane < 0) continue;
                    var m = Movement(Lanes[inLane], Lanes[outLane], j);
                    m.Next = new[] { outLane };
                    options.Add(m.Id); movements.Add(m.Id);
                }
                Lanes[inLane].Next = options.ToArray();
            }
            foreach (int m in movements)
            {
                var list = new List<int>();
                foreach (int o in movements)
                    if (o != m && Close(Lanes[m], Lanes[o])) list.Add(o);
                Lanes[m].Conflicts = list.ToArray();
            }
        }
        // Road ends: turn round onto the other lane.
        foreach (var (inLane, outLane) in deadEnds)
        {
            var u = TurnRound(Lanes[inLane], Lanes[outLane]);
            u.Next = new[] { outLane };
            Lanes[inLane].Next = new[] { u.Id };
        }
        // Stop points: the front waits just short of the junction's mouth.
        foreach (var l in Lanes) if (!l.IsMovement) l.StopAt = l.Length - 0.8f;

        if (c.Signal is { } sig)
        {
            SignalJunction = Junctions.FindIndex(j => Vector2.Distance(j.At, sig) < 1);
            var light = c.PropsOf("light").FirstOrDefault();
            SignalHeading = light != null ? CityLayout.Heading(light.Yaw) : Vector2.UnitY;
            SignalAt = light != null ? new Vector2(light.Pos.X, light.Pos.Z) : sig;
            if (SignalJunction >= 0)
                foreach (var l in Lanes)
                {
                    if (l.IsMovement || l.Next.Length == 0 || Lanes[l.Next[0]].Junction != SignalJunction) continue;
                    float along = MathF.Abs(Vector2.Dot(l.EndHeading, SignalHeading));
                    l.SignalRole = along > 0.7f ? 1 : 2;
                }
            // The crossing's stop line: the light's own traffic waits behind it.
            foreach (var z in c.PropsOf("zebra"))
            {
                var zp = new Vector2(z.Pos.X, z.Pos.Z); var zh = CityLayout.Heading(z.Yaw);
                foreach (var l in Lanes)
                {
                    if (l.IsMovement || Vector2.Dot(l.EndHeading, zh) < 0.9f) continue;
                    l.Sample(l.Length, out var end, out _);
                    var rel = zp - end;
                    if (MathF.Abs(Vector2.Dot(rel, RightOf(zh))) > CityLayout.HalfRoad + 0.5f) continue;
                    float ahead = Vector2.Dot(rel, zh);
                    // The stripes start 1.75 before the centre and the stop line 3 before it.
                    if (ahead > -2 && ahead < 20) l.StopAt = MathF.Min(l.StopAt, l.Length + ahead - 3.4f);
                }
            }
        }
    }

    static Vector2 ClipToCity(Vector2 p, Vector2 inward, float edge, bool alongX)
    {
        if (alongX) { if (MathF.Abs(p.X) > edge) p.X = MathF.Sign(p.X) * edge; }
        else if (MathF.Abs(p.Y) > edge) p.Y = MathF.Sign(p.Y) * edge;
        return p;
    }

    /// <summary>0 north (+z), 1 east, 2 south, 3 west: the arm a direction from the junction leads along.</summary>
    static int ArmIndex(Vector2 d) => MathF.Abs(d.Y) > MathF.Abs(d.X) ? (d.Y > 0 ? 0 : 2) : (d.X > 0 ? 1 : 3);

    TrafficLane StreetLane(Vector2 from, Vector2 to, List<Vector2> parked)
    {
        var d = Vector2.Normalize(to - from);
        var left = LeftOf(d);
        float len = Vector2.Distance(from, to);
        float offset = LaneOffset;
        // Parked cars at the kerb of this lane: drive past them nearer the centre line.
        foreach (var p in parked)
        {
            float t = Vector2.Dot(p - from, d), side = Vector2.Dot(p - from, left);
            if (t > -3 && t < len + 3 && side > 1.2f && side < CityLayout.HalfRoad) { offset = NarrowLaneOffset; break; }
        }
        var pts = new List<Vector2>();
        int n = Math.Max(1, (int)MathF.Ceiling(len / 10f));
        for (int i = 0; i <= n; i++) pts.Add(from + d * (len * i / n) + left * offset);
        // A lane narrowed for parked cars starts and ends in the lane's usual place.
        if (offset != LaneOffset && pts.Count >= 2) { pts[0] = from + left * LaneOffset; pts[^1] = to + left * LaneOffset; }
        return Add(pts, -1, 0);
    }

    TrafficLane Add(List<Vector2> pts, int junction, int turn)
    {
        var l = new TrafficLane { Id = Lanes.Count, Points = pts.ToArray(), Junction = junction, Turn = turn };
        l.Measure();
        Lanes.Add(l);
        return l;
    }

    TrafficLane Movement(TrafficLane inLane, TrafficLane outLane, int junction)
    {
        inLane.Sample(inLane.Length, out var p0, out var h0);
        outLane.Sample(0, out var p3, out var h3);
        float side = Vector2.Dot(RightOf(h0), h3);
        int turn = MathF.Abs(side) < 0.3f ? 0 : side < 0 ? -1 : 1;
        var pts = new List<Vector2>();
        if (turn == 0)
        {
            pts.Add(p0); pts.Add(Vector2.Lerp(p0, p3, 0.5f)); pts.Add(p3);
        }
        else
        {
            // A quarter circle where the two lane lines meet, approximated by a cubic curve.
            var corner = Intersect(p0, h0, p3, h3);
            float k = 0.5523f;
            var c1 = p0 + (corner - p0) * k; var c2 = p3 + (corner - p3) * k;
            const int n = 10;
            for (int i = 0; i <= n; i++) pts.Add(Bezier(p0, c1, c2, p3, i / (float)n));
        }
        return Add(pts, junction, turn);
    }

    TrafficLane TurnRound(TrafficLane inLane, TrafficLane outLane)
    {
        inLane.Sample(inLane.Length, out var p0, out var h0);
        outLane.Sample(0, out var p3, out _);
        // Out past the end, across and back: a wide loop the car can drive without reversing.
        var c1 = p0 + h0 * 6f; var c2 = p3 + h0 * 6f;
        var pts = new List<Vector2>();
        const int n = 12;
        for (int i = 0; i <= n; i++) pts.Add(Bezier(p0, c1, c2, p3, i / (float)n));
        return Add(pts, -1, 2);
    }

    static Vector2 Intersect(Vector2 p, Vector2 d, Vector2 q, Vector2 e)
    {
        float den = d.X * e.Y - d.Y * e.X;
        if (MathF.Abs(den) < 1e-5f) return (p + q) / 2;
        var w = q - p;
        float t = (w.X * e.Y - w.Y * e.X) / den;
        return p + d * t;
    }

    static Vector2 Bezier(Vector2 a, Vector2 b, Vector2 c, Vector2 d, float t)
    {
        float u = 1 - t;
        return u * u * u * a + 3 * u * u * t * b + 3 * u * t * t * c + t * t * t * d;
    }

    static bool Close(TrafficLane a, TrafficLane b)
    {
        // Movements from the same lane queue behind each other; only where paths meet do they conflict.
        if (Vector2.Distance(a.Points[0], b.Points[0]) < 0.5f) return false;
        for (float s = 0; s <= a.Length; s += 1f)
        {
            a.Sample(s, out var p, out _);
            for (float u = 0; u <= b.Length; u += 1f)
            {
                b.Sample(u, out var q, out _);
                if (Vector2.DistanceSquared(p, q) < ConflictDistance * ConflictDistance) return true;
            }
        }
        return false;
    }

    /// <summary>Marks every street lane (both directions) the given path drives along as kept clear.</summary>
    public void Reserve(IReadOnlyList<Vector2> path)
    {
        for (int i = 0; i + 1 < path.Count; i++)
        {
            var a = path[i]; var b = path[i + 1];
            float len = Vector2.Distance(a, b);
            int n = Math.Max(1, (int)(len / 2f));
            for (int k = 0; k <= n; k++) ReserveAt(Vector2.Lerp(a, b, k / (float)n));
        }
        CloseDeadEnds();
    }

    /// <summary>A street lane from which every way on leads into kept-clear lanes is closed too (repeatedly),
    /// so no car is sent where its only choice would be the lesson's road.</summary>
    public void CloseDeadEnds()
    {
        bool changed = true;
        while (changed)
        {
            changed = false;
            foreach (var l in Lanes)
            {
                if (l.Reserved || l.IsMovement || l.Turn == 2 || l.Next.Length == 0) continue;
                bool open = false;
                foreach (int m in l.Next) if (!LeadsToReserved(m)) { open = true; break; }
                if (open) continue;
                l.Reserved = true;
                changed = true;
            }
        }
    }

    void ReserveAt(Vector2 p)
    {
        foreach (var l in Lanes)
        {
            if (l.IsMovement || l.Turn == 2 || l.Reserved) continue;
            var a = l.Points[0]; var b = l.Points[^1];
            var d = b - a; float len = d.Length(); if (len < 1) continue;
            d /= len;
            float t = Vector2.Dot(p - a, d);
            if (t < -2 || t > len + 2) continue;
            // The lane lies left of the road's centre line; the carriageway spans both lanes.
            float side = Vector2.Dot(p - a, LeftOf(d)) + LaneOffset;
            if (MathF.Abs(side) > CityLayout.HalfRoad + 0.5f) continue;
            l.Reserved = true;
            if (l.Opposite >= 0) Lanes[l.Opposite].Reserved = true;
        }
    }

    /// <summary>A lane's way onward that is not kept clear, picked at random; -1 when there is none.</summary>
    public int PickNext(TrafficLane lane, Random rng)
    {
        int n = lane.Next.Length;
        if (n == 0) return -1;
        int open = 0;
        foreach (int m in lane.Next) if (!LeadsToReserved(m)) open++;
        if (open == 0) return -1;
        int pick = rng.Next(open);
        foreach (int m in lane.Next)
        {
            if (LeadsToReserved(m)) continue;
            if (pick-- == 0) return m;
        }
        return -1;
    }

    bool LeadsToReserved(int m)
    {
        var l = Lanes[m];
        if (l.Reserved) return true;
        return l.IsMovement || l.Turn == 2 ? l.Next.Length > 0 && Lanes[l.Next[0]].Reserved : false;
    }
}

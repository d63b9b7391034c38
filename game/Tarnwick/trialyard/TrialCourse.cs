#nullable enable
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.City;

namespace Tarnwick.Trialyard;

/// <summary>The figure of eight: two rings side by side along x, touching at the centre.</summary>
public sealed record EightShape(Vector2 Centre, float Radius, float Lane, float GapFrom, float GapTo)
{
    public Vector2 West => Centre - new Vector2(Radius, 0);
    public Vector2 East => Centre + new Vector2(Radius, 0);
    public float Inner => Radius - Lane / 2;
    public float Outer => Radius + Lane / 2;
}

/// <summary>A straight piece along a heading: the ramp, the plank, the bump.</summary>
public sealed record CoursePiece(Vector2 At, float Yaw, float Length, float Width, int Line);

public sealed record RampShape(Vector2 Foot, float Yaw, float Up, float Top, float Down, float Height, float StopAt, float Width)
{
    public Vector2 Dir => new(MathF.Sin(Yaw * MathUtil.Deg2Rad), MathF.Cos(Yaw * MathUtil.Deg2Rad));
    /// <summary>The painted stop line, measured from the foot along the heading.</summary>
    public Vector2 StopLine => Foot + Dir * StopAt;
    public float Length => Up + Top + Down;
}

public sealed record UTurnBox(Vector2 Min, Vector2 Max, string Side);

/// <summary>
/// A trial yard as written in assets/trialyard/{vehicle}.txt: the yard's own pieces, and the start, finish,
/// demonstration route and volumes in the lesson files' statements (see the notes beside the files).
/// </summary>
public sealed class TrialCourse
{
    public const string Folder = "trialyard";
    public string Name = "";
    public EightShape? Eight;
    public RampShape? Ramp;
    public UTurnBox? UTurn;
    public readonly List<CoursePiece> Bumps = new();
    public CoursePiece? Plank;
    /// <summary>The signal's stop line (x, z, heading of the traffic it stops).</summary>
    public Vector3? Signal;
    /// <summary>Tyre contact points from the body's centre: half the track and half the wheelbase.</summary>
    public Vector2 Tyres = new(0.72f, 1.25f);
    public LessonFile Lesson = new();
    public readonly List<string> Errors = new();

    public bool Usable => Errors.Count == 0 && Lesson.Usable;
    public string? Problem => Errors.Count > 0 ? Errors[0] : Lesson.Problem;

    static readonly HashSet<string> Own = new(StringComparer.Ordinal) { "eight", "ramp", "uturn", "bump", "plank", "signal", "tyres" };

    /// <summary>Reads the course of a vehicle ("car", "bike", "scooter"); a fault is kept in <see cref="Errors"/> and logged.</summary>
    public static TrialCourse Load(string vehicle)
    {
        string name = $"{vehicle}.txt";
        string? text = null;
        try { text = Resources.LoadText($"{Folder}/{vehicle}", ".txt"); }
        catch (Exception e) { Log.Error($"trial yard {name}: {e.Message}"); }
        var c = text == null ? Missing(name) : Parse(text, name);
        if (!c.Usable) Log.Error($"trial yard {c.Problem}");
        return c;
    }

    static TrialCourse Missing(string name)
    {
        var c = new TrialCourse { Name = name };
        c.Errors.Add($"{name}: not found");
        return c;
    }

    public static TrialCourse Parse(string text, string name)
    {
        var c = new TrialCourse { Name = name };
        if (text.Length > LessonFile.MaxFileBytes) { c.Errors.Add($"{name}: too large"); return c; }
        // The yard's own statements are read here; the rest is a lesson file, line for line.
        var rest = new List<string>();
        var own = new HashSet<int>();
        foreach (var l in DataLine.Split(text, name))
            if (Own.Contains(l.Keyword)) { own.Add(l.Number); c.Read(l); }
        int n = 0;
        foreach (var raw in text.Split('\n'))
        {
            n++;
            rest.Add(own.Contains(n) ? "" : raw.TrimEnd('\r'));
        }
        c.Lesson = LessonFile.Parse(string.Join("\n", rest), name);
        if (c.Eight == null && c.Ramp == null && c.UTurn == null) c.Errors.Add($"{name}: a trial yard needs at least one of eight, ramp, uturn");
        return c;
    }

    void Read(DataLine l)
    {
        float[] v;
        switch (l.Keyword)
        {
            case "eight":
                if (!l.Numbers(0, 6, out v, Errors)) return;
                if (v[2] < 2 || v[2] > 30 || v[3] < 0.8f || v[3] >= v[2]) { Errors.Add($"{l.Where}: eight needs a radius 2..30 and a lane narrower than it"); return; }
                Eight = new EightShape(new Vector2(v[0], v[1]), v[2], v[3], v[4], v[5]);
                break;
            case "ramp":
                if (!l.Numbers(0, 8, out v, Errors)) return;
                if (v[3] <= 0 || v[4] < 0 || v[5] <= 0 || v[6] <= 0 || v[6] > 4 || v[7] <= 0 || v[7] > v[3]) { Errors.Add($"{l.Where}: ramp lengths must be positive, height 0..4, the stop line on the climb"); return; }
                Ramp = new RampShape(new Vector2(v[0], v[1]), v[2], v[3], v[4], v[5], v[6], v[7], l.OptNumber("w", 4.5f, Errors));
                break;
            case "uturn":
                if (l.Args.Count < 5 || !l.Numbers(0, 4, out v, Errors)) { if (l.Args.Count < 5) Errors.Add($"{l.Where}: uturn needs x0 z0 x1 z1 left|right"); return; }
                if (l.Args[4] is not ("left" or "right")) { Errors.Add($"{l.Where}: uturn side must be left or right"); return; }
                UTurn = new UTurnBox(new Vector2(MathF.Min(v[0], v[2]), MathF.Min(v[1], v[3])), new Vector2(MathF.Max(v[0], v[2]), MathF.Max(v[1], v[3])), l.Args[4]);
                break;
            case "bump":
                if (l.Numbers(0, 4, out v, Errors)) Bumps.Add(new CoursePiece(new Vector2(v[0], v[1]), v[2], 1, v[3], l.Number));
                break;
            case "plank":
                if (l.Numbers(0, 5, out v, Errors)) Plank = new CoursePiece(new Vector2(v[0], v[1]), v[2], v[3], v[4], l.Number);
                break;
            case "signal":
                if (l.Numbers(0, 3, out v, Errors)) Signal = new Vector3(v[0], v[1], v[2]);
                break;
            case "tyres":
                if (l.Numbers(0, 2, out v, Errors)) Tyres = new Vector2(v[0], v[1]);
                break;
        }
    }
}

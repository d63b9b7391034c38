#nullable enable
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.City.Traffic;

/// <summary>
/// "CityTraffic": the city and its traffic without a lesson, seen from a camera that first looks down on a
/// junction and then tours the streets (so cars keep coming and going round it). Long headless runs and
/// pictures of the traffic use it.
/// </summary>
public static class TrafficScene
{
    public const string SceneName = "CityTraffic";
    public const int BuildIndex = 90;

    public static void Register() => SceneManager.Register(SceneName, Build, BuildIndex);

    public static void Build(Scene s)
    {
        var sun = new Entity("Directional Light", null, s);
        sun.Transform.Rotation = MathUtil.FromEuler(50f, -30f, 0f);
        sun.AddComponent<Light>(l => { l.Color = new Color(1f, 0.96f, 0.88f); l.Intensity = 1.05f; });
        try { CityBuilder.Build(s); }
        catch (Exception e) { Log.Exception(e, "traffic scene: city"); }
        var layout = CityBuilder.Layout ?? CityLayout.Load();
        var cam = new Entity("Main Camera", null, s);
        cam.AddComponent<Camera>(c => c.FieldOfView = 60f);
        cam.AddComponent<TrafficWatcher>(w => w.Layout = layout);
        TrafficManager.Build(s, layout, keepLessonRouteClear: false);
    }
}

/// <summary>The traffic scene's camera: a view over a junction, then a slow tour round the junctions of the city.</summary>
public sealed class TrafficWatcher : Component
{
    public CityLayout? Layout;
    /// <summary>Seconds the opening view of the junction is held.</summary>
    public float HoldSeconds = 30f;
    public float TourSpeed = 10f;
    float _t;
    int _leg;
    Vector2 _from, _to;

    protected override void Start()
    {
        var j = Junction(0);
        _from = _to = j;
        Look(j);
    }

    protected internal override void LateUpdate()
    {
        if (Layout == null) return;
        float dt = GameTime.DeltaTime;
        _t += dt;
        if (_t < HoldSeconds) return;
        var d = _to - _from;
        float len = d.Length();
        float k = len > 0.1f ? MathF.Min(1, (_t - HoldSeconds) * TourSpeed / len) : 1;
        var p = Vector2.Lerp(_from, _to, k);
        Transform.Position = new Vector3(p.X, 14f, p.Y) - new Vector3(d.X, 0, d.Y) / MathF.Max(len, 0.1f) * 12f;
        Transform.LookAt(new Vector3(p.X, 0, p.Y) + new Vector3(d.X, 0, d.Y) / MathF.Max(len, 0.1f) * 20f);
        if (k >= 1)
        {
            _leg++;
            _from = _to;
            _to = Junction(_leg);
            _t = HoldSeconds;
        }
    }

    Vector2 Junction(int i)
    {
        var js = Layout?.Junctions();
        if (js == null || js.Count == 0) return Vector2.Zero;
        // A walk that visits every junction: one step along the list each leg, wrapping.
        return js[(i * 5 + 4) % js.Count].At;
    }

    void Look(Vector2 j)
    {
        // From above the street south of the junction, looking along it into the crossing.
        Transform.Position = new Vector3(j.X + 4f, 11f, j.Y - 40f);
        Transform.LookAt(new Vector3(j.X, 0, j.Y));
    }
}

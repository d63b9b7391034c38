#nullable enable
using System.Numerics;
using Tarnwick.Driving.Car;
using Tarnwick.Engine;

namespace Tarnwick.City.Traffic;

/// <summary>
/// One AI car. It follows its lane as a kinematic body (a collider the learner can hit, nothing that can tip
/// or slide), with a simple speed model: cruise, slow for turns, keep a gap to whatever is ahead, wait at a
/// junction until it may cross. It drives through its own <see cref="VehicleInput"/> record, which its lamps show.
/// The <see cref="TrafficManager"/> steps every car from its physics tick.
/// </summary>
public sealed class OpponentController : Component
{
    public const string VehicleTag = "Vehicle";
    /// <summary>Speeds in units (metres) per second.</summary>
    public const float CruiseSpeed = 11f, StraightThroughSpeed = 9f, LeftTurnSpeed = 5f, RightTurnSpeed = 6f, TurnRoundSpeed = 3.5f;
    public const float Acceleration = 2.2f, ComfortBrake = 3.5f, HardBrake = 8f;
    /// <summary>Gap kept to the car ahead when standing.</summary>
    public const float StandingGap = 2.5f;
    /// <summary>Length of the forward rays beyond the stopping distance.</summary>
    public const float RayLength = 10f;

    public readonly VehicleInput Input = new();
    public TrafficBody BodyType;
    public float HalfLength = 2f, HalfWidth = 0.9f;
    public RigidBody? Body;
    public int Paint;
    public MeshRenderer? BodyRenderer;
    /// <summary>The lamps as last shown (bits of <see cref="TrafficModels.BrakeLit"/> and the indicators).</summary>
    public int LampsShown;

    /// <summary>The lane driven, the distance of the car's centre along it and the lane it takes next.</summary>
    public int Lane = -1, NextLane = -1, PrevLane = -1;
    public float S, Speed;
    /// <summary>Cleared to drive through the junction ahead (its movement is held until the car has left it).</summary>
    public int GrantedMovement = -1;
    /// <summary>Game time the clearance was given (a car that has not moved off since gives it back).</summary>
    public float GrantedAt;
    /// <summary>A movement this car has driven off but whose end its rear has not yet cleared.</summary>
    public int LeavingMovement = -1;
    public float StuckSeconds;
    /// <summary>How long the car has stood at the line waiting to be let into the junction.</summary>
    public float WaitSeconds;
    public int Serial;
    internal int RayPhase;
    internal float RayGap = float.MaxValue;
    bool _placed;

    public Vector3 At3 => Transform.Position;
    public Vector2 Ground => new(Transform.Position.X, Transform.Position.Z);
    public Vector2 Heading;

    /// <summary>Puts the car on a lane at rest (pooled cars are reused this way).</summary>
    public void PlaceOn(int lane, float s, float speed)
    {
        Lane = lane; S = s; Speed = speed; NextLane = -1; PrevLane = -1;
        GrantedMovement = -1; LeavingMovement = -1; StuckSeconds = 0; WaitSeconds = 0; RayGap = float.MaxValue;
        _placed = false;
        Input.Reset();
        Input.Gear = 1;
        Input.Headlights = true;
    }

    /// <summary>Moves the body to where the lane puts it (called once per physics tick after the speed is set).</summary>
    internal void Pose(TrafficManager m)
    {
        var g = m.Graph;
        var lane = g.Lanes[Lane];
        Along(g, S + 1.3f, out var front);
        Along(g, S - 1.3f, out var rear);
        var mid = (front + rear) / 2;
        var dir = front - rear;
        float len = dir.Length();
        var h = len > 1e-4f ? dir / len : lane.StartHeading;
        Heading = h;
        float yf = m.GroundHeight(front), yr = m.GroundHeight(rear);
        float yaw = MathF.Atan2(h.X, h.Y);
        float pitch = -MathF.Atan2(yf - yr, MathF.Max(len, 0.1f));
        var rot = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
        var pos = new Vector3(mid.X, (yf + yr) / 2, mid.Y);
        if (!_placed || Body == null)
        {
            Transform.SetPositionAndRotation(pos, rot);
            _placed = true;
        }
        else
        {
            Body.MovePosition(pos);
            Body.MoveRotation(rot);
        }
    }

    /// <summary>A ground point a distance along the car's chain of lanes (the one before, this one, the next).</summary>
    void Along(NewWayPointScript g, float s, out Vector2 p)
    {
        var lane = g.Lanes[Lane];
        if (s > lane.Length && NextLane >= 0) { g.Lanes[NextLane].Sample(s - lane.Length, out p, out _); return; }
        if (s < 0 && PrevLane >= 0) { var prev = g.Lanes[PrevLane]; prev.Sample(prev.Length + s, out p, out _); return; }
        lane.Sample(s, out p, out var hd);
        if (s > lane.Length) p += hd * (s - lane.Length);
        else if (s < 0) p += hd * s;
    }

    /// <summary>A contact with anything moving (the learner): logged with where each stood.</summary>
    protected internal override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Entity;
        if (other == null || collision.RigidBody == null) return;
        var p = other.Transform.Position;
        Log.Info(FormattableString.Invariant($"traffic: car {Serial} (lane {Lane}, {Speed:0.0} m/s) touched '{other.Name}' at {p.X:0.#}, {p.Z:0.#}"));
    }

    /// <summary>Shows the record on the lamps: brake lamps while braking or standing, indicators blinking.</summary>
    internal void ShowLamps(float time)
    {
        bool blinkOn = (time % 0.8f) < 0.45f;
        int lamps = (Input.Brake > 0.05f || Speed < 0.2f ? TrafficModels.BrakeLit : 0)
            | (Input.IndicatorLeft && blinkOn ? TrafficModels.LeftLit : 0)
            | (Input.IndicatorRight && blinkOn ? TrafficModels.RightLit : 0);
        if (lamps == LampsShown || BodyRenderer == null) return;
        BodyRenderer.Mesh = TrafficModels.BodyMesh(BodyType, Paint, lamps);
        LampsShown = lamps;
    }

    /// <summary>Lamps back to dark (a pooled car starts clean).</summary>
    internal void DarkLamps()
    {
        if (BodyRenderer != null) BodyRenderer.Mesh = TrafficModels.BodyMesh(BodyType, Paint, 0);
        LampsShown = 0;
    }

    /// <summary>Hides the car's drawing beyond the distance the camera can make it out.</summary>
    internal void SetDrawn(bool drawn)
    {
        if (BodyRenderer == null || BodyRenderer.Enabled == drawn) return;
        BodyRenderer.Enabled = drawn;
    }
}

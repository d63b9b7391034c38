#nullable enable
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Editor;

/// <summary>The editor's camera: orbits a point on the ground, pans across it and zooms (eased, within limits).</summary>
public sealed class EditorCamera : Component
{
    public Camera? Cam;
    public Vector3 Focus;
    public float Yaw = 0, Pitch = 55, Distance = 48;
    public const float MinDistance = 6, MaxDistance = 220, MinPitch = 12, MaxPitch = 89;
    float _distanceTarget = float.NaN;

    public float DistanceTarget => float.IsNaN(_distanceTarget) ? Distance : _distanceTarget;

    /// <summary>Wheel notches: positive zooms in (a share of the distance per notch).</summary>
    public void Zoom(float notches)
    {
        if (!float.IsFinite(notches) || notches == 0) return;
        _distanceTarget = Math.Clamp(DistanceTarget * MathF.Pow(0.87f, notches), MinDistance, MaxDistance);
    }

    /// <summary>Turns the view by a mouse movement in pixels.</summary>
    public void Orbit(Vector2 pixels)
    {
        Yaw = MathUtil.Wrap360(Yaw + pixels.X * 0.3f);
        Pitch = Math.Clamp(Pitch + pixels.Y * 0.25f, MinPitch, MaxPitch);
    }

    /// <summary>Slides the focus across the ground by a mouse movement in pixels (the ground follows the mouse).</summary>
    public void Pan(Vector2 pixels)
    {
        float k = Distance * 0.0016f;
        var (right, forward) = GroundAxes();
        Focus += (-right * pixels.X + forward * pixels.Y) * k;
        Focus = new Vector3(Math.Clamp(Focus.X, -500, 500), 0, Math.Clamp(Focus.Z, -500, 500));
    }

    /// <summary>Moves the focus in world units along the view's ground axes (x right, y forward).</summary>
    public void Slide(Vector2 units)
    {
        var (right, forward) = GroundAxes();
        Focus += right * units.X + forward * units.Y;
    }

    public (Vector3 right, Vector3 forward) GroundAxes()
    {
        float y = Yaw * MathUtil.Deg2Rad;
        var forward = new Vector3(MathF.Sin(y), 0, MathF.Cos(y));
        var right = new Vector3(forward.Z, 0, -forward.X);
        return (right, forward);
    }

    /// <summary>Shows a rectangle of the ground whole.</summary>
    public void Frame(Vector3 centre, float halfX, float halfZ)
    {
        Focus = new Vector3(centre.X, 0, centre.Z);
        _distanceTarget = Distance = Math.Clamp(MathF.Max(halfX, halfZ) * 2.4f + 8, MinDistance, MaxDistance);
        Place();
    }

    protected internal override void LateUpdate()
    {
        float dt = GameTime.UnscaledDeltaTime;
        if (!float.IsNaN(_distanceTarget))
        {
            Distance += (_distanceTarget - Distance) * Math.Clamp(dt * 12, 0, 1);
            if (MathF.Abs(Distance - _distanceTarget) < 0.01f) Distance = _distanceTarget;
        }
        Place();
    }

    public void Place()
    {
        float y = Yaw * MathUtil.Deg2Rad, p = Pitch * MathUtil.Deg2Rad;
        var back = new Vector3(-MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), -MathF.Cos(y) * MathF.Cos(p));
        Entity.Transform.Position = Focus + back * Distance;
        Entity.Transform.LookAt(Focus);
    }

    /// <summary>Where a screen point's ray meets the ground plane at height y (false when it looks away from it).</summary>
    public bool GroundPoint(Vector2 screen, float y, out Vector3 hit)
    {
        hit = default;
        if (Cam == null) return false;
        var ray = Cam.ScreenPointToRay(screen);
        if (MathF.Abs(ray.Direction.Y) < 1e-4f) return false;
        float t = (y - ray.Origin.Y) / ray.Direction.Y;
        if (t <= 0) return false;
        hit = ray.GetPoint(t);
        return true;
    }
}

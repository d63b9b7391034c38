#nullable enable
using System.Numerics;
using Tarnwick.Engine;
using Xunit;
using Tarnwick.Core;
using Tarnwick.Parking;

namespace Tarnwick.Tests;

/// <summary>The parking camera's wheel zoom and the corner map of a parking drive.</summary>
[Collection("Engine")]
public class ParkingCameraTests
{
    [Theory]
    [InlineData(3f)]
    [InlineData(-2f)]
    [InlineData(40f)]
    [InlineData(-40f)]
    public void The_wheel_eases_the_camera_to_a_zoom_within_its_limits(float notches)
    {
        var (_, _, host) = ParkingSceneTests.Open("CarParkingLot1");
        try
        {
            var cam = SceneManager.ActiveScene!.FindObjectOfType<ParkingCamera>()!;
            host.RunHeadless(0.5f);
            float start = cam.Distance;
            float want = Math.Clamp(start * MathF.Pow(1 - ParkingCamera.WheelStep, notches), cam.MinDistance, cam.MaxDistance);
            Input.AddMouseWheel(notches);
            host.Frame(1f / 60);
            Assert.Equal(want, cam.ZoomTarget, 3);
            // Eased: part of the way after a frame, there after a second.
            Assert.True(MathF.Abs(cam.Distance - start) > 0 && MathF.Abs(cam.Distance - start) < MathF.Abs(want - start), $"{start} -> {cam.Distance} -> {want}");
            host.RunHeadless(1f, 1f / 60);
            Assert.Equal(want, cam.Distance, 2);
            Assert.InRange(cam.Distance, cam.MinDistance, cam.MaxDistance);
        }
        finally { Input.Reset(); }
    }

    [Fact]
    public void The_corner_map_shows_the_lot_the_car_and_the_bay_while_driving_and_gives_way_to_the_full_map()
    {
        var (_, view, host) = ParkingSceneTests.Open("CarParkingLot3");
        var map = SceneManager.ActiveScene!.FindObjectOfType<MiniMapController>()!;
        host.RunHeadless(0.2f);
        Assert.True(map.CornerMap != null && map.CornerMap.ActiveInHierarchy, "no corner map while driving");
        var cam = map.CornerCam!;
        Assert.True(cam.Enabled);
        Assert.True(cam.Orthographic);
        Assert.NotNull(cam.TargetTexture);
        Assert.True(cam.TargetTexture!.Width <= 256 && cam.RenderInterval > 1, "the corner map should be small and drawn less often");
        // The whole lot fits, centred on it, seen from straight above.
        var b = view.Boundary!;
        var s = b.Transform.LocalScale;
        Assert.True(cam.OrthographicSize >= MathF.Max(s.X, s.Z));
        Assert.Equal(b.Transform.Position.X, cam.Transform.Position.X, 3);
        Assert.Equal(b.Transform.Position.Z, cam.Transform.Position.Z, 3);
        Assert.True(Vector3.Dot(cam.Transform.Forward, -Vector3.UnitY) > 0.999f);
        // The car's mark and the bay's mark are on the map layer the main camera leaves out.
        Assert.True(cam.SeesLayer(Content.VehicleFactory.LayerMinimap));
        Assert.False(Camera.Main!.SeesLayer(Content.VehicleFactory.LayerMinimap));
        var mark = SceneManager.ActiveScene.FindIncludingInactive("TargetMark")!;
        Assert.True(mark.ActiveInHierarchy);
        var box = view.SetEndPoint()!;
        Assert.Equal(box.Transform.Position.X, mark.Transform.Position.X, 3);
        Assert.Equal(box.Transform.Position.Z, mark.Transform.Position.Z, 3);

        map.BtnMap!.onClick.Invoke();
        host.Frame(1f / 60);
        Assert.False(map.CornerMap.ActiveInHierarchy);
        Assert.False(cam.Enabled);
        map.BtnClose!.onClick.Invoke();
        host.Frame(1f / 60);
        Assert.True(map.CornerMap.ActiveInHierarchy);
        Assert.True(cam.Enabled);
        GameTime.TimeScale = 1;
    }
}

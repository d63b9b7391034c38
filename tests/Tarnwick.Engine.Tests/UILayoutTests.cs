using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace Tarnwick.Engine.Tests;

[Collection("Engine")]
public class UILayoutTests
{
    internal static GameHost Fresh(float w = 1280, float h = 720)
    {
        GameHost.ResetWorld();
        EventSystem.Reset();
        UIPointerSimulator.Reset();
        SceneManager.Register("UI", _ => { });
        SceneManager.LoadSceneImmediate("UI");
        Input.ScreenSize = new Vector2(w, h);
        return new GameHost(true);
    }

    static void Near(float expected, float actual, float tol = 0.01f) => Assert.InRange(actual, expected - tol, expected + tol);

    [Theory]
    [InlineData(1280, 720, 1.0)]
    [InlineData(1920, 1080, 1.5)]
    [InlineData(1280, 1024, 1.192570)] // sqrt(1 × 1024/720): width and height ratios blended half-way in log space
    [InlineData(2560, 1080, 1.732051)]
    public void Anchored_rectangles_map_to_pixels_at_any_window_size(float w, float h, double scale)
    {
        Fresh(w, h);
        var canvas = UIFactory.CreateCanvas();
        float s = (float)scale;
        Near(s, canvas.ScaleFactor, 1e-4f);

        // Top-right corner, pivot top-right, 20 in and 30 down.
        var tr = UIFactory.CreateImage(canvas.Transform, "TR").Place(UIAnchor.TopRight, new Vector2(200, 100), new Vector2(-20, -30));
        var r = tr.RectTransform.GetScreenRect();
        Near(w - 220 * s, r.X, 0.05f); Near(30 * s, r.Y, 0.05f); Near(200 * s, r.Width, 0.05f); Near(100 * s, r.Height, 0.05f);

        // Stretched with margins left 10, bottom 30, right 20, top 40.
        var st = UIFactory.CreateImage(canvas.Transform, "ST").Stretch(10, 30, 20, 40);
        r = st.RectTransform.GetScreenRect();
        Near(10 * s, r.X, 0.05f); Near(40 * s, r.Y, 0.05f); Near(w - 30 * s, r.Width, 0.05f); Near(h - 70 * s, r.Height, 0.05f);

        // A child at the bottom-left of the stretched parent, offset by its own pivot.
        var child = UIFactory.CreateImage(st.Transform, "Child").Place(UIAnchor.BottomLeft, new Vector2(50, 50), new Vector2(5, 5), new Vector2(0.5f, 0.5f));
        var c = child.RectTransform.ScreenCenter;
        Near((10 + 5) * s, c.X, 0.05f); Near(h - (30 + 5) * s, c.Y, 0.05f);
    }

    [Fact]
    public void Rotation_and_scale_act_about_the_pivot()
    {
        Fresh();
        var canvas = UIFactory.CreateCanvas();
        // A 200×40 bar at the centre, rotated 90° counter-clockwise: it now stands upright.
        var bar = UIFactory.CreateImage(canvas.Transform, "Bar").Place(UIAnchor.Center, new Vector2(200, 40), Vector2.Zero, new Vector2(0.5f, 0.5f));
        bar.RectTransform.LocalRotation = 90;
        Near(90, bar.RectTransform.LocalRotation, 0.01f);
        var r = bar.RectTransform.GetScreenRect();
        Near(40, r.Width, 0.05f); Near(200, r.Height, 0.05f);
        Assert.True(bar.RectTransform.ContainsScreenPoint(new Vector2(640, 360 - 90)));
        Assert.False(bar.RectTransform.ContainsScreenPoint(new Vector2(640 + 90, 360)));
        // Its local +x now points up the screen (y down in pixels).
        var right = bar.RectTransform.ScreenToLocalPoint(new Vector2(640, 360 - 50));
        Near(50, right.X, 0.05f); Near(0, right.Y, 0.05f);

        // Pivot at the left end: scale 2 grows to the right only.
        var arm = UIFactory.CreateImage(canvas.Transform, "Arm").Place(UIAnchor.Center, new Vector2(100, 20), Vector2.Zero, new Vector2(0, 0.5f));
        arm.RectTransform.LocalScale = new Vector2(2, 1);
        r = arm.RectTransform.GetScreenRect();
        Near(640, r.X, 0.05f); Near(200, r.Width, 0.05f);
    }

    [Fact]
    public void Offsets_round_trip_through_size_and_position()
    {
        Fresh();
        var canvas = UIFactory.CreateCanvas();
        var rt = UIFactory.CreateImage(canvas.Transform, "P").RectTransform;
        rt.AnchorMin = new Vector2(0.2f, 0.1f); rt.AnchorMax = new Vector2(0.6f, 0.5f); rt.Pivot = new Vector2(0.3f, 0.7f);
        rt.OffsetMin = new Vector2(10, 20); rt.OffsetMax = new Vector2(-30, -5);
        Near(10, rt.OffsetMin.X, 1e-3f); Near(20, rt.OffsetMin.Y, 1e-3f);
        Near(-30, rt.OffsetMax.X, 1e-3f); Near(-5, rt.OffsetMax.Y, 1e-3f);
        var r = rt.GetScreenRect();
        Near(0.2f * 1280 + 10, r.X, 0.05f);
        Near(0.4f * 1280 - 40, r.Width, 0.05f);
        Near(720 - (0.5f * 720 - 5), r.Y, 0.05f);
    }

    [Theory]
    [InlineData(0.25f, 0, 0.25f)]
    [InlineData(0.7f, 1, 0.7f)]
    public void Linear_fill_keeps_the_origin_side(float amount, int origin, float expectedWidth)
    {
        var img = new Image { FillAmount = amount, FillMethod = FillMethod.Horizontal, FillOrigin = origin };
        var (rect, uv) = img.LinearFill(new UIRect(0, 0, 1, 1));
        Near(expectedWidth, rect.Width, 1e-4f);
        if (origin == 0) { Near(0, rect.X, 1e-4f); Near(amount, uv.Z, 1e-4f); }
        else { Near(1 - amount, rect.X, 1e-4f); Near(1 - amount, uv.X, 1e-4f); }
    }

    [Fact]
    public void Radial_fill_sweeps_clockwise_from_the_bottom()
    {
        var img = new Image { FillAmount = 0.25f, FillMethod = FillMethod.Radial360, FillOrigin = 0, FillClockwise = true };
        var fan = img.RadialFan(new UIRect(-1, -1, 2, 2));
        Assert.Equal(Vector2.Zero, fan[0]);
        Near(0, fan[1].X, 1e-4f); Near(-1, fan[1].Y, 1e-4f);     // starts at the bottom
        Near(-1, fan[^1].X, 1e-4f); Near(0, fan[^1].Y, 1e-3f);   // a quarter turn clockwise ends on the left
    }
}

using System.Numerics;
using Tarnwick.Engine.Raylib;
using Tarnwick.Engine.UI;

namespace Tarnwick.Engine.Tests;

/// <summary>The UI drawn in the real window: panels where the layout puts them, text ink where the measurer says.</summary>
[Collection("Engine")]
public class UIWindowTests
{
    const int W = 1280, H = 720;
    static int _shots;

    static Texture2D Shoot(Action<Canvas> build)
    {
        UILayoutTests.Fresh();
        var canvas = UIFactory.CreateCanvas();
        build(canvas);
        Texture2D shot = null;
        var host = new GameHost(false);
        var before = Input.ScreenSize;
        try
        {
            WindowHost.UIPass = new UIRenderer();
            var stats = WindowHost.RunFrames(host, 4, i => { if (i == 2) ScreenCapture.Request(t => shot = t); }, 1f / 60f,
                new WindowOptions { Width = W, Height = H, Audio = false, Resizable = false });
            Assert.NotNull(stats);
        }
        finally { Input.ScreenSize = before; WindowHost.UIPass = null; }
        Assert.NotNull(shot);
        if (Environment.GetEnvironmentVariable("TARNWICK_TEST_SHOTS") is string dir) File.WriteAllBytes(Path.Combine(dir, $"ui-{++_shots}.png"), shot.EncodeToPng());
        return shot;
    }

    /// <summary>Columns that hold dark ink inside a screen rectangle (y down).</summary>
    static (int first, int last, int count) Ink(Texture2D shot, int x0, int y0, int x1, int y1)
    {
        int first = -1, last = -1, count = 0;
        for (int x = x0; x < x1; x++)
            for (int y = y0; y < y1; y++)
            {
                var c = shot.GetPixel(x, y);
                if (c.R + c.G + c.B < 1.2f) { if (first < 0) first = x; last = x; count++; break; }
            }
        return (first, last, count);
    }

    [DisplayFact]
    public void Panels_and_text_are_drawn_where_the_layout_puts_them()
    {
        var shot = Shoot(canvas =>
        {
            var bg = UIFactory.CreatePanel(canvas.Transform, "Bg", Color.White, 0);
            bg.RectTransform.Stretch();
            var red = UIFactory.CreatePanel(bg.Transform, "Red", new Color(0.9f, 0.1f, 0.1f), 0);
            red.RectTransform.Place(UIAnchor.TopLeft, new Vector2(200, 100), new Vector2(40, -40), UIAnchor.TopLeft);
            var t = UIFactory.CreateText(bg.Transform, "Hello", "Hello road", 48);
            t.Color = Color.Black; t.Alignment = TextAnchor.MiddleLeft; t.WordWrap = false;
            t.RectTransform.Place(UIAnchor.TopLeft, new Vector2(600, 80), new Vector2(300, -300), UIAnchor.TopLeft);
        });
        // Screen and reference sizes agree, so reference units are pixels.
        var inside = shot.GetPixel(140, 90);
        Assert.True(inside.R > 0.8f && inside.G < 0.25f, $"panel colour {inside}");
        var outside = shot.GetPixel(260, 90);
        Assert.True(outside.R > 0.9f && outside.G > 0.9f, $"beside the panel {outside}");

        float expected = TextMeasure.Current.Measure("Hello road", FontRef.Default, 48).X;
        var ink = Ink(shot, 290, 300, 950, 380);
        Assert.True(ink.first >= 298 && ink.first <= 310, $"text starts at {ink.first}");
        Assert.InRange(ink.last - 300, expected - 12, expected + 2);
    }

    [DisplayFact]
    public void Zero_advance_marks_sit_on_their_letter_without_moving_the_pen()
    {
        Assert.True(FontRef.TryGet("preeti", out var preeti), "the Preeti-layout font is not in the bundle");
        // s = क; s' = कु (the mark has no advance); ss = कक.
        var shot = Shoot(canvas =>
        {
            var bg = UIFactory.CreatePanel(canvas.Transform, "Bg", Color.White, 0);
            bg.RectTransform.Stretch();
            string[] texts = { "s", "s'", "ss" };
            for (int i = 0; i < texts.Length; i++)
            {
                var t = UIFactory.CreateText(bg.Transform, "T" + i, texts[i], 64);
                t.Font = preeti; t.Color = Color.Black; t.Alignment = TextAnchor.MiddleLeft; t.WordWrap = false;
                t.RectTransform.Place(UIAnchor.TopLeft, new Vector2(400, 140), new Vector2(100, -60 - i * 200), UIAnchor.TopLeft);
            }
        });
        var one = Ink(shot, 90, 60, 500, 200);
        var marked = Ink(shot, 90, 260, 500, 400);
        var two = Ink(shot, 90, 460, 500, 600);
        Assert.True(one.count > 10, "क drew no ink");
        Assert.InRange(marked.first, one.first - 3, one.first + 3);
        Assert.InRange(marked.last - one.last, -3, 12);
        Assert.True(two.last - one.last > 20, $"the second letter did not advance the pen ({one.last} vs {two.last})");
    }
    [DisplayFact]
    public void UI_stays_in_place_over_a_3D_camera_view()
    {
        var shot = Shoot(canvas =>
        {
            var cam = new Entity("Camera");
            cam.Transform.Position = new Vector3(0, 2, -6);
            cam.AddComponent<Camera>();
            var red = UIFactory.CreatePanel(canvas.Transform, "Red", new Color(0.9f, 0.1f, 0.1f), 0);
            red.RectTransform.Place(UIAnchor.TopLeft, new Vector2(200, 100), new Vector2(40, -40), UIAnchor.TopLeft);
        });
        var inside = shot.GetPixel(140, 90);
        Assert.True(inside.R > 0.8f && inside.G < 0.25f && inside.B < 0.25f, $"panel over the 3D view drew {inside}");
    }
}

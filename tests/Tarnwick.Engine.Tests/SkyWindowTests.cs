using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.Raylib;

namespace Tarnwick.Engine.Tests;

/// <summary>The sky is filled in after the opaque meshes: it must show only where they leave the view free.</summary>
[Collection("Engine")]
public class SkyWindowTests
{
    static readonly Color WallColour = new(0.85f, 0.2f, 0.15f);

    static float Dist(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    [DisplayFact]
    public void Sky_gradient_fills_only_what_meshes_leave_free()
    {
        PhysicsTests.Fresh(_ =>
        {
            RenderSettings.Reset();
            RenderSettings.Fog = false;
            // A wall straight ahead covering the middle of the sky band, and one far away near the end of the view.
            var wall = new Entity("Wall");
            wall.Transform.Position = new Vector3(0, 0, 10);
            var wr = wall.AddComponent<MeshRenderer>();
            wr.Mesh = new MeshBuilder().AddBox(Vector3.Zero, new Vector3(4, 12, 0.5f), Color.White).Build("Wall");
            wr.SharedMaterial = Material.Opaque(WallColour);
            wr.SharedMaterial.Unlit = true;
            // Near the end of the view, where depth values crowd towards the sky's.
            var far = new Entity("Far");
            far.Transform.Position = new Vector3(-0.3f, 0.25f, 0.95f) * QualityPresets.Current.DrawDistance;
            var fr = far.AddComponent<MeshRenderer>();
            fr.Mesh = new MeshBuilder().AddBox(Vector3.Zero, new Vector3(60, 60, 1), Color.White).Build("Far");
            fr.SharedMaterial = Material.Opaque(WallColour);
            fr.SharedMaterial.Unlit = true;
            var ce = new Entity("Camera");
            ce.Transform.Position = Vector3.Zero;
            var cam = ce.AddComponent<Camera>();
            cam.FieldOfView = 60f;
            cam.ClearFlags = CameraClearFlags.Skybox;
        });

        Camera camera = SceneManager.FindObjectOfType<Camera>();
        Texture2D shot = null;
        var host = new GameHost(false);
        var screenBefore = Input.ScreenSize;
        try
        {
            var stats = WindowHost.RunFrames(host, 4, i => { if (i == 1) ScreenCapture.Request(t => shot = t); },
                1f / 60f, new WindowOptions { Width = 640, Height = 360, Audio = false, Resizable = false });
            Assert.NotNull(stats);
            Assert.NotNull(shot);
        }
        finally { Input.ScreenSize = screenBefore; }

        Input.ScreenSize = new Vector2(shot.Width, shot.Height);
        var farAt = camera.WorldToScreenPoint(new Vector3(-0.3f, 0.25f, 0.95f) * QualityPresets.Current.DrawDistance);
        Input.ScreenSize = screenBefore;
        var top = RenderSettings.SkyTopColor; var horizon = RenderSettings.SkyHorizonColor;
        int w = shot.Width, h = shot.Height;
        // Texture rows run top-down like the screen.
        var wallPx = shot.GetPixel(w / 2, h / 4);
        var farPx = shot.GetPixel((int)farAt.X, (int)farAt.Y);
        var skyTop = shot.GetPixel(8, 1);
        var skyLow = shot.GetPixel(8, (int)(h * 0.53f));
        var below = shot.GetPixel(8, (int)(h * 0.8f));
        Assert.True(Dist(wallPx, WallColour) < 0.12f, $"the near wall is covered: {wallPx}");
        Assert.True(Dist(farPx, WallColour) < 0.12f, $"the far wall is covered: {farPx}");
        Assert.True(Dist(skyTop, top) < 0.08f, $"top of the sky {skyTop}, wanted {top}");
        Assert.True(Dist(skyLow, horizon) < 0.08f, $"bottom of the band {skyLow}, wanted {horizon}");
        Assert.True(Dist(below, horizon) < 0.03f, $"below the band {below}, wanted {horizon}");
    }
}

using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.Raylib;

namespace Tarnwick.Engine.Tests;

/// <summary>A static batch in the real window: hidden sources leave a hole, sources out of view are not sent to the GPU.</summary>
[Collection("Engine")]
public class BatchWindowTests
{
    static readonly Color Blue = new(0.1f, 0.2f, 0.9f);

    [DisplayFact]
    public void Batch_draws_its_shown_sources_in_view_only()
    {
        Mesh box = new MeshBuilder().AddBox(Vector3.Zero, new Vector3(0.3f, 0.3f, 0.3f), Color.White).Build("Box");
        var front = new List<MeshRenderer>();
        Camera cam = null;
        PhysicsTests.Fresh(_ =>
        {
            RenderSettings.Reset();
            RenderSettings.Fog = false;
            var root = new Entity("Statics");
            var mat = Material.Opaque(Blue);
            mat.Unlit = true;
            MeshRenderer Box(Vector3 at)
            {
                var e = new Entity("Box", root.Transform);
                e.Transform.Position = at;
                var r = e.AddComponent<MeshRenderer>();
                r.Mesh = box; r.SharedMaterial = mat;
                return r;
            }
            // In view, then a long stretch behind the camera, then in view again: one batch, one material.
            for (int i = 0; i < 20; i++) front.Add(Box(new Vector3(-3f + i * 0.3f, 0.6f, 10)));
            for (int i = 0; i < 60; i++) Box(new Vector3(-3f + i * 0.1f, 0, -10));
            for (int i = 0; i < 20; i++) front.Add(Box(new Vector3(-3f + i * 0.3f, -0.6f, 10)));
            Assert.Single(StaticBatcher.Combine(root, 0f));
            var ce = new Entity("Camera");
            cam = ce.AddComponent<Camera>();
            cam.FieldOfView = 60f;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.White;
        });
        var hidden = front[25];
        hidden.Enabled = false;

        Texture2D shot = null;
        var host = new GameHost(false);
        var screenBefore = Input.ScreenSize;
        Vector2 hiddenAt, shownAt;
        try
        {
            var stats = WindowHost.RunFrames(host, 4, i => { if (i == 1) ScreenCapture.Request(t => shot = t); },
                1f / 60f, new WindowOptions { Width = 640, Height = 360, Audio = false, Resizable = false });
            Assert.NotNull(stats);
            Assert.NotNull(shot);
            Input.ScreenSize = new Vector2(shot.Width, shot.Height);
            hiddenAt = ToV2(cam.WorldToScreenPoint(hidden.Transform.Position));
            shownAt = ToV2(cam.WorldToScreenPoint(front[26].Transform.Position));
        }
        finally { Input.ScreenSize = screenBefore; }

        Assert.Equal(39 * box.TriangleCount, RenderStats.Triangles);
        var hole = shot.GetPixel((int)hiddenAt.X, (int)hiddenAt.Y);
        var next = shot.GetPixel((int)shownAt.X, (int)shownAt.Y);
        Assert.True(hole.R > 0.9f && hole.G > 0.9f, $"the hidden source is drawn: {hole}");
        Assert.True(next.B > 0.7f && next.R < 0.3f, $"its neighbour is missing: {next}");
    }

    static Vector2 ToV2(Vector3 v) => new(v.X, v.Y);
}

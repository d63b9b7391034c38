using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.Raylib;

namespace Tarnwick.Engine.Tests;

/// <summary>A test that needs a display: skipped (with the reason) where the window cannot open.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        var problem = WindowHost.DisplayProblem();
        if (problem != null) Skip = "skipped: " + problem;
    }
}

/// <summary>The real window: a box dropped by the physics lands and is drawn lit, read back from the screen.</summary>
[Collection("Engine")]
public class PhysicsWindowTests
{
    static readonly Color BoxColour = new(0.85f, 0.2f, 0.15f);
    static readonly Color GroundColour = new(0.4f, 0.42f, 0.45f);

    [DisplayFact]
    public void Dropped_box_lands_and_is_drawn_lit_in_the_window()
    {
        Entity box = null; Camera cam = null;
        PhysicsTests.Fresh(_ =>
        {
            RenderSettings.Reset();
            RenderSettings.Fog = false;
            var sun = new Entity("Sun");
            // From above, behind the camera and a little to the right: top brightest, front lit, right side in shade.
            sun.Transform.Forward = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f));
            sun.AddComponent<Light>();

            var ground = PhysicsTests.Ground(40);
            var gr = ground.AddComponent<MeshRenderer>();
            gr.Mesh = new MeshBuilder().AddBox(Vector3.Zero, new Vector3(40, 1, 40), Color.White).Build("Ground");
            gr.SharedMaterial = Material.Opaque(GroundColour);

            box = new Entity("Box");
            box.Transform.Position = new Vector3(0, 3f, 0);
            box.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 1.2f, 1.2f);
            box.AddComponent<RigidBody>().Mass = 5f;
            var br = box.AddComponent<MeshRenderer>();
            br.Mesh = new MeshBuilder().AddBox(Vector3.Zero, new Vector3(1.2f, 1.2f, 1.2f), Color.White).Build("Box");
            br.SharedMaterial = Material.Opaque(BoxColour);

            var ce = new Entity("Camera");
            ce.Transform.Position = new Vector3(-2.2f, 3.2f, -4.5f);
            ce.Transform.LookAt(new Vector3(0, 0.6f, 0));
            cam = ce.AddComponent<Camera>();
            cam.FieldOfView = 50f;
        });

        Texture2D shot = null;
        var host = new GameHost(false);
        var screenBefore = Input.ScreenSize;
        try { Check(); }
        finally { Input.ScreenSize = screenBefore; } // the window set it; other tests lay out at the default

        void Check()
        {
            const int frames = 90; // 1.5 s at 60 per second: long enough to fall 2.4 m and settle
            var stats = WindowHost.RunFrames(host, frames, i =>
            {
                if (i == frames - 2) ScreenCapture.Request(t => shot = t);
            }, 1f / 60f, new WindowOptions { Width = 640, Height = 360, Audio = false, Resizable = false });
            Assert.NotNull(stats);
            Assert.NotNull(shot);
            Assert.Equal(640, shot.Width);
            Assert.Equal(360, shot.Height);
            Assert.InRange(box.Transform.Position.Y, 0.55f, 0.65f);

            // Project points of the resting box with the window's size.
            Input.ScreenSize = new Vector2(shot.Width, shot.Height);
            Color At(Vector3 world)
            {
                var p = cam.WorldToScreenPoint(world);
                return shot.GetPixel((int)p.X, (int)p.Y);
            }
            var c = box.Transform.Position;
            var top = At(c + new Vector3(0, 0.6f, 0));
            var front = At(c + new Vector3(0, 0, -0.6f));   // faces the camera and the light's side
            var left = At(c + new Vector3(-0.6f, 0, 0));    // faces away from the light
            var ground = At(new Vector3(-3f, 0, 2f));
            var sky = shot.GetPixel(shot.Width / 2, 2);

            // The box is red on every face, and the light shapes it: top brighter than the side in shade.
            foreach (var face in new[] { top, front, left })
                Assert.True(face.R > 0.25f && face.R > face.G * 2f && face.R > face.B * 2f, $"not the box's red: {face}");
            Assert.True(top.R > left.R + 0.08f, $"top {top} not brighter than the shaded side {left}");
            // Grey ground, and the sky above the horizon.
            Assert.True(MathF.Abs(ground.R - ground.G) < 0.08f && MathF.Abs(ground.G - ground.B) < 0.1f && ground.G > 0.15f, $"ground {ground}");
            Assert.True(sky.B > sky.R && sky.B > 0.5f, $"sky {sky}");
        }
    }
}

/*
 * Draws four machine-and-rider pairs in a real window and checks by pixel colour that the riders
 * show up. The scene callback fills the shared list of visuals and the camera, so the scene has to
 * load before anything else uses them. One deferred action per pose and view is then queued, and
 * the frame loop runs an action every third frame; each poses the riders, aims the camera,
 * requests the captures and records where the chests should appear. The assertions run only after
 * the loop has ended, when the requested pictures have had frames in which to arrive.
 */
#nullable enable
using System.Numerics;
using Tarnwick.Core;
using Tarnwick.Driving.Riders;
using Tarnwick.Engine;
using Tarnwick.Engine.Raylib;

namespace Tarnwick.Tests;

public sealed class RiderDisplayFactAttribute : FactAttribute
{
    public RiderDisplayFactAttribute()
    {
        // A null result means a window can be opened. Any other value becomes the skip reason, so
        // a machine without a display reports the test as skipped, not failed.
        var problem = WindowHost.DisplayProblem();
        if (problem != null) Skip = "skipped: " + problem;
    }
}

/// <summary>
/// Both machines with both riders drawn in the window riding straight, leaning into a turn and stopped
/// with a foot down, from behind and from the side. The pictures are kept in the test output's
/// "rider-shots" folder (or $TARNWICK_RIDER_SHOTS) to be looked at; the test checks each rider is drawn where it sits.
/// </summary>
[Collection("Engine")]
public class RiderWindowTests
{
    /// <summary>
    /// The index in this array also fixes the holder's place in the row and the target of its close
    /// view.
    /// </summary>
    static readonly (VehicleType kind, RiderGender g, Color paint)[] Line =
    {
        (VehicleType.Bike, RiderGender.Female, new Color(0.75f, 0.1f, 0.1f)),
        (VehicleType.Bike, RiderGender.Male, new Color(0.15f, 0.25f, 0.6f)),
        (VehicleType.Scooter, RiderGender.Female, new Color(0.95f, 0.95f, 0.93f)),
        (VehicleType.Scooter, RiderGender.Male, new Color(0.2f, 0.5f, 0.35f)),
    };

    /// <summary>
    /// The names become part of the picture file names, so they must stay unique. Only "fullsteer"
    /// has a negative value, so it alone turns on the first lamp argument.
    /// </summary>
    static readonly (string name, RiderPose pose)[] Poses =
    {
        ("straight", new RiderPose(8f, 0f, 0f, 250f, 250f, false, 0.5f, 0f)),
        ("lean25", new RiderPose(7f, 6f, 25f, 220f, 220f, false, 0.4f, 0f)),
        ("stopped", new RiderPose(0f, 0f, 0f, 0f, 0f, true, 0f, 0.3f)),
        ("fullsteer", new RiderPose(0.5f, -30f, 0f, 10f, 10f, true, 0f, 0f)),
    };

    static string ShotDir()
    {
        var dir = Environment.GetEnvironmentVariable("TARNWICK_RIDER_SHOTS");
        if (string.IsNullOrEmpty(dir)) dir = Path.Combine(AppContext.BaseDirectory, "rider-shots");
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Sums the three channel differences and ignores alpha: 0.02 in each channel gives 0.06, just
    /// over the 0.05 limit used below.
    /// </summary>
    static float Dist(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    [RiderDisplayFact]
    public void Riders_are_drawn_on_their_machines_in_every_pose_and_view()
    {
        var visuals = new List<TwoWheelerVisual>();
        Camera? cam = null;
        GameHost.ResetWorld();
        SceneManager.Register("RiderShots", _ =>
        {
            RenderSettings.Reset();
            RenderSettings.Fog = false;
            var sun = new Entity("Sun");
            sun.Transform.EulerAngles = new Vector3(50f, 35f, 0f);
            sun.AddComponent<Light>().Intensity = 1f;
            var ground = new Entity("Ground");
            var gr = ground.AddComponent<MeshRenderer>();
            gr.Mesh = new MeshBuilder().AddPlane(Vector3.Zero, 60, 60, Color.White).Build("RiderGround");
            gr.SharedMaterial = Material.Opaque(new Color(0.55f, 0.56f, 0.58f));
            for (int i = 0; i < Line.Length; i++)
            {
                var holder = new Entity("Holder" + i);
                holder.Transform.Position = new Vector3(-3.3f + i * 2.2f, 0, 0);
                visuals.Add(TwoWheelerModels.Build(holder.Transform, Line[i].kind, Line[i].g, Line[i].paint));
            }
            var ce = new Entity("Camera");
            cam = ce.AddComponent<Camera>();
            cam.FieldOfView = 40f;
        }, 1001);
        SceneManager.LoadSceneImmediate("RiderShots");
        Assert.NotNull(cam);

        var dir = ShotDir();
        var shots = new List<(string file, Vector3[] chests, Texture2D?[] pixels)>();
        // Behind: the four side by side; side: one after another along the road, seen from the right;
        // close: each one alone from the front-left three-quarter.
        var holders = visuals.Select(v => v.Root.Transform.Parent!).ToArray();
        // Both layouts are centred on the origin: x runs -3.3, -1.1, 1.1, 3.3 across, or z runs
        // -4.2, -1.4, 1.4, 4.2 along the road.
        void Spread(bool alongRoad)
        {
            for (int i = 0; i < holders.Length; i++)
                holders[i].Position = alongRoad ? new Vector3(0, 0, -4.2f + i * 2.8f) : new Vector3(-3.3f + i * 2.2f, 0, 0);
        }
        var views = new List<(string name, bool alongRoad, Vector3 eye, Vector3 at)>
        {
            ("behind", false, new Vector3(0.0f, 1.8f, -7.5f), new Vector3(0, 0.85f, 0)),
            ("side", true, new Vector3(9.5f, 1.3f, 0f), new Vector3(0, 0.75f, 0)),
        };
        for (int i = 0; i < Line.Length; i++)
        {
            // Repeats the side-by-side formula of Spread, so change both together. For i = 2 the
            // target is x = 1.1 and the eye lands at (-0.8, 1.4, 2.2).
            var at = new Vector3(-3.3f + i * 2.2f, 0.8f, 0);
            views.Add(($"{Line[i].kind}-{Line[i].g}-close", false, at + new Vector3(-1.9f, 0.6f, 2.2f), at));
        }
        var plan = new List<Action>();
        foreach (var (pname, pose) in Poses)
            foreach (var (vname, alongRoad, eye, at) in views)
            {
                string file = Path.Combine(dir, $"riders-{pname}-{vname}.png");
                plan.Add(() =>
                {
                    Spread(alongRoad);
                    foreach (var v in visuals) { v.Apply(pose, 1f); v.SetLamps(pose.SteerDeg < 0, false, pose.Brake > 0); }
                    cam!.Transform.Position = eye;
                    cam.Transform.LookAt(at);
                    // Removes a picture left by an earlier run, so the later existence check
                    // proves that this run wrote it.
                    File.Delete(file);
                    ScreenCapture.Request(file);
                    // The callback fills this one-element array later; the shot keeps a reference
                    // to it, so the texture is visible once the loop is over.
                    var pixels = new Texture2D?[1];
                    ScreenCapture.Request(t => pixels[0] = t);
                    // ToArray projects the chests now, while this shot's pose and camera are in
                    // force; a lazy query would see the last shot's. Points behind the camera or
                    // outside 1280 by 720 are dropped, as close views may not hold all riders.
                    // These limits must match the window size below.
                    var seen = visuals.Select(v => cam.WorldToScreenPoint(v.Bones[(int)RiderBone.Spine3].TransformPoint(new Vector3(0, 0.1f, 0))))
                        .Where(p => p.Z > 0 && p.X >= 0 && p.X < 1280 && p.Y >= 0 && p.Y < 720).ToArray();
                    shots.Add((file, seen, pixels));
                });
            }

        var host = new GameHost(false);
        var screenBefore = Input.ScreenSize;
        try
        {
            // With 4 poses and 6 views there are 24 actions and 74 frames. The last action starts
            // at frame 69, and the bound on i / 3 stops frame 72 from reading a 25th.
            var stats = WindowHost.RunFrames(host, plan.Count * 3 + 2, i => { if (i % 3 == 0 && i / 3 < plan.Count) plan[i / 3](); },
                1f / 60f, new WindowOptions { Width = 1280, Height = 720, Audio = false, Resizable = false });
            Assert.NotNull(stats);
        }
        finally { Input.ScreenSize = screenBefore; }

        foreach (var (file, chests, pixels) in shots)
        {
            Assert.True(File.Exists(file), $"{file} was written");
            var tex = pixels[0];
            Assert.True(tex != null && tex.HasPixels, $"{file}: the frame was read back");
            // Reference colours come from the left corners of the same picture, so they include
            // its lighting; a view must keep riders out of both corners.
            var ground = tex.GetPixel(4, tex.Height - 4);
            var sky = tex.GetPixel(4, 2);
            // Each rider's chest is drawn where it sits: neither bare ground nor sky shows there.
            Assert.NotEmpty(chests);
            foreach (var p in chests)
            {
                var px = tex.GetPixel((int)p.X, (int)p.Y);
                Assert.True(Dist(px, ground) > 0.05f && Dist(px, sky) > 0.05f, $"{Path.GetFileName(file)}: the rider at {p} is not drawn ({px})");
            }
        }
    }
}

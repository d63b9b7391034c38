using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.Raylib;

namespace Tarnwick.Engine.Tests;

/// <summary>Texture cameras with a render interval keep their picture between their frames and take turns.</summary>
[Collection("Engine")]
public class RenderIntervalWindowTests
{
    [DisplayFact]
    public void Cameras_sharing_an_interval_take_turns_and_one_switched_on_draws_at_once()
    {
        Camera left = null, right = null;
        PhysicsTests.Fresh(_ =>
        {
            var box = new Entity("Box");
            box.Transform.Position = new Vector3(0, 0, 6);
            var r = box.AddComponent<MeshRenderer>();
            r.Mesh = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One, Color.White).Build("Box");
            r.SharedMaterial = Material.Opaque(new Color(0.2f, 0.6f, 0.3f));
            new Entity("Screen").AddComponent<Camera>();
            Camera Mirror(string name, int phase)
            {
                var c = new Entity(name).AddComponent<Camera>();
                c.TargetTexture = new RenderTexture(64, 40);
                c.RenderInterval = 2;
                c.RenderPhase = phase;
                return c;
            }
            left = Mirror("Left", 0);
            right = Mirror("Right", 1);
        });

        var drawn = new List<(bool left, bool right)>();
        var host = new GameHost(false);
        var screenBefore = Input.ScreenSize;
        try
        {
            var stats = WindowHost.RunFrames(host, 9, i =>
            {
                bool Drew(string name) => RenderStats.Cameras.Any(c => c.Name == name && !c.Skipped);
                drawn.Add((Drew("Left"), Drew("Right")));
                // Off for a frame, then on again: it must not wait for its turn.
                if (i == 5) right.Enabled = false;
                if (i == 6) right.Enabled = true;
            }, 1f / 60f, new WindowOptions { Width = 320, Height = 180, Audio = false, Resizable = false });
            Assert.NotNull(stats);
        }
        finally { Input.ScreenSize = screenBefore; }

        // Both draw on the first frame (nothing to keep yet), then one each frame, alternating.
        Assert.Equal((true, true), drawn[0]);
        for (int i = 1; i <= 5; i++)
        {
            Assert.True(drawn[i].left != drawn[i].right, $"frame {i}: {drawn[i]}");
            if (i > 1) Assert.NotEqual(drawn[i - 1].left, drawn[i].left);
        }
        Assert.False(drawn[6].right); // switched off
        Assert.True(drawn[7].right, "switched on again, the right camera waited for its turn");
    }
}

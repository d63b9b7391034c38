#nullable enable
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Parking;
using Xunit;

namespace Tarnwick.Tests;

/// <summary>The timings of the moving parts: barrier schedules, a carrying platform's stops, the container's shell.</summary>
[Collection("Engine")]
public class ParkingMovingPartsTests
{
    static GameHost Scene()
    {
        GameHost.ResetWorld();
        SceneManager.Register("MovingParts", s => { }, 902);
        SceneManager.LoadSceneImmediate("MovingParts");
        return new GameHost(true);
    }

    static void Step(GameHost host, float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += GameTime.FixedDeltaTime) host.Frame(GameTime.FixedDeltaTime);
    }

    /// <summary>The game times at which a looping barrier that starts open changes over, in its first 14 seconds.</summary>
    static List<float> Toggles(bool grouped, int seed)
    {
        Rng.Seed(seed);
        var host = Scene();
        var e = new Entity("Barrier");
        var anim = e.AddComponent<PartAnimator>();
        var b = e.AddComponent<BarrierAnimationController>(c => { c.Loop = true; c.Grouped = grouped; c.StartOpened = true; c.LoopTime = 5; c.BarrierAnimator = anim; });
        var times = new List<float>();
        bool? last = null;
        for (int i = 0; i < 14 / GameTime.FixedDeltaTime; i++)
        {
            host.Frame(GameTime.FixedDeltaTime);
            if (b._ready && b._open != last) { if (last != null) times.Add(b.Clock); last = b._open; }
            else if (!b._ready) last = null;
        }
        return times;
    }

    [Fact]
    public void A_grouped_barrier_closes_at_a_tenth_of_a_second_then_changes_over_every_loop_time()
    {
        var t = Toggles(grouped: true, seed: 3);
        // Opened by the start value at 0.1 s and closed in the same tick; then 5.1, 10.1 …
        Assert.Equal(new[] { 5.1f, 10.1f }, t.Select(x => MathF.Round(x, 1)).ToArray());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public void A_barrier_on_its_own_also_changes_over_on_a_second_schedule_from_its_drawn_delay(int seed)
    {
        Rng.Seed(seed);
        int delay = Rng.Range(0, 5);
        var t = Toggles(grouped: false, seed: seed).Select(x => MathF.Round(x, 1)).ToArray();
        var expected = new List<float> { 5.1f, 10.1f };
        // A delay of 0 comes before the barrier is ready and does nothing.
        if (delay > 0) for (float x = delay; x < 14; x += 5) expected.Add(x);
        expected.Sort();
        Assert.Equal(expected.ToArray(), t);
    }

    static (MovingPlatformController c, Entity plate) Platform(int stops)
    {
        var root = new Entity("MovingPlatform");
        var plate = new Entity("Platform", root.Transform);
        for (int i = 0; i < stops; i++) new Entity("Stop" + i, root.Transform).Transform.LocalPosition = new Vector3(5 * i, 0, 0);
        var c = root.AddComponent<MovingPlatformController>(p => p.Speed = 1);
        return (c, plate);
    }

    [Fact]
    public void A_carrying_platform_moves_one_stop_each_time_and_stays_at_the_last()
    {
        var host = Scene();
        var (c, plate) = Platform(3);
        host.Frame(GameTime.FixedDeltaTime);
        c.MoveToNextDestination();
        // 0.1 units a sixtieth of a second at speed 1: 3 units in half a second.
        Step(host, 0.5f);
        Assert.InRange(plate.Transform.Position.X, 2.9f, 3.1f);
        Step(host, 2f);
        Assert.False(c._moving);
        Assert.Equal(5, plate.Transform.Position.X, 3);
        c.MoveToNextDestination();
        Step(host, 2f);
        Assert.Equal(10, plate.Transform.Position.X, 3);
        c.MoveToNextDestination();
        Assert.False(c._moving);
        Step(host, 1f);
        Assert.Equal(10, plate.Transform.Position.X, 3);
    }

    [Fact]
    public void A_platform_with_fewer_than_three_children_does_nothing_and_a_turning_one_ends_its_move_only_when_turned()
    {
        var host = Scene();
        var (idle, idlePlate) = Platform(1);
        host.Frame(GameTime.FixedDeltaTime);
        idle.MoveToNextDestination();
        Step(host, 1f);
        Assert.Null(idle._platformObj);
        Assert.Equal(Vector3.Zero, idlePlate.Transform.Position);

        // Two stops in one place facing opposite ways: half a degree a sixtieth, so half a turn takes six seconds.
        var root = new Entity("Turntable");
        var plate = new Entity("Platform", root.Transform);
        new Entity("A", root.Transform);
        new Entity("B", root.Transform).Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var tt = root.AddComponent<MovingPlatformController>(p => p.Speed = 1);
        host.Frame(GameTime.FixedDeltaTime);
        tt.MoveToNextDestination();
        Step(host, 3f);
        Assert.True(tt._moving);
        Assert.InRange(MovingPlatformController.Angle(plate.Transform.Rotation, Quaternion.Identity), 85, 95);
        Step(host, 3.2f);
        Assert.False(tt._moving);
        Assert.InRange(MovingPlatformController.Angle(plate.Transform.Rotation, Quaternion.Identity), 179.4f, 180.1f);
    }

    [Fact]
    public void Leaving_the_container_and_coming_back_within_a_second_still_restores_the_shell_at_that_second()
    {
        var host = Scene();
        var root = new Entity("Container");
        var shell = new Entity("Shell", root.Transform);
        var mr = shell.AddComponent<MeshRenderer>();
        var opaque = new Material(Color.White, "Opaque");
        var clear = new Material(new Color(1, 1, 1, 0.3f), "Clear") { Transparent = true };
        mr.SharedMaterial = opaque;
        var frame = new Entity("Frame", root.Transform);
        var sensor = new Entity("Sensor", root.Transform).AddComponent<PartSensor>();
        root.AddComponent<HollowContainerController>(c => { c.OpaqueMaterial = opaque; c.TransparentMaterial = clear; c.SecondaryContainer = frame; c.Sensor = sensor; });
        host.Frame(GameTime.FixedDeltaTime);
        Assert.False(frame.ActiveSelf);
        sensor.Entered!();
        Assert.Same(clear, mr.SharedMaterial);
        Assert.True(frame.ActiveSelf);
        sensor.Left!();
        Step(host, 0.5f);
        sensor.Entered!();
        Assert.Same(clear, mr.SharedMaterial);
        Step(host, 0.6f);
        Assert.Same(opaque, mr.SharedMaterial);
        Assert.False(frame.ActiveSelf);
    }
}

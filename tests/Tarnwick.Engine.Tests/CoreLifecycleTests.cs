using System.Collections;
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Engine.Tests;

[CollectionDefinition("Engine", DisableParallelization = true)]
public class EngineCollection { }

[Collection("Engine")]
public class CoreLifecycleTests
{
    sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        public Action OnUpdate;
        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        protected internal override void Update() { Calls.Add("Update"); OnUpdate?.Invoke(); }
        protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    static Scene Fresh(Action<Scene> build = null)
    {
        GameHost.ResetWorld();
        SceneManager.Register("T", build ?? (_ => { }));
        return SceneManager.LoadSceneImmediate("T");
    }

    [Fact]
    public void Lifecycle_runs_in_order_and_stops_on_destroy()
    {
        Fresh();
        var host = new GameHost(true);
        var e = new Entity("A");
        var p = e.AddComponent<Probe>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.Calls);
        host.Frame(0.02f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update" }, p.Calls);
        p.Calls.Clear();
        e.SetActive(false);
        host.Frame(0.02f);
        Assert.Equal(new[] { "OnDisable" }, p.Calls);
        e.SetActive(true);
        Entity.Destroy(e);
        host.Frame(0.02f);
        Assert.Equal(new[] { "OnDisable", "OnEnable", "FixedUpdate", "Update", "OnDisable", "OnDestroy" }, p.Calls);
        Assert.True(e.IsDestroyed);
    }

    [Fact]
    public void Inactive_parent_defers_awake_until_activation()
    {
        Fresh();
        var parent = new Entity("P");
        parent.SetActive(false);
        var child = new Entity("C", parent.Transform);
        var p = child.AddComponent<Probe>();
        Assert.Empty(p.Calls);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.Calls);
    }

    [Fact]
    public void Exception_in_callback_is_logged_with_path_and_loop_goes_on()
    {
        Fresh();
        var host = new GameHost(true);
        var root = new Entity("Root");
        var bad = new Entity("Bad", root.Transform).AddComponent<Probe>();
        bad.OnUpdate = () => throw new InvalidOperationException("boom");
        var good = new Entity("Good").AddComponent<Probe>();
        var logged = new List<string>();
        Action<string, string> h = (lvl, m) => { if (lvl == "error") logged.Add(m); };
        Log.Written += h;
        try { host.Frame(0.02f); host.Frame(0.02f); }
        finally { Log.Written -= h; }
        Assert.Equal(2, good.Calls.Count(c => c == "Update"));
        Assert.Contains(logged, m => m.Contains("Root/Bad") && m.Contains("boom"));
    }

    sealed class SeqOwner : Component { }

    static IEnumerator Steps(List<string> log)
    {
        log.Add("start");
        yield return Wait.Seconds(0.1f);
        log.Add("after game 0.1");
        yield return Wait.RealSeconds(0.1f);
        log.Add("after real 0.1");
        yield return Nested(log);
        log.Add("end");
    }
    static IEnumerator Nested(List<string> log) { yield return null; log.Add("nested"); }

    [Fact]
    public void Sequences_wait_for_game_time_and_real_time_runs_when_paused()
    {
        Fresh();
        var host = new GameHost(true);
        var owner = new Entity("S").AddComponent<SeqOwner>();
        var log = new List<string>();
        owner.StartSequence(Steps(log));
        Assert.Equal(new[] { "start" }, log);
        GameTime.TimeScale = 0;
        for (int i = 0; i < 20; i++) host.Frame(0.02f);
        Assert.Equal(new[] { "start" }, log); // game time stands still
        GameTime.TimeScale = 1;
        for (int i = 0; i < 6; i++) host.Frame(0.02f);
        Assert.Contains("after game 0.1", log);
        GameTime.TimeScale = 0;
        for (int i = 0; i < 7; i++) host.Frame(0.02f);
        Assert.Contains("after real 0.1", log);
        for (int i = 0; i < 3; i++) host.Frame(0.02f);
        Assert.Equal("end", log[^1]);
        Assert.Equal(0, SceneManager.ActiveScene.SequenceCount);
    }

    [Fact]
    public void Sequence_stops_when_its_entity_is_deactivated()
    {
        Fresh();
        var host = new GameHost(true);
        var owner = new Entity("S").AddComponent<SeqOwner>();
        int ticks = 0;
        IEnumerator Loop() { while (true) { ticks++; yield return null; } }
        owner.StartSequence(Loop());
        host.Frame(0.02f);
        owner.Entity.SetActive(false);
        int at = ticks;
        host.Frame(0.02f); host.Frame(0.02f);
        Assert.Equal(at, ticks);
    }

    [Fact]
    public void Scene_load_keeps_persistent_entities_and_rebuilds_the_rest()
    {
        GameHost.ResetWorld();
        int builds = 0;
        SceneManager.Register("One", s => { builds++; new Entity("InOne"); }, 0);
        SceneManager.Register("Two", s => new Entity("InTwo"), 1);
        SceneManager.LoadSceneImmediate("One");
        var keep = new Entity("Keeper");
        Entity.DontDestroyOnLoad(keep);
        var host = new GameHost(true);
        SceneManager.LoadScene(1);
        host.Frame(0.02f);
        Assert.Equal("Two", SceneManager.ActiveScene.Name);
        Assert.NotNull(Entity.Find("Keeper"));
        Assert.NotNull(Entity.Find("InTwo"));
        Assert.Null(Entity.Find("InOne"));

        var op = SceneManager.LoadSceneAsync("One");
        float last = -1; bool rose = false;
        while (!op.IsDone) { host.Frame(0.02f); rose |= op.Progress > last && last >= 0; last = op.Progress; }
        Assert.True(rose);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("One", SceneManager.ActiveScene.Name);
        Assert.Equal(2, builds);
    }

    [Fact]
    public void Transform_world_pose_follows_parent_and_axes_are_right_handed_for_yaw()
    {
        Fresh();
        var parent = new Entity("P");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = new Entity("C", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 2); // 2 ahead of the parent
        // A positive yaw of 90 turns +Z (forward) to +X (right).
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), child.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitX, parent.Transform.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, parent.Transform.Right) < 1e-4f);
        var e = MathUtil.ToEuler(MathUtil.FromEuler(20, 200, 350));
        Assert.Equal(20, e.X, 3); Assert.Equal(200, e.Y, 3); Assert.Equal(350, e.Z, 3);
        child.Transform.SetParent(null, keepWorld: true);
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), child.Transform.Position) < 1e-4f);
    }

    [Theory]
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)]   // the remainder carries to the next frame
    [InlineData(0.01f, 0)]
    public void Fixed_steps_follow_accumulated_time(float frame, int expectedFirstFrame)
    {
        Fresh();
        var host = new GameHost(true);
        var p = new Entity("F").AddComponent<Probe>();
        host.Frame(frame);
        Assert.Equal(expectedFirstFrame, p.Calls.Count(c => c == "FixedUpdate"));
    }
}

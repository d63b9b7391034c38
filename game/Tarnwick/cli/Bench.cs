using System.Diagnostics;
using System.Globalization;
using Tarnwick.Engine;
using Tarnwick.Engine.Raylib;
using Tarnwick.Driving.Car;
using Tarnwick.Driving.Demo;
using Tarnwick.Scenes;
using Tarnwick.Core;
using Tarnwick.Parking;

using Tarnwick.City.Traffic;

namespace Tarnwick.Cli;

/// <summary>The performance figures, one per line: "name: value unit".</summary>
public static class Bench
{
    sealed class Spinner : Component
    {
        public float Angle;
        protected internal override void Update() { Angle += GameTime.DeltaTime * 90f; if (Angle > 360f) Angle -= 360f; }
    }

    static void Print(string name, double value, string unit, string format = "0.00")
        => Console.Out.WriteLine($"{name}: {value.ToString(format, CultureInfo.InvariantCulture)} {unit}");

    static bool LoadTestGround(int extraBoxes)
    {
        if (!SceneManager.Has("TestGround")) return false;
        var scene = SceneManager.LoadSceneImmediate("TestGround");
        if (extraBoxes > 0) TestGroundScene.AddBoxes(scene, extraBoxes);
        return true;
    }

    static void DriveForward(bool on) { Input.SetKey(Key.W, on); Input.SetKey(Key.Up, on); }

    public static int Run(Options o)
    {
        Log.Quiet = true;
        Boot.Init(o, headless: true);

        // 1. Headless simulation speed on the test ground with 100 extra dynamic boxes.
        if (LoadTestGround(100))
        {
            var host = new GameHost(true);
            host.RunHeadless(1f);
            DriveForward(true);
            var sw = Stopwatch.StartNew();
            float sim = host.RunHeadless(30f);
            sw.Stop();
            DriveForward(false);
            Print("headless_testground_100_boxes", sim / sw.Elapsed.TotalSeconds, "sim_s/real_s", "0.0");
        }
        else Console.Out.WriteLine("headless_testground_100_boxes: n/a (no TestGround scene)");

        // A parking level of 500 pieces read and built (goal: under 50 ms).
        Print("parking_level_500_pieces_build", ParkingLevelBench.MedianBuildMs(500), "ms");

        // 2. Host time per frame with 1,000 entities that each have an Update.
        {
            GameHost.ResetWorld();
            SceneManager.Register("BenchEntities", s =>
            {
                for (int i = 0; i < 1000; i++) new Entity("E" + i).AddComponent<Spinner>();
            }, 98);
            SceneManager.LoadSceneImmediate("BenchEntities");
            var host = new GameHost(true);
            host.RunHeadless(1f, 1f / 60f);
            const int frames = 2000;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) host.Frame(1f / 60f);
            sw.Stop();
            Print("host_frame_1000_updates", sw.Elapsed.TotalMilliseconds * 1000.0 / frames, "us");
        }

        // 3. Bytes allocated per frame in the steady state (the test ground with a car driving).
        {
            GameHost.ResetWorld();
            Boot.RegisterScenes();
            if (LoadTestGround(0))
            {
                var host = new GameHost(true);
                DriveForward(true);
                host.RunHeadless(3f, 1f / 60f);
                double perFrame = AllocatedPerFrame(host, 600);
                DriveForward(false);
                Print("allocated_per_frame_testground", perFrame, "bytes", "0");
            }
            if (SceneManager.Has("Game") && BootHooks.PrepareLevel != null)
            {
                GameHost.ResetWorld();
                Boot.RegisterScenes();
                var scene = BootHooks.PrepareLevel("CarDrivingTest1");
                var sw = Stopwatch.StartNew();
                SceneManager.LoadSceneImmediate(scene);
                sw.Stop();
                Print("scene_load_game", sw.Elapsed.TotalMilliseconds, "ms", "0");
                var host = new GameHost(true);
                host.RunHeadless(3f, 1f / 60f);
                double perFrame = AllocatedPerFrame(host, 600, out double ms);
                Print("allocated_per_frame_game", perFrame, "bytes", "0");
                Print("headless_game_frame", ms, "ms");
            }
            if (SceneManager.Has("Game") && BootHooks.PrepareLevel != null)
            {
                // The motorcycle's free ride, riding in first: what a steady two-wheeler frame allocates.
                GameHost.ResetWorld();
                Boot.RegisterScenes();
                SceneManager.LoadSceneImmediate(BootHooks.PrepareLevel(Const.BikeLevel0));
                var host = new GameHost(true);
                host.RunHeadless(1f, 1f / 60f);
                Tarnwick.Driving.Car.VehicleInput.Player.Gear = 1;
                Tarnwick.Driving.Car.VehicleInput.Player.Throttle = 0.3f;
                host.RunHeadless(2f, 1f / 60f);
                double perFrame = AllocatedPerFrame(host, 300);
                Tarnwick.Driving.Car.VehicleInput.Player.Reset();
                Print("allocated_per_frame_bike", perFrame, "bytes", "0");
            }
            if (SceneManager.Has("Game") && BootHooks.PrepareLevel != null)
            {
                // A street-parking level standing at its start: the map, the gauges and the junction volumes on top.
                GameHost.ResetWorld();
                Boot.RegisterScenes();
                SceneManager.LoadSceneImmediate(BootHooks.PrepareLevel("CarStreetParking2"));
                var host = new GameHost(true);
                host.RunHeadless(3f, 1f / 60f);
                double perFrame = AllocatedPerFrame(host, 600);
                Print("allocated_per_frame_street", perFrame, "bytes", "0");
            }
        }

        // 3b. The city's traffic alone for ten simulated minutes: allocation per frame and memory growth.
        TrafficFigures();

        // 4. The window's frame times on the test ground (and the city when it exists).
        // One window for both: closing the last X client makes Xvfb reset, and a second window opened meanwhile fails.
        ParkingAllocations();
        // The city as the game ships it (normal traffic) beside the same city with the streets empty.
        WindowFigures(SceneManager.Has("Game") && BootHooks.PrepareLevel != null
            ? new[] { ("TestGround", "window_testground"), (EmptyCity, "window_game_empty"), (null, "window_game"), (Const.SceneParking, "window_parking"), (LevelPrefix + Const.BikeLevel1, "window_bike_lesson"), (StreetRun, "window_street") }
            : new[] { ("TestGround", "window_testground"), (Const.SceneParking, "window_parking") });

        // 5. A whole lesson driven by the demonstration, scene load included, in a data folder of its own.
        if (SceneManager.Has("Game") && BootHooks.PrepareLevel != null)
        {
            LessonFigure();
            LessonFigure(Const.BikeLevel8, "headless_bike_lesson8_demo");
        }
        return 0;
    }

    /// <summary>Bytes allocated per frame over a run of steady 60 Hz frames of the host.</summary>
    static double AllocatedPerFrame(GameHost host, int frames) => AllocatedPerFrame(host, frames, out _);

    /// <summary>The same, with the mean frame's time in milliseconds.</summary>
    static double AllocatedPerFrame(GameHost host, int frames, out double msPerFrame)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) host.Frame(1f / 60f);
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        msPerFrame = sw.Elapsed.TotalMilliseconds / frames;
        return (after - before) / (double)frames;
    }

    /// <summary>Marks the city run with its streets empty (traffic off for that run only).</summary>
    const string EmptyCity = "\u0001empty";

    static void TrafficFigures()
    {
        GameHost.ResetWorld();
        Boot.RegisterScenes();
        if (!SceneManager.Has(TrafficScene.SceneName)) return;
        TrafficDensity.Override = TrafficDensity.Normal;
        try
        {
            SceneManager.LoadSceneImmediate(TrafficScene.SceneName);
            var host = new GameHost(true);
            host.RunHeadless(60f, 1f / 60f);
            long startMemory = GC.GetTotalMemory(true);
            double perFrame = AllocatedPerFrame(host, 600, out double ms);
            Print("allocated_per_frame_traffic", perFrame, "bytes", "0");
            Print("headless_traffic_frame", ms, "ms");
            host.RunHeadless(600f, 1f / 60f);
            long endMemory = GC.GetTotalMemory(true);
            Print("traffic_memory_growth_10min", (endMemory - startMemory) / 1024.0, "KB", "0");
            if (TrafficManager.Of(SceneManager.ActiveScene) is { } t)
                Console.Out.WriteLine(FormattableString.Invariant($"traffic_10min: {t.Active.Count} cars, {t.Spawned} brought in, {t.StuckRemovals} taken away stuck, longest stand {t.LongestStand:0.0} s"));
        }
        finally { TrafficDensity.Override = null; }
    }

    /// <summary>The parking level measured: an advanced one with a rising deck and a barrier on the move, its drive started.</summary>
    const int BenchParkingLevel = 15;

    static void OpenParkingLevel()
    {
        Const.GameMod = GameMode.AdvancedParking;
        Const.IsParkingLevel = true;
        Const.CurrentParkingLevel = BenchParkingLevel;
        SceneManager.LoadSceneImmediate(Const.SceneParking);
    }

    static void StartParkingDrive() => ParkingLevelControllerNew.GetInstance()?.StartLevel();

    static void ParkingAllocations()
    {
        GameHost.ResetWorld();
        Boot.RegisterScenes();
        if (!SceneManager.Has(Const.SceneParking)) return;
        OpenParkingLevel();
        var host = new GameHost(true);
        host.Frame(1f / 60f);
        StartParkingDrive();
        DriveForward(true);
        host.RunHeadless(3f, 1f / 60f);
        double perFrame = AllocatedPerFrame(host, 600);
        DriveForward(false);
        Print("allocated_per_frame_parking", perFrame, "bytes", "0");
    }

    /// <summary>A run entry that names a level instead of a scene.</summary>
    const string LevelPrefix = "level:";

    static void LessonFigure(string level = "CarDrivingTest10", string figure = "headless_lesson10_demo")
    {
        string dir = Path.Combine(Path.GetTempPath(), $"tarnwick-bench-{Environment.ProcessId}");
        try
        {
            var o = Options.Parse(new[] { "simulate", "--level", level, "--demo", "--data-dir", dir });
            DemoDriver.Install(o.Demo, o.Fault);
            var line = Simulation.Run(o);
            double sim = Convert.ToDouble(line["simSeconds"], CultureInfo.InvariantCulture);
            double real = Convert.ToDouble(line["realSeconds"], CultureInfo.InvariantCulture);
            if (line["result"] as string != AttemptOutcome.TrialPassed)
                Console.Out.WriteLine($"{figure}: n/a (the demonstration ended {line["result"]} {line["message"]})");
            else if (real > 0) Print(figure, sim / real, "sim_s/real_s", "0.0");
        }
        finally
        {
            DemoDriver.Uninstall();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Per camera: draw calls, triangles and time with the GPU waited for (so the sum is where the frame goes).</summary>
    static void CameraFigures(GameHost host, string name)
    {
        const int frames = 60;
        var sums = new Dictionary<string, (double ms, int drawn, CameraFrameStats last)>();
        double present = 0;
        var order = new List<string>();
        RenderStats.SyncTiming = true;
        try
        {
            var stats = WindowHost.RunFrames(host, frames, _ =>
            {
                var seen = new Dictionary<string, int>();
                foreach (var c in RenderStats.Cameras)
                {
                    // Two cameras of one name (left/right of a pair) stay apart.
                    seen[c.Name] = seen.GetValueOrDefault(c.Name) + 1;
                    string key = seen[c.Name] > 1 ? $"{c.Name}#{seen[c.Name]}" : c.Name;
                    if (!sums.ContainsKey(key)) order.Add(key);
                    var (ms, drawn, _) = sums.GetValueOrDefault(key);
                    sums[key] = (ms + c.Milliseconds, drawn + (c.Skipped ? 0 : 1), c);
                }
                present += RenderStats.PresentMilliseconds;
            });
            if (stats != null) Print(name + "_synced_median", stats.Median, "ms");
            if (present > 0) Print(name + "_present_pass", present / frames, "ms/frame");
        }
        finally { RenderStats.SyncTiming = false; }
        foreach (var key in order)
        {
            var (ms, drawn, last) = sums[key];
            string id = new string(key.Select(ch => char.IsLetterOrDigit(ch) ? ch : '_').ToArray());
            Console.Out.WriteLine(FormattableString.Invariant(
                $"{name}_camera_{id}: {ms / frames:0.00} ms/frame, {last.Width}x{last.Height}, drawn {drawn}/{frames} frames, {last.DrawCalls} calls, {last.Renderers} renderers, {last.Triangles} triangles"));
        }
    }

    /// <summary>The city frame on each preset (with the anti-aliasing each gets here), 4x MSAA forced for comparison,
    /// and the default preset at 75 % and 50 % render scale beside 100 %.</summary>
    static void PresetFigures(GameHost host, string name)
    {
        var keep = QualityPresets.Current;
        float keepScale = DisplaySettings.RenderScale;
        void Run(string label)
        {
            WindowHost.RunFrames(host, 30);
            var st = WindowHost.RunFrames(host, 150);
            if (st == null) return;
            var (pw, ph) = WindowHost.LastPictureSize;
            string aa = WindowHost.LastAntialiasing switch { Antialiasing.PostProcess => "post-process AA", Antialiasing.Msaa4x => "4x MSAA", _ => "no AA" };
            Console.Out.WriteLine(FormattableString.Invariant($"{name}_{label}_median: {st.Median:0.00} ms ({QualityPresets.Current.Name}, {aa}, 3D at {pw}x{ph})"));
        }
        try
        {
            DriveForward(true);
            foreach (var p in QualityPresets.All) { QualityPresets.Apply(p); Run(p.Name); }
            DisplaySettings.ForcedAntialiasing = Antialiasing.PostProcess;
            QualityPresets.Apply(QualityPresets.Medium);
            Run("Medium_postaa");
            QualityPresets.Apply(QualityPresets.High);
            DisplaySettings.ForcedAntialiasing = Antialiasing.Msaa4x;
            Run("High_msaa");
            DisplaySettings.ForcedAntialiasing = null;
            QualityPresets.Apply(keep);
            foreach (var sc in DisplaySettings.RenderScales)
            {
                DisplaySettings.RenderScale = sc;
                Run($"{keep.Name}_scale{(int)MathF.Round(sc * 100)}");
            }
        }
        finally
        {
            DriveForward(false);
            DisplaySettings.ForcedAntialiasing = null;
            DisplaySettings.RenderScale = keepScale;
            QualityPresets.Apply(keep);
        }
    }

    /// <summary>The city in a street-parking level: the corner map and the gauges on top of the lesson's frame.</summary>
    const string StreetRun = "street parking";

    static readonly Dictionary<string, double> _highMedian = new();

    /// <summary>The city frame on the High preset, for the traffic's cost against the empty city.</summary>
    static void HighFigure(GameHost host, string name)
    {
        var keep = QualityPresets.Current;
        try
        {
            QualityPresets.Apply(QualityPresets.High);
            DriveForward(true);
            WindowHost.RunFrames(host, 30);
            var st = WindowHost.RunFrames(host, 200);
            if (st == null) return;
            _highMedian[name] = st.Median;
            Print(name + "_at_High_median", st.Median, "ms");
            Print(name + "_at_High_p99", st.P99, "ms");
        }
        finally { DriveForward(false); QualityPresets.Apply(keep); }
    }

    static void WindowFigures((string scene, string name)[] runs)
    {
        if (WindowHost.DisplayProblem() is string problem)
        {
            foreach (var (_, name) in runs) Console.Out.WriteLine($"{name}_median: n/a ({problem})");
            return;
        }
        GameHost.ResetWorld();
        Boot.RegisterScenes();
        UIRenderer.Install();
        var host = new GameHost(false);
        if (!WindowHost.Open(new WindowOptions { TargetFps = -1, Audio = false }, out var err))
        {
            foreach (var (_, name) in runs) Console.Out.WriteLine($"{name}_median: n/a ({err})");
            return;
        }
        try
        {
            foreach (var (wanted, name) in runs)
            {
                // A run names a scene, or a level (prepared when its turn comes), or nothing: the first lesson.
                bool street = wanted == StreetRun;
                bool empty = wanted == EmptyCity;
                TrafficDensity.Override = empty ? TrafficDensity.Off : null;
                var scene = street ? BootHooks.PrepareLevel!("CarStreetParking2")
                    : wanted == null || empty ? BootHooks.PrepareLevel!("CarDrivingTest1")
                    : wanted.StartsWith(LevelPrefix, StringComparison.Ordinal) ? BootHooks.PrepareLevel!(wanted[LevelPrefix.Length..])
                    : SceneManager.Has(wanted) ? wanted : BootHooks.PrepareLevel!(wanted);
                if (!SceneManager.Has(scene)) { Console.Out.WriteLine($"{name}_median: n/a (no {scene} scene)"); continue; }
                if (scene == Const.SceneParking)
                {
                    OpenParkingLevel();
                    WindowHost.RunFrames(host, 2);
                    StartParkingDrive();
                }
                else SceneManager.LoadSceneImmediate(scene);
                // The street's car stands at its start (driving on would end in the parked cars): the city with the map.
                DriveForward(!street);
                // A motorcycle pulls away in first.
                Input.SetKey(Key.Alpha1, true);
                WindowHost.RunFrames(host, 60);
                var stats = WindowHost.RunFrames(host, 300);
                DriveForward(false);
                if (stats == null) continue;
                Print(name + "_median", stats.Median, "ms");
                Print(name + "_p99", stats.P99, "ms");
                Print(name + "_draw_calls", WindowHost.LastDrawCalls, "calls", "0");
                Print(name + "_triangles", RenderStats.Triangles, "triangles", "0");
                Print(name + "_renderers", RenderStats.Renderers, "renderers", "0");
                Console.Out.WriteLine($"{name}_quality: {QualityPresets.Current.Name}{(WindowHost.MsaaEnabled ? " msaa" : WindowHost.LastAntialiasing == Antialiasing.PostProcess ? " post-aa" : "")}");
                CameraFigures(host, name);
                // Measured at the same point of the drive with and without traffic.
                if (wanted == null || empty) HighFigure(host, name);
                // The wing mirrors draw only while shown (reverse, or switched on): their cost on top.
                if (wanted == null && MirrorController.GetInstance() is { } mirrors)
                {
                    mirrors.ShowLeftMirror(true); mirrors.ShowRightMirror(true);
                    WindowHost.RunFrames(host, 30);
                    var ms = WindowHost.RunFrames(host, 200);
                    if (ms != null) Print(name + "_mirrors_median", ms.Median, "ms");
                    CameraFigures(host, name + "_mirrors");
                    mirrors.ShowLeftMirror(false); mirrors.ShowRightMirror(false);
                }
                if (wanted == null) PresetFigures(host, name);
                Input.SetKey(Key.Alpha1, false);
                if (wanted == null && TrafficManager.Of(SceneManager.ActiveScene) is { } traffic)
                    Console.Out.WriteLine($"{name}_traffic: {traffic.Active.Count} cars ({TrafficDensity.LabelKeys[traffic.Density]})");
                TrafficDensity.Override = null;
            }
            if (_highMedian.TryGetValue("window_game", out var busy) && _highMedian.TryGetValue("window_game_empty", out var quiet) && quiet > 0)
                Print("window_game_High_traffic_vs_empty", busy / quiet, "x", "0.00");
        }
        finally { WindowHost.Close(); TrafficDensity.Override = null; }
    }
}

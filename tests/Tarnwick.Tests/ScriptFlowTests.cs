using System.Numerics;
using System.Runtime.CompilerServices;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Xunit.Abstractions;
using Tarnwick.Cli;
using Tarnwick.Core;
using Tarnwick.Driving.Car;
using Tarnwick.Driving.Demo;
using Tarnwick.Driving.Flow;
using Tarnwick.Menus;
using Tarnwick.Menus.App;
using Tarnwick.Menus.Levels;
using Tarnwick.Services;

namespace Tarnwick.Tests;

/// <summary>
/// Whole-game flows from tests/scripts/*.script, run headless in-process the way `Tarnwick script` runs them.
/// A script is cut at comment lines of the form "#? CHECK ARG" (the command line skips them as comments);
/// between the pieces the test looks at what a script cannot express: a panel hidden, a text gone, where the car is.
/// </summary>
[Collection("Engine")]
public class ScriptFlowTests(ITestOutputHelper output)
{
    /// <summary>tests/scripts beside this source file (the build output lives elsewhere), else above the output folder.</summary>
    static string ScriptsDir([CallerFilePath] string source = "")
    {
        var beside = Path.Combine(Path.GetDirectoryName(source) ?? ".", "..", "scripts");
        if (Directory.Exists(beside)) return Path.GetFullPath(beside);
        var dir = AppContext.BaseDirectory;
        for (int i = 0; i < 10 && dir != null; i++, dir = Path.GetDirectoryName(dir))
        {
            var p = Path.Combine(dir, "tests", "scripts");
            if (Directory.Exists(p)) return p;
        }
        throw new DirectoryNotFoundException("tests/scripts");
    }

    public static IEnumerable<object[]> Scripts() =>
        Directory.GetFiles(ScriptsDir(), "*.script").Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).Select(n => new object[] { n });

    sealed class Session
    {
        public ScriptRunner Runner;
        public StringWriter Out = new();
        public Vector3? Marked;
    }

    /// <summary>Start-up as the command line does it; the same data folder may be opened again ("restart the game").</summary>
    static Session Boot(string dataDir)
    {
        DemoDriver.Uninstall();
        InputPlayer.Uninstall();
        Const.GameMod = GameMode.DrivingTest;
        Const.IsParkingLevel = false;
        Const.Vehicle = VehicleType.Car;
        Const.CategorySelectionIndex = 0;
        // A fresh run: no question sets built, no answers kept.
        Const.ResetSession();
        GameTime.TimeScale = 1;
        GameStateController.Mistake = 0;
        GameStateController.GameComplete = false;
        GameStateController.pausePanelDisplay = false;
        LevelFailedController.WaitingForUserAction = false;
        AppQuit.Reset();
        // A fresh start has not put the rating prompt off yet.
        Const.OnceRatedInThisSession = false;
        var o = Options.Parse(new[] { "script", "flow.script", "--data-dir", dataDir });
        AppPaths.SetDataDir(dataDir);
        ShellRun.ResetServices();
        Tarnwick.Cli.Boot.Init(o, headless: true);
        var s = new Session();
        var host = new GameHost(true);
        s.Runner = new ScriptRunner(host, false, s.Out);
        var first = Tarnwick.Cli.Boot.FirstScene(o);
        Assert.True(SceneManager.Has(first), $"no first scene {first}");
        SceneManager.LoadSceneImmediate(first);
        s.Runner.Frames(2);
        return s;
    }

    static string FreshDir() => Path.Combine(Path.GetTempPath(), "tarnwick-flow-" + Guid.NewGuid().ToString("N"));

    /// <summary>Runs one script file in a session, stopping at every "#?" line to check it.</summary>
    void Play(Session s, string file)
    {
        var lines = File.ReadAllLines(Path.Combine(ScriptsDir(), file));
        var piece = new List<string>();
        int lineNo = 0;
        try
        {
            foreach (var raw in lines)
            {
                lineNo++;
                var line = raw.Trim();
                if (!line.StartsWith("#?")) { piece.Add(raw); continue; }
                RunPiece(s, piece, file);
                piece.Clear();
                Check(s, line.Substring(2).Trim(), $"{file}:{lineNo}");
                // Blank lines keep the runner's line numbers equal to the file's.
                for (int i = 0; i < lineNo; i++) piece.Add("");
            }
            RunPiece(s, piece, file);
        }
        finally
        {
            output.WriteLine($"--- {file}");
            output.WriteLine(s.Out.ToString());
            s.Out.GetStringBuilder().Clear();
            Input.Reset();
            DemoDriver.Uninstall();
            GameTime.TimeScale = 1;
        }
    }

    static void RunPiece(Session s, List<string> piece, string file)
    {
        if (piece.All(l => l.Trim().Length == 0 || l.Trim().StartsWith('#'))) return;
        int rc = s.Runner.Run(string.Join("\n", piece));
        Assert.True(rc == 0, $"{file} stopped: {s.Out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault()}");
    }

    static Entity Vehicle() => GameController.GetInstance()?.ActiveVehicle;

    static void Check(Session s, string check, string where)
    {
        int sp = check.IndexOf(' ');
        string what = sp < 0 ? check : check.Substring(0, sp), arg = sp < 0 ? "" : check.Substring(sp + 1).Trim();
        switch (what)
        {
            case "hidden":
                // Hidden = no active entity of that name, or one that is fading out.
                var e = SceneManager.FindEntity(arg);
                Assert.True(e == null || !MenuKit.IsShown(e), $"{where}: \"{arg}\" is still shown");
                break;
            case "shown":
                var f = SceneManager.FindEntity(arg);
                Assert.True(f != null && MenuKit.IsShown(f), $"{where}: \"{arg}\" is not shown");
                break;
            case "no-text":
                Assert.False(UIQuery.IsTextVisible(arg), $"{where}: \"{arg}\" is still on screen");
                break;
            case "mark-car":
                var v = Vehicle();
                Assert.True(v != null, $"{where}: no vehicle in the scene");
                s.Marked = v.Transform.Position;
                break;
            case "car-moved":
            {
                var car = Vehicle();
                Assert.True(car != null && s.Marked != null, $"{where}: no vehicle or no marked position");
                float d = Vector3.Distance(s.Marked.Value, car.Transform.Position);
                Assert.True(d > 1f, $"{where}: the car moved only {d:0.00} since it was marked");
                break;
            }
            case "car-at-checkpoint":
            {
                var car = Vehicle();
                var cp = CheckPointUpdates.GetInstance();
                Assert.True(car != null && cp != null, $"{where}: no vehicle or check point");
                Assert.True(cp.HasCheckpoint, $"{where}: no check point stored");
                var p = car.Transform.Position;
                var flat = new Vector2(p.X - cp.LastCheckpointPosition.X, p.Z - cp.LastCheckpointPosition.Z);
                Assert.True(flat.Length() < 2f, $"{where}: car at {p}, check point at {cp.LastCheckpointPosition}");
                if (s.Marked is Vector3 m)
                    Assert.True(Vector3.Distance(m, p) > 3f, $"{where}: car still where it failed ({m})");
                break;
            }
            case "result-picture":
            {
                // The result window's picture slot was filled from the camera at the finish.
                var cap = SceneManager.FindObjectOfType<ScreenshotCapture>(true);
                Assert.True(cap != null, $"{where}: no result picture capture in the scene");
                Assert.True(cap.PicturesTaken > 0, $"{where}: no result picture was taken");
                Assert.True(cap.screenshotImg != null && cap.screenshotImg.Entity.ActiveInHierarchy && cap.screenshotImg.Sprite != null,
                    $"{where}: the result picture is not on the shown window");
                break;
            }
            case "highlighted":
            case "none-highlighted":
            {
                // The level menu grows the card of the level the player is up to once, after "Next Level" only.
                var menu = LevelMenuController.GetInstance();
                Assert.True(menu != null, $"{where}: no level menu in the scene");
                var grown = menu._levelsToShow.Where(c => c.Transform.LocalScale.X > 1.05f).Select(c => c.Name).ToArray();
                var expected = what == "highlighted" ? new[] { arg } : Array.Empty<string>();
                Assert.True(expected.SequenceEqual(grown), $"{where}: grown cards [{string.Join(", ", grown)}], expected [{string.Join(", ", expected)}]");
                Assert.False(LevelMenuController.ShouldAnimateUnlocked, $"{where}: the highlight request is still pending");
                break;
            }
            case "in-strip":
            {
                // The card lies inside the visible part of the level strip, near its middle (unless the strip is at an end).
                var menu = LevelMenuController.GetInstance();
                Assert.True(menu?._scrollRect != null, $"{where}: no level strip in the scene");
                var card = menu!._levelsToShow.FirstOrDefault(c => c.Name == arg)?.GetComponent<RectTransform>();
                Assert.True(card != null, $"{where}: no card {arg}");
                var view = (menu._scrollRect!.Viewport ?? menu._scrollRect.Entity.GetComponent<RectTransform>()).GetScreenRect();
                var k = card!.GetScreenRect();
                Assert.True(k.X >= view.X - 1 && k.XMax <= view.XMax + 1, $"{where}: {arg} at {k.X:0}..{k.XMax:0}, the strip shows {view.X:0}..{view.XMax:0}");
                float x = menu._scrollRect.HorizontalNormalizedPosition;
                if (x > 0.01f && x < 0.99f)
                    Assert.True(MathF.Abs(k.Center.X - view.Center.X) < 0.1f * view.Width, $"{where}: {arg} centred at {k.Center.X:0}, the strip's middle is {view.Center.X:0}");
                break;
            }
            case "quit-requested":
                // The window loop ends on this flag; headless nothing closes, so it is read here.
                Assert.True(AppQuit.Requested, $"{where}: no quit was requested");
                break;
            case "stars-match-best":
            {
                // The stored stars follow from the stored best time through the star table.
                string level = arg;
                Assert.True(Prefs.HasKey(level + "_b"), $"{where}: no best time for {level}");
                int b = Prefs.GetInt(level + "_b");
                var lim = StarsManager.StarTime(level);
                int expected = b <= lim[0] ? 3 : b <= lim[1] ? 2 : b <= lim[2] ? 1 : 0;
                Assert.Equal(expected, Prefs.GetInt(level + "_s"));
                break;
            }
            case "gear":
                Assert.Equal(int.Parse(arg, System.Globalization.CultureInfo.InvariantCulture), VehicleInput.Player.Gear);
                break;
            case "throttle-between":
            {
                var lim = arg.Split(' ').Select(x => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
                float t = VehicleInput.Player.Throttle;
                Assert.True(t >= lim[0] && t <= lim[1], $"{where}: throttle {t}, expected {lim[0]}..{lim[1]} (the key presses it over half a second)");
                break;
            }
            case "steer-right":
                Assert.True(VehicleInput.Player.Steer > 1f, $"{where}: the front wheels asked for {VehicleInput.Player.Steer} degrees, expected a right turn");
                break;
            case "binding":
            {
                // The table in use and the file in the data folder both give the action that key.
                var (action, key) = (arg.Split(' ')[0], arg.Split(' ')[1]);
                Assert.True(ControlBindings.TryParseAction(action, out var a), $"{where}: no action {action}");
                Assert.Equal(key, ControlBindings.Current.Describe(a));
                var file = ControlBindings.Load(ControlBindings.DefaultPath);
                Assert.Equal(key, file.Describe(a));
                break;
            }
            default:
                if (WrittenTestScriptChecks.Check(s.Runner, what, arg, where)) break;
                if (EditorScriptChecks.Check(what, arg, where)) break;
                Assert.Fail($"{where}: unknown check \"{what}\"");
                break;
        }
    }

    /// <summary>A script whose first line reads "# after: OTHER.script" continues a game that OTHER played
    /// (the same data folder, the game started again), as a player closing and reopening it would.</summary>
    static string After(string file)
    {
        var first = File.ReadLines(Path.Combine(ScriptsDir(), file)).FirstOrDefault() ?? "";
        return first.StartsWith("# after:") ? first.Substring("# after:".Length).Trim() : null;
    }

    /// <summary>Frames until the condition holds; a request to the test server takes real time, so this sleeps a little.</summary>
    static bool FramesUntil(Session s, Func<bool> condition, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            s.Runner.Frames(1);
            Thread.Sleep(2);
        }
        return condition();
    }

    [Fact]
    public async Task Update_prompt_waits_until_the_first_start_dialog_is_answered()
    {
        await using var server = new ServicesTestServer();
        server.Serve(RemoteEndpoints.ConfigPath, """{"update":{"ios":0,"android":29990101},"localad":[]}""", "application/json");
        var dir = FreshDir();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, RemoteEndpoints.SettingsFileName), $"timeout_seconds = 2\napi_host = {server.BaseUrl}\n");
        var s = Boot(dir);
        Util.ReachabilityOverride = () => true;
        try
        {
            Assert.True(FramesUntil(s, () => SceneManager.ActiveScene?.Name == "Start" && AppConfig.ConfigData1 != null),
                "no configuration arrived on the start menu");
            s.Runner.Frames(30);
            var dialog = SceneManager.FindEntity("LanguageSelectionPanel");
            Assert.True(dialog != null && MenuKit.IsShown(dialog), "the first-start dialog is not shown");
            var prompt = UpdateCheckerPanel.GetInstance();
            Assert.False(prompt != null && prompt.IsShown, "the update prompt covers the first-start dialog");

            // The dialog's buttons take the presses; the prompt follows once it is answered.
            Assert.Equal(0, s.Runner.Run("click SelectEngBtn\nclick AcceptBtn\nexpect pref FirstRunPrivacy 1\nwait 1.5"));
            prompt = UpdateCheckerPanel.GetInstance();
            Assert.True(prompt != null && prompt.IsShown, "no update prompt after the dialog was answered");
        }
        finally
        {
            output.WriteLine(s.Out.ToString());
            Util.ReachabilityOverride = null;
            UpdateCheckerPanel.GetInstance()?.Entity.SetActive(false);
        }
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Script_runs_to_the_end_headless(string file)
    {
        var dir = FreshDir();
        var before = After(file);
        if (before != null) Play(Boot(dir), before);
        Play(Boot(dir), file);
    }
}

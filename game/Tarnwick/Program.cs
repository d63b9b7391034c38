using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tarnwick.Engine;

namespace Tarnwick;

public static class Program
{
    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Options o;
        try { o = Options.Parse(args); }
        catch (Exception e) { Console.Error.WriteLine(e.Message); PrintUsage(); return 2; }
        try
        {
            return o.Command switch
            {
                "" => RunWindow(o),
                "simulate" => Simulate(o),
                _ => Unknown(o),
            };
        }
        catch (Exception e)
        {
            Log.Exception(e, o.Command == "" ? "game" : o.Command);
            return 1;
        }
    }

    static int Unknown(Options o) { Console.Error.WriteLine($"'{o.Command}' is not available"); return 2; }

    static void PrintUsage()
    {
        Console.Error.WriteLine("usage: Tarnwick [--scene NAME | --level ID] [--data-dir DIR] [--seed N]\n" +
            "       Tarnwick simulate --scene NAME|--level ID [--seconds N] [--inputs FILE] [--demo] [--fault F]\n" +
            "       Tarnwick script FILE [--window]\n" +
            "       Tarnwick screenshot --scene NAME|--level ID [--frames N] --out FILE.png\n" +
            "       Tarnwick bench\n" +
            "       Tarnwick lang check | lang proof --out DIR [--lang e|n|h] | lang proof --text ASCII --lang n --out FILE.png");
    }

    static int RunWindow(Options o)
    {
        Console.Error.WriteLine("the window is not available yet");
        return 1;
    }

    /// <summary>Headless run of one scene or level; prints exactly one JSON line.</summary>
    static int Simulate(Options o)
    {
        Log.Quiet = true;
        Boot.Init(o, headless: true);
        AttemptOutcome.Reset();
        var scene = Boot.FirstScene(o);
        var host = new GameHost(true);
        var sw = Stopwatch.StartNew();
        SceneManager.LoadSceneImmediate(scene);
        float sim = host.RunHeadless(o.Seconds, GameTime.DefaultFixedDeltaTime, () => AttemptOutcome.Result != null);
        sw.Stop();
        var line = new Dictionary<string, object>
        {
            ["result"] = AttemptOutcome.Result ?? AttemptOutcome.Timeout,
            ["message"] = AttemptOutcome.Message,
            ["levelTime"] = Math.Round(AttemptOutcome.LevelTime, 3),
            ["simSeconds"] = Math.Round(sim, 3),
            ["realSeconds"] = Math.Round(sw.Elapsed.TotalSeconds, 3),
            ["scene"] = scene,
        };
        foreach (var kv in AttemptOutcome.Extra) line[kv.Key] = kv.Value;
        Console.Out.WriteLine(JsonSerializer.Serialize(line));
        return 0;
    }
}

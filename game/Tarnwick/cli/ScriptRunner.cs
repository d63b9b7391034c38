/*
 * Plays a text script against the game, with or without a window, and turns the outcome into an
 * exit code. RunFile reads the script, boots the game, creates the host, opens the window if
 * asked, loads the first scene and passes the text to Run, which hands one line at a time to Step.
 * Step acts on the line, sending pad, mouse and expect work to their own methods, and lets game
 * time pass through Frames or a simulated pointer gesture. Zero means carry on; any other code
 * stops the script. Key, pad and mouse state lives in the static Input, so it carries over from
 * line to line.
 */
using System.Globalization;
using Tarnwick.Engine;
using Tarnwick.Engine.Raylib;
using Tarnwick.Engine.UI;
using Tarnwick.Core;

namespace Tarnwick.Cli;

/// <summary>
/// Runs a UI script: one command per line (scene, level, click, drag, key, wait, expect, screenshot).
/// Prints one line per expect; the first failed expect (or a bad line) stops the run with a non-zero code.
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>
    /// Time is counted in frames of this length, not by the wall clock, so waits cover the same
    /// game time on a slow machine.
    /// </summary>
    const float FrameDelta = 1f / 60f;
    /// <summary>How long a click or an expect waits for its target to appear (game seconds of frames).</summary>
    public float Patience = 4f;
    /// <summary>
    /// Frames and the pointer gestures step this same host, so the game advances in one place.
    /// </summary>
    readonly GameHost _host;
    readonly bool _window;
    readonly TextWriter _out;

    /// <summary>
    /// Turns on attempt capture, which is static state, so RunFile builds the runner before it
    /// loads the first scene.
    /// </summary>
    public ScriptRunner(GameHost host, bool window, TextWriter output)
    {
        _host = host; _window = window; _out = output;
        // A script plays as a learner does: its attempts are kept for replays and the mistakes list.
        Tarnwick.Replay.AttemptCapture.Enable(watchBanner: true);
    }

    /// <summary>
    /// Returns 2 when the script is missing or unreadable, 3 when the window does not open, and
    /// otherwise the code from Run.
    /// </summary>
    public static int RunFile(Options o)
    {
        if (o.Positional.Count == 0) { Console.Error.WriteLine("script needs a FILE"); return 2; }
        string path = o.Positional[0];
        string text;
        // Read before the game boots, so a wrong path fails at once.
        try { text = File.ReadAllText(path); }
        catch (Exception e) { Console.Error.WriteLine($"cannot read script {path}: {e.Message}"); return 2; }
        if (!o.Window) Log.Quiet = true;
        Boot.Init(o, headless: !o.Window);
        var host = new GameHost(!o.Window);
        if (o.Window)
        {
            UIRenderer.Install();
            // Opened outside the try, so a failed open returns without reaching WindowHost.Close.
            if (!WindowHost.Open(Program.WindowOptionsFor(o), out var err)) { Console.Error.WriteLine(err); return 3; }
        }
        try
        {
            var runner = new ScriptRunner(host, o.Window, Console.Out);
            if (o.Scene != null || o.Level != null) runner.LoadFirst(Boot.FirstScene(o));
            else runner.LoadFirst(Boot.FirstScene(o));
            return runner.Run(text);
        }
        finally { if (o.Window) WindowHost.Close(); }
    }

    /// <summary>
    /// A null or unknown scene name is passed over without a message, and the script then starts
    /// with whatever is active.
    /// </summary>
    void LoadFirst(string scene)
    {
        if (scene == null || !SceneManager.Has(scene)) return;
        SceneManager.LoadSceneImmediate(scene);
        Frames(2);
    }

    /// <summary>
    /// Advances the game n frames; most commands end with it so that the next line meets their
    /// effect.
    /// </summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            // A replay runs whole fixed steps itself.
            if (Tarnwick.Replay.ReplaySession.RunFrame(_host, FrameDelta, _window)) continue;
            // Asked for one frame at a time, so the replay test above is made again before each
            // one.
            if (_window) WindowHost.RunFrames(_host, 1, null, FrameDelta);
            else _host.Frame(FrameDelta);
        }
    }

    /// <summary>
    /// Polls a condition while stepping the game and returns as soon as it holds, without stepping
    /// if it already does. Conditions may also store what they found, as the click case does with
    /// its target.
    /// </summary>
    bool FramesUntil(Func<bool> done, float seconds)
    {
        // A Patience of 4 comes to about 240 frames; the floor of 1 keeps very short waits from
        // rounding down to none.
        int max = Math.Max(1, (int)(seconds / FrameDelta));
        for (int i = 0; i <= max; i++)
        {
            if (done()) return true;
            Frames(1);
        }
        // One more look, because the last frame may have been the one that made it true.
        return done();
    }

    /// <summary>Runs every line; 0 when all expects held.</summary>
    public int Run(string script)
    {
        // Dropping carriage returns lets files with Windows line ends split the same way.
        var lines = script.Replace("\r", "").Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int rc;
            // Line numbers are shown from 1. Exceptions, such as a bad number in float.Parse,
            // become a one-line message and code 1, so Step need not guard each parse.
            try { rc = Step(line, n + 1); }
            catch (Exception e) { _out.WriteLine($"line {n + 1}: {Options.Quote(line)}: error: {Options.Clip(e.Message, 200)}"); return 1; }
            if (rc != 0) return rc;
        }
        return 0;
    }

    /// <summary>
    /// Cuts at the first space and trims the rest, keeping inner spaces: "expect text Start now"
    /// gives "expect" and "text Start now", which Expect splits again.
    /// </summary>
    static (string word, string rest) Split(string s)
    {
        int i = s.IndexOf(' ');
        return i < 0 ? (s, "") : (s.Substring(0, i), s.Substring(i + 1).Trim());
    }

    /// <summary>
    /// Runs one trimmed, non-empty line. Returns 0 to go on, or 1 after printing why the script
    /// must stop.
    /// </summary>
    int Step(string line, int lineNo)
    {
        var (cmd, rest) = Split(line);
        switch (cmd)
        {
            case "scene":
                if (!SceneManager.Has(rest)) { _out.WriteLine($"line {lineNo}: no scene \"{Options.Clip(rest, Options.QuoteLength)}\""); return 1; }
                SceneManager.LoadScene(rest);
                Frames(3);
                return 0;
            case "level":
            case "stored-level":
            {
                // "stored-level" puts any id in the store, as an old or damaged store may hold it: the game scene must refuse it itself.
                if (cmd == "level" && !LevelCatalog.IsPlayable(rest)) { _out.WriteLine($"line {lineNo}: {LevelCatalog.RefusalMessage(rest)}"); return 1; }
                // With no hook installed this gives null, and the line below reports that instead
                // of failing on a null scene.
                var scene = BootHooks.PrepareLevel?.Invoke(rest);
                if (scene == null || !SceneManager.Has(scene)) { _out.WriteLine($"line {lineNo}: levels cannot be started"); return 1; }
                SceneManager.LoadScene(scene);
                Frames(3);
                return 0;
            }
            case "click":
            {
                // Filled in by the condition, so after a successful wait it holds the object found
                // by the last poll.
                Selectable target = null;
                if (!FramesUntil(() => (target = UIQuery.FindClickable(rest)) != null, Patience))
                {
                    _out.WriteLine($"line {lineNo}: click: no active button \"{rest}\" (shown: {string.Join(" | ", UIQuery.VisibleTexts().Take(20))})");
                    return 1;
                }
                // The gesture steps the host itself and does not go through Frames; the frames
                // after it give the interface time to react.
                UIPointerSimulator.Click(target).RunToEnd(_host, FrameDelta);
                if (_window) Frames(1);
                Frames(2);
                return 0;
            }
            case "drag":
            {
                // The last two words are the offsets and all before them is the name: "drag Volume
                // knob 40 -10" drags "Volume knob" by 40 and -10.
                var parts = rest.Split(' ');
                if (parts.Length < 3) { _out.WriteLine($"line {lineNo}: drag TEXT DX DY"); return 1; }
                float dx = float.Parse(parts[^2], CultureInfo.InvariantCulture), dy = float.Parse(parts[^1], CultureInfo.InvariantCulture);
                string name = string.Join(' ', parts[..^2]);
                Component target = null;
                if (!FramesUntil(() => (target = FindDraggable(name)) != null, Patience))
                {
                    _out.WriteLine($"line {lineNo}: drag: nothing named \"{name}\"");
                    return 1;
                }
                UIPointerSimulator.Drag(target, dx, dy).RunToEnd(_host, FrameDelta);
                Frames(2);
                return 0;
            }
            case "key":
            {
                var (name, mode) = Split(rest);
                if (!Input.TryParseKey(name, out var k)) { _out.WriteLine($"line {lineNo}: unknown key \"{Options.Clip(name, Options.QuoteLength)}\""); return 1; }
                // A missing mode means tap, and so does any word other than down or up.
                switch (mode == "" ? "tap" : mode)
                {
                    // The key stays down over the following lines until an "up" line, so a script
                    // can hold it through a "wait".
                    case "down": Input.SetKey(k, true); Frames(1); break;
                    case "up": Input.SetKey(k, false); Frames(1); break;
                    default: Input.TapKey(k); Frames(3); break;
                }
                return 0;
            }
            case "pad":
                return Pad(rest, lineNo);
            case "scroll":
            case "mouse":
            case "tap":
            case "drag-at":
            case "type":
                return Mouse(cmd, rest, lineNo);
            case "wait":
            {
                float s = float.Parse(rest, CultureInfo.InvariantCulture);
                // Rounded, because 1/60 has no exact float and the quotient can fall just below a
                // whole number: "wait 2" gives 120 frames. "wait 0" still runs one.
                Frames(Math.Max(1, (int)MathF.Round(s / FrameDelta)));
                return 0;
            }
            case "expect":
                return Expect(rest, lineNo);
            case "screenshot":
            {
                // Counts as success, so the same script can run without a window.
                if (!_window) { _out.WriteLine($"screenshot {rest}: skipped (headless)"); return 0; }
                // Stays null until the callback runs; no answer after the two frames is reported
                // as failed.
                bool? saved = null;
                ScreenCapture.Request(Path.GetFullPath(rest), ok => saved = ok);
                Frames(2);
                _out.WriteLine(saved == true ? $"screenshot {rest}: saved" : $"screenshot {rest}: failed");
                return saved == true ? 0 : 1;
            }
            default:
                _out.WriteLine($"line {lineNo}: unknown command \"{Options.Clip(cmd, Options.QuoteLength)}\"");
                return 1;
        }
    }

    /// <summary>"pad axis NAME V" holds a stick or trigger; "pad button NAME [down|up|tap]" works a button; "pad off" unplugs it.</summary>
    int Pad(string rest, int lineNo)
    {
        var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 1 && parts[0] == "off") { Input.PadConnected = false; Frames(1); return 0; }
        // A bad axis name or a value that is not finite fails the test and falls through to the
        // usage line.
        if (parts.Length >= 3 && parts[0] == "axis" && Input.TryParsePadAxis(parts[1], out var axis)
            && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v))
        {
            // Using an axis or button plugs the pad in, so scripts need no separate command; "pad
            // off" undoes it.
            Input.PadConnected = true;
            Input.SetPadAxis(axis, v);
            Frames(1);
            return 0;
        }
        if (parts.Length >= 2 && parts[0] == "button" && Input.TryParsePadButton(parts[1], out var button))
        {
            Input.PadConnected = true;
            // As with keys, no third word means tap, and "down" holds until "up".
            switch (parts.Length > 2 ? parts[2] : "tap")
            {
                case "down": Input.SetPadButton(button, true); Frames(1); break;
                case "up": Input.SetPadButton(button, false); Frames(1); break;
                default: Input.TapPadButton(button); Frames(3); break;
            }
            return 0;
        }
        _out.WriteLine($"line {lineNo}: pad axis NAME VALUE | pad button NAME [down|up|tap] | pad off");
        return 1;
    }

    /// <summary>
    /// Window-pixel mouse work: "mouse X Y" moves it (hover), "scroll N [X Y]" turns the wheel N notches (positive zooms in),
    /// "tap X Y [quick|slow]" clicks there (quick: pressed and let go within one frame; slow: held half a second),
    /// "drag-at X Y DX DY" presses there and drags, "type TEXT" types characters into the focused field.
    /// </summary>
    int Mouse(string cmd, string rest, int lineNo)
    {
        var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Words that are not finite numbers become NaN instead of being dropped, which keeps
        // indexes in step with parts: "tap 100 200 quick" gives 100, 200, NaN.
        float[] n = parts.Select(p => float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : float.NaN).ToArray();
        // Looks at the first count entries alone, so the trailing "quick" does not spoil Nums(2).
        bool Nums(int count) => n.Length >= count && n.Take(count).All(float.IsFinite);
        // Reads entries i and i + 1, so callers must have checked that far with Nums.
        System.Numerics.Vector2 At(int i) => new(n[i], n[i + 1]);
        switch (cmd)
        {
            case "type":
                if (rest.Length == 0) break;
                // Takes rest, not parts, so spaces inside the typed text survive.
                Input.AddTypedText(rest);
                Frames(2);
                return 0;
            case "mouse" when Nums(2):
                Input.SetMousePosition(At(0));
                Frames(2);
                return 0;
            // One number or at least three: "scroll 2 100" has half a position and gets the usage
            // line.
            case "scroll" when Nums(1) && (n.Length == 1 || Nums(3)):
                // The mouse moves and a frame passes first, so the wheel turns with the pointer
                // already in place.
                if (n.Length >= 3) { Input.SetMousePosition(At(1)); Frames(1); }
                Input.AddMouseWheel(n[0]);
                Frames(2);
                return 0;
            case "tap" when Nums(2) && parts.Length <= 3 && (parts.Length == 2 || parts[2] is "quick" or "slow"):
            {
                var p = At(0);
                Input.SetMousePosition(p);
                Frames(1);
                var pt = new Pointer { Id = UIPointerSimulator.PointerId, Position = p };
                var frames = new List<Pointer[]>();
                string how = parts.Length > 2 ? parts[2] : "";
                // A quick tap is a lone Ended frame with no Began before it, which tests that the
                // interface handles a press and release that fall in the same frame.
                if (how == "quick") frames.Add(new[] { pt with { Phase = PointerPhase.Ended } });
                else
                {
                    frames.Add(new[] { pt with { Phase = PointerPhase.Began } });
                    // 30 held frames at 1/60 make the half second; with Began and Ended the slow
                    // tap lasts 32.
                    if (how == "slow") for (int i = 0; i < 30; i++) frames.Add(new[] { pt with { Phase = PointerPhase.Stationary } });
                    frames.Add(new[] { pt with { Phase = PointerPhase.Ended } });
                }
                UIPointerSimulator.Play(frames).RunToEnd(_host, FrameDelta);
                Frames(2);
                return 0;
            }
            case "drag-at" when Nums(4):
            {
                Input.SetMousePosition(At(0));
                Frames(1);
                // The second pair is an offset, not an end point: "drag-at 100 200 50 0" finishes
                // at 150, 200, where the next line leaves the mouse.
                UIPointerSimulator.DragFrom(At(0), At(2), 20).RunToEnd(_host, FrameDelta);
                Input.SetMousePosition(At(0) + At(2));
                Frames(2);
                return 0;
            }
        }
        // Reached by any command whose guard failed, and by "type" without text.
        _out.WriteLine($"line {lineNo}: mouse X Y | scroll N [X Y] | tap X Y [quick|slow] | drag-at X Y DX DY | type TEXT");
        return 1;
    }

    /// <summary>
    /// Tries a clickable, then an active entity of that name, then visible text. An active entity
    /// settles the search, so the text is not tried after it. Null makes the caller keep waiting.
    /// </summary>
    static Component FindDraggable(string name)
    {
        var c = UIQuery.FindClickable(name);
        if (c != null) return c;
        var e = SceneManager.FindEntity(name);
        if (e != null && e.ActiveInHierarchy) return e.GetComponent<RectTransform>();
        var t = UIQuery.FindText(name);
        return t;
    }

    /// <summary>
    /// Waits for the condition instead of testing once, so scripts need no exact timing. Prints the
    /// outcome, with what was found on failure, and returns 1 to stop the script.
    /// </summary>
    int Expect(string rest, int lineNo)
    {
        var (what, arg) = Split(rest);
        bool ok; string detail;
        switch (what)
        {
            case "scene":
                ok = FramesUntil(() => SceneManager.ActiveScene?.Name == arg, Patience);
                detail = SceneManager.ActiveScene?.Name ?? "(none)";
                break;
            case "text":
                ok = FramesUntil(() => UIQuery.IsTextVisible(arg), Patience);
                detail = ok ? arg : string.Join(" | ", UIQuery.VisibleTexts().Take(30));
                break;
            case "pref":
            {
                // The key ends at the first space, so keys cannot hold spaces but values can.
                var (key, value) = Split(arg);
                // Values are compared as invariant text: a stored 0.5 matches "0.5" but not
                // "0.50". An unset key reads as null, which differs from an empty value.
                string Read()
                {
                    var store = Prefs.Store;
                    return store.TypeOf(key) switch
                    {
                        PrefType.Int => store.GetInt(key).ToString(CultureInfo.InvariantCulture),
                        PrefType.Float => store.GetFloat(key).ToString(CultureInfo.InvariantCulture),
                        PrefType.String => store.GetString(key),
                        _ => null,
                    };
                }
                // Waits about 30 frames, not the full Patience.
                ok = FramesUntil(() => Read() == value, 0.5f);
                detail = Read() ?? "(not set)";
                break;
            }
            default:
                _out.WriteLine($"line {lineNo}: unknown expect \"{Options.Clip(what, Options.QuoteLength)}\"");
                return 1;
        }
        _out.WriteLine(ok ? $"ok: expect {rest}" : $"FAILED: expect {rest} (line {lineNo}; found: {detail})");
        return ok ? 0 : 1;
    }
}

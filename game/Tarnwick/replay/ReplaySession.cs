#nullable enable
using System.Diagnostics;
using Tarnwick.Engine;
using Tarnwick.Engine.Raylib;
using Tarnwick.Core;
using Tarnwick.Driving.Car;
using Tarnwick.Driving.Demo;

namespace Tarnwick.Replay;

/// <summary>
/// Plays a kept attempt in the window: the level is loaded again with the recording's seed and controls and the
/// inputs are played into it one fixed step a frame, as the attempt was recorded, so it drives the same way.
/// Speed and pause decide how many steps a real frame runs. A jump re-runs the attempt from its start without
/// drawing up to the chosen time. The learner's keys and on-screen controls do nothing meanwhile.
/// </summary>
public static class ReplaySession
{
    public static readonly float[] Speeds = { 0.5f, 1f, 2f };

    public static bool Active => _rec != null;
    public static AttemptRecording? Recording => _rec;
    public static bool Paused { get; set; }
    public static float Speed { get; private set; } = 1f;
    /// <summary>Game seconds of the replay, from the level's load.</summary>
    public static float Time => Active && SceneManager.ActiveScene == _scene ? GameTime.TimeSinceSceneLoad : 0f;
    /// <summary>The last refusal, shown where the replay was asked for.</summary>
    public static string? LastRefusal { get; private set; }

    static AttemptRecording? _rec;
    static Scene? _scene;
    static string? _sceneName;
    static float _seekTarget = -1;
    static bool _loading, _hooked;
    static (int Gear, int Control) _learnerControls;
    static readonly Stopwatch _clock = new();
    static double _last;
    static float _budget;

    /// <summary>Starts the replay of a kept attempt file; false with <see cref="LastRefusal"/> when it cannot be played.</summary>
    public static bool Start(string? path, float seekTo = 0)
    {
        if (string.IsNullOrEmpty(path)) { LastRefusal = "no attempt has been kept yet"; return false; }
        var rec = ReplayStore.TryLoad(path, out var refusal);
        if (rec == null) { LastRefusal = refusal; return false; }
        return Start(rec, seekTo);
    }

    public static bool Start(AttemptRecording rec, float seekTo = 0)
    {
        if (!LevelCatalog.IsPlayable(rec.Level)) { LastRefusal = LevelCatalog.RefusalMessage(rec.Level); return false; }
        if (BootHooks.PrepareLevel == null) { LastRefusal = "this build cannot play levels"; return false; }
        if (!Active) _learnerControls = (PreferencesController.GearMode, PreferencesController.ControlOptionIndex);
        _rec = rec;
        LastRefusal = null;
        Hook();
        Relaunch(seekTo);
        return true;
    }

    static void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>Loads the level again and plays the inputs from the start; with a time, runs there without drawing.</summary>
    static void Relaunch(float seekTo)
    {
        var rec = _rec!;
        AttemptCapture.Suspended = true;
        AttemptCapture.ApplyControls(rec.GearMode, rec.ControlOption);
        DemoDriver.Install(false, null);
        _sceneName = BootHooks.PrepareLevel!(rec.Level);
        InputPlayer.InstallText(rec.Inputs, "replay");
        DesktopControls.InputLocked = true;
        GameTime.TimeScale = 1;
        _seekTarget = seekTo > 0 ? Math.Min(seekTo, rec.EndTime) : -1;
        _loading = true;
        _budget = 0;
        SceneManager.LoadScene(_sceneName);
    }

    static void OnSceneLoaded(Scene s)
    {
        if (!Active) return;
        if (_loading && s.Name == _sceneName)
        {
            _loading = false;
            _scene = s;
            // The same seed at the same point of the load as when the attempt was recorded.
            Rng.Seed(_rec!.Seed);
            ActionPlayer.Install(s, _rec.Actions);
            ReplayOverlay.Build(s);
            return;
        }
        // Anywhere else (restart, the menus) the replay is over.
        Stop();
    }

    /// <summary>Jumps to a time of the replay: the attempt is run again from its start up to there.</summary>
    public static void SeekTo(float time)
    {
        if (!Active) return;
        Paused = false;
        Relaunch(Math.Max(0, time));
    }

    public static void SetSpeed(float speed) => Speed = Math.Clamp(speed, 0.25f, 4f);

    /// <summary>Ends the replay and gives the learner the keys and controls back.</summary>
    public static void Stop()
    {
        if (!Active) return;
        _rec = null;
        _scene = null;
        _loading = false;
        _seekTarget = -1;
        Paused = false;
        Speed = 1f;
        InputPlayer.Uninstall();
        DesktopControls.InputLocked = false;
        AttemptCapture.Suspended = false;
        AttemptCapture.ApplyControls(_learnerControls.Gear, _learnerControls.Control);
        VehicleInput.Player.SteerDirect = false;
    }

    /// <summary>Ends the replay and plays the level anew.</summary>
    public static void LeaveToLevel()
    {
        var name = _sceneName;
        Stop();
        GameTime.TimeScale = 1;
        if (name != null) SceneManager.LoadScene(name);
    }

    /// <summary>
    /// Runs one real frame of the window while a replay plays: whole fixed steps only, so inputs land in the
    /// steps they were recorded in. Returns false when no replay plays (the window runs its own frame).
    /// </summary>
    public static bool RunFrame(GameHost host) => RunFrame(host, null, draw: true);

    /// <summary>As <see cref="RunFrame(GameHost)"/> with a given real frame time (scripts), drawn in the window or not.</summary>
    public static bool RunFrame(GameHost host, float? realDelta, bool draw)
    {
        if (!Active) return false;
        if (!_clock.IsRunning) _clock.Start();
        double now = _clock.Elapsed.TotalSeconds;
        float real = (float)Math.Min(0.1, now - _last);
        if (_last == 0) real = 0;
        _last = now;
        if (realDelta != null) real = realDelta.Value;
        void Frame(float d) { if (draw) WindowHost.Frame(host, d); else host.Frame(d); }
        float dt = GameTime.FixedDeltaTime;

        if (_loading || _seekTarget >= 0)
        {
            // The scene loads in the first frame; then, without drawing, step until the chosen time.
            if (_loading) Frame(dt);
            int guard = 0;
            while (Active && !_loading && _seekTarget >= 0 && GameTime.TimeSinceSceneLoad + dt * 0.5f < _seekTarget && guard++ < 200_000)
            {
                host.BeginAndUpdate(dt);
                host.EndFrame();
            }
            if (!_loading) _seekTarget = -1;
            return true;
        }

        // The game's own pause (its window, the failure window) stops game time: frames still draw.
        bool running = !Paused && GameTime.TimeScale > 0;
        _budget = running ? Math.Min(_budget + real * Speed, dt * 8) : 0;
        int steps = (int)(_budget / dt);
        _budget -= steps * dt;
        for (int i = 1; i < steps && Active; i++) { host.BeginAndUpdate(dt); host.EndFrame(); }
        Frame(steps > 0 ? dt : (GameTime.TimeScale > 0 && !Paused ? 0 : real));
        return true;
    }
}

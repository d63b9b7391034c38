using System.Diagnostics;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Tarnwick.Engine.Raylib;

public sealed class WindowOptions
{
    public int Width = 1280;
    public int Height = 720;
    public string Title = "Tarnwick";
    public bool Resizable = true;
    /// <summary>Quality preset name ("Low", "Medium", "High"); null keeps the current one. Its MSAA is fixed when the window opens.</summary>
    public string Quality;
    /// <summary>0 = the preset's rate; negative = unthrottled (benchmarks).</summary>
    public int TargetFps;
    public bool Hidden;
    /// <summary>Open the sound device (else sounds stay silent).</summary>
    public bool Audio = true;
    /// <summary>Where the window's top-left corner goes; null lets the system place it (centred).</summary>
    public int? X, Y;
    /// <summary>Open fullscreen (borderless, the monitor's size); also <see cref="DisplaySettings.Fullscreen"/>.</summary>
    public bool Fullscreen;
    /// <summary>A PNG for the window's icon; null or missing keeps the system's.</summary>
    public string IconPath;
}

/// <summary>The window's windowed size and place, and whether it is fullscreen: what the preferences remember.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen);

/// <summary>
/// The native window: runs the host loop, feeds input, draws every camera, then the UI pass,
/// then answers screen-capture requests, then presents.
/// </summary>
public static class WindowHost
{
    /// <summary>The UI drawn over the 3D frame.</summary>
    public static IUIPass UIPass { get; set; }
    public static bool IsOpen { get; private set; }
    /// <summary>Frame times of the frames run since the window opened (or since <see cref="Stats"/>.Clear()).</summary>
    public static FrameStats Stats { get; } = new();
    public static int LastDrawCalls => _renderer?.DrawCalls ?? 0;
    /// <summary>The last frame's 3D picture was multisampled.</summary>
    public static bool MsaaEnabled => LastAntialiasing == Antialiasing.Msaa4x;
    /// <summary>How the last frame's 3D picture was smoothed.</summary>
    public static Antialiasing LastAntialiasing { get; private set; }
    /// <summary>The last frame's 3D picture size (the window's at 100 % render scale).</summary>
    public static (int Width, int Height) LastPictureSize { get; private set; }
    /// <summary>The windowed size and place (kept while fullscreen) and the fullscreen state.</summary>
    public static WindowPlacement Placement
    {
        get
        {
            if (!IsOpen) return _placement;
            bool full = R.IsWindowState(ConfigFlags.BorderlessWindowMode) || R.IsWindowFullscreen();
            if (!full)
            {
                var pos = R.GetWindowPosition();
                _placement = new WindowPlacement((int)pos.X, (int)pos.Y, R.GetScreenWidth(), R.GetScreenHeight(), false);
            }
            return _placement with { Fullscreen = full };
        }
    }
    /// <summary>Raised after the 3D cameras, before the UI (debug overlays).</summary>
    public static event Action<int, int> AfterScene;
    /// <summary>Raised when the window was moved, resized or switched to or from fullscreen, once it has stayed so for a second.</summary>
    public static event Action PlacementChanged;
    /// <summary>Raised while the GL context still exists, so passes can free what they uploaded.</summary>
    public static event Action Closing;

    static SceneRenderer _renderer;
    static ScreenTarget _target;
    static WindowPlacement _placement;
    static bool _vsyncApplied;
    static RaylibInput _input;
    static GameHost _host;
    static bool _quit;
    static readonly Stopwatch _clock = new();
    static double _lastFrameStart;
    static float? _fixedFrameDelta;
    static RaylibAudioBackend _audio;

    /// <summary>Why a window cannot open here, or null when a display is there.</summary>
    public static string DisplayProblem()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                return "no display: DISPLAY is not set (run under xvfb-run for a virtual one)";
        }
        return null;
    }

    /// <summary>Opens the window and the sound device. Returns false with a reason instead of crashing.</summary>
    public static bool Open(WindowOptions options, out string error)
    {
        error = null;
        if (IsOpen) return true;
        options ??= new WindowOptions();
        error = DisplayProblem();
        if (error != null) return false;
        if (options.Quality != null) QualityPresets.Apply(options.Quality);
        var preset = QualityPresets.Current;
        try
        {
            R.SetTraceLogLevel(TraceLogLevel.Warning);
            // No multisampled window: 4x MSAA draws into an off-screen picture that is resolved before the UI,
            // so it can change without a new window and captures hold the smoothed picture.
            var flags = (ConfigFlags)0;
            if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
            if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
            bool vsync = DisplaySettings.VSync && options.TargetFps >= 0;
            if (vsync) flags |= ConfigFlags.VSyncHint;
            R.SetConfigFlags(flags);
            R.InitWindow(options.Width, options.Height, options.Title ?? "Tarnwick");
            if (!R.IsWindowReady()) { error = "the window could not be created (no OpenGL 3.3 context?)"; return false; }
            _vsyncApplied = vsync;
        }
        catch (DllNotFoundException e) { error = $"raylib native library missing: {e.Message}"; return false; }
        catch (Exception e) { error = $"window failed: {e.Message}"; return false; }

        DetectDriver();
        R.SetExitKey(KeyboardKey.Null); // Escape is the back key, not quit
        _unthrottled = options.TargetFps < 0;
        R.SetTargetFPS(options.TargetFps > 0 ? options.TargetFps : options.TargetFps < 0 ? 0 : preset.TargetFps);
        R.SetWindowMinSize(320, 180);
        SetIcon(options.IconPath);
        Place(options);
        _target = new ScreenTarget();
        _renderer = new SceneRenderer();
        if (!_renderer.Init()) { R.CloseWindow(); _renderer = null; error = "the 3D shader did not compile"; return false; }
        _input = new RaylibInput();
        IsOpen = true;
        _quit = false;
        ScreenCapture.Available = true;
        QualityPresets.Changed += OnQualityChanged;
        Input.ScreenSize = new System.Numerics.Vector2(R.GetScreenWidth(), R.GetScreenHeight());
        if (options.Audio) OpenAudio();
        _clock.Restart();
        _lastFrameStart = 0;
        Stats.Clear();
        return true;
    }

    static void OpenAudio()
    {
        _audio = RaylibAudioBackend.TryCreate();
        if (_audio != null) AudioSystem.Backend = _audio;
    }

    static void OnQualityChanged(QualityPreset p)
    {
        if (!IsOpen || _unthrottled || _measuring) return;
        R.SetTargetFPS(p.TargetFps);
    }

    static bool _unthrottled, _measuring;

    /// <summary>Runs frames as fast as they go (no VSync, no frame cap) while the frame is measured.</summary>
    public static bool Unthrottled
    {
        get => _measuring;
        set
        {
            if (_measuring == value) return;
            _measuring = value;
            if (!IsOpen || _unthrottled) return;
            R.SetTargetFPS(value ? 0 : QualityPresets.Current.TargetFps);
        }
    }

    static void DetectDriver()
    {
        string renderer = GlExtra.RendererName();
        DisplaySettings.SoftwareGl = GlExtra.IsSoftware(renderer);
        DisplaySettings.MsaaAvailable = GlExtra.CanMultisample;
        if (DisplaySettings.SoftwareGl) Log.Info($"software GL ({renderer}): High smooths edges with the post-process pass instead of 4x MSAA");
    }

    static unsafe void SetIcon(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return;
        try
        {
            var img = R.LoadImage(path);
            if (img.Data == null) { Log.Warn($"window icon {path} could not be read"); return; }
            R.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            R.SetWindowIcon(img);
            R.UnloadImage(img);
        }
        catch (Exception e) { Log.Warn($"window icon: {e.Message}"); }
    }

    /// <summary>Puts the window where it was, when that place is still on a monitor; then fullscreen when asked.</summary>
    static void Place(WindowOptions o)
    {
        int m = R.GetCurrentMonitor();
        int mw = R.GetMonitorWidth(m), mh = R.GetMonitorHeight(m);
        if (mw > 0 && mh > 0 && (R.GetScreenWidth() > mw || R.GetScreenHeight() > mh))
            R.SetWindowSize(Math.Min(R.GetScreenWidth(), mw), Math.Min(R.GetScreenHeight(), mh));
        if (o.X is int x && o.Y is int y && OnSomeMonitor(x, y, R.GetScreenWidth(), R.GetScreenHeight()))
            R.SetWindowPosition(x, y);
        var pos = R.GetWindowPosition();
        _placement = new WindowPlacement((int)pos.X, (int)pos.Y, R.GetScreenWidth(), R.GetScreenHeight(), false);
        (_seenX, _seenY, _seenW, _seenH, _seenFull, _placementDirty) = (_placement.X, _placement.Y, _placement.Width, _placement.Height, false, false);
        if (o.Fullscreen) DisplaySettings.Fullscreen = true;
        FollowSettings();
    }

    // At least a 100×50 corner of the title bar lies on a monitor, so the window can be grabbed.
    static bool OnSomeMonitor(int x, int y, int w, int h)
    {
        int n = R.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var p = R.GetMonitorPosition(i);
            int mx = (int)p.X, my = (int)p.Y, mw = R.GetMonitorWidth(i), mh = R.GetMonitorHeight(i);
            int ox = Math.Min(x + w, mx + mw) - Math.Max(x, mx), oy = Math.Min(y + 50, my + mh) - Math.Max(y, my);
            if (ox >= Math.Min(100, w) && oy >= 20) return true;
        }
        return false;
    }

    static int _seenX, _seenY, _seenW, _seenH;
    static bool _seenFull, _placementDirty;
    static double _placementSince;
    static int _placementPoll;

    // A move or resize is reported once it has settled, so a drag does not write the preferences every frame.
    static void WatchPlacement()
    {
        // Asking X11 for the window's place is a round trip to the server: a few times a second is plenty.
        if (++_placementPoll < 15) return;
        _placementPoll = 0;
        var pos = R.GetWindowPosition();
        int x = (int)pos.X, y = (int)pos.Y, w = R.GetScreenWidth(), h = R.GetScreenHeight();
        bool full = R.IsWindowState(ConfigFlags.BorderlessWindowMode);
        double now = _clock.Elapsed.TotalSeconds;
        if (x != _seenX || y != _seenY || w != _seenW || h != _seenH || full != _seenFull)
        {
            _seenX = x; _seenY = y; _seenW = w; _seenH = h; _seenFull = full;
            _placementDirty = true;
            _placementSince = now;
            return;
        }
        if (_placementDirty && now - _placementSince >= 1.0)
        {
            _placementDirty = false;
            try { PlacementChanged?.Invoke(); } catch (Exception e) { Log.Exception(e, "window placement"); }
        }
    }

    /// <summary>Fullscreen and VSync as <see cref="DisplaySettings"/> say; F11 and Alt+Enter switch fullscreen.</summary>
    static void FollowSettings()
    {
        bool altEnter = R.IsKeyPressed(KeyboardKey.Enter) && (R.IsKeyDown(KeyboardKey.LeftAlt) || R.IsKeyDown(KeyboardKey.RightAlt));
        if (R.IsKeyPressed(KeyboardKey.F11) || altEnter) DisplaySettings.Fullscreen = !DisplaySettings.Fullscreen;
        bool full = R.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (full != DisplaySettings.Fullscreen)
        {
            if (!full) _ = Placement; // keep the windowed size and place to come back to
            R.ToggleBorderlessWindowed();
            Log.Info($"fullscreen {(DisplaySettings.Fullscreen ? "on" : "off")}");
            Input.ScreenSize = new System.Numerics.Vector2(R.GetScreenWidth(), R.GetScreenHeight());
        }
        WatchPlacement();
        bool vsync = DisplaySettings.VSync && !_unthrottled && !_measuring;
        if (vsync != _vsyncApplied)
        {
            if (vsync) R.SetWindowState(ConfigFlags.VSyncHint); else R.ClearWindowState(ConfigFlags.VSyncHint);
            _vsyncApplied = vsync;
        }
    }

    public static void Close()
    {
        if (!IsOpen) return;
        QualityPresets.Changed -= OnQualityChanged;
        _measuring = false;
        while (ScreenCapture.TryTake(out var r)) Fail(r);
        ScreenCapture.Available = false;
        if (_audio != null)
        {
            if (AudioSystem.Backend == _audio) AudioSystem.Backend = new NullAudioBackend();
            _audio.Dispose();
            _audio = null;
        }
        try { Closing?.Invoke(); } catch (Exception e) { Log.Exception(e, "window closing"); }
        GpuResources.Clear();
        _target?.Unload();
        _target = null;
        _renderer?.Unload();
        _renderer = null;
        if (_host != null) { _host.Draw -= DrawFrame; _host = null; }
        R.CloseWindow();
        IsOpen = false;
    }

    /// <summary>Shows a fault message in the window until it is closed or a key is pressed.</summary>
    public static void ShowFault(string message)
    {
        if (!IsOpen) return;
        try
        {
            R.SetTargetFPS(30);
            string text = message + "\n\nPress any key or close the window.";
            while (!R.WindowShouldClose())
            {
                R.BeginDrawing();
                R.ClearBackground(new Raylib_cs.Color(24, 30, 40, 255));
                int y = 60;
                foreach (var line in text.Split('\n'))
                {
                    R.DrawText(line, 40, y, 20, new Raylib_cs.Color(235, 235, 235, 255));
                    y += 30;
                }
                R.EndDrawing();
                if (R.GetKeyPressed() != 0) break;
            }
        }
        catch (Exception e) { Log.Exception(e, "fault message"); }
    }

    /// <summary>Asks the running loop to stop after this frame.</summary>
    public static void RequestQuit() => _quit = true;
    public static bool ShouldClose => !IsOpen || _quit || R.WindowShouldClose();

    static void Attach(GameHost host)
    {
        if (_host == host) return;
        if (_host != null) _host.Draw -= DrawFrame;
        _host = host;
        _host.Draw += DrawFrame;
    }

    /// <summary>One frame: input, the host's update, drawing, presenting.</summary>
    public static void Frame(GameHost host) => Frame(host, null);

    /// <summary>One frame of a given game-loop delta (a replay steps whole fixed steps), drawn and presented as any other.</summary>
    public static void Frame(GameHost host, float? frameDelta)
    {
        if (!IsOpen) throw new InvalidOperationException("the window is not open");
        Attach(host);
        double now = _clock.Elapsed.TotalSeconds;
        float dt = frameDelta ?? _fixedFrameDelta ?? (float)Math.Min(0.1, now - _lastFrameStart);
        if (_lastFrameStart > 0) Stats.Add((now - _lastFrameStart) * 1000.0);
        _lastFrameStart = now;
        _input.Poll();
        FollowSettings();
        GpuResources.BeginFrame();
        host.Frame(dt);
        _audio?.Update();
    }

    static void DrawFrame()
    {
        int w = R.GetScreenWidth(), h = R.GetScreenHeight();
        try { _renderer.DrawTargets(); }
        catch (Exception e) { Log.Exception(e, "draw render targets"); }
        // The 3D picture goes off-screen when it is smoothed or scaled; the window then gets it in one pass.
        var aa = DisplaySettings.AntialiasingFor(QualityPresets.Current);
        float scale = DisplaySettings.RenderScale;
        // A scaled picture is smoothed by its filtered enlargement already; the edge pass would cost as much again.
        if (scale < 1f && aa == Antialiasing.PostProcess) aa = Antialiasing.None;
        bool offscreen = _renderer.HasScreenCamera() && (aa != Antialiasing.None || scale < 1f);
        var (pw, ph) = offscreen ? ScreenTarget.ScaledSize(w, h, scale) : (w, h);
        if (offscreen)
        {
            try
            {
                if (!_target.Begin(pw, ph, aa == Antialiasing.Msaa4x)) offscreen = false;
                else
                {
                    try
                    {
                        if (!_renderer.ScreenClearedByCamera()) R.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                        _renderer.DrawScreen(pw, ph);
                    }
                    finally { _target.End(); }
                    if (aa == Antialiasing.Msaa4x && !_target.Multisampled) aa = Antialiasing.PostProcess;
                }
            }
            catch (Exception e) { Log.Exception(e, "draw 3D picture"); }
        }
        if (!offscreen) { aa = Antialiasing.None; (pw, ph) = (w, h); RenderStats.PresentMilliseconds = 0; }
        LastAntialiasing = aa;
        LastPictureSize = (pw, ph);
        R.BeginDrawing();
        try
        {
            if (offscreen)
            {
                if (RenderStats.SyncTiming) RenderStats.Finish();
                long t0 = Stopwatch.GetTimestamp();
                _target.Present(w, h, smooth: aa == Antialiasing.PostProcess);
                if (RenderStats.SyncTiming) RenderStats.Finish();
                RenderStats.PresentMilliseconds = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            else
            {
                // A full-window camera clears anyway; a second clear costs a whole pass in software GL.
                if (!_renderer.ScreenClearedByCamera()) R.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                _renderer.DrawScreen(w, h);
            }
            try { AfterScene?.Invoke(w, h); } catch (Exception e) { Log.Exception(e, "after-scene hook"); }
            try { UIPass?.Draw(w, h); } catch (Exception e) { Log.Exception(e, "UI pass"); }
            Rlgl.DrawRenderBatchActive();
            ServeCaptures();
        }
        catch (Exception e) { Log.Exception(e, "draw"); }
        finally { R.EndDrawing(); }
    }

    static unsafe void ServeCaptures()
    {
        if (ScreenCapture.Pending == 0) return;
        var img = R.LoadImageFromScreen();
        try
        {
            if (img.Data == null) { while (ScreenCapture.TryTake(out var r)) Fail(r); return; }
            R.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            // The back buffer's alpha is not the picture's; keep captures opaque.
            for (int i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
            byte[] png = null;
            while (ScreenCapture.TryTake(out var r))
            {
                try
                {
                    if (r.Captured != null) r.Captured(Texture2D.FromPixels(img.Width, img.Height, (byte[])bytes.Clone(), "screen"));
                    if (r.Path != null)
                    {
                        png ??= PngEncoder.Encode(img.Width, img.Height, bytes);
                        bool ok = ScreenCapture.WriteFileAtomic(r.Path, png);
                        if (ok) Log.Info($"screenshot saved: {r.Path}");
                        r.Saved?.Invoke(ok);
                    }
                }
                catch (Exception e) { Log.Exception(e, "screen capture callback"); }
            }
        }
        finally { if (img.Data != null) R.UnloadImage(img); }
    }

    static void Fail(CaptureRequest r)
    {
        try { r.Saved?.Invoke(false); r.Captured?.Invoke(null); } catch (Exception e) { Log.Exception(e, "screen capture callback"); }
    }

    /// <summary>Opens a window, runs the host until the window closes or <see cref="RequestQuit"/>, closes it.
    /// Returns false with <paramref name="error"/> when there is no display or the window fails.</summary>
    public static bool TryRun(GameHost host, WindowOptions options, out string error)
    {
        if (!Open(options, out error)) { Log.Error(error); return false; }
        try
        {
            while (!ShouldClose) Frame(host);
            return true;
        }
        finally { Close(); }
    }

    /// <summary>
    /// Runs <paramref name="frames"/> frames in the open window (opening one when needed), calling
    /// <paramref name="onFrame"/> with the frame number after each. With <paramref name="frameDelta"/>
    /// the game advances by that fixed step (reproducible screenshots). Returns the frame times.
    /// </summary>
    public static FrameStats RunFrames(GameHost host, int frames, Action<int> onFrame = null, float? frameDelta = null, WindowOptions options = null)
    {
        bool opened = false;
        if (!IsOpen)
        {
            if (!Open(options, out var error)) { Log.Error(error); return null; }
            opened = true;
        }
        var stats = new FrameStats();
        _fixedFrameDelta = frameDelta;
        try
        {
            double last = _clock.Elapsed.TotalSeconds;
            for (int i = 0; i < frames && !ShouldClose; i++)
            {
                Frame(host);
                double now = _clock.Elapsed.TotalSeconds;
                stats.Add((now - last) * 1000.0);
                last = now;
                onFrame?.Invoke(i);
            }
            // The first frames upload meshes; they are not the steady state.
            return stats;
        }
        finally
        {
            _fixedFrameDelta = null;
            if (opened) Close();
        }
    }

    /// <summary>Runs frames and saves the last one as a PNG. False when no window could open.</summary>
    public static bool Screenshot(GameHost host, int frames, string path, WindowOptions options = null, float? frameDelta = 1f / 60f)
    {
        bool? saved = null;
        var stats = RunFrames(host, Math.Max(1, frames) + 1, i =>
        {
            if (i == Math.Max(1, frames) - 1) ScreenCapture.Request(path, ok => saved = ok);
        }, frameDelta, options);
        return stats != null && saved == true;
    }
}

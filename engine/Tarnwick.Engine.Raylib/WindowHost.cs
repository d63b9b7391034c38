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
}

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
    public static bool MsaaEnabled { get; private set; }
    /// <summary>Raised after the 3D cameras, before the UI (debug overlays).</summary>
    public static event Action<int, int> AfterScene;
    /// <summary>Raised while the GL context still exists, so passes can free what they uploaded.</summary>
    public static event Action Closing;

    static SceneRenderer _renderer;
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
            var flags = (ConfigFlags)0;
            if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
            if (preset.Msaa) flags |= ConfigFlags.Msaa4xHint;
            if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
            R.SetConfigFlags(flags);
            R.InitWindow(options.Width, options.Height, options.Title ?? "Tarnwick");
            if (!R.IsWindowReady()) { error = "the window could not be created (no OpenGL 3.3 context?)"; return false; }
        }
        catch (DllNotFoundException e) { error = $"raylib native library missing: {e.Message}"; return false; }
        catch (Exception e) { error = $"window failed: {e.Message}"; return false; }

        MsaaEnabled = preset.Msaa;
        R.SetExitKey(KeyboardKey.Null); // Escape is the back key, not quit
        R.SetTargetFPS(options.TargetFps > 0 ? options.TargetFps : options.TargetFps < 0 ? 0 : preset.TargetFps);
        R.SetWindowMinSize(320, 180);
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
        if (!IsOpen) return;
        R.SetTargetFPS(p.TargetFps);
        if (p.Msaa != MsaaEnabled) Log.Info($"quality {p.Name}: multisampling changes with the next start");
    }

    public static void Close()
    {
        if (!IsOpen) return;
        QualityPresets.Changed -= OnQualityChanged;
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
        _renderer?.Unload();
        _renderer = null;
        if (_host != null) { _host.Draw -= DrawFrame; _host = null; }
        R.CloseWindow();
        IsOpen = false;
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
    public static void Frame(GameHost host)
    {
        if (!IsOpen) throw new InvalidOperationException("the window is not open");
        Attach(host);
        double now = _clock.Elapsed.TotalSeconds;
        float dt = _fixedFrameDelta ?? (float)Math.Min(0.1, now - _lastFrameStart);
        if (_lastFrameStart > 0) Stats.Add((now - _lastFrameStart) * 1000.0);
        _lastFrameStart = now;
        _input.Poll();
        GpuResources.BeginFrame();
        host.Frame(dt);
        _audio?.Update();
    }

    static void DrawFrame()
    {
        int w = R.GetScreenWidth(), h = R.GetScreenHeight();
        try { _renderer.DrawTargets(); }
        catch (Exception e) { Log.Exception(e, "draw render targets"); }
        R.BeginDrawing();
        try
        {
            // A full-window camera clears anyway; a second clear costs a whole pass in software GL.
            if (!_renderer.ScreenClearedByCamera()) R.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            _renderer.DrawScreen(w, h);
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

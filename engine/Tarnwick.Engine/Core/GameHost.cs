namespace Tarnwick.Engine;

/// <summary>
/// The one loop, the same in the window and headless:
/// input → fixed steps (FixedUpdate, physics, contacts) → Update → sequences → LateUpdate → (draw) → end of frame.
/// </summary>
public sealed class GameHost
{
    /// <summary>Fixed steps allowed per frame before the simulation falls behind real time.</summary>
    public int MaxFixedStepsPerFrame = 8;
    public static GameHost Current { get; private set; }
    /// <summary>Window or headless; set by whoever drives the loop.</summary>
    public bool Headless { get; }
    /// <summary>Raised after LateUpdate, before end-of-frame sequences (the window draws here).</summary>
    public event Action Draw;
    /// <summary>Raised after each fixed step (recorders and input players hook here).</summary>
    public event Action FixedStepDone;
    /// <summary>Raised at the start of each frame after input is latched.</summary>
    public event Action FrameStarted;

    public GameHost(bool headless)
    {
        Headless = headless;
        Current = this;
    }

    /// <summary>Resets clocks, input and scenes (a fresh run in the same process).</summary>
    public static void ResetWorld()
    {
        SceneManager.ResetAll();
        GameTime.Reset();
        Input.Reset();
    }

    /// <summary>Runs one whole frame of <paramref name="realDelta"/> seconds.</summary>
    public void Frame(float realDelta)
    {
        BeginAndUpdate(realDelta);
        try { Draw?.Invoke(); } catch (Exception e) { Log.Exception(e, "draw"); }
        EndFrame();
    }

    public void BeginAndUpdate(float realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        SceneManager.ProcessPendingLoads();
        float scaled = realDelta * GameTime.TimeScale;
        GameTime.UnscaledDeltaTime = realDelta;
        GameTime._delta = scaled;
        GameTime.RealTime += realDelta;
        GameTime.Time += scaled;
        GameTime.FrameCount++;
        Input.BeginFrame(realDelta);
        try { FrameStarted?.Invoke(); } catch (Exception e) { Log.Exception(e, "frame start"); }

        var active = SceneManager.Active; var persistent = SceneManager.Persistent;
        persistent?.RunStarts(); active?.RunStarts();

        GameTime.FixedAccumulator += scaled;
        int steps = 0;
        float fdt = GameTime.FixedDeltaTime;
        while (GameTime.FixedAccumulator >= fdt - 1e-6f && steps < MaxFixedStepsPerFrame)
        {
            GameTime.FixedAccumulator -= fdt;
            GameTime.InFixedStep = true;
            GameTime.FixedTime += fdt;
            persistent?.RunFixedUpdate();
            active?.RunFixedUpdate();
            try { active?.Physics.Step(fdt); } catch (Exception e) { Log.Exception(e, "physics step"); }
            GameTime.InFixedStep = false;
            try { FixedStepDone?.Invoke(); } catch (Exception e) { Log.Exception(e, "fixed step hook"); }
            steps++;
            // A scene switch requested inside a fixed step waits for the next frame.
            if (SceneManager.Active != active) break;
        }
        if (steps == MaxFixedStepsPerFrame && GameTime.FixedAccumulator > fdt) GameTime.FixedAccumulator = 0; // drop the backlog
        GameTime.InFixedStep = false;

        persistent?.RunStarts(); active?.RunStarts();
        persistent?.RunUpdate(); active?.RunUpdate();
        persistent?.TickSequences(false); active?.TickSequences(false);
        persistent?.RunLateUpdate(); active?.RunLateUpdate();
    }

    public void EndFrame()
    {
        var active = SceneManager.Active; var persistent = SceneManager.Persistent;
        persistent?.TickSequences(true); active?.TickSequences(true);
        persistent?.ProcessDestroyQueue(); active?.ProcessDestroyQueue();
        persistent?.CompactLists(); active?.CompactLists();
    }

    /// <summary>Headless: runs frames of <paramref name="frameDelta"/> until <paramref name="stop"/> or the simulated time runs out.</summary>
    public float RunHeadless(float seconds, float frameDelta = GameTime.DefaultFixedDeltaTime, Func<bool> stop = null)
    {
        // Count whole frames: summing float deltas would run one frame too many.
        long frames = (long)Math.Ceiling(seconds / frameDelta - 1e-4);
        long done = 0;
        while (done < frames)
        {
            Frame(frameDelta);
            done++;
            if (stop != null && stop()) break;
        }
        return done * frameDelta;
    }
}

namespace Tarnwick.Engine;

/// <summary>Frame and physics clocks. Game time stops when <see cref="TimeScale"/> is 0; real time never stops.</summary>
public static class GameTime
{
    public const float DefaultFixedDeltaTime = 0.02f;
    public static float TimeScale = 1f;
    public static float FixedDeltaTime = DefaultFixedDeltaTime;
    /// <summary>Scaled frame delta (or the fixed delta while inside a physics tick).</summary>
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : _delta;
    public static float UnscaledDeltaTime { get; internal set; }
    public static float Time { get; internal set; }
    public static float FixedTime { get; internal set; }
    public static float RealTime { get; internal set; }
    public static long FrameCount { get; internal set; }
    public static bool InFixedStep { get; internal set; }
    /// <summary>Time since the current scene was loaded (scaled).</summary>
    public static float TimeSinceSceneLoad => Time - SceneLoadTime;
    internal static float SceneLoadTime;
    internal static float _delta;
    internal static float FixedAccumulator;

    internal static void Reset()
    {
        TimeScale = 1f; FixedDeltaTime = DefaultFixedDeltaTime; UnscaledDeltaTime = 0; Time = 0; FixedTime = 0;
        RealTime = 0; FrameCount = 0; InFixedStep = false; _delta = 0; FixedAccumulator = 0; SceneLoadTime = 0;
    }
}

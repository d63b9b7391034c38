using System.Collections;
using System.Numerics;
using Tarnwick.Engine;

namespace TrafficLights;

/// <summary>
/// The one working signal head of the city: a fixed green (10 s), yellow (5 s), red (5 s) cycle from a
/// random opening, shown on its three lamps and published as <see cref="CurrentLight"/> for the rule checks.
/// </summary>
public class TrafficLightController : Component
{
    public const int Red = 1, Green = 2, Yellow = 3;
    public const float GreenSeconds = 10f, YellowSeconds = 5f, RedSeconds = 5f;
    /// <summary>How long a switched-off light waits before it looks at the switch again.</summary>
    public const float InactivePollSeconds = 1f;
    public const float NearDistance = 15f;

    /// <summary>The phase every vehicle reads; green until a signal head has run its first step.</summary>
    public static int CurrentLight = Green;

    static TrafficLightController _instance;

    public MeshRenderer TrafficRed, TrafficYellow, TrafficGreen;
    public Material TrafficRedOn, TrafficRedOff, TrafficYellowOn, TrafficYellowOff, TrafficGreenOn, TrafficGreenOff;
    public bool Trafficlightactive = true;

    public static TrafficLightController GetInstance()
    {
        if (_instance != null && !_instance.IsDestroyed) return _instance;
        _instance = SceneManager.FindObjectOfType<TrafficLightController>(true);
        return _instance;
    }

    protected override void Start()
    {
        _instance = this;
        StartTrafficLight();
    }

    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    public bool IsNear(Entity nearbyObject)
        => nearbyObject != null && Vector3.Distance(Transform.Position, nearbyObject.Transform.Position) < NearDistance;

    public void StartTrafficLight()
    {
        int r = Rng.Range(0, 3);
        if (r == 2) StartSequence(TrafficLightTransition());
        else if (r == 1) StartSequence(TrafficLightTransition_Yellow());
        else StartSequence(TrafficLightTransition_Red());
    }

    /// <summary>
    /// Red now for the given time, then the usual cycle from green: the trial yard's signal turns red as the
    /// learner comes up to it, the way the examiner works it.
    /// </summary>
    public void HoldRed(float seconds)
    {
        StopAllSequences();
        RedLight();
        StartSequence(GreenAfter(seconds));
    }

    IEnumerator GreenAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        StartSequence(TrafficLightTransition());
    }

    public void RedLight() { Set(TrafficRed, TrafficRedOn); Set(TrafficYellow, TrafficYellowOff); Set(TrafficGreen, TrafficGreenOff); CurrentLight = Red; }
    public void YellowLight() { Set(TrafficRed, TrafficRedOff); Set(TrafficYellow, TrafficYellowOn); Set(TrafficGreen, TrafficGreenOff); CurrentLight = Yellow; }
    public void GreenLight() { Set(TrafficRed, TrafficRedOff); Set(TrafficYellow, TrafficYellowOff); Set(TrafficGreen, TrafficGreenOn); CurrentLight = Green; }

    static void Set(MeshRenderer r, Material m) { if (r != null && m != null) r.SharedMaterial = m; }

    public IEnumerator TrafficLightTransition()
    {
        // One sequence for every cycle: starting a new one each time would allocate every 20 s.
        while (true)
        {
            // Switched off: the lamps stay as they are and the switch is looked at again after a pause,
            // instead of restarting the cycle without any wait.
            while (!Trafficlightactive) yield return Wait.Seconds(InactivePollSeconds);
            GreenLight();
            yield return Wait.Seconds(GreenSeconds);
            YellowLight();
            yield return Wait.Seconds(YellowSeconds);
            RedLight();
            yield return Wait.Seconds(RedSeconds);
        }
    }

    public IEnumerator TrafficLightTransition_Red()
    {
        if (Trafficlightactive)
        {
            RedLight();
            yield return Wait.Seconds(RedSeconds);
        }
        StartSequence(TrafficLightTransition());
    }

    public IEnumerator TrafficLightTransition_Yellow()
    {
        if (Trafficlightactive)
        {
            YellowLight();
            yield return Wait.Seconds(YellowSeconds);
            RedLight();
            yield return Wait.Seconds(RedSeconds);
        }
        StartSequence(TrafficLightTransition());
    }
}

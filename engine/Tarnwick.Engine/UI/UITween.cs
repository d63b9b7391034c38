using System.Numerics;

namespace Tarnwick.Engine.UI;

/// <summary>
/// Fades and scales a panel in or out on real time (works while the game is paused).
/// The panel gets a <see cref="CanvasGroup"/>; fading out deactivates it at the end unless asked not to.
/// </summary>
public sealed class UITween : Component
{
    float _t, _duration;
    float _fromAlpha, _toAlpha, _fromScale, _toScale;
    bool _deactivateAtEnd, _running;
    Action _done;

    public bool IsRunning => _running;

    /// <summary>Activates the panel and fades it in from a slightly smaller scale.</summary>
    public static UITween Show(Entity panel, float seconds = UIStyle.TransitionSeconds, Action done = null)
    {
        panel.SetActive(true);
        return Run(panel, 0, 1, 0.92f, 1, seconds, false, done);
    }

    /// <summary>Fades the panel out and deactivates it.</summary>
    public static UITween Hide(Entity panel, float seconds = UIStyle.TransitionSeconds, Action done = null)
    {
        if (!panel.ActiveInHierarchy) { panel.SetActive(false); done?.Invoke(); return panel.GetComponent<UITween>(); }
        return Run(panel, panel.GetComponent<CanvasGroup>()?.Alpha ?? 1, 0, 1, 0.96f, seconds, true, done);
    }

    public static UITween Run(Entity e, float fromAlpha, float toAlpha, float fromScale, float toScale, float seconds, bool deactivateAtEnd, Action done = null)
    {
        var tw = e.GetComponent<UITween>() ?? e.AddComponent<UITween>();
        var g = e.GetComponent<CanvasGroup>() ?? e.AddComponent<CanvasGroup>();
        tw._fromAlpha = fromAlpha; tw._toAlpha = toAlpha; tw._fromScale = fromScale; tw._toScale = toScale;
        tw._duration = MathF.Max(0, seconds); tw._t = 0; tw._deactivateAtEnd = deactivateAtEnd; tw._done = done;
        tw._running = true;
        tw.Apply(tw._duration <= 0 ? 1 : 0);
        if (tw._duration <= 0) tw.Finish();
        return tw;
    }

    void Apply(float k)
    {
        // Ease out: quick start, soft landing.
        float e = 1 - (1 - k) * (1 - k);
        var g = Entity.GetComponent<CanvasGroup>();
        if (g != null) g.Alpha = _fromAlpha + (_toAlpha - _fromAlpha) * e;
        float s = _fromScale + (_toScale - _fromScale) * e;
        Transform.LocalScale = new Vector3(s, s, 1);
    }

    protected internal override void Update()
    {
        if (!_running) return;
        _t += GameTime.UnscaledDeltaTime;
        float k = _duration <= 0 ? 1 : Math.Clamp(_t / _duration, 0, 1);
        Apply(k);
        if (k >= 1) Finish();
    }

    void Finish()
    {
        _running = false;
        Apply(1);
        if (_deactivateAtEnd)
        {
            Entity.SetActive(false);
            // Ready to be shown plainly next time.
            var g = Entity.GetComponent<CanvasGroup>(); if (g != null) g.Alpha = 1;
            Transform.LocalScale = Vector3.One;
        }
        var d = _done; _done = null;
        try { d?.Invoke(); } catch (Exception ex) { Log.Exception(ex, $"tween end on '{Entity.Path}'"); }
    }

    protected override void OnDisable()
    {
        // Deactivated mid-way: land on the end state so the panel never stays half faded.
        if (!_running) return;
        _running = false;
        if (!_deactivateAtEnd) { Apply(1); return; }
        var g = Entity.GetComponent<CanvasGroup>(); if (g != null) g.Alpha = 1;
        Transform.LocalScale = Vector3.One;
    }
}

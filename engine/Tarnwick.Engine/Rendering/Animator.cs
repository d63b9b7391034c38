using System.Numerics;

namespace Tarnwick.Engine;

public enum AnimProperty { LocalPosition, LocalEulerAngles, LocalScale, Color }

public struct Keyframe
{
    public float Time;
    public Vector4 Value;
    public Keyframe(float time, Vector4 value) { Time = time; Value = value; }
}

/// <summary>Keys of one property of the animated entity or of a child (path relative to it, "" = itself).</summary>
public sealed class AnimationTrack
{
    public string Path = "";
    public AnimProperty Property;
    /// <summary>Eases in and out between keys instead of moving at a constant rate.</summary>
    public bool Smooth;
    public readonly List<Keyframe> Keys = new();

    public Vector4 Evaluate(float t)
    {
        if (Keys.Count == 0) return default;
        if (t <= Keys[0].Time) return Keys[0].Value;
        for (int i = 1; i < Keys.Count; i++)
        {
            var b = Keys[i];
            if (t <= b.Time)
            {
                var a = Keys[i - 1];
                float u = b.Time - a.Time <= 1e-6f ? 1f : (t - a.Time) / (b.Time - a.Time);
                if (Smooth) u = u * u * (3f - 2f * u);
                return Vector4.Lerp(a.Value, b.Value, u);
            }
        }
        return Keys[^1].Value;
    }
}

/// <summary>A small clip: keyframed tweens of position, rotation, scale or colour.</summary>
public sealed class AnimationClip
{
    public string Name;
    public bool Loop;
    /// <summary>State to go to when a non-looping clip ends (null = stay on the last frame).</summary>
    public string Next;
    public readonly List<AnimationTrack> Tracks = new();

    public AnimationClip(string name, bool loop = false) { Name = name; Loop = loop; }

    public float Length
    {
        get { float l = 0; foreach (var t in Tracks) if (t.Keys.Count > 0) l = MathF.Max(l, t.Keys[^1].Time); return l; }
    }

    AnimationTrack Track(string path, AnimProperty p, bool smooth)
    {
        var t = new AnimationTrack { Path = path ?? "", Property = p, Smooth = smooth };
        Tracks.Add(t);
        return t;
    }
    public AnimationClip Position(string path, bool smooth, params (float time, Vector3 value)[] keys)
    { var t = Track(path, AnimProperty.LocalPosition, smooth); foreach (var k in keys) t.Keys.Add(new Keyframe(k.time, new Vector4(k.value, 0))); return this; }
    /// <summary>Euler angles in degrees, interpolated per component.</summary>
    public AnimationClip Rotation(string path, bool smooth, params (float time, Vector3 value)[] keys)
    { var t = Track(path, AnimProperty.LocalEulerAngles, smooth); foreach (var k in keys) t.Keys.Add(new Keyframe(k.time, new Vector4(k.value, 0))); return this; }
    public AnimationClip Scale(string path, bool smooth, params (float time, Vector3 value)[] keys)
    { var t = Track(path, AnimProperty.LocalScale, smooth); foreach (var k in keys) t.Keys.Add(new Keyframe(k.time, new Vector4(k.value, 0))); return this; }
    public AnimationClip Tint(string path, bool smooth, params (float time, Color value)[] keys)
    { var t = Track(path, AnimProperty.Color, smooth); foreach (var k in keys) t.Keys.Add(new Keyframe(k.time, k.value)); return this; }
}

/// <summary>Something whose colour an animator can drive (UI images implement it; meshes use their material).</summary>
public interface IAnimatedColor
{
    Color AnimatedColor { get; set; }
}

/// <summary>
/// Plays clips as states. Boolean and trigger parameters switch states through transitions
/// (the first matching transition wins; a trigger is used up when it fires one).
/// </summary>
public class Animator : Component
{
    sealed class Transition { public string From, To, Parameter; public bool Value, IsTrigger; }

    public float Speed = 1f;
    /// <summary>Runs on real time, so it keeps playing while the game is paused.</summary>
    public bool UseUnscaledTime;
    /// <summary>State entered on start (when nothing was played before).</summary>
    public string DefaultState;

    readonly Dictionary<string, AnimationClip> _clips = new();
    readonly Dictionary<string, bool> _bools = new();
    readonly HashSet<string> _triggers = new();
    readonly List<Transition> _transitions = new();
    readonly Dictionary<AnimationTrack, Transform> _targets = new();
    AnimationClip _current;
    float _time;

    public string CurrentState => _current?.Name;
    /// <summary>Seconds into the current clip.</summary>
    public float StateTime => _time;
    public float NormalizedTime => _current == null || _current.Length <= 0 ? 1f : _time / _current.Length;
    /// <summary>A clip is running (a looping one always is; a one-shot until its end).</summary>
    public bool IsPlaying => _current != null && (_current.Loop || _time < _current.Length);
    public IEnumerable<string> States => _clips.Keys;

    public AnimationClip AddClip(AnimationClip clip) { _clips[clip.Name] = clip; return clip; }
    public AnimationClip GetClip(string name) => _clips.TryGetValue(name, out var c) ? c : null;

    /// <summary>From state <paramref name="from"/> (null = any state) to <paramref name="to"/> while bool <paramref name="parameter"/> equals <paramref name="value"/>.</summary>
    public void AddTransition(string from, string to, string parameter, bool value = true)
    {
        _transitions.Add(new Transition { From = from, To = to, Parameter = parameter, Value = value });
        if (!_bools.ContainsKey(parameter)) _bools[parameter] = false;
    }
    public void AddTriggerTransition(string from, string to, string trigger) =>
        _transitions.Add(new Transition { From = from, To = to, Parameter = trigger, IsTrigger = true });

    public void SetBool(string name, bool value) { _bools[name] = value; EvaluateTransitions(); }
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetTrigger(string name) { _triggers.Add(name); EvaluateTransitions(); }
    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>Jumps to a state now (logged and ignored when it does not exist).</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        if (!_clips.TryGetValue(state, out var clip)) { Log.Warn($"animator on '{Entity?.Path}' has no state '{state}'"); return; }
        _current = clip;
        _time = clip.Length * MathUtil.Clamp01(normalizedTime);
        Sample();
    }

    protected override void Start()
    {
        if (_current == null && DefaultState != null && _clips.ContainsKey(DefaultState)) Play(DefaultState);
        EvaluateTransitions();
    }

    void EvaluateTransitions()
    {
        if (Entity == null) return;
        for (int guard = 0; guard < 4; guard++)
        {
            Transition hit = null;
            foreach (var t in _transitions)
            {
                if (t.From != null && t.From != CurrentState) continue;
                if (t.To == CurrentState && t.From == null) continue;
                bool ok = t.IsTrigger ? _triggers.Contains(t.Parameter) : GetBool(t.Parameter) == t.Value;
                if (ok) { hit = t; break; }
            }
            if (hit == null) return;
            if (hit.IsTrigger) _triggers.Remove(hit.Parameter);
            if (!_clips.ContainsKey(hit.To)) { Log.Warn($"animator on '{Entity.Path}' has no state '{hit.To}'"); return; }
            Play(hit.To);
        }
    }

    protected internal override void Update()
    {
        if (_current == null) return;
        float dt = (UseUnscaledTime ? GameTime.UnscaledDeltaTime : GameTime.DeltaTime) * Speed;
        float len = _current.Length;
        _time += dt;
        if (_current.Loop) { if (len > 0) { _time %= len; if (_time < 0) _time += len; } }
        else if (_time >= len)
        {
            _time = len;
            if (_current.Next != null && _clips.ContainsKey(_current.Next)) { Sample(); Play(_current.Next); EvaluateTransitions(); return; }
        }
        Sample();
    }

    void Sample()
    {
        if (_current == null || Entity == null) return;
        foreach (var track in _current.Tracks)
        {
            if (!_targets.TryGetValue(track, out var target))
            {
                target = string.IsNullOrEmpty(track.Path) ? Transform : Transform.Find(track.Path);
                if (target == null) Log.Warn($"animator on '{Entity.Path}': no child '{track.Path}'");
                _targets[track] = target;
            }
            if (target == null) continue;
            var v = track.Evaluate(_time);
            switch (track.Property)
            {
                case AnimProperty.LocalPosition: target.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case AnimProperty.LocalEulerAngles: target.LocalRotation = MathUtil.FromEuler(v.X, v.Y, v.Z); break;
                case AnimProperty.LocalScale: target.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
                case AnimProperty.Color:
                    var e = target.Entity;
                    var ac = e.GetComponent<IAnimatedColor>();
                    if (ac != null) ac.AnimatedColor = v;
                    else { var mr = e.GetComponent<MeshRenderer>(); if (mr?.SharedMaterial != null) mr.Material.Color = v; }
                    break;
            }
        }
    }
}

using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Tarnwick.Engine.Raylib;

/// <summary>
/// Plays clips through raylib (miniaudio). Each clip is loaded once as a sound; every voice is an
/// alias of it so one clip can sound several times at once. Loops restart when they run out.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    sealed class Voice
    {
        public Sound Sound;
        public AudioClip Clip;
        public bool Loop, Paused, Dead;
    }

    readonly List<Voice> _voices = new();
    readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    /// <summary>Voices alive at once; the oldest one-shot is cut beyond it.</summary>
    public int MaxVoices = 32;

    RaylibAudioBackend() { }

    /// <summary>Opens the sound device; null (logged) when there is none, so the caller keeps the silent backend.</summary>
    public static RaylibAudioBackend TryCreate()
    {
        try
        {
            R.InitAudioDevice();
            if (!R.IsAudioDeviceReady()) { Log.Info("no sound device: sounds stay silent"); return null; }
            return new RaylibAudioBackend();
        }
        catch (Exception e) { Log.Info($"no sound device ({e.Message}): sounds stay silent"); return null; }
    }

    static byte[] ToWav(AudioClip c)
    {
        int channels = Math.Max(1, c.Channels), rate = Math.Max(1, c.SampleRate);
        int dataBytes = c.Samples.Length * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var s in c.Samples) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }

    bool TryGetSound(AudioClip clip, out Sound s)
    {
        if (_sounds.TryGetValue(clip, out s)) return s.FrameCount > 0;
        s = default;
        if (clip.Samples == null || clip.Samples.Length == 0) { _sounds[clip] = s; return false; }
        var wave = R.LoadWaveFromMemory(".wav", ToWav(clip));
        if (wave.Data == null) { Log.Error($"sound '{clip.Name}' could not be loaded"); _sounds[clip] = s; return false; }
        s = R.LoadSoundFromWave(wave);
        R.UnloadWave(wave);
        _sounds[clip] = s;
        return s.FrameCount > 0;
    }

    public object Play(AudioClip clip, bool loop, float volume, float pitch)
    {
        if (clip == null || !TryGetSound(clip, out var baseSound)) return null;
        if (_voices.Count >= MaxVoices)
        {
            int i = _voices.FindIndex(v => !v.Loop);
            if (i < 0) return null;
            Kill(_voices[i]); _voices.RemoveAt(i);
        }
        var voice = new Voice { Sound = R.LoadSoundAlias(baseSound), Clip = clip, Loop = loop };
        R.SetSoundVolume(voice.Sound, Math.Clamp(volume, 0f, 1f));
        R.SetSoundPitch(voice.Sound, Math.Clamp(pitch, 0.05f, 4f));
        R.PlaySound(voice.Sound);
        _voices.Add(voice);
        return voice;
    }

    static void Kill(Voice v)
    {
        if (v.Dead) return;
        R.StopSound(v.Sound);
        R.UnloadSoundAlias(v.Sound);
        v.Dead = true;
    }

    public void Stop(object voice) { if (voice is Voice v) { Kill(v); _voices.Remove(v); } }
    public void Pause(object voice) { if (voice is Voice v && !v.Dead) { R.PauseSound(v.Sound); v.Paused = true; } }
    public void Resume(object voice) { if (voice is Voice v && !v.Dead) { R.ResumeSound(v.Sound); v.Paused = false; } }
    public bool IsPlaying(object voice) => voice is Voice v && !v.Dead && !v.Paused && (v.Loop || R.IsSoundPlaying(v.Sound));
    public void SetVolume(object voice, float volume) { if (voice is Voice v && !v.Dead) R.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f)); }
    public void SetPitch(object voice, float pitch) { if (voice is Voice v && !v.Dead) R.SetSoundPitch(v.Sound, Math.Clamp(pitch, 0.05f, 4f)); }

    public void Update()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Dead) { _voices.RemoveAt(i); continue; }
            if (v.Paused || R.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) R.PlaySound(v.Sound);
            else { Kill(v); _voices.RemoveAt(i); }
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices) Kill(v);
        _voices.Clear();
        foreach (var s in _sounds.Values) if (s.FrameCount > 0) R.UnloadSound(s);
        _sounds.Clear();
        foreach (var clip in _sounds.Keys) clip.Handle = null;
        R.CloseAudioDevice();
    }
}

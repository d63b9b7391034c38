/*
 * Decodes PCM WAV bytes into clips and plays them through a replaceable backend held in a static
 * field. A source component keeps at most one voice handle, which it treats as opaque, and passes
 * play, pause, volume and pitch changes to whichever backend is current. One-shots use the same
 * backend, but their handles are dropped. The silent backend works out from the real-time clock
 * whether a clip would still be sounding, so it needs no per-frame work.
 */
namespace Tarnwick.Engine;

/// <summary>PCM sound data (16-bit interleaved).</summary>
public sealed class AudioClip
{
    public string Name;
    public short[] Samples;
    public int SampleRate = 22050;
    public int Channels = 1;
    /// <summary>
    /// Samples counts values over all channels, so 44100 of them at 22050 Hz in 2 channels last 1
    /// second.
    /// </summary>
    public float Length => Samples == null || SampleRate == 0 ? 0 : Samples.Length / (float)(SampleRate * Channels);
    /// <summary>Backend handle (a loaded sound); created lazily by the audio backend.</summary>
    public object Handle;

    /// <summary>Reads a 16-bit or 8-bit PCM WAV file. Throws InvalidDataException on anything else.</summary>
    public static AudioClip FromWav(string name, byte[] bytes)
    {
        using var r = new BinaryReader(new MemoryStream(bytes));
        if (bytes.Length < 12 || new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException($"{name}: not a RIFF file");
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException($"{name}: not a WAVE file");
        int channels = 0, rate = 0, bits = 0; short[] data = null;
        // Walks the chunks in file order; 8 bytes hold an id and a size, so a shorter tail ends
        // the loop. The fmt chunk has to come before data, because bits is still 0 otherwise and
        // the data branch throws.
        while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
        {
            var id = new string(r.ReadChars(4)); int size = r.ReadInt32();
            long next = r.BaseStream.Position + size + (size & 1);
            if (size < 0 || r.BaseStream.Position + size > r.BaseStream.Length) throw new InvalidDataException($"{name}: truncated chunk {id}");
            if (id == "fmt ")
            {
                int fmt = r.ReadInt16(); channels = r.ReadInt16(); rate = r.ReadInt32(); r.ReadInt32(); r.ReadInt16(); bits = r.ReadInt16();
                if (fmt != 1) throw new InvalidDataException($"{name}: only PCM WAV is supported");
            }
            else if (id == "data")
            {
                // 8-bit data is unsigned with silence at 128, so the branch below turns 128 into
                // 0, 0 into -32768 and 255 into 32512.
                if (bits == 16) { data = new short[size / 2]; for (int i = 0; i < data.Length; i++) data[i] = r.ReadInt16(); }
                else if (bits == 8) { data = new short[size]; for (int i = 0; i < size; i++) data[i] = (short)((r.ReadByte() - 128) << 8); }
                else throw new InvalidDataException($"{name}: {bits}-bit WAV is not supported");
            }
            // Jumps to the next chunk whatever the branch consumed, which skips unknown chunks and
            // extra fmt bytes. Chunks are padded to even length (size 5 advances 6), and the cap
            // allows for a missing pad byte at the end of the file.
            r.BaseStream.Position = Math.Min(next, r.BaseStream.Length);
        }
        if (data == null || channels == 0) throw new InvalidDataException($"{name}: no audio data");
        return new AudioClip { Name = name, Samples = data, SampleRate = rate, Channels = channels };
    }
}

/// <summary>What plays sound: raylib in the window, nothing headless or without a sound device.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice; returns a handle or null when it cannot play.</summary>
    object Play(AudioClip clip, bool loop, float volume, float pitch);
    void Stop(object voice);
    void Pause(object voice);
    void Resume(object voice);
    bool IsPlaying(object voice);
    void SetVolume(object voice, float volume);
    void SetPitch(object voice, float pitch);
    /// <summary>Called once per frame (streams refill, loops restart).</summary>
    void Update();
}

/// <summary>A silent backend that still tracks playing time, so logic that waits for a clip to end behaves the same.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    sealed class Voice { public AudioClip Clip; public bool Loop, Paused; public float Started, PausedAt, Pitch = 1; }
    public object Play(AudioClip clip, bool loop, float volume, float pitch) => new Voice { Clip = clip, Loop = loop, Started = GameTime.RealTime, Pitch = pitch };
    public void Stop(object v) { if (v is Voice x) x.Clip = null; }
    public void Pause(object v) { if (v is Voice x && !x.Paused) { x.Paused = true; x.PausedAt = GameTime.RealTime; } }
    /// <summary>
    /// Moves the start forward by the length of the pause: started at 10, paused at 12 and resumed
    /// at 15 gives a start of 13, so 2 seconds still count as played.
    /// </summary>
    public void Resume(object v) { if (v is Voice x && x.Paused) { x.Paused = false; x.Started += GameTime.RealTime - x.PausedAt; } }
    /// <summary>
    /// Elapsed time is scaled by pitch, so a 2 second clip at pitch 2 ends after 1 second. Stop
    /// clears Clip, which is what ends a looping voice.
    /// </summary>
    public bool IsPlaying(object v) => v is Voice x && x.Clip != null && !x.Paused && (x.Loop || (GameTime.RealTime - x.Started) * x.Pitch < x.Clip.Length);
    public void SetVolume(object v, float volume) { }
    public void SetPitch(object v, float pitch) { if (v is Voice x) x.Pitch = pitch; }
    public void Update() { }
}

public static class AudioSystem
{
    public static IAudioBackend Backend = new NullAudioBackend();
    /// <summary>Master volume 0..1 applied on top of each source.</summary>
    public static float MasterVolume = 1f;
}

/// <summary>A component that plays one clip at a time (loop, volume, pitch) plus fire-and-forget one-shots.</summary>
public class AudioSource : Component
{
    public AudioClip Clip;
    public bool Loop;
    public bool PlayOnAwake;
    public bool Mute;
    float _volume = 1f, _pitch = 1f;
    /// <summary>
    /// Stays set after a clip runs out, so IsPlaying also has to ask the backend.
    /// </summary>
    object _voice;
    bool _paused;

    public float Volume { get => _volume; set { _volume = Math.Clamp(value, 0f, 1f); if (_voice != null) AudioSystem.Backend.SetVolume(_voice, EffectiveVolume(_volume)); } }
    public float Pitch { get => _pitch; set { _pitch = Math.Clamp(value, 0.05f, 4f); if (_voice != null) AudioSystem.Backend.SetPitch(_voice, _pitch); } }
    public bool IsPlaying => _voice != null && !_paused && AudioSystem.Backend.IsPlaying(_voice);

    /// <summary>
    /// Mute and the master volume are folded in when a volume is sent, so _volume keeps the
    /// caller's own clamped setting.
    /// </summary>
    float EffectiveVolume(float v) => Mute ? 0 : v * AudioSystem.MasterVolume;

    protected override void Start() { if (PlayOnAwake && Clip != null) Play(); }

    public void Play()
    {
        Stop();
        if (Clip == null) return;
        _voice = AudioSystem.Backend.Play(Clip, Loop, EffectiveVolume(_volume), _pitch);
        _paused = false;
    }
    public void Stop()
    {
        if (_voice != null) AudioSystem.Backend.Stop(_voice);
        _voice = null; _paused = false;
    }
    public void Pause() { if (_voice != null && !_paused) { AudioSystem.Backend.Pause(_voice); _paused = true; } }
    public void UnPause() { if (_voice != null && _paused) { AudioSystem.Backend.Resume(_voice); _paused = false; } }
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        // With the handle dropped, Stop, Pause and later volume or pitch changes do not reach a
        // one-shot; it runs at pitch 1 whatever the source's pitch is.
        AudioSystem.Backend.Play(clip, false, EffectiveVolume(_volume * volumeScale), 1f);
    }
    protected override void OnDisable() { Stop(); }
}

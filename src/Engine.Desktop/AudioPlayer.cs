using System.Runtime.InteropServices;
using Raylib_cs;

namespace TimberYard.Engine.Desktop;

/// <summary>
/// Makes the world's audio players heard (raylib's audio device). Once a frame it looks at every
/// <see cref="AudioSource"/> of <see cref="World.Audio"/>: a looping source that plays streams its clip
/// at the source's volume (paused while the volume is 0 or it stops), and the one-shot clips a source
/// started since the last frame are played over each other, a few copies of each clip at a time. Clips
/// are turned into sounds on first use. Without an audio device the game runs silently, with one line
/// in the log. A music clip's samples are made on a worker thread the first time it is to play, so
/// the frame does not wait for them; the music starts a few frames later.
/// </summary>
internal sealed unsafe class AudioPlayer : IDisposable
{
    /// <summary>How many copies of one effect may sound at the same moment.</summary>
    public const int Voices = 4;

    public const string NoDeviceMessage = "No audio device: the game runs silently.";

    private readonly World _world;
    private readonly Dictionary<AudioClip, Effect> _effects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, Stream> _streams = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioClip> _taken = new();
    private readonly bool _ready;

    private sealed class Effect
    {
        public readonly Sound[] Copies = new Sound[Voices];
        public int Next;
    }

    private sealed class Stream
    {
        public Music Music;
        public IntPtr Data;
        public bool Playing;
    }

    public AudioPlayer(World world)
    {
        _world = world;
        if (MayHaveDevice())
        {
            // raylib's own warnings about a missing device would be a second message; ours is the one.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            _ready = Raylib.IsAudioDeviceReady();
        }
        if (!_ready) world.Log.Warning(NoDeviceMessage);
    }

    /// <summary>
    /// False when the machine plainly has nothing to play on (Linux with no sound cards and no sound
    /// server): the audio libraries would only fill the console with their own complaints.
    /// </summary>
    public static bool MayHaveDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")))) return true;
        return false;
    }

    public bool Ready => _ready;

    /// <summary>Once a frame: the music streams are fed and the new effects start.</summary>
    public void Update()
    {
        var sources = _world.Audio.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!_ready)
            {
                // Nothing is heard; the started clips are dropped so the list does not grow.
                s.TakeOneShots(_taken);
                _taken.Clear();
                continue;
            }
            if (s.Loop && s.Clip != null) Feed(s);
            s.TakeOneShots(_taken);
            for (int k = 0; k < _taken.Count; k++) PlayOnce(_taken[k], s.Volume);
            _taken.Clear();
        }
    }

    /// <summary>While the window is away the music pauses; the next <see cref="Update"/> resumes it.</summary>
    public void Pause()
    {
        foreach (var st in _streams.Values)
        {
            if (!st.Playing) continue;
            Raylib.PauseMusicStream(st.Music);
            st.Playing = false;
        }
    }

    private void Feed(AudioSource s)
    {
        var clip = s.Clip!;
        if (!_streams.TryGetValue(clip, out var st))
        {
            // A stream's samples (the music's) are made on a worker thread; it starts in the first frame after they are there.
            if (!clip.SamplesReady)
            {
                clip.PrepareInBackground();
                return;
            }
            st = LoadStream(clip);
            _streams[clip] = st;
        }
        if (st.Data == IntPtr.Zero) return;
        bool audible = s.IsPlaying && s.Volume > 0f && s.IsActiveAndEnabled;
        if (audible)
        {
            Raylib.SetMusicVolume(st.Music, Math.Clamp(s.Volume, 0f, 1f));
            if (!st.Playing)
            {
                if (Raylib.IsMusicStreamPlaying(st.Music)) Raylib.ResumeMusicStream(st.Music);
                else Raylib.PlayMusicStream(st.Music);
                st.Playing = true;
            }
            Raylib.UpdateMusicStream(st.Music);
        }
        else if (st.Playing)
        {
            Raylib.PauseMusicStream(st.Music);
            st.Playing = false;
        }
    }

    private void PlayOnce(AudioClip clip, float volume)
    {
        if (volume <= 0f) return;
        if (!_effects.TryGetValue(clip, out var e))
        {
            e = LoadEffect(clip);
            _effects[clip] = e;
        }
        var sound = e.Copies[e.Next];
        if (sound.FrameCount == 0) return;
        e.Next = (e.Next + 1) % Voices;
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
    }

    private Effect LoadEffect(AudioClip clip)
    {
        var e = new Effect();
        var samples = clip.Samples;
        if (samples == null || samples.Length == 0 || clip.SampleRate <= 0) return e;
        var bytes = WavFile.Build(samples, clip.SampleRate);
        fixed (byte* type = ".wav\0"u8)
        fixed (byte* data = bytes)
        {
            var wave = Raylib.LoadWaveFromMemory((sbyte*)type, data, bytes.Length);
            // The sound takes its own copy of the samples.
            e.Copies[0] = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
        }
        if (e.Copies[0].FrameCount == 0) return e;
        for (int i = 1; i < Voices; i++) e.Copies[i] = Raylib.LoadSoundAlias(e.Copies[0]);
        return e;
    }

    private Stream LoadStream(AudioClip clip)
    {
        var st = new Stream();
        var samples = clip.Samples;
        if (samples == null || samples.Length == 0 || clip.SampleRate <= 0) return st;
        // The stream reads its file from memory while it plays: the memory is ours to keep until it is unloaded.
        var bytes = WavFile.Build(samples, clip.SampleRate);
        st.Data = (IntPtr)NativeMemory.Alloc((nuint)bytes.Length);
        Marshal.Copy(bytes, 0, st.Data, bytes.Length);
        fixed (byte* type = ".wav\0"u8)
            st.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)st.Data, bytes.Length);
        if (st.Music.FrameCount == 0)
        {
            NativeMemory.Free((void*)st.Data);
            st.Data = IntPtr.Zero;
            _world.Log.Warning($"The music '{clip.Name}' could not be prepared; it stays silent.");
            return st;
        }
        st.Music.Looping = true;
        return st;
    }

    public void Dispose()
    {
        if (!_ready) return;
        foreach (var e in _effects.Values)
        {
            for (int i = Voices - 1; i >= 1; i--) if (e.Copies[i].FrameCount != 0) Raylib.UnloadSoundAlias(e.Copies[i]);
            if (e.Copies[0].FrameCount != 0) Raylib.UnloadSound(e.Copies[0]);
        }
        foreach (var st in _streams.Values)
        {
            if (st.Data == IntPtr.Zero) continue;
            Raylib.UnloadMusicStream(st.Music);
            NativeMemory.Free((void*)st.Data);
        }
        _effects.Clear();
        _streams.Clear();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>A WAV file (16-bit PCM, mono) in memory.</summary>
public static class WavFile
{
    public static byte[] Build(short[] samples, int sampleRate)
    {
        int data = samples.Length * 2;
        var b = new byte[44 + data];
        void Text(int at, string s) { for (int i = 0; i < 4; i++) b[at + i] = (byte)s[i]; }
        void I32(int at, int v) => BitConverter.TryWriteBytes(b.AsSpan(at, 4), v);
        void I16(int at, short v) => BitConverter.TryWriteBytes(b.AsSpan(at, 2), v);
        Text(0, "RIFF"); I32(4, 36 + data); Text(8, "WAVE");
        Text(12, "fmt "); I32(16, 16); I16(20, 1); I16(22, 1); I32(24, sampleRate); I32(28, sampleRate * 2); I16(32, 2); I16(34, 16);
        Text(36, "data"); I32(40, data);
        Buffer.BlockCopy(samples, 0, b, 44, data);
        return b;
    }
}

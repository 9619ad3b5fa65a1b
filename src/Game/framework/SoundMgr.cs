using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>Music and sound effects: one looping music player and one effects player on child objects.</summary>
public sealed class SoundMgr : SingletonMonoBehavior<SoundMgr>
{
    public AudioSource? bgSource;
    public AudioSource? soundSource;
    /// <summary>Clip name → game time in seconds at which it was last started.</summary>
    public readonly Dictionary<string, double> playRecord = new();
    /// <summary>The shortest gap between two starts of the same effect clip.</summary>
    public float playCD = 0.1f;

    // Clips by name, looked up once, so playing an effect allocates nothing.
    private readonly Dictionary<string, AudioClip?> _clips = new();

    protected override void Start()
    {
        var music = World.CreateObject("musicBg", Owner);
        bgSource = music.AddComponent<AudioSource>();
        bgSource.Loop = true;
        var sound = World.CreateObject("soundGo", Owner);
        soundSource = sound.AddComponent<AudioSource>();
    }

    public void PlayMusic(string name)
    {
        var clip = LocalAssetMgr.Instance.Load_Music(name);
        if (clip == null || bgSource == null) return;
        bgSource.Clip = clip;
        bgSource.Play();
    }

    public void PlaySound(string name)
    {
        double now = World.Time.TimeAsDouble;
        if (playRecord.TryGetValue(name, out var last) && now - last < playCD) return;
        playRecord[name] = now;
        if (!_clips.TryGetValue(name, out var clip)) _clips[name] = clip = LocalAssetMgr.Instance.Load_Music(name);
        if (clip != null) soundSource?.PlayOneShot(clip);
    }

    public float GetMusicLength() => bgSource?.Clip?.Length ?? 0f;

    public void SetMusicVol(float vol, bool close)
    {
        if (bgSource != null) bgSource.Volume = close ? 0 : vol;
    }

    public void SetSoundVo(float vol, bool close)
    {
        if (soundSource != null) soundSource.Volume = close ? 0 : vol;
    }
}

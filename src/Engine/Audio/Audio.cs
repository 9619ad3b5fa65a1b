namespace TimberYard.Engine;

/// <summary>A sound: a name, a length and, when it was loaded from a file, its samples' source path.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length, string? sourcePath = null)
    {
        Name = name;
        Length = length;
        SourcePath = sourcePath;
    }

    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    public string? SourcePath { get; }
}

/// <summary>
/// A player of sounds on an object. The desktop host plays what it can of the clips; headless runs keep
/// the state only (what plays, at which volume), which tests can read.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    public float Volume = 1f;

    [NonCopied] private readonly List<AudioClip> _oneShots = new(OneShotsKept);

    public bool IsPlaying { get; private set; }

    /// <summary>Clips started with <see cref="PlayOneShot"/> and not yet taken, oldest first (at most <see cref="OneShotsKept"/>), for the host to play and tests to read.</summary>
    public IReadOnlyList<AudioClip> OneShots => _oneShots;

    public void Play() => IsPlaying = Clip != null;

    public void Stop() => IsPlaying = false;

    /// <summary>How many started one-shot clips are kept until the host takes them (a headless run has no host: the oldest go).</summary>
    public const int OneShotsKept = 256;

    /// <summary>Plays a clip once, overlapping whatever plays on this source.</summary>
    public void PlayOneShot(AudioClip clip)
    {
        if (_oneShots.Count >= OneShotsKept) _oneShots.RemoveAt(0);
        _oneShots.Add(clip);
    }

    /// <summary>The host takes the one-shot clips it has started.</summary>
    public void TakeOneShots(List<AudioClip> into)
    {
        into.AddRange(_oneShots);
        _oneShots.Clear();
    }
}

namespace TimberYard.Engine;

/// <summary>
/// A sound: a name, a length and its samples (16-bit mono at <see cref="SampleRate"/>), made on first
/// use by the clip's maker so that a run without a speaker never pays for them. A clip loaded from a
/// file names its source path instead.
/// </summary>
public sealed class AudioClip
{
    private readonly Lazy<short[]>? _samples;
    private int _preparing;
    private volatile bool _failed;

    public AudioClip(string name, float length, string? sourcePath = null)
    {
        Name = name;
        Length = length;
        SourcePath = sourcePath;
    }

    /// <summary>A clip whose samples <paramref name="make"/> computes when they are first asked for.</summary>
    public AudioClip(string name, float length, int sampleRate, Func<short[]> make)
    {
        Name = name;
        Length = length;
        SampleRate = sampleRate;
        _samples = new Lazy<short[]>(make, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    public string? SourcePath { get; }

    /// <summary>Samples per second of <see cref="Samples"/>; 0 when the clip has none.</summary>
    public int SampleRate { get; }

    /// <summary>
    /// The samples (made on first use; while <see cref="PrepareInBackground"/> makes them, this waits for
    /// them), or null for a clip without any. They are made once.
    /// </summary>
    public short[]? Samples => _samples?.Value;

    /// <summary>The samples can be had at once: made (or failed to be made: <see cref="Samples"/> then says why), or none to make.</summary>
    public bool SamplesReady => _samples == null || _samples.IsValueCreated || _failed;

    /// <summary>
    /// Starts making the samples on a worker thread, once: a long clip (the music) takes a tenth of a
    /// second or more, which the frame that first plays it need not wait for.
    /// </summary>
    public void PrepareInBackground()
    {
        if (SamplesReady || Interlocked.Exchange(ref _preparing, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(static clip =>
        {
            // A failure is kept by the lazy value: the next read of Samples throws it where it is used.
            try { _ = clip._samples!.Value; }
            catch (Exception) { clip._failed = true; }
        }, this, preferLocal: false);
    }
}

/// <summary>
/// A player of sounds on an object. The desktop host plays its clips (<see cref="AudioRegistry"/>);
/// headless runs keep the state only (what plays, at which volume), which tests can read.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>One-shot clips kept for a host that never takes them (a headless run): the oldest go first.</summary>
    public const int MaxWaiting = 64;

    public AudioClip? Clip;
    public bool Loop;
    public float Volume = 1f;

    [NonCopied] private readonly List<AudioClip> _oneShots = new(MaxWaiting);
    [NonCopied] private int _started;

    public bool IsPlaying { get; private set; }

    /// <summary>Clips started with <see cref="PlayOneShot"/> and not yet taken by the host, oldest first.</summary>
    public IReadOnlyList<AudioClip> OneShots => _oneShots;

    /// <summary>How many one-shot clips were started on this source in all.</summary>
    public int OneShotsStarted => _started;

    public void Play() => IsPlaying = Clip != null;

    public void Stop() => IsPlaying = false;

    /// <summary>Plays a clip once, overlapping whatever plays on this source.</summary>
    public void PlayOneShot(AudioClip clip)
    {
        if (_oneShots.Count >= MaxWaiting) _oneShots.RemoveAt(0);
        _oneShots.Add(clip);
        _started++;
    }

    /// <summary>The host takes the one-shot clips it has started.</summary>
    public void TakeOneShots(List<AudioClip> into)
    {
        into.AddRange(_oneShots);
        _oneShots.Clear();
    }

    protected internal override void OnEnable() => World.Audio.Add(this);
    protected internal override void OnDisable() => World.Audio.Remove(this);
    protected internal override void OnDestroy() => World.Audio.Remove(this);
}

/// <summary>The enabled audio players of a world, in the order they were enabled.</summary>
public sealed class AudioRegistry
{
    private readonly List<AudioSource> _sources = new();

    public IReadOnlyList<AudioSource> Sources => _sources;

    internal void Add(AudioSource s)
    {
        if (!_sources.Contains(s)) _sources.Add(s);
    }

    internal void Remove(AudioSource s) => _sources.Remove(s);
}

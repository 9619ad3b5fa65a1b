using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// A particle effect of an effect template. Play restarts it from the beginning; the renderer draws it
/// while it plays.
/// </summary>
public sealed class ParticleEffect : Component
{
    [NonCopied]
    private bool _playing;

    [NonCopied]
    private double _startTime;

    public bool IsPlaying => _playing;

    /// <summary>Game time at which the effect was last started.</summary>
    public float StartTime => (float)_startTime;

    /// <summary>Seconds of game time since the effect was last started (0 while stopped).</summary>
    public float PlayTime => _playing ? (float)(World.Time.TimeAsDouble - _startTime) : 0f;

    public void Play()
    {
        _playing = true;
        _startTime = World.Time.TimeAsDouble;
    }

    public void Stop() => _playing = false;
}

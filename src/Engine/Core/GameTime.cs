namespace TimberYard.Engine;

/// <summary>
/// The frame clock. <see cref="DeltaTime"/> is the real frame time clamped to <see cref="MaxDelta"/> and
/// multiplied by <see cref="TimeScale"/>; <see cref="UnscaledDeltaTime"/> is the real frame time.
/// </summary>
public sealed class GameTime
{
    /// <summary>The longest scaled step of one frame, 1/3 s: a hitch does not throw objects across the map.</summary>
    public const float MaxDelta = 1f / 3f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public float TimeSinceStart { get; private set; }

    /// <summary>Real seconds since the world started.</summary>
    public float RealTimeSinceStart { get; private set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Frames run so far; 1 during the first frame.</summary>
    public int FrameCount { get; private set; }

    internal void Advance(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        UnscaledDeltaTime = realDelta;
        DeltaTime = Math.Min(realDelta, MaxDelta) * TimeScale;
        TimeSinceStart += DeltaTime;
        RealTimeSinceStart += realDelta;
        FrameCount++;
    }
}

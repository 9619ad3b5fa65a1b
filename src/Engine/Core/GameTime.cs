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

    /// <summary>
    /// Scaled seconds since the world started, summed in double: a float sum of 1/60 s frames drifts by
    /// 1.5 % in ten hours and stops counting small steps after a few days, and a game is left open
    /// overnight. Waits and due times compare this value.
    /// </summary>
    public double TimeAsDouble { get; private set; }

    /// <summary>Real seconds since the world started, summed in double.</summary>
    public double RealTimeAsDouble { get; private set; }

    /// <summary>Scaled seconds since the world started, as a float for callers that show or mix it with floats.</summary>
    public float TimeSinceStart => (float)TimeAsDouble;

    /// <summary>Real seconds since the world started, as a float.</summary>
    public float RealTimeSinceStart => (float)RealTimeAsDouble;

    public float TimeScale { get; set; } = 1f;

    /// <summary>Frames run so far; 1 during the first frame.</summary>
    public int FrameCount { get; private set; }

    internal void Advance(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        UnscaledDeltaTime = realDelta;
        DeltaTime = Math.Min(realDelta, MaxDelta) * TimeScale;
        TimeAsDouble += DeltaTime;
        RealTimeAsDouble += realDelta;
        FrameCount++;
    }
}

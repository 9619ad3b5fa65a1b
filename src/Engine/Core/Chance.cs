namespace TimberYard.Engine;

/// <summary>
/// The one source of random draws of a world; seeded, so a run with the same seed replays exactly.
/// Integer ranges exclude their maximum; float ranges include both ends.
/// </summary>
public sealed class Chance
{
    private Random _rng;

    public Chance(int seed) { _rng = new Random(seed); Seed = seed; }

    public int Seed { get; private set; }

    public void Reseed(int seed) { _rng = new Random(seed); Seed = seed; }

    /// <summary>Uniform in [min, max); returns min when max &lt;= min.</summary>
    public int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);

    /// <summary>Uniform in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);

    /// <summary>Uniform in [0, 1).</summary>
    public float Value => (float)_rng.NextDouble();
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using TimberYard.Engine;

namespace TimberYard.Benchmarks;

/// <summary>
/// One frame of a scene of 2,000 objects, each with a small per-frame component that moves it a little.
/// Measured in steady state: every component has started, nothing is created or destroyed, so a frame
/// must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameTickBenchmarks
{
    public const int ObjectCount = 2000;

    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Seed = 7, Log = new DebugLog { ToConsole = false } });
        for (int i = 0; i < ObjectCount; i++)
        {
            var o = _world.CreateObject("Crate" + i);
            o.Position = new Vector3(i % 50 - 25, 0, i / 50 - 20);
            var d = o.AddComponent<Drift>();
            d.Velocity = new Vector3(_world.Random.Range(-1f, 1f), 0, _world.Random.Range(-1f, 1f));
        }
        // Starts run in the first frame; a few more settle the per-frame lists.
        _world.StepFrames(5);
        if (_world.FailureCount != 0) throw new InvalidOperationException("the scene failed while settling");
    }

    [Benchmark(Description = "World.Step(1/60f), 2,000 moving objects")]
    public void FrameTick() => _world.Step(1f / 60f);

    /// <summary>Moves its object along a velocity, turning back at the edge of a 60 x 60 square.</summary>
    public sealed class Drift : Component
    {
        public Vector3 Velocity;

        protected override void Update()
        {
            var p = Position + Velocity * World.Time.DeltaTime;
            if (MathF.Abs(p.X) > 30) Velocity.X = -Velocity.X;
            if (MathF.Abs(p.Z) > 30) Velocity.Z = -Velocity.Z;
            Position = p;
        }
    }
}

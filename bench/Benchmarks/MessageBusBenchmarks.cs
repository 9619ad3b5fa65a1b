/*
 * Times one send through the static message bus: set-up resets the singletons, builds a world and
 * registers a handler, and clean-up unregisters that same handler.
 */
using BenchmarkDotNet.Attributes;
using TimberYard.Engine;
using TimberYard.Game;

namespace TimberYard.Benchmarks;

/// <summary>One synchronous send of a gold change to one listener, in steady state.</summary>
[MemoryDiagnoser]
public class MessageBusBenchmarks
{
    /// <summary>
    /// The array and its boxed 0 are built once and reused by each send, so the benchmark adds no
    /// allocation.
    /// </summary>
    private readonly object[] _args = { 0 };
    private int _received;

    [GlobalSetup]
    public void Setup()
    {
        Singletons.ResetAll();
        _ = new World(new WorldOptions { Log = new DebugLog { ToConsole = false }, Prefs = PlayerPrefsStore.InMemory() });
        Send.RegisterMsg(SendType.GoldChange, OnGold);
    }

    private void OnGold(object[] objs) => _received += (int)objs[0];

    [Benchmark(Description = "message bus send, one listener")]
    public void SendGold() => Send.SendMsg(SendType.GoldChange, _args);

    [GlobalCleanup]
    public void Cleanup() => Send.UnregisterMsg(SendType.GoldChange, OnGold);
}

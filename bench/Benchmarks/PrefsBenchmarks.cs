using BenchmarkDotNet.Attributes;
using TimberYard.Engine;

namespace TimberYard.Benchmarks;

/// <summary>
/// A preferences write on a real SQLite store in a temporary folder (one upsert, written through before the
/// setter returns), and a read, which is served from memory.
/// </summary>
[MemoryDiagnoser]
public class PrefsBenchmarks
{
    private string _folder = "";
    private PlayerPrefsStore _store = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "timberyard-bench-" + Guid.NewGuid().ToString("N"));
        var log = new DebugLog { ToConsole = false };
        _store = PlayerPrefsStore.Open(_folder, log);
        if (!_store.IsPersistent) throw new InvalidOperationException("no store on disk: " + string.Join(" / ", log.Entries.Select(e => e.Text)));
        // A store of realistic size: the game keeps a few hundred keys.
        for (int i = 0; i < 300; i++) _store.SetInt("SJDLV" + i, i);
        _store.SetInt("Gold", 50);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [Benchmark(Description = "PlayerPrefsStore.SetInt (SQLite, WAL)")]
    public void SetInt() => _store.SetInt("Gold", ++_n);

    [Benchmark(Description = "PlayerPrefsStore.GetInt (from memory)")]
    public int GetInt() => _store.GetInt("Gold", 50);
}

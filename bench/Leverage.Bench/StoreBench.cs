using BenchmarkDotNet.Attributes;
using Leverage.Engine.Storage;

namespace Leverage.Bench;

/// <summary>
/// One save of the game's four progress keys (durable when it returns: a rollback journal and full
/// synchronisation), alone and beside a 20 MB value another program keeps under a key of its own.
/// </summary>
[MemoryDiagnoser]
public class StoreBench
{
    string _folder = null!;
    SqliteStore _store = null!;
    int _level;

    [Params(0, 20)]
    public int ForeignMegabytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "leverage-bench-store-" + Guid.NewGuid().ToString("N"));
        if (ForeignMegabytes > 0)
        {
            using var other = SqliteStore.Open(_folder);
            other.SetString("another-program", new string('x', ForeignMegabytes * 1024 * 1024));
            other.Save();
        }
        _store = SqliteStore.OpenExclusive(_folder, TimeSpan.Zero);
    }

    [Benchmark(Description = "DataSave's four keys, saved")]
    public void Save()
    {
        _store.SetInt("vibration", 1);
        _store.SetInt("level", ++_level);
        _store.SetInt("playNum", _level);
        _store.SetString("startDateTime", "2024/01/02 03:04:05");
        _store.Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}

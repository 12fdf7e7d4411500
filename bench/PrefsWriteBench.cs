using BenchmarkDotNet.Attributes;
using ParkDrive.Platform.Storage;

namespace ParkDrive.Bench;

/// <summary>
/// The preferences store's two hot paths: a burst of sets (budget: 100,000 calls in 20 ms,
/// no allocation) and one save of a store holding 1,000 keys (budget: 20 ms, forced to disk).
/// </summary>
[MemoryDiagnoser]
public class PrefsWrite
{
    private const int KeysPerType = 500;
    private const int SetCalls = 100_000;

    private string _folder = "";
    private PrefsStore _store = null!;
    private string[] _intKeys = [];
    private string[] _floatKeys = [];
    private int _round;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "parkdrive-prefs-bench-" + Guid.NewGuid().ToString("N"));
        _store = new PrefsStore(Path.Combine(_folder, "prefs.json"),
            line => throw new InvalidOperationException("the store logged during the benchmark: " + line));
        _intKeys = Enumerable.Range(0, KeysPerType).Select(i => "Level" + i).ToArray();
        _floatKeys = Enumerable.Range(0, KeysPerType).Select(i => "CarSeconds" + i).ToArray();
        for (int i = 0; i < KeysPerType; i++)
        {
            _store.SetInt(_intKeys[i], i);
            _store.SetFloat(_floatKeys[i], i * 1.37f);
        }
        _store.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Flush();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>100,000 sets over the 1,000 existing keys, each one changing the value.</summary>
    [Benchmark]
    public void Set100k()
    {
        int round = ++_round;
        for (int n = 0; n < SetCalls / (2 * KeysPerType); n++)
        {
            int v = round * 1000 + n;
            for (int i = 0; i < KeysPerType; i++)
            {
                _store.SetInt(_intKeys[i], v + i);
                _store.SetFloat(_floatKeys[i], (v + i) * 0.5f);
            }
        }
    }

    /// <summary>One atomic save (temp file, flush to disk, rename) of 1,000 keys.</summary>
    [Benchmark]
    public void Save1000Keys()
    {
        _store.SetInt(_intKeys[0], ++_round);
        _store.Flush();
    }
}

/*
 * Times a preference store kept in a temp folder named after the process: loading and saving go
 * through the disk, while decoding and encoding handle the BinMsg form in memory. The set-up fills
 * and saves the store once, so the load benchmark has data to read.
 */
using BenchmarkDotNet.Attributes;
using FabletStandartAssets;

namespace Bench.Formats;

/// <summary>Loading and saving a preference store of 1,000 keys; saving includes the flush to disk.</summary>
[MemoryDiagnoser]
public class PrefsBenchmarks
{
    private string folder = null!;
    private Prefs.Data store = null!;
    private byte[] encoded = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "prefs-bench-" + Environment.ProcessId);
        store = new Prefs.Data("books-prefs", folder: folder);
        for (int i = 0; i < 1000; i++)
        {
            // Gives 250 keys of each value type; the index in the name keeps them distinct, so i =
            // 5 stores book-time-5 as 7.5.
            switch (i % 4)
            {
                case 0: store.Set("book-version-" + i, i * 37); break;
                case 1: store.Set("book-time-" + i, i * 1.5f); break;
                case 2: store.Set("book-installed-" + i, i % 3 == 0); break;
                default: store.Set("book-page-" + i, "scene_" + (i % 40)); break;
            }
        }

        store.Save();
        encoded = BinMsg.Encode(store.GetData(), 256);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark]
    public int Prefs_Load()
    {
        var loaded = new Prefs.Data("books-prefs", folder: folder);
        loaded.Load();
        return loaded.Count;
    }

    [Benchmark]
    public bool Prefs_Save()
    {
        // No key changes between calls, so the flag is raised by hand.
        store.dirty = true;
        return store.Save();
    }

    [Benchmark]
    public object? Prefs_Decode() => BinMsg.Decode(encoded);

    [Benchmark]
    public byte[] Prefs_Encode() => BinMsg.Encode(store.GetData(), store.initialSize + 32);
}

/*
 * Times two ways of unpacking one archive into the same target folder. Clear removes that folder
 * before each iteration, and an iteration is a single unpack, so neither side meets files left by
 * the last run.
 */
using BenchmarkDotNet.Attributes;
using BookStore;

namespace Bench.Delivery;

/// <summary>Unpacking the ~50 MB book archive into a fresh folder: the installer's unpacker against Info-ZIP's unzip.</summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class UnzipBenchmarks
{
    private string archive = string.Empty;
    private string target = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        DeliveryBenchmarkFiles files = DeliveryBenchmarkFiles.Instance;
        archive = files.ArchivePath;
        target = Path.Combine(files.Root, "unzip-out");
        Console.WriteLine("// archive: " + files.ArchiveBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");
    }

    [IterationSetup]
    public void Clear() => DeliveryBenchmarkFiles.DeleteFolder(target);

    /// <summary>
    /// Removes the archive too, and Instance won't rebuild it within this process.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup() => DeliveryBenchmarkFiles.DeleteFolder(DeliveryBenchmarkFiles.Instance.Root);

    /// <summary>
    /// The time includes starting the process. With -o unzip overwrites without asking, so it can't
    /// stall on a prompt.
    /// </summary>
    [Benchmark(Baseline = true, Description = "unzip -q (process)")]
    public void InfoZip() => DeliveryBenchmarkFiles.Run("unzip", "-q", "-o", archive, "-d", target);

    [Benchmark(Description = "ZipUtil.Unzip")]
    public void Unpacker() => ZipUtil.Unzip(archive, target);
}

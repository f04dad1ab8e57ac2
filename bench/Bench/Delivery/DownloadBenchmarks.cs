using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BookStore;
using ContentServer;
using Platform.Backends;
using Platform.Core;

namespace Bench.Delivery;

/// <summary>
/// Fetching the ~50 MB book archive from a loopback content server into a file. The baseline is libcurl called in
/// this process (one kept-alive handle, one GET of the whole file written with fwrite): the same server, URL, bytes
/// and disk. Against it: the installer's transfer (size probe, then 1 MiB range requests with If-Range, the next
/// piece asked for while the current one streams, bodies written straight to the file; the engine is stepped as
/// fast as it goes, as the frame loop would run it), the same 1 MiB ranges fetched one after another with a bare
/// HttpClient (the cost of the ranges themselves), and the curl program (the whole process, for scale).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class DownloadBenchmarks
{
    private ContentHost host = null!;
    private Engine engine = null!;
    private AssetsManager loader = null!;
    private string url = string.Empty;
    private string file = string.Empty;
    private long total;
    private HttpClient client = null!;
    private nint curlLibrary;
    private FetchToFile fetch = null!;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate long FetchToFile([MarshalAs(UnmanagedType.LPUTF8Str)] string url, [MarshalAs(UnmanagedType.LPUTF8Str)] string path);

    [GlobalSetup]
    public void Setup()
    {
        Log.ToStandardError = false;
        DeliveryBenchmarkFiles files = DeliveryBenchmarkFiles.Instance;
        host = ContentHost.StartAsync(new ContentServerOptions { Root = files.ServerRoot, RecordLimit = 10 }).GetAwaiter().GetResult();
        url = host.BaseUrl + "/files/book.zip";
        total = files.ArchiveBytes;
        client = new HttpClient();
        file = Path.Combine(files.Root, "download.zip");
        Console.WriteLine("// archive: " + files.ArchiveBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");
        curlLibrary = NativeLibrary.Load(files.BuildCurlFetcher());
        fetch = Marshal.GetDelegateForFunctionPointer<FetchToFile>(NativeLibrary.GetExport(curlLibrary, "fetch_to_file"));
        engine = new Engine(new EngineOptions
        {
            Backends = BackendSet.CreateHeadless(),
            Paths = AppPaths.UnderRoot(Path.Combine(files.Root, "app")),
        });
        var holder = new SceneObject("Loader");
        loader = holder.AddComponent<AssetsManager>();
        loader.Initialize();
    }

    [IterationSetup]
    public void Clear() => File.Delete(file);

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        client.Dispose();
        host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        DeliveryBenchmarkFiles.DeleteFolder(DeliveryBenchmarkFiles.Instance.Root);
    }

    [Benchmark(Baseline = true, Description = "libcurl, in process")]
    public void Libcurl()
    {
        long rc = fetch(url, file);
        if (rc != 0)
        {
            throw new InvalidOperationException("libcurl fetch ended with " + rc.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    [Benchmark(Description = "curl (process)")]
    public void Curl() => DeliveryBenchmarkFiles.Run("curl", "-s", "-f", "-o", file, url);

    [Benchmark(Description = "AssetsManager.Download")]
    public long Installer()
    {
        string? outcome = null;
        loader.Download(url, file, null, () => outcome = "done", e => outcome = e.ToString(), () => outcome = "cancel", new Dictionary<string, object?>(), AssetsManager.DOWNLOAD_RETRIES);
        while (outcome is null)
        {
            engine.Step(1f / 60f);
        }

        if (outcome != "done")
        {
            throw new InvalidOperationException("download ended with " + outcome);
        }

        return new FileInfo(file).Length;
    }

    [Benchmark(Description = "HttpClient, the same 1 MiB ranges")]
    public void BareRanges()
    {
        using var output = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None, 0);
        for (long index = 0; index < total; index += AssetsManager.DOWNLOAD_CHUNK_SIZE)
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, url);
            message.Headers.TryAddWithoutValidation("Range", FormattableString.Invariant($"bytes={index}-{index + AssetsManager.DOWNLOAD_CHUNK_SIZE - 1}"));
            using HttpResponseMessage response = client.Send(message, HttpCompletionOption.ResponseHeadersRead);
            using Stream body = response.Content.ReadAsStream();
            body.CopyTo(output, 65536);
        }
    }
}

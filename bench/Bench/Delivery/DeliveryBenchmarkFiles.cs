using System.Diagnostics;
using System.IO.Compression;

namespace Bench.Delivery;

/// <summary>
/// A book-like archive of about 50 MB, made once per process: files that are part noise (like compressed images
/// and sounds) and part repetitive data (like scene documents), so the archive neither compresses to nothing nor
/// is merely stored.
/// </summary>
internal sealed class DeliveryBenchmarkFiles
{
    public const int ArchiveMegabytes = 50;

    private static readonly Lazy<DeliveryBenchmarkFiles> Shared = new(() => new DeliveryBenchmarkFiles());

    private DeliveryBenchmarkFiles()
    {
        Root = Path.Combine(Path.GetTempPath(), "delivery-bench-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        string source = Path.Combine(Root, "source");
        var random = new Random(17);
        long written = 0;
        for (int n = 0; written < ArchiveMegabytes * 1_400_000L; n++)
        {
            string folder = Path.Combine(source, (n % 7).ToString(System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            byte[] bytes = new byte[random.Next(50_000, 800_000)];
            int noise = bytes.Length * 3 / 4;
            random.NextBytes(bytes.AsSpan(0, noise));
            for (int i = noise; i < bytes.Length; i++)
            {
                bytes[i] = (byte)"node transform position scale rotation "[(i * 7 + (i >> 9)) % 39];
            }

            File.WriteAllBytes(Path.Combine(folder, "file-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".bin"), bytes);
            written += bytes.Length;
        }

        ServerRoot = Path.Combine(Root, "server");
        Directory.CreateDirectory(Path.Combine(ServerRoot, "files"));
        ArchivePath = Path.Combine(ServerRoot, "files", "book.zip");
        ZipFile.CreateFromDirectory(source, ArchivePath, CompressionLevel.Optimal, includeBaseDirectory: false);
        Directory.Delete(source, recursive: true);
    }

    public static DeliveryBenchmarkFiles Instance => Shared.Value;

    /// <summary>Builds the libcurl fetcher (curl_fetch.c) as a shared library under <see cref="Root"/> and returns its path.</summary>
    public string BuildCurlFetcher()
    {
        string source = Path.Combine(Root, "curl_fetch.c");
        using (Stream resource = typeof(DeliveryBenchmarkFiles).Assembly.GetManifestResourceStream("curl_fetch.c")!)
        using (FileStream file = File.Create(source))
        {
            resource.CopyTo(file);
        }

        string library = Path.Combine(Root, "libcurl_fetch.so");
        Run("cc", "-O2", "-shared", "-fPIC", source, "-o", library, "-lcurl");
        return library;
    }

    /// <summary>Everything the benchmarks write lives under here.</summary>
    public string Root { get; }

    /// <summary>The content server's root; the archive is its "/files/book.zip".</summary>
    public string ServerRoot { get; }

    public string ArchivePath { get; }

    /// <summary>Size of the archive in bytes.</summary>
    public long ArchiveBytes => new FileInfo(ArchivePath).Length;

    /// <summary>Runs <paramref name="program"/> and fails unless it exits with 0.</summary>
    public static void Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using Process process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
        process.StandardOutput.ReadToEnd();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(program + " exited with " + process.ExitCode.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": " + errors);
        }
    }

    public static void DeleteFolder(string path)
    {
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
    }
}

/*
 * Builds each book the catalogue lists in parallel, then the catalogue itself, because the
 * catalogue builder asks for the finished builds by source path. Build writes archives into
 * "files", then the catalogue and config.json into the output folder. WritePackaged runs last,
 * since it copies covers and dataset folders out of the finished server folder. The parallel book
 * builds share one narrator, the dictionary of builds and the log.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using FabletStandartAssets;

namespace BookTool.Content;

/// <summary>
/// Builds the whole sample library from "content/": every book named by the catalogue, then the catalogue,
/// laid out as the content server serves it, and optionally the application's packaged copy.
/// </summary>
internal static class SampleLibrary
{
    public const string CATALOG_FILE = "catalog.yaml";

    public static void Build(string contentDir, string outDir, string? packagedDir, string? url, TextWriter log)
    {
        string catalog = Path.Combine(contentDir, CATALOG_FILE);
        if (!File.Exists(catalog))
        {
            throw new SourceException(catalog, "The sample catalogue is missing");
        }

        // Narration waits on external processes from many pool threads; without head room the pool grows slowly.
        ThreadPool.GetMinThreads(out int workers, out int io);
        // Math.Max only ever raises the minimum: with 8 processors it becomes at least 32, and a
        // higher existing value stays.
        ThreadPool.SetMinThreads(Math.Max(workers, Environment.ProcessorCount * 4), io);
        OutputFolder.Prepare(outDir);
        var sources = CatalogBuilder.BookSources(catalog);
        var builds = new ConcurrentDictionary<string, BookBuild>(StringComparer.Ordinal);
        var narrator = new Narration.Narrator();
        string filesDir = Path.Combine(outDir, "files");
        Directory.CreateDirectory(filesDir);
        Parallel.ForEach(sources, source =>
        {
            var build = new BookBuilder(narrator).Build(source, Path.GetFullPath(contentDir));
            foreach (var (name, bytes) in build.Archives)
            {
                File.WriteAllBytes(Path.Combine(filesDir, name), bytes);
            }

            // The key is the exact source string, compared ordinally, and the catalogue builder
            // must ask with the same string or it gets "Book not built".
            builds[source] = build;
            lock (log)
            {
                log.WriteLine("built book " + build.Settings.Id + " (" + Path.GetFileName(source) + "): " + build.Archives.Count + " archives");
            }
        });

        byte[] data = new CatalogBuilder(path => builds.TryGetValue(path, out var b) ? b : throw new SourceException(path, "Book not built"))
            .Build(catalog, outDir);
        // Without a url the file still appears, holding an empty JSON object.
        var config = new Dictionary<string, string>();
        if (!string.IsNullOrEmpty(url))
        {
            config["url"] = url;
        }

        File.WriteAllText(Path.Combine(outDir, "config.json"), JsonSerializer.Serialize(config) + "\n");
        log.WriteLine("catalogue written: " + data.Length + " bytes");

        if (packagedDir is not null)
        {
            WritePackaged(outDir, packagedDir, data);
            log.WriteLine("packaged copy written to " + packagedDir);
        }
    }

    // The application ships the catalogue with its covers and catalogue images, so the shelf shows without a server.
    private static void WritePackaged(string serverDir, string packagedDir, byte[] data)
    {
        OutputFolder.Prepare(packagedDir);
        File.WriteAllBytes(Path.Combine(packagedDir, "data.bor"), data);
        CopyTree(Path.Combine(serverDir, "covers"), Path.Combine(packagedDir, "covers"));
        var root = BOR.Decode(data)!.Value.AsMap;
        foreach (var set in root.Get("datasets", new List<BorValue>()))
        {
            // Slashes are trimmed because Path.Combine drops its first part when the second is
            // rooted: "/images/" must become "images" to stay below both folders.
            string path = set.AsMap.Get("path", string.Empty).Trim('/');
            // An empty path would combine to serverDir itself and copy the whole server output,
            // book archives included.
            if (path.Length > 0)
            {
                CopyTree(Path.Combine(serverDir, path), Path.Combine(packagedDir, path));
            }
        }
    }

    /// <summary>
    /// Copies files with their relative folders, so "a/b.png" under the source lands at "a/b.png"
    /// under the target. A missing source folder counts as nothing to copy, and empty folders are
    /// not recreated.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        if (!Directory.Exists(from))
        {
            return;
        }

        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}

using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using BookTool.Content;

namespace Fuzz;

/// <summary>
/// The sample files the seeds come from, built once by the book tool's builders from the repository's content/
/// folder and kept in a folder that later runs reuse: one sample book's unpacked projects (PNG and WebP
/// variants, with their Opus narration and LZF project data) and the sample catalogue.
/// </summary>
public sealed class SeedCorpus
{
    public const string Book = "little-fish";

    private const string Done = ".complete";

    private SeedCorpus(string folder)
    {
        Folder = folder;
    }

    /// <summary>The folder holding "project/", "project-webp/", "opus/" and "data.bor".</summary>
    public string Folder { get; }

    /// <summary>The unpacked PNG/JPEG project of the book's first language.</summary>
    public string ProjectFolder => Path.Combine(Folder, "project");

    public string WebPProjectFolder => Path.Combine(Folder, "project-webp");

    /// <summary>Short Ogg Opus files made by sox and opusenc: mono, stereo and 5.1, 16 and 48 kHz sources.</summary>
    public string OpusFolder => Path.Combine(Folder, "opus");

    public byte[] Catalogue => File.ReadAllBytes(Path.Combine(Folder, "data.bor"));

    /// <summary>The corpus in <paramref name="folder"/>, built there first when it is not complete.</summary>
    public static SeedCorpus Open(string folder)
    {
        folder = Path.GetFullPath(folder);
        if (!File.Exists(Path.Combine(folder, Done)))
        {
            // Parallel runs may build at once: each builds beside the folder and the first rename wins.
            string building = folder + ".building-" + Environment.ProcessId;
            Build(building);
            try
            {
                Directory.Move(building, folder);
            }
            catch (IOException)
            {
                Directory.Delete(building, recursive: true);
            }
        }

        return new SeedCorpus(folder);
    }

    /// <summary>The default place: under the system's temporary folder, shared by every run of this checkout.</summary>
    public static string DefaultFolder(string contentDir) =>
        Path.Combine(Path.GetTempPath(), "fablet-fuzz-seeds-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(contentDir))))[..12]);

    public IEnumerable<string> Files(string folder, string extension) =>
        Directory.EnumerateFiles(folder).Where(f => f.EndsWith(extension, StringComparison.Ordinal)).Order(StringComparer.Ordinal);

    /// <summary>Small archives in the installer's form (stored media, deflated data) made of project files.</summary>
    public IReadOnlyList<byte[]> Archives()
    {
        var small = Directory.EnumerateFiles(ProjectFolder).Select(f => new FileInfo(f)).Where(f => f.Length < 16 * 1024)
            .OrderBy(f => f.Length).Take(6).ToDictionary(f => f.Name, f => File.ReadAllBytes(f.FullName));
        using var deflated = new MemoryStream();
        using (var zip = new ZipArchive(deflated, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in small.Take(3))
            {
                using Stream s = zip.CreateEntry("sub/" + name, CompressionLevel.Optimal).Open();
                s.Write(bytes);
            }

            zip.CreateEntry("empty/");
        }

        return [DeterministicZip.Create(small), DeterministicZip.Create(small.Take(1).ToDictionary()), deflated.ToArray()];
    }

    public static string FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "content", "catalog.yaml")))
            {
                return Path.Combine(d.FullName, "content");
            }
        }

        throw new InvalidOperationException("content/ not found above " + AppContext.BaseDirectory);
    }

    private static void Build(string folder)
    {
        string content = FindContent();
        Directory.CreateDirectory(folder);
        BookBuild build = new BookBuilder { KeepFolders = true }.Build(Path.Combine(content, "books", Book), content);
        string language = build.Settings.Languages[0];
        Write(build.Folders[ArchiveNames.Name(build.Settings.Id, language, ArchiveNames.ANDROID, ArchiveNames.HIGH)], Path.Combine(folder, "project"));
        if (build.Folders.TryGetValue(ArchiveNames.Name(build.Settings.Id, language, ArchiveNames.WEBP, ArchiveNames.HIGH), out var webp))
        {
            Write(webp, Path.Combine(folder, "project-webp"));
        }

        string opus = Path.Combine(folder, "opus");
        Directory.CreateDirectory(opus);
        foreach (var (name, rate, channels, seconds) in new[] { ("mono16", "16000", "1", "0.3"), ("stereo48", "48000", "2", "0.4"), ("surround", "48000", "6", "0.2") })
        {
            string wav = Path.Combine(opus, name + ".wav");
            ExternalTool.Run("sox", ["-n", "-r", rate, "-b", "16", "-c", channels, wav, "synth", seconds, "sine", "300", "sine", "500", "vol", "0.5"]);
            ExternalTool.Run("opusenc", ["--quiet", wav, Path.Combine(opus, name + ".opus")]);
            File.Delete(wav);
        }

        var describe = new BookBuilder { DescribeOnly = true };
        byte[] catalogue = new CatalogBuilder(dir => describe.Build(dir, content))
            .Build(Path.Combine(content, SampleLibrary.CATALOG_FILE), Path.Combine(folder, "catalogue-images"));
        File.WriteAllBytes(Path.Combine(folder, "data.bor"), catalogue);
        File.WriteAllText(Path.Combine(folder, Done), string.Empty);
    }

    private static void Write(Dictionary<string, byte[]> files, string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, bytes) in files)
        {
            string path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
    }
}

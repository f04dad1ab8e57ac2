using BookTool.Content;

namespace Fablet.Tests.Samples;

/// <summary>
/// The sample books these tests play, built once from the repository's content/ folder into a temporary
/// folder with the book tool's builder: book folder → language → unpacked project folder.
/// </summary>
public sealed class SampleLibraryFixture : IDisposable
{
    public const string Bunny = "bunny-sunny-day";
    public const string Fish = "little-fish";
    public const string Garden = "garden-games";
    public const string MusicRoom = "music-room";

    private readonly string root = Path.Combine(Path.GetTempPath(), "sample-books-" + Guid.NewGuid().ToString("N"));

    public SampleLibraryFixture()
    {
        string content = ContentFolder();
        Projects = new Dictionary<string, IReadOnlyDictionary<string, string>>(StringComparer.Ordinal);
        foreach (string book in new[] { Bunny, Fish, Garden, MusicRoom })
        {
            Projects[book] = SampleBooks.WriteProjects(content, book, Path.Combine(root, book));
        }
    }

    public Dictionary<string, IReadOnlyDictionary<string, string>> Projects { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
            // A file still held by a reader of the last test; the temp folder is cleaned up later.
        }
    }

    internal static string ContentFolder()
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
}

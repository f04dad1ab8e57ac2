namespace BookTool.Content;

/// <summary>
/// Builds single books of the sample library into unpacked project folders, the form the player opens, so
/// that other test suites can play the real samples without building the whole library or a server.
/// </summary>
public static class SampleBooks
{
    /// <summary>
    /// Builds the book in "books/<paramref name="book"/>" under <paramref name="contentDir"/> and writes its
    /// high-resolution PNG/JPEG project for every language of the book into
    /// <paramref name="outDir"/>/language. Returns language → project folder.
    /// </summary>
    public static IReadOnlyDictionary<string, string> WriteProjects(string contentDir, string book, string outDir)
    {
        ArgumentException.ThrowIfNullOrEmpty(book);
        if (book.Contains('/', StringComparison.Ordinal) || book.Contains('\\', StringComparison.Ordinal) || book.StartsWith('.'))
        {
            throw new ArgumentException("A book is named by its folder under books/", nameof(book));
        }

        string root = Path.GetFullPath(contentDir);
        var build = new BookBuilder { KeepFolders = true }.Build(Path.Combine(root, "books", book), root);
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (string language in build.Settings.Languages)
        {
            string name = ArchiveNames.Name(build.Settings.Id, language, ArchiveNames.ANDROID, ArchiveNames.HIGH);
            string dir = Path.Combine(outDir, language);
            Directory.CreateDirectory(dir);
            foreach (var (file, bytes) in build.Folders[name])
            {
                // Some resources live in folders of their own ("jigsaw/meadow/data.bor").
                string path = Path.Combine(dir, file);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
            }

            result[language] = dir;
        }

        return result;
    }
}

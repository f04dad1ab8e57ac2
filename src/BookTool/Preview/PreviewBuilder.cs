using BookTool.Content;

namespace BookTool.Preview;

/// <summary>
/// Builds one language of a book source into a project folder the player opens, for an author watching the book
/// as they edit it. One builder keeps its drawn pictures and spoken narration between builds, so a rebuild after a
/// small change redoes only what changed.
/// </summary>
public sealed class PreviewBuilder
{
    private readonly Dictionary<string, BookBuilder> builders = new(StringComparer.Ordinal);

    /// <summary>Whether <paramref name="dir"/> is a book source folder (book.yaml, book.yml or book.json).</summary>
    public static bool IsSource(string dir) => new[] { "book.yaml", "book.yml", "book.json" }.Any(n => File.Exists(Path.Combine(dir, n)));

    /// <summary>The languages of the book source in <paramref name="sourceDir"/>.</summary>
    public static IReadOnlyList<string> Languages(string sourceDir)
    {
        try
        {
            string file = BookBuilder.SourceFile(sourceDir);
            return BookSettings.Read(new SourceReader(BookBuilder.DefaultRoot(sourceDir), string.Empty).ReadFile(file), file).Languages;
        }
        catch (SourceException e)
        {
            throw new PreviewException(e.Message);
        }
    }

    /// <summary>The folder a source's shared fragments may lie in (and so the folder to watch).</summary>
    public static string SourceRoot(string sourceDir) => BookBuilder.DefaultRoot(sourceDir);

    /// <summary>
    /// Builds <paramref name="language"/> of the source in <paramref name="sourceDir"/> into
    /// <paramref name="outDir"/> (replacing what is there). A source that cannot be built throws
    /// <see cref="PreviewException"/> with the builder's message.
    /// </summary>
    public void Build(string sourceDir, string language, string outDir)
    {
        if (!builders.TryGetValue(language, out BookBuilder? builder))
        {
            builder = builders[language] = new BookBuilder { KeepFolders = true, OnlyLanguage = language };
        }

        BookBuild build;
        try
        {
            build = builder.Build(sourceDir);
        }
        catch (Exception e) when (e is SourceException or IOException or AggregateException or FormatException or InvalidCastException)
        {
            throw new PreviewException(e is AggregateException a ? string.Join("; ", a.InnerExceptions.Select(x => x.Message)) : e.Message);
        }

        var folder = build.Folders.Values.FirstOrDefault() ?? throw new PreviewException("The book has no language \"" + language + "\"");

        // A fresh folder beside the old one, then swapped in, so the player never reads a half-written project.
        string fresh = outDir + ".new";
        if (Directory.Exists(fresh))
        {
            Directory.Delete(fresh, recursive: true);
        }

        Directory.CreateDirectory(fresh);
        foreach (var (name, bytes) in folder)
        {
            File.WriteAllBytes(Path.Combine(fresh, name), bytes);
        }

        if (Directory.Exists(outDir))
        {
            Directory.Delete(outDir, recursive: true);
        }

        Directory.Move(fresh, outDir);
    }
}

namespace BookTool.Content;

/// <summary>The book "book new" writes: a cover with a button and two narrated pages, ready to build and open.</summary>
internal static class StarterBook
{
    /// <summary>Writes the starter's book.yaml (and an empty files/ folder) into <paramref name="dir"/>, which must not hold a book yet.</summary>
    public static string Write(string dir)
    {
        string file = Path.Combine(dir, "book.yaml");
        if (new[] { "book.yaml", "book.yml", "book.json" }.Any(n => File.Exists(Path.Combine(dir, n))))
        {
            throw new SourceException(dir, "There is a book here already");
        }

        Directory.CreateDirectory(Path.Combine(dir, "files"));
        using var stream = typeof(StarterBook).Assembly.GetManifestResourceStream("StarterBook/book.yaml")
            ?? throw new InvalidOperationException("The starter book is missing from the tool");
        using var output = File.Create(file);
        stream.CopyTo(output);
        return file;
    }
}

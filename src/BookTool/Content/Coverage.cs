/*
 * Measures how much of PlayerCatalog a set of book sources uses. Run prints the result and gets it
 * from Of, which turns the given folders into book folders through BookFolders, has
 * SourceValidator.Check report on each one and merges the reports into the two Used sets. The
 * Unused properties are the catalogue's keys minus those sets, so they mean something only once Of
 * has filled them.
 */
using System.Globalization;
using BookTool.Schema;

namespace BookTool.Content;

/// <summary>
/// Which of the player's component keys and action types the books of a library use: per book, for all books
/// together, and the ones no book uses.
/// </summary>
internal sealed class Coverage
{
    /// <summary>Book folder → what it uses.</summary>
    public SortedDictionary<string, SourceReport> Books { get; } = new(StringComparer.Ordinal);

    public SortedSet<string> UsedComponents { get; } = new(StringComparer.Ordinal);

    public SortedSet<string> UsedActions { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Evaluated anew on each enumeration, so it follows later changes to UsedComponents.
    /// </summary>
    public IEnumerable<string> UnusedComponents => PlayerCatalog.Components.Keys.Where(k => !UsedComponents.Contains(k));

    public IEnumerable<string> UnusedActions => PlayerCatalog.Actions.Keys.Where(t => !UsedActions.Contains(t));

    /// <summary>The books of <paramref name="dirs"/>: book folders, library folders (catalog.yaml) or folders of book folders.</summary>
    public static Coverage Of(IEnumerable<string> dirs)
    {
        var coverage = new Coverage();
        // BookFolders gives full paths, so a book reached both through its library and through
        // that library's books folder is checked once.
        foreach (string book in dirs.SelectMany(BookFolders).Distinct(StringComparer.Ordinal))
        {
            var report = SourceValidator.Check(book);
            coverage.Books[book] = report;
            coverage.UsedComponents.UnionWith(report.Components);
            // Action types the catalogue lacks stay in the book's own report but out of the
            // library total, which Run prints as a share of the catalogue.
            coverage.UsedActions.UnionWith(report.Actions.Where(PlayerCatalog.Actions.ContainsKey));
        }

        return coverage;
    }

    public static int Run(IEnumerable<string> dirs, TextWriter output)
    {
        var coverage = Of(dirs);
        if (coverage.Books.Count == 0)
        {
            // BookFolders returns nothing for an existing folder without books, so finding no book
            // at all is caught here, before any output.
            throw new SourceException(string.Join(", ", dirs), "No book sources (folders with book.yaml) found");
        }

        foreach (var (book, report) in coverage.Books)
        {
            output.WriteLine(Path.GetFileName(book) + ": " + report.Components.Count + " component keys, " + report.Actions.Count + " action types");
            output.WriteLine("  components: " + string.Join(", ", report.Components));
            output.WriteLine("  actions: " + string.Join(", ", report.Actions));
        }

        int components = PlayerCatalog.Components.Count, actions = PlayerCatalog.Actions.Count;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"library: {coverage.UsedComponents.Count} of {components} component keys and {coverage.UsedActions.Count} of {actions} action types used"));
        output.WriteLine("unused component keys: " + Listed(coverage.UnusedComponents));
        output.WriteLine("unused action types: " + Listed(coverage.UnusedActions));
        return 0;
    }

    private static string Listed(IEnumerable<string> names) => names.Any() ? string.Join(", ", names) : "none";

    private static IEnumerable<string> BookFolders(string dir)
    {
        dir = Path.GetFullPath(dir);
        if (IsBook(dir))
        {
            return [dir];
        }

        string books = File.Exists(Path.Combine(dir, "catalog.yaml")) ? Path.Combine(dir, "books") : dir;
        // A library without its books folder fails here just like a wrong path, and the message
        // names the folder asked for.
        return Directory.Exists(books)
            ? Directory.EnumerateDirectories(books).Where(IsBook).Order(StringComparer.Ordinal)
            : throw new SourceException(dir, "Folder not found");
    }

    private static bool IsBook(string dir) => new[] { "book.yaml", "book.yml", "book.json" }.Any(n => File.Exists(Path.Combine(dir, n)));
}

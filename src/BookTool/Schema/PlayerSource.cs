using System.Reflection;

namespace BookTool.Schema;

/// <summary>
/// The player's own source files, built into this tool, so that what the tool knows of record keys, entry and
/// exit points is read from the code that reads them and cannot fall behind it.
/// </summary>
internal static class PlayerSource
{
    private const string PREFIX = "PlayerSource/";

    private static readonly Lazy<Dictionary<string, string>> Files = new(Load);

    /// <summary>File name (without folder) → text; a name the player uses twice keeps its first file.</summary>
    public static IReadOnlyDictionary<string, string> All => Files.Value;

    /// <summary>The texts of the files that declare <paramref name="className"/> ("X.cs" and partial "X.*.cs").</summary>
    public static IEnumerable<string> Of(string className) =>
        All.Where(f => f.Key == className + ".cs" || f.Key.StartsWith(className + ".", StringComparison.Ordinal) && f.Key.EndsWith(".cs", StringComparison.Ordinal))
            .Select(f => f.Value);

    private static Dictionary<string, string> Load()
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        Assembly assembly = typeof(PlayerSource).Assembly;
        foreach (string name in assembly.GetManifestResourceNames().Where(n => n.StartsWith(PREFIX, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using var stream = assembly.GetManifestResourceStream(name)!;
            using var reader = new StreamReader(stream);
            string file = name[(name.LastIndexOfAny(['/', '\\']) + 1)..];
            files.TryAdd(file, reader.ReadToEnd());
        }

        return files;
    }
}

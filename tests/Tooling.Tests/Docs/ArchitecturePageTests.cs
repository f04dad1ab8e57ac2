using System.Text.RegularExpressions;

namespace Tooling.Tests.Docs;

/// <summary>The newcomer's map names only files and folders that exist.</summary>
public sealed partial class ArchitecturePageTests
{
    [Fact]
    public void EveryPathOnTheArchitecturePageExists()
    {
        string root = RepositoryRoot();
        string page = File.ReadAllText(Path.Combine(root, "docs", "architecture.md"));

        string[] paths = [.. PathPattern().Matches(page).Select(m => m.Value.TrimEnd('.', ',', ')', ':')).Distinct()];
        string[] missing = [.. paths.Where(p => !File.Exists(Path.Combine(root, p)) && !Directory.Exists(Path.Combine(root, p)))];

        Assert.True(paths.Length > 20, "the page names too few paths to be the map: " + paths.Length);
        Assert.Empty(missing);
    }

    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Fablet.sln")))
            {
                return d.FullName;
            }
        }

        throw new DirectoryNotFoundException("no Fablet.sln above " + AppContext.BaseDirectory);
    }

    // Repository paths as the page writes them: src/…, tests/…, docs/…, scripts/… up to a space or backquote.
    [GeneratedRegex(@"(?<![\w/])(?:src|tests|docs|scripts|bench|content)/[\w./-]*")]
    private static partial Regex PathPattern();
}

namespace App;

/// <summary>
/// Finds the sample library and the packaged content when they were not named on the command line: an
/// installed application keeps its packaged content beside the program; a build in the source tree finds the
/// folders that scripts/build-content writes under content/build.
/// </summary>
internal static class ContentFolders
{
    /// <summary>The first existing folder among <paramref name="relative"/> under the program folder or a parent of it.</summary>
    public static string? FindUpwards(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, relative);
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}

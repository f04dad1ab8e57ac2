namespace BookTool.Content;

/// <summary>
/// Output folders that a build may replace whole. A folder is only emptied when it is new, empty, or carries
/// the marker file an earlier build left, so a mistyped path never deletes someone's files.
/// </summary>
internal static class OutputFolder
{
    public const string MARKER = ".booktool-output";

    public static void Prepare(string dir)
    {
        string full = Path.GetFullPath(dir);
        if (Directory.Exists(full) && Directory.EnumerateFileSystemEntries(full).Any())
        {
            if (!File.Exists(Path.Combine(full, MARKER)))
            {
                throw new SourceException(full, "The output folder is not empty and was not made by BookTool; choose another or empty it");
            }

            Directory.Delete(full, recursive: true);
        }

        Directory.CreateDirectory(full);
        File.WriteAllText(Path.Combine(full, MARKER), "Made by BookTool; the next build replaces this folder.\n");
    }
}

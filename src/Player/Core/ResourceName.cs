namespace Fablet;

/// <summary>
/// Resource names come from book files, so a name must stay inside the project folder: absolute paths, ".."
/// segments and backslashes are refused, and for a local folder the full path must lie below the folder.
/// </summary>
internal static class ResourceName
{
    public static bool IsSafe(string folder, string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\\', StringComparison.Ordinal) || name.Contains('\0', StringComparison.Ordinal)
            || name.StartsWith('/') || Path.IsPathRooted(name) || (name.Length >= 2 && name[1] == ':'))
        {
            return false;
        }

        foreach (string segment in name.Split('/'))
        {
            if (segment == "..")
            {
                return false;
            }
        }

        if (!IsLocal(folder))
        {
            return true;
        }

        try
        {
            string root = Path.GetFullPath(folder);
            if (!root.EndsWith(Path.DirectorySeparatorChar))
            {
                root += Path.DirectorySeparatorChar;
            }

            string full = Path.GetFullPath(Path.Combine(root, name));
            return full.StartsWith(root, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    /// <summary>A folder given as a plain path rather than a URL.</summary>
    public static bool IsLocal(string folder) => !folder.Contains("://", StringComparison.Ordinal);

    /// <summary>A file path as a URL: "file://" in front of an absolute or drive path, other text unchanged.</summary>
    public static string ToUrl(string path) =>
        path.StartsWith('/') || (path.Length >= 2 && path[1] == ':') ? "file://" + path : path;
}

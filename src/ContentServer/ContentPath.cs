namespace ContentServer;

/// <summary>
/// Maps a request path onto a file under the served root, refusing every way out of it: dot segments,
/// backslashes, encoded separators, drive or stream names, and symbolic links anywhere below the root.
/// </summary>
internal static class ContentPath
{
    internal enum Verdict
    {
        Found,
        BadRequest,
        NotFound,
    }

    /// <param name="root">Full path of the root, without a trailing separator.</param>
    /// <param name="rawTarget">The request target exactly as it came on the wire.</param>
    /// <param name="decodedPath">The path as the server decoded it.</param>
    /// <param name="file">The full path of the file when found.</param>
    public static Verdict Resolve(string root, string rawTarget, string decodedPath, out string file)
    {
        file = string.Empty;
        string raw = rawTarget;
        int q = raw.IndexOf('?', StringComparison.Ordinal);
        if (q >= 0)
        {
            raw = raw[..q];
        }

        // Encoded separators and dots would be decoded into path syntax after our checks; refuse them outright.
        if (raw.Contains('\\', StringComparison.Ordinal)
            || raw.Contains("%2f", StringComparison.OrdinalIgnoreCase)
            || raw.Contains("%5c", StringComparison.OrdinalIgnoreCase)
            || raw.Contains("%2e", StringComparison.OrdinalIgnoreCase)
            || raw.Contains("%00", StringComparison.Ordinal))
        {
            return Verdict.BadRequest;
        }

        if (!decodedPath.StartsWith('/'))
        {
            return Verdict.BadRequest;
        }

        string[] segments = decodedPath[1..].Split('/');
        foreach (string s in segments)
        {
            if (s.Length == 0 || s == "." || s == ".." || s.Contains('\\', StringComparison.Ordinal)
                || s.Contains(':', StringComparison.Ordinal) || s.Any(char.IsControl))
            {
                return Verdict.BadRequest;
            }
        }

        string full;
        try
        {
            full = Path.GetFullPath(Path.Join(root, Path.Join(segments)));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Verdict.BadRequest;
        }

        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return Verdict.BadRequest;
        }

        // Every step below the root must be a real folder or file, never a link that leads elsewhere.
        string current = root;
        foreach (string s in segments)
        {
            current = Path.Join(current, s);
            var info = new FileInfo(current);
            if (!info.Exists && !Directory.Exists(current))
            {
                return Verdict.NotFound;
            }

            if (info.LinkTarget is not null || info.Attributes.HasFlag(FileAttributes.ReparsePoint))
            {
                return Verdict.NotFound;
            }
        }

        if (!File.Exists(full))
        {
            return Verdict.NotFound;
        }

        file = full;
        return Verdict.Found;
    }
}

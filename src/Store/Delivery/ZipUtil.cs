using System.IO.Compression;
using Platform.Core;

namespace BookStore;

/// <summary>
/// Unpacks book archives. It stands where a phone platform's zip plugin would: <see cref="Unzip"/> blocks
/// until the archive is in place or throws, and progress is announced as text messages of the form
/// location + "|" + percent through <see cref="ProgressMessage"/>, raised on the unpacking thread.
/// </summary>
/// <remarks>
/// Archives come from the network, so every entry is checked before anything is written: an entry whose
/// name is absolute, holds a ".." segment, resolves outside the target folder, or is a symbolic link
/// fails the whole unpack.
/// </remarks>
public static class ZipUtil
{
    private const int UnixFileTypeMask = 0xF000;
    private const int UnixSymbolicLink = 0xA000;

    private static int prepared;

    /// <summary>Raised with "location|percent" as an unpack advances (0 at the start, 100 at the end).</summary>
    public static event Action<string>? ProgressMessage;

    /// <summary>Whether <see cref="Prepare"/> has run in this process.</summary>
    public static bool IsPrepared => Volatile.Read(ref prepared) != 0;

    /// <summary>Readies the unpacker once per process; later calls do nothing.</summary>
    public static void Prepare() => Interlocked.Exchange(ref prepared, 1);

    /// <summary>Unpacks <paramref name="zipFilePath"/> into the folder <paramref name="location"/>; throws on any failure.</summary>
    public static void Unzip(string zipFilePath, string location) => Unzip(zipFilePath, location, null);

    /// <summary>
    /// Unpacks <paramref name="zipFilePath"/> into the folder <paramref name="location"/>; throws on any failure.
    /// Progress messages go to <paramref name="progress"/> (on the unpacking thread) as well as to
    /// <see cref="ProgressMessage"/>, so a caller hears only its own unpack when several run at once.
    /// </summary>
    public static void Unzip(string zipFilePath, string location, Action<string>? progress)
    {
        Prepare();
        string root = Path.GetFullPath(location);
        string rootWithSeparator = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;

        using var archive = ZipFile.OpenRead(zipFilePath);
        var plan = new List<(ZipArchiveEntry Entry, string Target, bool IsFolder)>(archive.Entries.Count);
        long totalBytes = 0;
        foreach (var entry in archive.Entries)
        {
            string target = ResolveEntry(entry, rootWithSeparator, out bool isFolder);
            plan.Add((entry, target, isFolder));
            totalBytes += Math.Max(0, entry.Length);
        }

        Directory.CreateDirectory(root);
        Report(location, 0, progress);
        long doneBytes = 0;
        int lastPercent = 0;
        var buffer = new byte[81920];
        foreach (var (entry, target, isFolder) in plan)
        {
            if (isFolder)
            {
                Directory.CreateDirectory(target);
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using (var input = entry.Open())
            using (var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.SequentialScan))
            {
                int n;
                while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                {
                    output.Write(buffer, 0, n);
                    doneBytes += n;
                    int percent = totalBytes > 0 ? (int)Math.Min(99, doneBytes * 100 / totalBytes) : 0;
                    if (percent != lastPercent)
                    {
                        lastPercent = percent;
                        Report(location, percent, progress);
                    }
                }
            }

            File.SetLastWriteTime(target, entry.LastWriteTime.DateTime);
        }

        Report(location, 100, progress);
    }

    /// <summary>Packs <paramref name="files"/> into a new archive <paramref name="zipFileName"/>, each under its file name.</summary>
    public static void Zip(string zipFileName, IEnumerable<string> files)
    {
        using var archive = ZipFile.Open(zipFileName, ZipArchiveMode.Create);
        foreach (string file in files)
        {
            archive.CreateEntryFromFile(file, Path.GetFileName(file), CompressionLevel.Optimal);
        }
    }

    private static string ResolveEntry(ZipArchiveEntry entry, string rootWithSeparator, out bool isFolder)
    {
        // Archives made on Windows may separate with backslashes; treat both as separators so that no name
        // can hide a ".." from the check below.
        string name = entry.FullName.Replace('\\', '/');
        isFolder = name.EndsWith('/');
        if (name.Length == 0 || name.StartsWith('/') || (name.Length > 1 && name[1] == ':') || name.Contains('\0'))
        {
            throw new InvalidDataException("Refused archive entry with an absolute or empty name: " + entry.FullName);
        }

        foreach (string segment in name.Split('/'))
        {
            if (segment == "..")
            {
                throw new InvalidDataException("Refused archive entry that climbs out of its folder: " + entry.FullName);
            }
        }

        if (((entry.ExternalAttributes >> 16) & UnixFileTypeMask) == UnixSymbolicLink)
        {
            throw new InvalidDataException("Refused archive entry that is a link: " + entry.FullName);
        }

        string target = Path.GetFullPath(Path.Combine(rootWithSeparator, name.TrimEnd('/')));
        string targetWithSeparator = target + Path.DirectorySeparatorChar;
        if (!targetWithSeparator.StartsWith(rootWithSeparator, StringComparison.Ordinal) || targetWithSeparator == rootWithSeparator && !isFolder)
        {
            throw new InvalidDataException("Refused archive entry outside its folder: " + entry.FullName);
        }

        return target;
    }

    private static void Report(string location, int percent, Action<string>? progress)
    {
        string message = location + "|" + percent.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            progress?.Invoke(message);
            ProgressMessage?.Invoke(message);
        }
        catch (Exception e)
        {
            Log.Exception(e, "unzip progress listener");
        }
    }
}

using System.Globalization;
using System.IO.Compression;
using System.IO.Hashing;
using Platform.Core;

namespace BookStore;

/// <summary>
/// Unpacks book archives. It stands where a phone platform's zip plugin would: <see cref="Unzip(string, string)"/>
/// blocks until the archive is in place or throws, and progress is announced as text messages of the form
/// location + "|" + percent through <see cref="ProgressMessage"/>, raised on the unpacking thread.
/// </summary>
/// <remarks>
/// Archives come from the network, so nothing in them is taken on trust. Before anything is written every
/// entry is checked: an entry whose name is absolute, holds a ".." segment, resolves outside the target folder,
/// or is a symbolic link fails the whole unpack, and so does a declared total that is out of all proportion to
/// the archive's size or above <see cref="MAX_UNPACKED_BYTES"/>. A declared total larger than the free space of
/// the target disk fails with <see cref="NotEnoughDiskSpaceException"/>. While unpacking, an entry that yields
/// more bytes than it declared, fewer, or bytes whose CRC-32 differs from the recorded one fails the unpack
/// (book archives store most entries uncompressed, so nothing else would notice a damaged byte). Damaged and
/// refused archives fail with <see cref="InvalidDataException"/>.
/// </remarks>
public static class ZipUtil
{
    /// <summary>The most an archive may unpack to, whatever its size.</summary>
    public const long MAX_UNPACKED_BYTES = 8L << 30;

    /// <summary>How many times its own size an archive may unpack to (deflate rarely passes 10 on book files).</summary>
    public const long MAX_EXPANSION = 100;

    /// <summary>What any archive may unpack to, however small it is.</summary>
    public const long EXPANSION_ALLOWANCE = 64L << 20;

    private const int UnixFileTypeMask = 0xF000;
    private const int UnixSymbolicLink = 0xA000;

    // ENOSPC and EDQUOT on Linux, ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.
    private static readonly int[] DiskFullCodes = [28, 122, 39, 112];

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
    public static void Unzip(string zipFilePath, string location, Action<string>? progress) =>
        Unzip(zipFilePath, location, progress, FreeSpaceAt);

    /// <summary>The free bytes of the disk that holds <paramref name="path"/> (or its nearest existing parent folder).</summary>
    public static long FreeSpaceAt(string path)
    {
        var folder = new DirectoryInfo(Path.GetFullPath(path));
        while (folder is not null && !folder.Exists)
        {
            folder = folder.Parent;
        }

        return folder is null ? long.MaxValue : new DriveInfo(folder.FullName).AvailableFreeSpace;
    }

    /// <summary>The form of <see cref="Unzip(string, string, Action{string})"/> that asks <paramref name="freeSpace"/> how much room the target has.</summary>
    internal static void Unzip(string zipFilePath, string location, Action<string>? progress, Func<string, long> freeSpace)
    {
        Prepare();
        string root = Path.GetFullPath(location);
        string rootWithSeparator = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;

        using var archive = OpenArchive(zipFilePath);
        var plan = new List<(ZipArchiveEntry Entry, string Target, bool IsFolder)>(archive.Entries.Count);
        long totalBytes = 0;
        foreach (var entry in archive.Entries)
        {
            string target = ResolveEntry(entry, rootWithSeparator, out bool isFolder);
            plan.Add((entry, target, isFolder));
            if (!isFolder)
            {
                totalBytes += Math.Max(0, entry.Length);
            }
        }

        CheckDeclaredTotal(totalBytes, new FileInfo(zipFilePath).Length, root, freeSpace);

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
            var crc = new Crc32();
            long written = 0;
            using (var input = entry.Open())
            using (var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.SequentialScan))
            {
                int n;
                while ((n = ReadEntry(input, buffer, entry)) > 0)
                {
                    written += n;
                    if (written > entry.Length)
                    {
                        throw new InvalidDataException("Refused archive entry that unpacks to more than its declared " + entry.Length.ToString(CultureInfo.InvariantCulture) + " bytes: " + entry.FullName);
                    }

                    crc.Append(buffer.AsSpan(0, n));
                    try
                    {
                        output.Write(buffer, 0, n);
                    }
                    catch (IOException e) when (IsDiskFull(e))
                    {
                        throw new NotEnoughDiskSpaceException("The disk filled up while unpacking " + entry.FullName + ": " + e.Message, e);
                    }

                    doneBytes += n;
                    int percent = totalBytes > 0 ? (int)Math.Min(99, doneBytes * 100 / totalBytes) : 0;
                    if (percent != lastPercent)
                    {
                        lastPercent = percent;
                        Report(location, percent, progress);
                    }
                }
            }

            if (written != entry.Length)
            {
                throw new InvalidDataException("Damaged archive entry " + entry.FullName + ": " + written.ToString(CultureInfo.InvariantCulture) + " of its " + entry.Length.ToString(CultureInfo.InvariantCulture) + " bytes");
            }

            if (crc.GetCurrentHashAsUInt32() != entry.Crc32)
            {
                throw new InvalidDataException("Damaged archive entry " + entry.FullName + ": its bytes do not match its CRC-32");
            }

            File.SetLastWriteTime(target, entry.LastWriteTime.DateTime);
        }

        Report(location, 100, progress);
    }

    /// <summary>Whether <paramref name="e"/> says the disk is full.</summary>
    internal static bool IsDiskFull(IOException e) => e is NotEnoughDiskSpaceException || Array.IndexOf(DiskFullCodes, e.HResult & 0xFFFF) >= 0;

    // A read that fails inside the archive (a cut deflate stream, a bad offset) means a damaged archive.
    private static int ReadEntry(Stream input, byte[] buffer, ZipArchiveEntry entry)
    {
        try
        {
            return input.Read(buffer, 0, buffer.Length);
        }
        catch (IOException e)
        {
            throw new InvalidDataException("Damaged archive entry " + entry.FullName + ": " + e.Message, e);
        }
    }

    private static ZipArchive OpenArchive(string zipFilePath)
    {
        try
        {
            return ZipFile.OpenRead(zipFilePath);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException)
        {
            throw new InvalidDataException("Unreadable archive " + zipFilePath + ": " + e.Message, e);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new InvalidDataException("No archive at " + zipFilePath, e);
        }
    }

    private static void CheckDeclaredTotal(long totalBytes, long archiveBytes, string root, Func<string, long> freeSpace)
    {
        long proportionate = Math.Max(EXPANSION_ALLOWANCE, archiveBytes > long.MaxValue / MAX_EXPANSION ? long.MaxValue : archiveBytes * MAX_EXPANSION);
        if (totalBytes > MAX_UNPACKED_BYTES || totalBytes > proportionate)
        {
            throw new InvalidDataException("Refused archive that declares " + totalBytes.ToString(CultureInfo.InvariantCulture) + " bytes for its " + archiveBytes.ToString(CultureInfo.InvariantCulture) + " bytes");
        }

        long free = freeSpace(root);
        if (totalBytes > free)
        {
            throw new NotEnoughDiskSpaceException("The archive unpacks to " + totalBytes.ToString(CultureInfo.InvariantCulture) + " bytes; the disk has " + free.ToString(CultureInfo.InvariantCulture) + " free");
        }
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
        string message = location + "|" + percent.ToString(CultureInfo.InvariantCulture);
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

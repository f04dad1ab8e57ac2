using System.IO.Compression;

namespace BookTool.Content;

/// <summary>Zip archives whose bytes depend only on their contents: sorted entries and one fixed time stamp.</summary>
internal static class DeterministicZip
{
    private static readonly DateTimeOffset Stamp = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static byte[] Create(IReadOnlyDictionary<string, byte[]> files)
    {
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
            {
                var entry = zip.CreateEntry(name, IsCompressed(name) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
                entry.LastWriteTime = Stamp;
                using var stream = entry.Open();
                stream.Write(bytes);
            }
        }

        return output.ToArray();
    }

    // Compressed formats gain nothing from deflate; storing them keeps the build fast.
    private static bool IsCompressed(string name) =>
        Path.GetExtension(name).ToLowerInvariant() is ".jpg" or ".webp" or ".opus" or ".ogg" or ".mp3" or ".png";
}

using System.IO.Compression;

namespace Store.Tests.Delivery;

/// <summary>Book archives made in the test: folders of pseudo-random files (they do not compress away) and hostile entries.</summary>
public static class Archives
{
    /// <summary>Fills <paramref name="folder"/> with nested files of about <paramref name="totalBytes"/> in all.</summary>
    public static string MakeFolder(string folder, int totalBytes, int seed)
    {
        var random = new Random(seed);
        string[] places = ["", "images", "images/page-1", "sounds", "data"];
        int left = totalBytes;
        int n = 0;
        while (left > 0)
        {
            int size = Math.Min(left, random.Next(1, 400_000));
            byte[] bytes = new byte[size];
            random.NextBytes(bytes);
            string place = Path.Combine(folder, places[n % places.Length]);
            Directory.CreateDirectory(place);
            File.WriteAllBytes(Path.Combine(place, "file-" + n + ".bin"), bytes);
            left -= size;
            n++;
        }

        Directory.CreateDirectory(Path.Combine(folder, "empty"));
        File.WriteAllBytes(Path.Combine(folder, "zero.txt"), []);
        return folder;
    }

    /// <summary>The zip of <paramref name="folder"/> as the server would serve it.</summary>
    public static byte[] ZipFolder(string folder)
    {
        string file = Path.Combine(Path.GetTempPath(), "archive-" + Guid.NewGuid().ToString("N") + ".zip");
        try
        {
            ZipFile.CreateFromDirectory(folder, file, CompressionLevel.Fastest, includeBaseDirectory: false);
            return File.ReadAllBytes(file);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>A valid archive of exactly <paramref name="size"/> bytes: one stored entry sized to fit.</summary>
    public static byte[] OfExactSize(long size, int seed = 1)
    {
        byte[] Make(long payload)
        {
            var random = new Random(seed);
            byte[] bytes = new byte[payload];
            random.NextBytes(bytes);
            using var memory = new MemoryStream();
            using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
            {
                using Stream s = archive.CreateEntry("payload.bin", CompressionLevel.NoCompression).Open();
                s.Write(bytes);
            }

            return memory.ToArray();
        }

        byte[] first = Make(size);
        long overhead = first.Length - size;
        byte[] exact = Make(size - overhead);
        Assert.Equal(size, exact.LongLength);
        return exact;
    }

    /// <summary>An archive of one stored (uncompressed) entry "payload.bin" of <paramref name="payload"/> pseudo-random bytes.</summary>
    public static byte[] Stored(int payload, int seed = 1)
    {
        byte[] bytes = new byte[payload];
        new Random(seed).NextBytes(bytes);
        using var memory = new MemoryStream();
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            using Stream s = archive.CreateEntry("payload.bin", CompressionLevel.NoCompression).Open();
            s.Write(bytes);
        }

        return memory.ToArray();
    }

    /// <summary>The bytes of the entry "payload.bin" of <paramref name="archive"/>.</summary>
    public static byte[] Payload(byte[] archive)
    {
        using var zip = new ZipArchive(new MemoryStream(archive), ZipArchiveMode.Read);
        using Stream s = zip.GetEntry("payload.bin")!.Open();
        using var copy = new MemoryStream();
        s.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>Rewrites the uncompressed size that the one entry of <paramref name="archive"/> declares, in its local and central headers.</summary>
    public static void DeclareSize(byte[] archive, uint size)
    {
        // Local file header: signature PK\x03\x04, uncompressed size at offset 22. Central header: PK\x01\x02, at 24.
        int local = IndexOf(archive, [0x50, 0x4B, 0x03, 0x04]);
        int central = IndexOf(archive, [0x50, 0x4B, 0x01, 0x02]);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(archive.AsSpan(local + 22), size);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(archive.AsSpan(central + 24), size);
    }

    private static int IndexOf(byte[] bytes, byte[] signature)
    {
        int at = bytes.AsSpan().IndexOf(signature);
        Assert.True(at >= 0);
        return at;
    }

    /// <summary>An archive holding a harmless file first and then <paramref name="hostileName"/> (a link when <paramref name="link"/>).</summary>
    public static byte[] Hostile(string hostileName, bool link = false)
    {
        using var memory = new MemoryStream();
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var writer = new StreamWriter(archive.CreateEntry("harmless.txt").Open()))
            {
                writer.Write("fine");
            }

            ZipArchiveEntry entry = archive.CreateEntry(hostileName);
            if (link)
            {
                // A Unix symbolic link: file type 0xA000 in the high half of the external attributes.
                entry.ExternalAttributes = unchecked((int)(0xA1FFu << 16));
            }

            using var hostile = new StreamWriter(entry.Open());
            hostile.Write(link ? "../../outside" : "evil");
        }

        return memory.ToArray();
    }

    /// <summary>Both folders hold the same files and folders with the same bytes.</summary>
    public static void AssertSameTree(string expected, string actual)
    {
        static string[] List(string root) =>
            [.. Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories)
                .Select(p => Path.GetRelativePath(root, p).Replace('\\', '/') + (Directory.Exists(p) ? "/" : string.Empty))
                .Order(StringComparer.Ordinal)];

        string[] want = List(expected);
        Assert.Equal(want, List(actual));
        foreach (string entry in want.Where(e => !e.EndsWith('/')))
        {
            Assert.True(File.ReadAllBytes(Path.Combine(expected, entry)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(actual, entry))), entry);
        }
    }
}

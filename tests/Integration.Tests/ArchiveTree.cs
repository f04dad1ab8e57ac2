using System.IO.Compression;

namespace Integration.Tests;

/// <summary>The unpacked contents of a served book archive, compared with an installed book folder.</summary>
public static class ArchiveTree
{
    /// <summary>Every file and folder of <paramref name="archive"/> with the bytes of each file, by relative path (folders end with "/").</summary>
    public static SortedDictionary<string, byte[]?> Read(string archive)
    {
        var tree = new SortedDictionary<string, byte[]?>(StringComparer.Ordinal);
        using ZipArchive zip = ZipFile.OpenRead(archive);
        foreach (ZipArchiveEntry entry in zip.Entries)
        {
            string name = entry.FullName.Replace('\\', '/');
            AddParents(tree, name);
            if (name.EndsWith('/'))
            {
                tree[name] = null;
                continue;
            }

            using Stream s = entry.Open();
            using var bytes = new MemoryStream();
            s.CopyTo(bytes);
            tree[name] = bytes.ToArray();
        }

        return tree;
    }

    /// <summary>The folder holds exactly the archive's files and folders, byte for byte.</summary>
    public static void AssertInstalled(SortedDictionary<string, byte[]?> expected, string folder)
    {
        Assert.True(Directory.Exists(folder), folder + " is missing");
        var actual = Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(folder, p).Replace('\\', '/') + (Directory.Exists(p) ? "/" : string.Empty))
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.Equal(expected.Keys, actual);
        foreach (var (name, bytes) in expected)
        {
            if (bytes is not null)
            {
                Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(folder, name))), name + " differs from the archive");
            }
        }
    }

    private static void AddParents(SortedDictionary<string, byte[]?> tree, string name)
    {
        for (int slash = name.IndexOf('/', StringComparison.Ordinal); slash > 0 && slash < name.Length - 1; slash = name.IndexOf('/', slash + 1))
        {
            tree.TryAdd(name[..(slash + 1)], null);
        }
    }
}

using System.Globalization;
using System.Runtime.InteropServices;
using FabletStandartAssets;

namespace BookTool.Content;

/// <summary>
/// Makes a large catalogue out of a built library, for measuring the shelf: each language's titles are repeated
/// (numbered, with new ids) up to a count, and their covers are linked to the covers of the titles they repeat.
/// Archives are left out, so the repeated titles show on the shelf but do not download.
/// </summary>
internal static partial class CatalogMultiplier
{
    /// <summary>Ids of the repeated titles start here, above any id of the sample library.</summary>
    public const int FIRST_ID = 1_000_000;

    /// <summary>Writes <paramref name="outDir"/>: the library of <paramref name="serverDir"/> with <paramref name="count"/> titles per language.</summary>
    public static int Generate(string serverDir, int count, string outDir)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        BorValue root = BOR.Decode(File.ReadAllBytes(Path.Combine(serverDir, "data.bor"))) ?? throw new SourceException("data.bor is empty");
        Directory.CreateDirectory(outDir);
        CopyTree(serverDir, outDir, skip: ["data.bor", "covers", "files"]);
        int nextId = FIRST_ID;
        foreach (KeyValuePair<BorValue, BorValue> language in root.AsMap["languages"].AsMap)
        {
            string code = language.Key.AsString;
            BorMap lang = language.Value.AsMap;
            List<BorValue> originals = lang["books"].AsList;
            if (originals.Count == 0)
            {
                continue;
            }

            string coversFrom = Path.Combine(serverDir, "covers", code);
            string coversTo = Path.Combine(outDir, "covers", code);
            Directory.CreateDirectory(coversTo);
            string[] coverFiles = Directory.Exists(coversFrom) ? Directory.GetFiles(coversFrom) : [];
            var books = new List<BorValue>(count);
            for (int i = 0; i < count; i++)
            {
                BorMap original = originals[i % originals.Count].AsMap;
                int originalId = original["id"].AsInt;
                int id = i < originals.Count ? originalId : nextId++;
                var book = new BorMap(original.Count);
                foreach (KeyValuePair<BorValue, BorValue> e in original)
                {
                    book.Add(e.Key, e.Value);
                }

                if (id != originalId)
                {
                    book["id"] = id;
                    book["title"] = original["title"].AsString + " " + (i + 1).ToString(CultureInfo.InvariantCulture);
                }

                book["order"] = i + 1;
                books.Add(new BorValue(book));
                LinkCovers(coverFiles, originalId, id, coversTo);
            }

            lang["books"] = new BorValue(books);
        }

        File.WriteAllBytes(Path.Combine(outDir, "data.bor"), BOR.Encode(root));
        return nextId - FIRST_ID;
    }

    // "101.jpg", "101-2@2x.jpg" … of the original become the same names with the new id.
    private static void LinkCovers(string[] files, int originalId, int id, string toDir)
    {
        string prefix = originalId.ToString(CultureInfo.InvariantCulture);
        foreach (string file in files)
        {
            string name = Path.GetFileName(file);
            if (!name.StartsWith(prefix, StringComparison.Ordinal) || name.Length == prefix.Length || char.IsDigit(name[prefix.Length]))
            {
                continue;
            }

            string target = Path.Combine(toDir, id.ToString(CultureInfo.InvariantCulture) + name[prefix.Length..]);
            if (!File.Exists(target) && link(file, target) != 0)
            {
                File.Copy(file, target);
            }
        }
    }

    private static void CopyTree(string from, string to, string[] skip)
    {
        foreach (string dir in Directory.GetDirectories(from))
        {
            string name = Path.GetFileName(dir);
            if (!skip.Contains(name))
            {
                Directory.CreateDirectory(Path.Combine(to, name));
                CopyTree(dir, Path.Combine(to, name), []);
            }
        }

        foreach (string file in Directory.GetFiles(from))
        {
            if (!skip.Contains(Path.GetFileName(file)))
            {
                File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
            }
        }
    }

    // A hard link costs no space; where the file system has none, the file is copied.
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int link(string existing, string created);
}

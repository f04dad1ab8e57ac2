/*
 * Builds the complete sample library as one end-to-end check, then confirms that the output folder
 * guard leaves a foreign folder alone. The large test reads the catalogue back and uses it as the
 * list of what must exist: covers, thumbnails and archives for each language and book. After that
 * it unpacks every archive and runs the project validator on it. ContentFolder finds the real
 * sources by searching upwards from the test binaries.
 */
using BookTool.Content;
using FabletStandartAssets;

namespace BookTool.Tests;

public sealed class SampleLibraryTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    private static string ContentFolder()
    {
        // Parent is null at the root of the drive, which ends the loop and leads to the exception.
        // Looking for the catalogue file, not just the folder name, skips an unrelated folder
        // called "content".
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "content", SampleLibrary.CATALOG_FILE)))
            {
                return Path.Combine(d.FullName, "content");
            }
        }

        throw new InvalidOperationException("content/ not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void TheWholeLibraryBuildsAsTheServerServesItAndEveryArchiveIsValid()
    {
        string server = dir.Combine("server"), packaged = dir.Combine("packaged");
        SampleLibrary.Build(ContentFolder(), server, packaged, "http://127.0.0.1:1", TextWriter.Null);

        // The address passed to Build must come out unchanged as the only entry. Trim allows for a
        // line break at the end of the file.
        Assert.Equal("{\"url\":\"http://127.0.0.1:1\"}", File.ReadAllText(Path.Combine(server, "config.json")).Trim());
        var root = BOR.Decode(File.ReadAllBytes(Path.Combine(server, "data.bor")))!.Value.AsMap;
        // The server and the packaged copy must start from the same catalogue, byte for byte.
        Assert.Equal(File.ReadAllBytes(Path.Combine(server, "data.bor")), File.ReadAllBytes(Path.Combine(packaged, "data.bor")));

        var languages = root.Get<BorMap>("languages")!;
        Assert.True(languages.ContainsKey("en") && languages.ContainsKey("ru"));
        // A title offered in two languages is one entry in this set but adds to the two counters
        // once per language, so only the set counts distinct titles.
        var ids = new HashSet<int>();
        int top = 0, games = 0;
        foreach (var (lang, value) in languages)
        {
            Assert.Equal(3, value.AsMap.Get<List<BorValue>>("brands")!.Count);
            foreach (var bookValue in value.AsMap.Get<List<BorValue>>("books")!)
            {
                var book = bookValue.AsMap;
                int id = book.Get("id", 0);
                ids.Add(id);
                top += book.Get("keywords", string.Empty) == "top" ? 1 : 0;
                games += book.Get("project_type", string.Empty) == "game" ? 1 : 0;
                Assert.True(File.Exists(Path.Combine(server, "covers", lang.AsString, id + "@2x.jpg")));
                Assert.True(File.Exists(Path.Combine(packaged, "covers", lang.AsString, id + "@2x.jpg")));
                // The names are worked out from the catalogue's own build lists, so each download
                // the catalogue implies must exist on the server.
                foreach (string name in ArchiveNames.Implied(id, lang.AsString, book.Get<BorMap>("builds")!))
                {
                    Assert.True(File.Exists(Path.Combine(server, "files", name)), name);
                }

                // A book without a screens_count gives 0 and needs no thumbnails.
                for (int i = 0; i < book.GetInt("screens_count", 0); i++)
                {
                    Assert.True(File.Exists(Path.Combine(server, "screens", lang.AsString, "thumb-" + id + "-" + i + ".jpg")));
                }
            }
        }

        Assert.True(ids.Count >= 10, "ten titles");
        Assert.True(top >= 2 && games >= 1);
        Assert.True(File.Exists(Path.Combine(packaged, "images", "brands", "brand-1@3x.png")));

        foreach (string archive in Directory.EnumerateFiles(Path.Combine(server, "files")))
        {
            // Each archive gets a folder named after it, so leftovers from one cannot hide a
            // missing file in another.
            string folder = dir.Combine("unpacked", Path.GetFileNameWithoutExtension(archive));
            TinyLibrary.Extract(File.ReadAllBytes(archive), folder);
            Assert.Empty(ProjectValidator.Validate(folder));
        }

        long size = Directory.EnumerateFiles(server, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        // 40L << 20 is 41,943,040 bytes, or 40 MiB. The limit covers the server folder alone, and
        // the lower bound of 1 rejects an empty one.
        Assert.InRange(size, 1, 40L << 20);
    }

    [Fact]
    public void AFolderNotMadeByTheToolIsNotReplaced()
    {
        dir.Write("mine/keep.txt", "precious");
        Assert.Throws<SourceException>(() => OutputFolder.Prepare(dir.Combine("mine")));
        // Throwing is not enough: the file must still be there, which shows the refusal came
        // before any deletion.
        Assert.True(File.Exists(dir.Combine("mine", "keep.txt")));
    }
}

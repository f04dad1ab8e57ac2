/*
 * Checks the validator against a freshly built project folder, first intact and then damaged in
 * one way at a time. BuiltFolder builds the tiny library and extracts one archive; Rewrite alters
 * the packed project document in place for damage that sits inside it. Each case asks both
 * ProjectValidator, which returns a list of problems, and the Validate command, which prints them
 * and returns 0 or 1.
 */
using BookTool.Content;
using Codecs;
using FabletStandartAssets;

namespace BookTool.Tests;

public sealed class ProjectValidatorTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    private string BuiltFolder()
    {
        var build = new BookBuilder().Build(TinyLibrary.Write(dir));
        string folder = dir.Combine("project");
        TinyLibrary.Extract(build.Archives["7-android-en-vesta2017.zip"], folder);
        return folder;
    }

    /// <summary>
    /// Unpacks and decodes the document, lets the caller change it, then encodes and packs it
    /// again. The callback must edit the map it is given, because it is doc that gets written back.
    /// The file has to be readable beforehand, so damage to the packed stream itself cannot go
    /// through here.
    /// </summary>
    private static void Rewrite(string folder, Action<BorMap> change)
    {
        string file = Path.Combine(folder, BookBuilder.PROJECT_FILE);
        var doc = BOR.Decode(Lzf.Decompress(File.ReadAllBytes(file)))!.Value;
        change(doc.AsMap);
        File.WriteAllBytes(file, Lzf.Compress(BOR.Encode(doc)));
    }

    [Fact]
    public void ABuiltFolderIsValid()
    {
        string folder = BuiltFolder();
        Assert.Empty(ProjectValidator.Validate(folder));
        var output = new StringWriter();
        Assert.Equal(0, ContentCommands.Validate(folder, output));
    }

    /// <summary>
    /// Each row pairs a name that the switch below acts on with a fragment of the expected problem.
    /// A new row needs its own case there: without one the folder stays intact and the expected
    /// problem never appears.
    /// </summary>
    public static TheoryData<string, string> Breakages => new()
    {
        { "delete-file", "Listed file missing: sky.jpg" },
        { "extra-file", "File not listed in \"files\": stray.txt" },
        { "corrupt-data", "not a valid LZF stream" },
        { "no-data", "Neither out.datalzf nor out.data" },
        { "version", "\"converter_version\" is 9" },
        { "dangling-object", "refers to id 4242" },
        { "duplicate-id", "is also used by" },
        { "missing-texture", "texture \"nothere\" has no file" },
        { "bad-timing", "out of order or past the end" },
        { "no-pages", "no page scene" },
        { "climbing-file", "unsafe path: \"jigsaw/../../x.png\"" },
        { "hidden-file", "unsafe path: \"jigsaw/.x/data.bor\"" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void ABrokenFolderIsReported(string breakage, string expected)
    {
        string folder = BuiltFolder();
        string data = Path.Combine(folder, BookBuilder.PROJECT_FILE);
        List<BorValue> Scenes(BorMap d) => d.Get<List<BorValue>>("scenes")!;
        // Scene 0 is the HUD, so the first real page is at index 1.
        BorMap Page(BorMap d) => Scenes(d)[1].AsMap;
        switch (breakage)
        {
            case "delete-file": File.Delete(Path.Combine(folder, "sky.jpg")); break;
            case "extra-file": File.WriteAllText(Path.Combine(folder, "stray.txt"), "x"); break;
            // The bytes are written directly, since Rewrite would pack them into a valid stream.
            case "corrupt-data": File.WriteAllBytes(data, [0xe0, 0xff, 0xff]); break;
            case "no-data": File.Delete(data); break;
            case "version": Rewrite(folder, d => d["converter_version"] = 9); break;
            // The action now points at an id that no node in the sample carries.
            case "dangling-object": Rewrite(folder, d => Page(d).Get<List<BorValue>>("actions")![0].AsMap["object"] = 4242); break;
            // The third scene takes the id of the second, so two scenes share one.
            case "duplicate-id": Rewrite(folder, d => Scenes(d)[2].AsMap["id"] = Page(d).Get("id", 0)); break;
            case "missing-texture":
                Rewrite(folder, d => Page(d).Get<List<BorValue>>("nodes")![0].AsMap.Get<BorMap>("components")!.Get<BorMap>("mesh")!
                    .Get<List<BorValue>>("materials")![0].AsMap["key"] = "nothere");
                break;
            case "bad-timing":
                // Only the duration shrinks, to 0.01 seconds. The word timings stay as built and
                // so run past the end.
                Rewrite(folder, d => Page(d).Get<List<BorValue>>("nodes")![1].AsMap.Get<BorMap>("components")!.Get<BorMap>("dialogue")!
                    .Get<List<BorValue>>("dialogs")![0].AsMap.Get<BorMap>("karaoke")!["duration"] = 0.01f);
                break;
            // Only the HUD scene is kept, which does not count as a page.
            case "no-pages": Rewrite(folder, d => d["scenes"] = new List<BorValue> { Scenes(d)[0] }); break;
            // The path starts with an ordinary folder name, but the two steps up cancel it and
            // then leave the project folder, so checking only the start would miss it.
            case "climbing-file": Rewrite(folder, d => d.Get<List<BorValue>>("files")!.Add("jigsaw/../../x.png")); break;
            // This path never climbs. It is refused for the folder whose name starts with a dot.
            case "hidden-file": Rewrite(folder, d => d.Get<List<BorValue>>("files")!.Add("jigsaw/.x/data.bor")); break;
        }

        var problems = ProjectValidator.Validate(folder);
        // The expected text needs to appear in just one of the problems, because a single breakage
        // may cause several.
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
        var output = new StringWriter();
        Assert.Equal(1, ContentCommands.Validate(folder, output));
        Assert.Contains(expected, output.ToString(), StringComparison.Ordinal);
    }
}

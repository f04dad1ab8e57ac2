/*
 * Runs the book tool end to end against temporary books and against the repository's own content
 * folder and guide. Each test writes or finds a source, then checks it through the library
 * classes, through the command line captured by Tool, or both. Problem lists are compared whole
 * and in order, so an extra, missing or moved message fails a test just as a reworded one does.
 * The temporary folder belongs to one test instance, while the content folder is found by walking
 * up from the test binaries and is only read. Tests of the samples and the guide therefore depend
 * on the state of the repository as well as on the code.
 */
using System.CommandLine;
using BookTool.Content;
using BookTool.Guide;
using BookTool.Preview;
using BookTool.Schema;
using FabletStandartAssets;

namespace BookTool.Tests;

/// <summary>The author's commands: a starter book, checking a source with places and hints, coverage, the guide and the preview build.</summary>
public sealed class AuthoringTests : IDisposable
{
    // Keys and types no sample book uses; empty while the library uses all of them. A name listed here makes the
    // test fail once a sample uses it, or once the player no longer has it.
    private static readonly HashSet<string> NotYetInSamples = new(StringComparer.Ordinal);

    /// <summary>
    /// xUnit constructs the class anew for each test and each theory row, so every run has its own
    /// instance of this folder and calls Dispose on it afterwards.
    /// </summary>
    private readonly TestSupport.TempFolder dir = new("booktool-authoring");

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Climbs from the folder of the test binaries towards the drive root and returns the first
    /// "content" folder that holds the catalogue file. Requiring that file keeps an unrelated
    /// folder of the same name from being taken. At the root Parent is null, which ends the loop
    /// and leads to the exception.
    /// </summary>
    private static string ContentFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "content", SampleLibrary.CATALOG_FILE)))
            {
                return Path.Combine(d.FullName, "content");
            }
        }

        throw new InvalidOperationException("content/ not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Runs one command line in this process and returns its exit code with what it wrote to both
    /// streams. The console writers are process-wide, so they are swapped before the parse and put
    /// back in the finally block even when the command throws.
    /// </summary>
    private static (int Code, string Out, string Error) Tool(params string[] args)
    {
        var root = new RootCommand("book tool");
        ContentCommands.AddTo(root);
        var output = new StringWriter();
        var error = new StringWriter();
        var saved = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            // Tuple elements are evaluated left to right: Invoke has to stay first, or the two
            // strings would be read before the command had written anything.
            return (root.Parse(args).Invoke(), output.ToString(), error.ToString());
        }
        finally
        {
            Console.SetOut(saved.Out);
            Console.SetError(saved.Error);
        }
    }

    [Fact]
    public void TheStarterBookIsWrittenBuildsValidatesAndIsNotOverwritten()
    {
        string book = dir.Combine("mybook");
        Assert.Equal(0, Tool("book", "new", book).Code);
        Assert.Equal(0, Tool("book", "validate", book).Code);

        // KeepFolders goes with the reads of build.Folders below, where the unpacked files are
        // inspected; the archives are checked by the language part of their names alone.
        var build = new BookBuilder { KeepFolders = true }.Build(book);
        Assert.Contains(build.Archives.Keys, n => n.Contains("-en-", StringComparison.Ordinal));
        Assert.Contains(build.Archives.Keys, n => n.Contains("-ru-", StringComparison.Ordinal));
        // Only the folder that enumerates first is checked, so the two sounds and the clean
        // validation must hold whichever language that is.
        var folder = build.Folders.Values.First();
        Assert.Equal(2, folder.Keys.Count(k => k.EndsWith(".opus", StringComparison.Ordinal)));
        Assert.Empty(ProjectValidatorOf(folder));

        // The second run on the same path must fail with code 1 and say why on the error stream.
        var again = Tool("book", "new", book);
        Assert.Equal(1, again.Code);
        Assert.Contains("already", again.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes the in-memory files to disk because the validator takes a folder path. Names must be
    /// plain file names, since no subfolders are created, and files from an earlier call in the
    /// same test would remain and be validated too.
    /// </summary>
    private List<string> ProjectValidatorOf(Dictionary<string, byte[]> folder)
    {
        string project = dir.Combine("project");
        Directory.CreateDirectory(project);
        foreach (var (name, bytes) in folder)
        {
            File.WriteAllBytes(Path.Combine(project, name), bytes);
        }

        return ProjectValidator.Validate(project);
    }

    /// <summary>
    /// The columns count from 1 and point at the offending token: in "      - type: Sequnce" six
    /// spaces, "- " and "type: " fill columns 1 to 14, so the value starts at 15. An unknown key is
    /// placed at the key, a wrong value at the value. The rows with null are valid relations that
    /// must give no problem at all.
    /// </summary>
    [Theory]
    [InlineData("      - type: Sequnce\n        id: !id s\n", "book.yaml:{L}:15: unknown action type \"Sequnce\" (did you mean \"Sequence\"?)")]
    [InlineData("      - type: Timer\n        autstart: true\n", "book.yaml:{L1}:9: unknown key \"autstart\" for a Timer action (did you mean \"autostart\"?)")]
    [InlineData("      - type: Sequence\n        loop: 1\n", "book.yaml:{L1}:15: \"loop\" of a Sequence action is an integer; it takes a bool")]
    [InlineData("      - type: Timer\n        id: !id t\n        relations: [{action: !ref t, in: Start, out: Compete}]\n", "book.yaml:{L2}:54: a Timer action has no exit point \"Compete\" (did you mean \"Complete\"?)")]
    [InlineData("      - type: Timer\n        id: !id t\n        relations: [{action: !ref t, in: Strat, out: Complete}]\n", "book.yaml:{L2}:42: a Timer action has no entry point \"Strat\" (did you mean \"Start\"?)")]
    [InlineData("      - type: Counter\n        id: !id c\n        relations: [{action: !ref c, in: Decrement, out: Reset}]\n", null)]
    [InlineData("      - type: Dialogue\n        id: !id d\n        relations: [{action: !ref d, in: Stop, out: Complete_2}]\n", null)]
    public void ASourceProblemIsPlacedByFileLineAndColumnWithANearName(string action, string? expected)
    {
        string head = """
            book: {id: 5, languages: [en]}
            project:
              scenes:
                - type: scene2d
                  nodes:
                    - name: Picture
                      components:
                        mesh: {width: 10, height: 10}
                  actions:

            """.Replace("\r", string.Empty, StringComparison.Ordinal);
        // The head ends with a line break, so the split yields nine lines and an empty tenth, and
        // that count is the line where the appended action begins. {L} is thus 10, {L1} 11 and
        // {L2} 12, and adding a line to the head shifts all three by itself.
        int line = head.Split('\n').Length;
        string book = dir.Combine("book");
        dir.Write("book/book.yaml", head + action);

        var problems = SourceValidator.Check(book).Problems;
        if (expected is null)
        {
            Assert.Empty(problems);
            return;
        }

        string text = expected.Replace("{L}", line.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{L1}", (line + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{L2}", (line + 2).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        // The expected text starts with the bare file name; it is cut off and replaced by the full
        // path, as the validator reports it.
        Assert.Equal([Path.Combine(book, "book.yaml") + text["book.yaml".Length..]], problems);
    }

    [Fact]
    public void ComponentProblemsInAnIncludedFragmentPointIntoTheFragment()
    {
        dir.Write("lib/catalog.yaml", "books_dir: books\n");
        dir.Write("lib/common/node.yaml", "name: Button\ncomponents:\n  tapzon: {}\n  mesh: {opacty: 0.5, coloring: yes}\n");
        dir.Write("lib/books/one/book.yaml", "book: {id: 6, languages: [en, ru]}\nproject:\n  scenes:\n    - type: scene2d\n      nodes:\n        - $include: ../../common/node.yaml\n          position: [0, 0, 0]\n");

        var report = SourceValidator.Check(dir.Combine("lib", "books", "one"));
        string fragment = dir.Combine("lib", "common", "node.yaml"), book = dir.Combine("lib", "books", "one", "book.yaml");
        Assert.Equal(
            [
                book + ":7:21: \"position\" is a list; a node's position is 3-vector (!v3 [x, y, z])",
                fragment + ":3:3: unknown component key \"tapzon\" (did you mean \"tapzone\"?)",
                fragment + ":4:10: unknown key \"opacty\" for component \"mesh\" (did you mean \"opacity\"?)",
                fragment + ":4:33: \"coloring\" of component \"mesh\" is a string; it takes a bool",
            ],
            report.Problems);
        // The misspelt "tapzon" is not counted as a used component, but "mesh" is, even with bad
        // keys inside it.
        Assert.Equal(["mesh"], report.Components);
    }

    // A sound per language: maps under the book's languages and "default" are checked like the record itself;
    // a language the book does not have is an unknown key.
    [Fact]
    public void LanguageMapsOfASoundAreCheckedForTheBooksLanguages()
    {
        dir.Write("lib/catalog.yaml", "books_dir: books\n");
        dir.Write(
            "lib/books/one/book.yaml",
            "book: {id: 7, languages: [en, ru]}\nproject:\n  scenes:\n    - type: scene2d\n      nodes:\n        - name: Bell\n          components:\n"
            + "            audio:\n              en: {key: bell_en}\n              ru: {kei: bell_ru}\n              default: {key: bell, volume: loud}\n              de: {key: glocke}\n");

        var report = SourceValidator.Check(dir.Combine("lib", "books", "one"));
        string book = dir.Combine("lib", "books", "one", "book.yaml");
        Assert.Equal(
            [
                book + ":10:20: unknown key \"kei\" for component \"audio\" for \"ru\" (did you mean \"key\"?)",
                book + ":11:44: \"volume\" of component \"audio\" for \"default\" is a string; it takes a number",
                book + ":12:15: unknown key \"de\" for component \"audio\" (did you mean \"key\"?)",
            ],
            report.Problems);
    }

    [Fact]
    public void TheSampleLibraryValidatesAndUsesEveryComponentKeyAndActionType()
    {
        var coverage = Coverage.Of([ContentFolder()]);
        foreach (var (book, report) in coverage.Books)
        {
            Assert.True(report.Problems.Count == 0, book + ":\n" + string.Join("\n", report.Problems));
        }

        var unused = coverage.UnusedComponents.Concat(coverage.UnusedActions).Where(n => !NotYetInSamples.Contains(n)).ToList();
        Assert.True(unused.Count == 0, "no sample book uses: " + string.Join(", ", unused));
        // && binds tighter than ||, so a name is stale when a sample uses it as a component or
        // action, or when it is in neither player catalogue.
        var stale = NotYetInSamples.Where(n => coverage.UsedComponents.Contains(n) || coverage.UsedActions.Contains(n)
            || !PlayerCatalog.Components.ContainsKey(n) && !PlayerCatalog.Actions.ContainsKey(n)).ToList();
        Assert.True(stale.Count == 0, "used by a sample or unknown to the player, to be taken off the list: " + string.Join(", ", stale));

        var run = Tool("book", "coverage", ContentFolder());
        Assert.Equal(0, run.Code);
        // The command must print the same totals as the coverage computed directly above.
        Assert.Contains("library: " + coverage.UsedComponents.Count + " of " + PlayerCatalog.Components.Count + " component keys", run.Out, StringComparison.Ordinal);
    }

    [Fact]
    public void TheCatalogueReadsKeysAndPointsFromThePlayer()
    {
        // Only the player's side is sorted here, so the catalogue itself must enumerate its keys
        // in ordinal order to pass.
        Assert.Equal(Fablet.ComponentFactory.Keys.Order(StringComparer.Ordinal), PlayerCatalog.Components.Keys);
        Assert.Equal(Fablet.Actions.ActionFactory.Types.Order(StringComparer.Ordinal), PlayerCatalog.Actions.Keys);
        var sequence = PlayerCatalog.Actions["Sequence"];
        Assert.Equal(ValueKind.Bool, sequence.Keys["loop"].Kind);
        Assert.Contains("Sequence", sequence.ExitPoints);
        Assert.Contains("Start", sequence.EntryPoints);
        Assert.Contains("Decrement", PlayerCatalog.Actions["Counter"].EntryPoints);
        Assert.Contains("Not_Equal", PlayerCatalog.Actions["Condition"].ExitPoints);
        // A whole number must be accepted for the time, not just a fractional one.
        Assert.True(PlayerCatalog.Actions["Timer"].Keys["time"].Kind.Takes(BorKind.Integer));
        Assert.False(string.IsNullOrEmpty(PlayerCatalog.Components["mesh"].Summary));
    }

    [Fact]
    public void TheGuideIsUpToDateHasASectionForEveryKeyAndItsExamplesStandInBooksThatValidate()
    {
        string content = ContentFolder();
        string guide = File.ReadAllText(Path.Combine(content, "..", "docs", "authoring.md"));
        // The comparison is exact, so any difference in the text, line endings included, counts as
        // out of date.
        Assert.True(GuideWriter.Rewrite(guide, content) == guide, "docs/authoring.md is out of date: run BookTool book guide");
        foreach (var schema in PlayerCatalog.Components.Values.Concat(PlayerCatalog.Actions.Values))
        {
            // The line break after the heading stops a longer heading that merely begins the same
            // way from satisfying the check.
            Assert.Contains(GuideWriter.Heading(schema) + "\n", guide, StringComparison.Ordinal);
        }

        GuideWriter.Reference(content, out var examples);
        Assert.NotEmpty(examples);
        foreach (var (name, example) in examples)
        {
            string file = Path.Combine(content, "..", example.File);
            string[] lines = File.ReadAllLines(file);
            string first = example.Text.Split('\n')[0].Trim();
            // Example lines count from 1, hence the subtraction. Only the first line of the
            // example is compared, trimmed, so a change of indentation passes.
            Assert.True(lines[example.Line - 1].Contains(first, StringComparison.Ordinal), name + ": " + example.File + ":" + example.Line + " no longer reads " + first);
        }

        // Every book an example comes from builds without problems.
        foreach (string book in examples.Values.Select(e => e.File).Where(f => f.EndsWith("book.yaml", StringComparison.Ordinal)).Distinct())
        {
            // Examples taken from files not named book.yaml are left out here and get only the
            // line check above.
            Assert.Empty(SourceValidator.Check(Path.GetDirectoryName(Path.Combine(content, "..", book))!).Problems);
        }
    }

    [Fact]
    public void APreviewBuildIsOneLanguageAndARebuildShowsTheEdit()
    {
        string book = dir.Combine("mybook");
        StarterBook.Write(book);
        var builder = new PreviewBuilder();
        string out1 = dir.Combine("preview");
        builder.Build(book, "ru", out1);
        Assert.True(File.Exists(Path.Combine(out1, BookBuilder.PROJECT_FILE)));
        Assert.Contains("Зайчик", Project(out1), StringComparison.Ordinal);

        string file = Path.Combine(book, "book.yaml");
        // If the starter book's sentence changes, Replace silently does nothing and the assertion
        // after the rebuild fails.
        File.WriteAllText(file, File.ReadAllText(file).Replace("Зайчик просыпается на лугу.", "Зайчик ест морковку.", StringComparison.Ordinal));
        builder.Build(book, "ru", out1);
        Assert.Contains("Зайчик ест морковку.", Project(out1), StringComparison.Ordinal);

        // The opened bracket is never closed, so the source no longer parses. The failed build
        // must throw and leave the previous output in place, which the last assertion reads back.
        File.WriteAllText(file, File.ReadAllText(file).Replace("project:", "project: [", StringComparison.Ordinal));
        Assert.Throws<PreviewException>(() => builder.Build(book, "ru", out1));
        Assert.Contains("Зайчик ест морковку.", Project(out1), StringComparison.Ordinal);
    }

    /// <summary>
    /// Undoes the packing of the project file, LZF first and then BOR, and renders it as JSON for
    /// text searches. The searches for Russian sentences need ToJson to write Cyrillic letters as
    /// they are, not as escapes.
    /// </summary>
    private static string Project(string folder) =>
        BorJson.ToJson(BOR.Decode(Codecs.Lzf.Decompress(File.ReadAllBytes(Path.Combine(folder, BookBuilder.PROJECT_FILE))))!.Value);
}

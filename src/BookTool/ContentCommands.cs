/*
 * Declares the command tree for building and checking books, the catalogue and the sample library,
 * and writes built books to disk. AddTo hangs three commands on the root; each subcommand pairs
 * its arguments with an action that reads the parsed values, hands the work to a builder or writer
 * class and returns the exit code. Apart from "book validate", which takes its code from the
 * number of problems, the actions run inside Guard, which turns expected exceptions into error
 * lines and exit code 1. WriteBook and Validate get their TextWriter from the caller.
 */
using System.CommandLine;
using BookTool.Content;

namespace BookTool;

/// <summary>The "book", "catalog" and "sample" commands: building books, the catalogue and the sample library.</summary>
public static class ContentCommands
{
    public static void AddTo(RootCommand root)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.Subcommands.Add(BookCommand());
        root.Subcommands.Add(CatalogCommand());
        root.Subcommands.Add(SampleCommand());
    }

    /// <summary>
    /// Each Argument and Option object is used twice: listed in its command so that it is parsed,
    /// and passed to GetValue as the key to its value. A new one has to be added in both places.
    /// </summary>
    private static Command BookCommand()
    {
        var src = new Argument<string>("src") { Description = "Book source folder (book.yaml or book.json, files/)" };
        var outDir = new Argument<string>("out") { Description = "Output folder: archives go to files/, unpacked projects to projects/" };
        var folders = new Option<bool>("--folders") { Description = "Also write every variant unpacked under projects/" };
        var sourceRoot = new Option<string?>("--root") { Description = "Folder that shared fragments must lie in (default: the nearest folder above with catalog.yaml, else the book folder's parent)" };
        var build = new Command("build", "Build a book source into project folders and store archives") { src, outDir, folders, sourceRoot };
        build.SetAction(r => Guard(Console.Error, () =>
        {
            // Build is not told the output folder, so a source error raised here leaves that
            // folder as it was.
            var result = new BookBuilder { KeepFolders = r.GetValue(folders) }.Build(r.GetValue(src)!, r.GetValue(sourceRoot));
            WriteBook(result, r.GetValue(outDir)!, Console.Out);
            return 0;
        }));

        var dir = new Argument<string>("dir") { Description = "Book source folder (with book.yaml) or unpacked project folder" };
        var validate = new Command("validate", "Check a book source or a project folder and list what is wrong") { dir };
        validate.SetAction(r => Validate(r.GetValue(dir)!, Console.Out));
        var newDir = new Argument<string>("dir") { Description = "Folder for the new book source (made when missing)" };
        var create = new Command("new", "Write a starter book (a cover with a button, two narrated pages) to edit") { newDir };
        create.SetAction(r => Guard(Console.Error, () =>
        {
            // Write throws a SourceException when the folder already holds a book, and Guard
            // reports it, so an existing book is not overwritten.
            string file = StarterBook.Write(r.GetValue(newDir)!);
            Console.Out.WriteLine("wrote " + file);
            return 0;
        }));

        var dirs = new Argument<string[]>("dirs") { Description = "Book source folders, or a library folder with catalog.yaml (default: content)", Arity = ArgumentArity.ZeroOrMore };
        var coverage = new Command("coverage", "Which component keys and action types each book uses, and which of the player's none uses") { dirs };
        // Zero folders are allowed, so the length test sends both a null and an empty array to the
        // default "content".
        coverage.SetAction(r => Guard(Console.Error, () => Coverage.Run(r.GetValue(dirs) is { Length: > 0 } d ? d : ["content"], Console.Out)));
        var guideFile = new Argument<string>("guide") { Description = "The authoring guide to rewrite below its marker line", DefaultValueFactory = _ => Path.Combine("docs", "authoring.md") };
        var guideContent = new Option<string>("--content") { Description = "Sample library sources the examples come from", DefaultValueFactory = _ => "content" };
        var guide = new Command("guide", "Rewrite the component and action reference of the authoring guide from the player and the sample library") { guideFile, guideContent };
        guide.SetAction(r => Guard(Console.Error, () =>
        {
            string path = r.GetValue(guideFile)!;
            // A missing guide starts from a bare heading instead of failing.
            string current = File.Exists(path) ? File.ReadAllText(path) : "# Writing books\n";
            // Rewrite finishes before WriteAllText opens the file, so an exception in it leaves
            // the old guide in place.
            File.WriteAllText(path, Guide.GuideWriter.Rewrite(current, r.GetValue(guideContent)!));
            Console.Out.WriteLine("wrote " + path);
            return 0;
        }));
        return new Command("book", "Book projects") { build, validate, create, coverage, guide };
    }

    private static Command CatalogCommand()
    {
        var source = new Argument<string>("source") { Description = "Catalogue source (catalog.yaml)" };
        var outDir = new Argument<string>("out") { Description = "Output folder: data.bor, covers/, screens/, dataset images" };
        var build = new Command("build", "Build data.bor with its covers, screenshots and images") { source, outDir };
        build.SetAction(r => Guard(Console.Error, () =>
        {
            string file = r.GetValue(source)!;
            var describer = new BookBuilder { DescribeOnly = true };
            // Lives for one run and is keyed by the exact path text, so a book asked for again
            // under the same path is built once.
            var cache = new Dictionary<string, BookBuild>(StringComparer.Ordinal);
            string outPath = r.GetValue(outDir)!;
            Directory.CreateDirectory(outPath);
            byte[] data = new CatalogBuilder(path =>
            {
                if (!cache.TryGetValue(path, out var b))
                {
                    // The fragment root is the folder of the catalogue file: for
                    // content/catalog.yaml it is the full path of content. The full path is taken
                    // first because a bare "catalog.yaml" would give an empty folder name.
                    b = cache[path] = describer.Build(path, Path.GetDirectoryName(Path.GetFullPath(file)));
                }

                return b;
            }).Build(file, outPath);
            Console.Out.WriteLine("data.bor: " + data.Length + " bytes");
            return 0;
        }));
        var library = new Argument<string>("library") { Description = "A built library folder (with data.bor and covers/)" };
        var count = new Argument<int>("count") { Description = "Titles per language" };
        var generatedOut = new Argument<string>("out") { Description = "Output library folder" };
        var generate = new Command("generate", "Repeat a library's titles up to COUNT per language (for measuring large shelves)") { library, count, generatedOut };
        generate.SetAction(r => Guard(Console.Error, () =>
        {
            int made = CatalogMultiplier.Generate(r.GetValue(library)!, r.GetValue(count), r.GetValue(generatedOut)!);
            Console.Out.WriteLine("data.bor: " + r.GetValue(count) + " titles per language, " + made + " new");
            return 0;
        }));
        return new Command("catalog", "The content catalogue") { build, generate };
    }

    private static Command SampleCommand()
    {
        var outDir = new Argument<string>("out") { Description = "Folder laid out as the content server serves it" };
        var packaged = new Option<string?>("--packaged") { Description = "Also write the application's packaged copy (data.bor, covers, images) here" };
        var url = new Option<string?>("--url") { Description = "Base URL for config.json (left out when not given)" };
        var content = new Option<string>("--content") { Description = "Sample library sources", DefaultValueFactory = _ => "content" };
        var build = new Command("build", "Build the whole sample library") { outDir, packaged, url, content };
        build.SetAction(r => Guard(Console.Error, () =>
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // The values of --packaged and --url are null when the options are left out.
            SampleLibrary.Build(r.GetValue(content)!, r.GetValue(outDir)!, r.GetValue(packaged), r.GetValue(url), Console.Out);
            // The invariant culture keeps the decimal point, so 12.34 seconds prints as "12.3" on
            // every system.
            Console.Out.WriteLine("sample library built in " + watch.Elapsed.TotalSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s");
            return 0;
        }));
        return new Command("sample", "The sample library") { build };
    }

    /// <summary>
    /// Archives overwrite files of the same name under files/ and leave others alone, whereas each
    /// unpacked project folder is replaced whole.
    /// </summary>
    internal static void WriteBook(BookBuild result, string outDir, TextWriter log)
    {
        string files = Path.Combine(outDir, "files");
        Directory.CreateDirectory(files);
        foreach (var (name, bytes) in result.Archives)
        {
            File.WriteAllBytes(Path.Combine(files, name), bytes);
            log.WriteLine(name + " " + bytes.Length);
        }

        foreach (var (name, folder) in result.Folders)
        {
            // Only the last extension is dropped, so "tale.en.zip" unpacks to projects/tale.en.
            string dir = Path.Combine(outDir, "projects", Path.GetFileNameWithoutExtension(name));
            if (Directory.Exists(dir))
            {
                // Without this, files that the new build no longer contains would stay behind in
                // the project.
                Directory.Delete(dir, recursive: true);
            }

            Directory.CreateDirectory(dir);
            foreach (var (file, bytes) in folder)
            {
                // Only the project folder itself is created, so the names in a folder have to be
                // plain file names without subfolders.
                File.WriteAllBytes(Path.Combine(dir, file), bytes);
            }
        }
    }

    /// <summary>
    /// A folder with one of the three book files is checked as a source, any other as an unpacked
    /// project. Three problems give three lines and exit code 1; none gives "ok: " with the folder
    /// and 0.
    /// </summary>
    internal static int Validate(string dir, TextWriter output)
    {
        bool source = new[] { "book.yaml", "book.yml", "book.json" }.Any(n => File.Exists(Path.Combine(dir, n)));
        var problems = source ? SourceValidator.Check(dir).Problems : ProjectValidator.Validate(dir);
        foreach (string problem in problems)
        {
            output.WriteLine(problem);
        }

        if (problems.Count == 0)
        {
            output.WriteLine("ok: " + dir);
        }

        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Runs a command and passes its exit code through. Exceptions of kinds not caught here go on
    /// to the caller.
    /// </summary>
    private static int Guard(TextWriter error, Func<int> run)
    {
        try
        {
            return run();
        }
        catch (SourceException e)
        {
            error.WriteLine("error: " + e.Message);
            return 1;
        }
        catch (AggregateException e) when (e.InnerExceptions.All(x => x is SourceException))
        {
            foreach (var inner in e.InnerExceptions)
            {
                error.WriteLine("error: " + inner.Message);
            }

            return 1;
        }
        catch (IOException e)
        {
            error.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}

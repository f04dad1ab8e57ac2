/*
 * Turns a book's source into finished archives held in memory. Build reads the settings once, then
 * reads the source afresh for each language and passes it to BuildLanguage, which changes that
 * project tree in place: it narrates, resolves file names to resource keys, adds thumbnails and
 * default fields, lists the pages, and then packs one zip per format and resolution. The order
 * matters, because later steps rely on keys and maps that earlier ones wrote. The BookBuild
 * collects the results of all languages, and a cache in the builder shares drawn pictures and
 * clips between them.
 */
using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using BookTool.Content.Narration;
using BookTool.Content.Pictures;
using Codecs;
using FabletStandartAssets;
using SkiaSharp;

namespace BookTool.Content;

/// <summary>
/// Builds a book source folder ("book.yaml" or "book.json" with its "files/" folder) into project folders and
/// their zip archives, one per language, image format and resolution the store may ask for.
/// </summary>
internal sealed partial class BookBuilder
{
    public const string PROJECT_FILE = "out.datalzf";
    public const int DEFAULT_CONVERTER_VERSION = 6;

    private static readonly string[] ImageExtensions = [".png", ".jpg", ".webp"];
    /// <summary>
    /// A fixed time instead of the clock, so that building the same source again does not change
    /// the project document. It is used only when the source has no "built_at".
    /// </summary>
    private static readonly DateTime BuiltAt = new(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Scene types that count as pages in the page list; scenes of other types are still built into
    /// the project.
    /// </summary>
    private static readonly HashSet<string> PageTypes = new(StringComparer.Ordinal) { "contents", "scene3d", "scene2d", "read_page", "video" };

    private readonly Narrator narrator;
    /// <summary>
    /// Encoded pictures and clips by a key made of what shapes them; clip keys start with "clip|".
    /// Storing a Lazy means that callers racing for one key wait for a single drawing instead of
    /// each making their own. A Lazy also keeps a failure, so a picture that threw once throws
    /// again for this builder.
    /// </summary>
    private readonly ConcurrentDictionary<string, Lazy<byte[]>> pictureCache = new(StringComparer.Ordinal);

    public BookBuilder(Narrator? narrator = null)
    {
        this.narrator = narrator ?? new Narrator();
    }

    /// <summary>Keep the unpacked project folders in the result as well as the archives.</summary>
    public bool KeepFolders { get; init; }

    /// <summary>Build only this language, at full resolution, without WebP, for one platform (a preview build).</summary>
    public string? OnlyLanguage { get; init; }

    /// <summary>Only read the source for its settings, pages and pictures: no narration, no archives.</summary>
    public bool DescribeOnly { get; init; }

    /// <summary>
    /// Finds the book's main file. The names are tried in order, so a YAML file wins when a
    /// book.json lies beside it.
    /// </summary>
    public static string SourceFile(string sourceDir)
    {
        foreach (string name in new[] { "book.yaml", "book.yml", "book.json" })
        {
            string path = Path.Combine(sourceDir, name);
            if (File.Exists(path))
            {
                return path;
            }
        }

        throw new SourceException(sourceDir, "No book.yaml or book.json here");
    }

    /// <summary>
    /// The folder shared fragments of a book may lie in: the nearest folder above it with a library's
    /// "catalog.yaml", else the folder that holds the book folder, so books can share fragments beside them.
    /// </summary>
    public static string DefaultRoot(string sourceDir)
    {
        sourceDir = Path.GetFullPath(sourceDir);
        for (var d = Directory.GetParent(sourceDir); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "catalog.yaml")))
            {
                return d.FullName;
            }
        }

        // Reached when no folder above has a catalogue. A book at the root of the file system has
        // no parent, so its own folder is used.
        return Path.GetDirectoryName(sourceDir) ?? sourceDir;
    }

    /// <summary>
    /// Builds every variant of the book in <paramref name="sourceDir"/>. Included fragments and files must lie
    /// under <paramref name="sourceRoot"/> (by default <see cref="DefaultRoot"/>).
    /// </summary>
    public BookBuild Build(string sourceDir, string? sourceRoot = null)
    {
        // Made absolute because it also becomes part of the picture cache keys.
        sourceDir = Path.GetFullPath(sourceDir);
        string root = sourceRoot ?? DefaultRoot(sourceDir);
        string file = SourceFile(sourceDir);
        // The settings are read before any language is known; a language-independent read picks the first value of !loc.
        var settings = BookSettings.Read(new SourceReader(root, string.Empty).ReadFile(file), file);
        var build = new BookBuild { Settings = settings };

        // Only languages the book lists are built: an OnlyLanguage it does not list gives a result
        // with settings but no pages or archives.
        foreach (string language in settings.Languages.Where(l => OnlyLanguage is null || l == OnlyLanguage))
        {
            // Read again for each language, both because the reader picks that language's values
            // and because BuildLanguage alters the tree it is given.
            BorValue source = new SourceReader(root, language).ReadFile(file);
            BuildLanguage(build, sourceDir, file, source, language);
        }

        return build;
    }

    /// <summary>
    /// Builds one language from its own copy of the source. Narration must come before
    /// ResolveResources, which rejects any key still starting with "$", and thumbnails after it,
    /// since they look pictures up by resolved key.
    /// </summary>
    private void BuildLanguage(BookBuild build, string sourceDir, string file, BorValue source, string language)
    {
        var settings = build.Settings;
        var rootMap = source.AsMap;
        var pictures = rootMap.Get<BorMap>("pictures") ?? [];
        foreach (var (key, value) in pictures)
        {
            if (key.Kind != BorKind.String || value.Kind != BorKind.Map)
            {
                throw new SourceException(file, "pictures: every entry is a name → description map");
            }

            // The map is shared by all languages, so a later one replaces descriptions of the same
            // name. That is harmless to earlier archives, which are complete by then.
            build.Pictures[key.AsString] = value.AsMap;
        }

        var clips = rootMap.Get<BorMap>("videos") ?? [];
        foreach (var (key, value) in clips)
        {
            if (key.Kind != BorKind.String || value.Kind != BorKind.Map)
            {
                throw new SourceException(file, "videos: every entry is a name → description map");
            }
        }

        if (!rootMap.TryGetValue("project", out BorValue projectValue) || projectValue.Kind != BorKind.Map)
        {
            throw new SourceException(file, "The source needs a \"project\" map: the project document");
        }

        BorMap project = projectValue.AsMap;
        SymbolResolver.Resolve(projectValue);
        SymbolResolver.NumberUnnamed(project);
        Games.MazeMap.Expand(projectValue, file);

        // Sorted by ordinal name, as the references are, so files are visited in the same order
        // whatever the culture of the machine.
        var audio = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        Narrate(projectValue, language, settings, audio, file);
        Games.GameSounds.Make(rootMap, language, narrator, audio, settings, file);
        Dictionary<string, byte[]> patterns = Games.JigsawPattern.Make(rootMap, file);

        var references = new SortedDictionary<string, string>(StringComparer.Ordinal);
        ResolveResources(projectValue, sourceDir, build, references, file);
        Thumbnails(project, build, references, file);
        foreach (string key in audio.Keys)
        {
            // A narration and a file are both looked up by key without extension, so a narration
            // "meadow" beside "meadow.jpg" would be ambiguous.
            if (references.ContainsKey(key))
            {
                throw new SourceException(file, "The narration key \"" + key + "\" is also a file name");
            }
        }

        // From here to "built_at", a value written in the source wins; only missing fields are
        // filled in.
        if (!project.ContainsKey("converter_version"))
        {
            project["converter_version"] = DEFAULT_CONVERTER_VERSION;
        }

        if (!project.ContainsKey("uuid"))
        {
            project["uuid"] = "book-" + settings.Id;
        }

        if (!project.ContainsKey("locales"))
        {
            project["locales"] = new List<BorValue> { language };
        }

        if (!project.ContainsKey("built_at"))
        {
            project["built_at"] = BuiltAt;
        }

        // Done before the early return, so a describing run gets its pages as well. No narration
        // has been made in such a run, so only text with a "style" or with a "karaoke" map written
        // in the source is picked up.
        build.Pages[language] = Pages(project, build, language);
        if (DescribeOnly)
        {
            return;
        }

        // Copied into a list, because a preview build trims it and the shared array must stay
        // whole.
        var platforms = new List<string>(ArchiveNames.Platforms);
        var formats = new List<bool> { false };
        if (OnlyLanguage is not null)
        {
            // Leaves only the first platform, "android".
            platforms.RemoveRange(1, platforms.Count - 1);
        }
        else if (settings.Webp)
        {
            formats.Add(true);
        }

        foreach (bool webp in formats)
        {
            // High resolution comes first in the list, so taking one gives full resolution. A full
            // build with WebP and medium resolution makes six zips under nine names: three
            // PNG/JPEG zips for two platforms each, and three WebP ones.
            foreach (string quality in ArchiveNames.Qualities(settings.MediumRes).Take(OnlyLanguage is null ? int.MaxValue : 1))
            {
                var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
                foreach (var (key, reference) in references)
                {
                    var (name, bytes) = Resource(build, sourceDir, key, reference, webp, quality);
                    files[name] = bytes;
                }

                foreach (var (key, bytes) in audio)
                {
                    files[key + ".opus"] = bytes;
                }

                foreach (var (name, bytes) in patterns)
                {
                    files[name] = bytes;
                }

                foreach (var (key, clip) in clips)
                {
                    files[key.AsString + ClipMaker.Extension] = Clip(build, key.AsString, clip.AsMap, file);
                }

                // Set again for each variant and before encoding, because names differ between
                // formats: "meadow.jpg" is "meadow.webp" in a WebP build. The project file itself
                // is not in the list.
                project["files"] = files.Keys.Select(k => (BorValue)k).ToList();
                var folder = new Dictionary<string, byte[]>(files, StringComparer.Ordinal)
                {
                    [PROJECT_FILE] = Lzf.Compress(BOR.Encode(projectValue)),
                };
                byte[] zip = DeterministicZip.Create(folder);
                foreach (string platform in webp ? [ArchiveNames.WEBP] : platforms)
                {
                    string name = ArchiveNames.Name(settings.Id, language, platform, quality);
                    // Android and iOS archives share the same byte array, and the same folder
                    // dictionary when folders are kept, so changing one in place changes the
                    // other.
                    build.Archives[name] = zip;
                    if (KeepFolders)
                    {
                        build.Folders[name] = folder;
                    }
                }
            }
        }
    }

    /// <summary>
    /// Matches only when the whole string is a bare file name of a known type: "meadow.jpg" does,
    /// while "art/meadow.jpg", "see meadow.jpg" and "meadow.jpeg" do not and stay ordinary text.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9_\-]+\.(png|jpg|webp|opus|ogg|wav|mp3|bor|borlzf)$", RegexOptions.IgnoreCase)]
    private static partial Regex ResourceName();

    // Strings that name a file ("meadow.jpg") become resource keys ("meadow"); the file goes into the project.
    private static void ResolveResources(BorValue project, string sourceDir, BookBuild build, SortedDictionary<string, string> references, string file)
    {
        BorTree.RewriteStrings(project, s =>
        {
            // A marked string loses its mark and is otherwise kept, which lets a text read
            // "meadow.jpg" without being taken for a resource.
            if (s.StartsWith(SourceReader.LITERAL_MARK, StringComparison.Ordinal))
            {
                return s[SourceReader.LITERAL_MARK.Length..];
            }

            if (s.Length > 0 && s[0] == SourceReader.MARK)
            {
                throw new SourceException(file, "Unresolved builder value");
            }

            if (!ResourceName().IsMatch(s))
            {
                return s;
            }

            string key = Path.GetFileNameWithoutExtension(s);
            string ext = Path.GetExtension(s).ToLowerInvariant();
            // A picture described in the source needs no file, but only under an image extension:
            // "meadow.opus" must exist in files/ even if a picture "meadow" is described.
            bool drawn = build.Pictures.ContainsKey(key) && ImageExtensions.Contains(ext);
            if (!drawn && !File.Exists(Path.Combine(sourceDir, "files", s)))
            {
                throw new SourceException(file, "\"" + s + "\" is neither a picture of the source nor a file in files/");
            }

            // Using the same file many times is fine; "meadow.jpg" and "meadow.png" in one book
            // are not, as both would become "meadow".
            if (references.TryGetValue(key, out string? earlier) && earlier != s)
            {
                throw new SourceException(file, "\"" + s + "\" and \"" + earlier + "\" would share the resource key \"" + key + "\"");
            }

            references[key] = s;
            return key;
        });

        // Keys starting with "$" are instructions to the builder, and the steps before this one
        // remove those they handle. One that is left is most likely misspelt, so it stops the
        // build.
        foreach (var map in BorTree.Maps(project))
        {
            foreach (var entry in map)
            {
                if (entry.Key.Kind == BorKind.String && entry.Key.AsString.StartsWith('$'))
                {
                    throw new SourceException(file, "Unknown builder key \"" + entry.Key.AsString + "\"");
                }
            }
        }
    }

    /// <summary>Width and height of a page thumbnail, in pixels at full resolution.</summary>
    private const int ThumbnailWidth = 320;
    /// <summary>
    /// Scaled like other pictures, so a low-resolution archive holds a thumbnail of 160 × 90.
    /// </summary>
    private const int ThumbnailHeight = 180;

    // A scene marked "has_thumbnail" gets the picture "screen-" + its id: its first scene picture drawn small,
    // which the pages panel shows for it.
    private static void Thumbnails(BorMap project, BookBuild build, SortedDictionary<string, string> references, string file)
    {
        foreach (var scene in project.Get<List<BorValue>>("scenes", []))
        {
            if (scene.Kind != BorKind.Map || !scene.AsMap.Get("has_thumbnail", false))
            {
                continue;
            }

            string key = "screen-" + scene.AsMap.GetInt("id", 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
            BorMap? picture = null;
            foreach (var map in BorTree.Maps(scene))
            {
                // Only drawings of kind "scene" qualify, which is also the kind assumed when none
                // is given; other drawings are passed over and the search goes on.
                if (map.Get("key", string.Empty) is { Length: > 0 } name && build.Pictures.TryGetValue(name, out var drawing)
                    && drawing.Get("kind", "scene") == "scene")
                {
                    picture = drawing;
                    break;
                }
            }

            if (picture is null)
            {
                // Cuts off the seven characters of "screen-" to leave the scene's id.
                throw new SourceException(file, "Scene " + key[7..] + " has \"has_thumbnail\" but no scene picture to draw it from");
            }

            // Also catches two thumbnail scenes with the same id, since the first has already
            // entered its key.
            if (references.ContainsKey(key))
            {
                throw new SourceException(file, "\"" + key + "\" is the thumbnail of a scene and cannot be another file");
            }

            // Copied so that the smaller size does not reach the full picture, which is still
            // drawn from its own description.
            var thumbnail = new BorMap();
            foreach (var (k, v) in picture)
            {
                thumbnail[k] = v;
            }

            thumbnail["width"] = ThumbnailWidth;
            thumbnail["height"] = ThumbnailHeight;
            // Entered as an ordinary described picture with a reference, so Resource draws, scales
            // and encodes it without a special case.
            build.Pictures[key] = thumbnail;
            references[key] = key + ".jpg";
        }
    }

    private void Narrate(BorValue project, string language, BookSettings settings, SortedDictionary<string, byte[]> audio, string file)
    {
        // Collected first, spoken in parallel, then written back in order: the maps and the audio
        // dictionary are touched by one thread only.
        var jobs = new List<(BorMap Map, string Text, string Key, string Voice, int Speed)>();
        int counter = 0;
        foreach (var map in BorTree.Maps(project))
        {
            if (!map.TryGetValue("$narrate", out BorValue option))
            {
                continue;
            }

            // Removed even when nothing will be spoken, because ResolveResources would reject the
            // key.
            map.Remove("$narrate");
            // Counts skipped entries too, so switching one off does not rename the others: with
            // the second of three set to false, the default keys are narration_1 and narration_3.
            counter++;
            if (DescribeOnly || (option.Kind == BorKind.Boolean && !option.AsBool))
            {
                continue;
            }

            // A plain true, or any value that is not a map, means the default key, voice and
            // speed.
            var options = option.Kind == BorKind.Map ? option.AsMap : [];
            string text = map.Get("text", string.Empty);
            if (text.StartsWith(SourceReader.LITERAL_MARK, StringComparison.Ordinal))
            {
                // Stripped only from what is spoken; the map's own text keeps its mark until
                // ResolveResources, which needs it to leave the text alone.
                text = text[SourceReader.LITERAL_MARK.Length..];
            }

            if (string.IsNullOrWhiteSpace(text))
            {
                throw new SourceException(file, "$narrate needs a \"text\" beside it");
            }

            string key = options.Get("key", "narration_" + counter);
            jobs.Add((map, text, key, options.Get("voice", Narrator.VoiceFor(language)), options.Get("speed", settings.Speed)));
        }

        var clips = new NarrationClip[jobs.Count];
        // Each pass writes only its own slot, so no lock is needed here. Parallel.For wraps what a
        // narration throws in an AggregateException, so callers do not see the original type
        // directly.
        Parallel.For(0, jobs.Count, i => clips[i] = narrator.Narrate(jobs[i].Text, jobs[i].Voice, jobs[i].Speed));
        for (int i = 0; i < jobs.Count; i++)
        {
            var (map, _, key, _, _) = jobs[i];
            var clip = clips[i];
            // An explicit key can meet a default one: "narration_2" given by hand clashes with the
            // second entry if that has no key.
            if (!audio.TryAdd(key, clip.Opus))
            {
                throw new SourceException(file, "Two narrations use the key \"" + key + "\"");
            }

            // Settings the source already has under "audio" are kept and only the key is replaced;
            // "karaoke" likewise keeps all but its duration and timings.
            var audioMap = map.Get<BorMap>("audio") ?? [];
            audioMap["key"] = key;
            map["audio"] = audioMap;
            var karaoke = map.Get<BorMap>("karaoke") ?? [];
            karaoke["duration"] = clip.Duration;
            karaoke["timings"] = clip.Words.Select(w => (BorValue)new BorMap
            {
                ["text"] = w.Text,
                ["from"] = w.From,
                ["to"] = w.To,
            }).ToList();
            map["karaoke"] = karaoke;
        }
    }

    /// <summary>
    /// Factor applied to both sides: a picture 960 wide becomes 480 in low and 720 in medium
    /// resolution. Any other quality, high included, keeps full size.
    /// </summary>
    private static float Scale(string quality) => quality switch
    {
        ArchiveNames.LOW => 0.5f,
        ArchiveNames.MEDIUM => 0.75f,
        _ => 1f,
    };

    /// <summary>
    /// Gives the archive name and bytes of one referenced file for one variant. Images are drawn or
    /// scaled and encoded through the cache; anything else is copied as it is, whatever the format
    /// or resolution.
    /// </summary>
    private (string Name, byte[] Bytes) Resource(BookBuild build, string sourceDir, string key, string reference, bool webp, string quality)
    {
        string ext = Path.GetExtension(reference).ToLowerInvariant();
        if (!ImageExtensions.Contains(ext))
        {
            return (reference, File.ReadAllBytes(Path.Combine(sourceDir, "files", reference)));
        }

        // Outside WebP builds the source's extension is kept in lower case, so "Meadow.PNG" is
        // packed as "Meadow.png".
        string outExt = webp ? ".webp" : ext;

        // A picture may differ between languages (a caption, a title), so its description is part of the key;
        // languages whose descriptions agree still share one drawing.
        string drawn = build.Pictures.TryGetValue(key, out BorMap? described)
            ? Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(BOR.Encode(described)))
            : string.Empty;
        string cacheKey = sourceDir + "|" + key + "|" + drawn + "|" + outExt + "|" + quality;
        byte[] bytes = pictureCache.GetOrAdd(cacheKey, _ => new Lazy<byte[]>(() =>
        {
            using SKBitmap bitmap = build.Pictures.TryGetValue(key, out BorMap? drawing)
                ? DrawPicture(drawing, Scale(quality))
                : ScaleFile(Path.Combine(sourceDir, "files", reference), Scale(quality));
            return ImageFiles.Encode(bitmap, outExt);
        })).Value;
        return (key + outExt, bytes);
    }

    // A clip is the same in every archive of a language; it is made once per description.
    private byte[] Clip(BookBuild build, string name, BorMap clip, string file)
    {
        // The cache key must cover everything that shapes the clip, so the descriptions of its
        // background and sprite are hashed along with its own. A name that is not a described
        // picture adds nothing.
        var parts = new BorMap { ["clip"] = clip };
        foreach (string picture in new[] { clip.Get("background", string.Empty), clip.Get("sprite", string.Empty) })
        {
            if (build.Pictures.TryGetValue(picture, out BorMap? drawing))
            {
                parts[picture] = drawing;
            }
        }

        string cacheKey = "clip|" + name + "|" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(BOR.Encode(parts)));
        return pictureCache.GetOrAdd(cacheKey, _ => new Lazy<byte[]>(() => ClipMaker.Make(name, clip, build.Pictures, file))).Value;
    }

    internal static SKBitmap DrawPicture(BorMap drawing, float scale)
    {
        // Rounded and held to at least one pixel, so a tiny picture survives scaling: a width of 1
        // at 0.5 rounds to 0 and becomes 1.
        int w = Math.Max(1, (int)MathF.Round(drawing.Get("width", 960) * scale));
        int h = Math.Max(1, (int)MathF.Round(drawing.Get("height", 540) * scale));
        return Illustrator.Draw(drawing, w, h);
    }

    private static SKBitmap ScaleFile(string path, float scale)
    {
        using var original = ImageFiles.Load(path);
        // The original is disposed on return, so even at full size the caller gets a bitmap of its
        // own, which it must dispose.
        return scale == 1f ? original.Copy() : ImageFiles.Scale(original, scale);
    }

    // The page list for screenshots: each page scene's first drawn picture and first narrated or styled text
    // (or the picture's printed caption).
    private static List<BookPage> Pages(BorMap project, BookBuild build, string language)
    {
        var pages = new List<BookPage>();
        foreach (var scene in project.Get<List<BorValue>>("scenes", []))
        {
            if (scene.Kind != BorKind.Map || !PageTypes.Contains(scene.AsMap.Get("type", string.Empty)))
            {
                continue;
            }

            // A page of other languages only is not shown to this language's readers.
            if (scene.AsMap.TryGetValue("locales", out BorValue locales) && locales.Kind == BorKind.List
                && !locales.AsList.Any(l => l.Kind == BorKind.String && l.AsString == language))
            {
                continue;
            }

            string? picture = null, text = null;
            foreach (var map in BorTree.Maps(scene))
            {
                // Works because ResolveResources has already turned "meadow.jpg" into the key
                // "meadow". The first match is kept, and the loop runs on because the text may sit
                // in a later map.
                if (picture is null && map.Get("key", string.Empty) is { Length: > 0 } key
                    && build.Pictures.TryGetValue(key, out var drawing) && drawing.Get("kind", "scene") == "scene")
                {
                    picture = key;
                }

                // Text counts only beside a "karaoke" map, which Narrate adds, or a "style"; other
                // strings named "text" are ignored.
                if (text is null && map.Get("text", string.Empty) is { Length: > 0 } t && (map.ContainsKey("karaoke") || map.ContainsKey("style")))
                {
                    text = t;
                }
            }

            // A page scene without a drawn scene picture is left out of the list. One without
            // suitable text falls back to the caption, then to an empty string.
            if (picture is not null)
            {
                var drawing = build.Pictures[picture];
                pages.Add(new BookPage(picture, text ?? drawing.Get("caption", string.Empty), drawing));
            }
        }

        return pages;
    }
}

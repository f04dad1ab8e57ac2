using System.Diagnostics;
using Codecs;
using Codecs.Images;
using ContentServer;
using FabletStandartAssets;
using Store.Tests.Core;

namespace Store.Tests.Switching;

/// <summary>
/// Made once per test class: the files of a small installed book (a project of two pages with a PNG picture, a
/// WebP photo made by cwebp and a narration clip made by sox and opusenc, and the ways a project can be broken),
/// and a content server on loopback whose catalogue lists book 7 and another, with their covers.
/// </summary>
public sealed class SampleBookFiles : IAsyncLifetime, IDisposable
{
    public const int BOOK_ID = 7;
    public const string BOOK_TITLE = "Sample Cat";

    private ContentHost? host;

    public const int PHOTO_WIDTH = 6;
    public const int PHOTO_HEIGHT = 4;

    private readonly string work = Directory.CreateTempSubdirectory("store-book-").FullName;

    public SampleBookFiles()
    {
        Png = PngEncoder.Encode(Picture(3, 2));
        string png = Path.Combine(work, "photo.png");
        File.WriteAllBytes(png, PngEncoder.Encode(Picture(PHOTO_WIDTH, PHOTO_HEIGHT)));
        string webp = Path.Combine(work, "photo.webp");
        ExternalTool.Run("cwebp", "-quiet", "-lossless", png, "-o", webp);
        WebP = File.ReadAllBytes(webp);

        string wav = Path.Combine(work, "voice.wav");
        string opus = Path.Combine(work, "voice.opus");
        ExternalTool.Run("sox", "-n", "-r", "48000", "-b", "16", "-c", "1", wav, "synth", "0.5", "sine", "440", "vol", "0.5");
        ExternalTool.Run("opusenc", "--quiet", wav, opus);
        Opus = File.ReadAllBytes(opus);
    }

    /// <summary>The content server's base URL.</summary>
    public string BaseUrl => host?.BaseUrl ?? throw new InvalidOperationException("the server is not started");

    public byte[] Png { get; }

    public byte[] WebP { get; }

    public byte[] Opus { get; }

    /// <summary>Two pages (ids 10 and 20) in "en" and "ru"; the files are listed but no page asks for them.</summary>
    public static BorMap Project(int? converterVersion = 6, bool withPages = true)
    {
        var scenes = new List<BorValue>();
        if (withPages)
        {
            scenes.Add(new BorMap { ["id"] = 10, ["type"] = "scene2d", ["name"] = "One" });
            scenes.Add(new BorMap { ["id"] = 20, ["type"] = "scene2d", ["name"] = "Two" });
        }

        var project = new BorMap
        {
            ["uuid"] = "sample-book",
            ["locales"] = BorValue.List([(BorValue)"en", (BorValue)"ru"]),
            ["scenes"] = scenes,
            ["files"] = BorValue.List([(BorValue)"pic.png", (BorValue)"photo.webp", (BorValue)"voice.opus"]),
        };
        if (converterVersion is int v)
        {
            project["converter_version"] = v;
        }

        return project;
    }

    /// <summary>Writes the book into the folder the store opens it from; <paramref name="data"/> replaces the project data.</summary>
    public string Install(string booksFolder, int id, BorMap? project = null, byte[]? data = null)
    {
        string folder = Path.Combine(booksFolder, id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "out.datalzf"), data ?? Lzf.Compress(BOR.Encode(project ?? Project())));
        File.WriteAllBytes(Path.Combine(folder, "pic.png"), Png);
        File.WriteAllBytes(Path.Combine(folder, "photo.webp"), WebP);
        File.WriteAllBytes(Path.Combine(folder, "voice.opus"), Opus);
        return folder;
    }

    public async Task InitializeAsync()
    {
        string root = Path.Combine(work, "server");
        Directory.CreateDirectory(root);
        var books = new List<BorValue> { Catalogues.BookMap(BOOK_ID, BOOK_TITLE), Catalogues.BookMap(8, "Other") };
        await File.WriteAllBytesAsync(Path.Combine(root, "data.bor"), BOR.Encode(Catalogues.Root(new BorMap { ["en"] = new BorMap { ["books"] = books } })));

        // The start-up pre-load fetches every listed book's cover; a missing one would be logged as an error.
        string covers = Path.Combine(root, "covers", "en");
        Directory.CreateDirectory(covers);
        foreach (int id in new[] { BOOK_ID, 8 })
        {
            foreach (string suffix in new[] { string.Empty, "@2x", "@3x" })
            {
                await File.WriteAllBytesAsync(Path.Combine(covers, id.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix + ".jpg"), Png);
            }
        }
        host = await ContentHost.StartAsync(new ContentServerOptions { Root = root });
    }

    public async Task DisposeAsync()
    {
        if (host is not null)
        {
            await host.DisposeAsync();
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(work, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static RgbaImage Picture(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            pixels[i * 4] = (byte)(i * 10);
            pixels[(i * 4) + 1] = 128;
            pixels[(i * 4) + 3] = 255;
        }

        return new RgbaImage(width, height, pixels);
    }
}

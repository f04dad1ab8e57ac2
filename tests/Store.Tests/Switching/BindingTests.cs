/*
 * Checks what the player's binding does once the store has been bound to it: links, click sound,
 * video, Opus clips and page reports, and also the WebP texture decoder. Each test gets its own
 * headless engine, data root, store and player scene, while the sample media files are shared by
 * the class. Links end in a recording launcher, so a test compares the text that was passed on,
 * and errors are read from the thread's log.
 */
using BookStore.Structure;
using BookStore.Switching;
using Fablet;
using Platform.Audio;
using Platform.Backends;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.Rendering;
using Store.Tests.Core;
using TestSupport;
using StoreController = BookStore.BookStore;

namespace Store.Tests.Switching;

/// <summary>The store's handlers on the player's binding, on a bare engine whose URL handler records instead of opening.</summary>
public sealed class BindingTests : IClassFixture<SampleBookFiles>, IDisposable
{
    private readonly SampleBookFiles files;
    private readonly string root = StoreEngine.NewRoot();
    private readonly RecordingLauncher launcher = new();
    private readonly Engine engine;
    private readonly StoreController store;
    private readonly PlayerStoreBinding binding;
    private readonly ThreadLog log = new();

    public BindingTests(SampleBookFiles files)
    {
        this.files = files;
        engine = new Engine(new EngineOptions
        {
            Backends = BackendSet.CreateHeadless(),
            Paths = AppPaths.UnderRoot(root),
            UrlLauncher = launcher,
            NetworkProbe = () => false,
        });
        engine.MakeCurrent();
        var storeRoot = new SceneObject("Store");
        // The object stays inactive until the default sound is assigned, so the store component
        // finds it on its first activation.
        storeRoot.SetActive(false);
        store = storeRoot.AddComponent<StoreController>();
        store.defaultButtonSound = AudioClip.Create("click", 480, 1, 48000, false);
        storeRoot.SetActive(true);
        binding = PlayerScene.Build().playerStoreBinding!;
        store.BindPlayer(binding);
        engine.Step(1f / 60f);
    }

    public void Dispose()
    {
        // The engine goes before the folder, because its paths lie under that root.
        log.Dispose();
        engine.Dispose();
        StoreEngine.DeleteRoot(root);
    }

    private HeadlessGraphicsDevice Graphics => (HeadlessGraphicsDevice)engine.Backends.Graphics;

    [Fact]
    public void LinksOpenTrimmedThroughTheSystemHandlerAndOnlyWhenTheyAreWebLinks()
    {
        bool socialDone = false;
        binding.OpenURL("  https://example.org/a?b=1 \n");
        binding.OpenSocialPage(" http://example.org/social ", () => socialDone = true);
        // Neither the file link nor the rate link may reach the launcher, so the list below holds
        // just the two web links.
        binding.OpenURL("file:///etc/passwd");
        binding.OpenURL("rate://us");

        Assert.Equal(["https://example.org/a?b=1", "http://example.org/social"], launcher.Opened);
        Assert.True(socialDone);
    }

    [Fact]
    public void TheOtherHooksAnswerForTheStore()
    {
        Assert.True(binding.IsRated);
        Assert.Same(store.defaultButtonSound, binding.DefaultClickSound);

        var surface = new SceneObject("surface");
        Assert.IsType<BookStore.Media.VideoCtrl>(binding.CreateMediaCtrl(surface));
        Assert.NotNull(surface.GetComponent<Platform.Video.VideoPlayer>());

        OpusLoaderInterface? voice = binding.CreateOpusAudioClip("voice.opus", files.Opus);
        Assert.NotNull(voice);
        // The sample narration is synthesized at 0.5 seconds; the range leaves 0.1 either way for
        // encoding.
        Assert.InRange(voice.audioClip!.length, 0.4f, 0.6f);
        voice.Unload();
        Assert.Null(binding.CreateOpusAudioClip("broken.opus", [1, 2, 3]));
    }

    [Fact]
    public void WebpBytesBecomeATextureAndBrokenOnesNothing()
    {
        int before = Graphics.LiveTextures;

        Texture2D? texture = WebPTextures.FromBytes(files.WebP, "photo.webp");
        Assert.NotNull(texture);
        Assert.Equal((SampleBookFiles.PHOTO_WIDTH, SampleBookFiles.PHOTO_HEIGHT), (texture.width, texture.height));
        Assert.False(texture.isReadable);
        Assert.Equal(before + 1, Graphics.LiveTextures);
        EngineObject.Destroy(texture);
        // Destroying is followed by one frame before the count is read, so the texture has been
        // released by then.
        engine.Step(1f / 60f);
        Assert.Equal(before, Graphics.LiveTextures);

        // Three kinds of bad input: a real file cut in half, valid RIFF and WEBP tags followed by
        // junk, and no bytes. Each must return null, leave no texture behind and log one error,
        // which makes the three counted below.
        Assert.Null(WebPTextures.FromBytes(files.WebP.AsSpan(0, files.WebP.Length / 2), "cut.webp"));
        Assert.Null(WebPTextures.FromBytes("RIFF\0\0\0\0WEBPjunk"u8, "junk.webp"));
        Assert.Null(WebPTextures.FromBytes([], "empty.webp"));
        Assert.Equal(before, Graphics.LiveTextures);
        Assert.Equal(3, log.Errors.Count(e => e.StartsWith("WebP image ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Pages count from zero, so the last one is total - 1: page 2 of 3 and page 0 of 1 mark the
    /// book, pages 0 and 1 of 3 do not.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(0, 3, false)]
    [InlineData(1, 3, false)]
    [InlineData(2, 3, true)]
    public void ThePageBeforeTheEndMarksTheLastPageVisited(int page, int total, bool visited)
    {
        // Gives each row its own id: 50, 70, 71 and 72.
        var book = new Book { id = 40 + page + (10 * total), title = "Pages" };
        store.currentBook = book;

        binding.OpenScene(book.id.ToString(System.Globalization.CultureInfo.InvariantCulture), page, total);

        Assert.Equal(visited, book.IsLastPageVisited);
        Assert.Equal(page, store.previous_page);
    }

    private sealed class RecordingLauncher : IUrlLauncher
    {
        public List<string> Opened { get; } = [];

        public bool Open(Uri url)
        {
            // OriginalString keeps the text the Uri was built from, spaces included, so the
            // comparison shows that the link was trimmed beforehand.
            Opened.Add(url.OriginalString);
            return true;
        }
    }
}

/*
 * Checks how resources of a book are requested, shared between pages, retried, decoded and
 * released. A test writes a project into a temporary folder, loads it through the player, steps
 * frames until a callback arrives, and then reads reference counts, assets, logged messages and
 * what the TestConsumer components received. The constructor wraps the request factory so that
 * requested addresses can be counted, and some tests put a second wrapper on top to hold back or
 * stall one file. The test runner creates a new instance for a test, so harness, folder and
 * address list start empty.
 */
using Codecs;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;
using Platform.Core;
using Platform.Net;

namespace Fablet.Tests;

public sealed class AssetsManagerTests : IDisposable
{
    private readonly PlayerHarness h = new();
    private readonly BookFolder folder = new();
    private readonly List<string> urls = [];

    /// <summary>
    /// The wrapper goes in after Initialize and before any load, so the requests for book files
    /// pass through it. It just notes the address and hands it to the factory it found.
    /// </summary>
    public AssetsManagerTests()
    {
        h.Player.Initialize();
        Func<string, WebRequest> files = h.Assets.requestFactory;
        h.Assets.requestFactory = url =>
        {
            urls.Add(url);
            return files(url);
        };
    }

    /// <summary>
    /// The player is shut down before the folder it reads from is removed.
    /// </summary>
    public void Dispose()
    {
        h.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// The leading slash makes the whole file name count: "a.png" matches ".../a.png" but not
    /// ".../extra.a.png". Repeated tries are counted as well.
    /// </summary>
    private int Requested(string file) => urls.Count(u => u.EndsWith("/" + file, StringComparison.Ordinal));

    private void Switch(int page)
    {
        bool done = false;
        h.Player.SwitchToPage(page, () => done = true);
        h.StepUntil(() => done, "switch to page " + page);
        // The callback can arrive before the old page's resources are let go: a release put off
        // during a load takes effect one step later, so the counts are read after one more frame.
        h.Step();
    }

    /// <summary>
    /// The first page uses "shared" and "a", the second "shared" and "b". Going there and back must
    /// request "shared" once, keep its count at 1, and load "a" a second time, because its count
    /// fell to 0 and its asset was dropped in between.
    /// </summary>
    [Fact]
    public void SharedResourcesAreNotReloadedAcrossASwitchAndCountsReturn()
    {
        Books.WriteThreePages(folder);
        Assert.Null(h.Load(folder.Path));
        Resource shared = h.Assets.resources["shared"];
        Resource a = h.Assets.resources["a"];
        TestConsumer first = PlayerHarness.ComponentsOf<TestConsumer>(h.Player.currentScene!).Single();

        Switch(1);

        Assert.Equal(1, Requested("shared.bor"));
        Assert.Equal(1, Requested("b.bor"));
        Assert.Equal(1, shared.referenceCount);
        Assert.True(shared.loaded);
        Assert.Equal(0, a.referenceCount);
        Assert.Null(a.asset);
        Assert.False(a.loaded);
        // The consumer of the page left behind is told about the loss: its last message is the key
        // with null, so it doesn't keep using a released asset.
        Assert.Equal(("a", (object?)null), first.Received[^1]);

        Switch(0);

        Assert.Equal(1, Requested("shared.bor"));
        Assert.Equal(2, Requested("a.png"));
        Assert.Equal(1, shared.referenceCount);
        Assert.Equal(1, a.referenceCount);
        Assert.Equal(0, h.Assets.resources["b"].referenceCount);
    }

    /// <summary>
    /// Holds one request open so that a load is surely running, then releases another resource. The
    /// release has to be put off: count and asset stay until the load has ended, and change on the
    /// step after it.
    /// </summary>
    [Fact]
    public void AReleaseDuringARunningLoadWaitsForItsEnd()
    {
        Books.WriteThreePages(folder);
        Assert.Null(h.Load(folder.Path));
        var gate = new ScriptedHandler();
        Func<string, WebRequest> inner = h.Assets.requestFactory;
        // The held file takes its own route past the wrapper of the constructor, so it never
        // appears in the address list.
        h.Assets.requestFactory = url => url.EndsWith("/slow.bor", StringComparison.Ordinal)
            ? WebRequest.Get("http://127.0.0.1/slow.bor", h.Engine.MainThread, new HttpMessageInvoker(gate))
            : inner(url);
        // Register answers null for a file the book doesn't list, so the name has to be added
        // first.
        h.Assets.files.Add("slow.bor");
        object? slowValue = null;
        Assert.NotNull(h.Assets.Register<byte[]>(h.Player.project!, "slow", v => slowValue = v));
        bool slowDone = false;
        h.Assets.Load(h.Player.project!, () => slowDone = true);
        h.Step();
        Assert.True(h.Assets.Loading);
        Resource a = h.Assets.resources["a"];

        h.Assets.Unload(a);
        h.Step(3);

        // The count isn't lowered yet, and the resource is found in the list of deferred releases
        // instead.
        Assert.Equal(1, a.referenceCount);
        Assert.NotNull(a.asset);
        Assert.Contains(a, h.Assets.deferredResourcesToUnload);

        gate.Gate.SetResult();
        h.StepUntil(() => slowDone, "slow load");
        Assert.Equal("slow"u8.ToArray(), (byte[]?)slowValue);
        // The load is done but the release still isn't; that happens in the step below.
        Assert.Equal(1, a.referenceCount);

        h.Step();

        Assert.Equal(0, a.referenceCount);
        Assert.Null(a.asset);
        Assert.Empty(h.Assets.deferredResourcesToUnload);
    }

    /// <summary>
    /// The file is listed in the project but never written. Five requests are one first try and
    /// four logged retries. The book still loads, the consumer isn't called, and the count goes
    /// back to 0.
    /// </summary>
    [Fact]
    public void AFileThatKeepsFailingIsTriedFiveTimesAndConsumersGetNothing()
    {
        folder.WriteProject(Doc.Project(
            Doc.Maps(Doc.Scene(1, "scene2d", "Page", ("nodes", Doc.Maps(Doc.Consumer(2, "missing"))))),
            files: Doc.Strings("missing.bor")));

        Assert.Null(h.Load(folder.Path));

        Assert.Equal(5, Requested("missing.bor"));
        Assert.Equal(4, h.Count("Retry downloading: "));
        Assert.Empty(PlayerHarness.ComponentsOf<TestConsumer>(h.Player.currentScene!).Single().Received);
        Resource r = h.Assets.resources["missing"];
        Assert.Equal(0, r.referenceCount);
        Assert.False(r.loading);
        Assert.False(h.Assets.Loading);
    }

    /// <summary>
    /// The request neither fails nor answers, so only the stall check can end it. With about 20 s
    /// per try, five tries need some 100 frames of one second, and the limit of 200 leaves room.
    /// </summary>
    [Fact]
    public void AStalledRequestIsRetriedThenGivenUp()
    {
        folder.WriteProject(Doc.Project(
            Doc.Maps(Doc.Scene(1, "scene2d", "Page", ("nodes", Doc.Maps(Doc.Consumer(2, "slow"))))),
            files: Doc.Strings("slow.bor")));
        var hang = new ScriptedHandler { Hang = true };
        Func<string, WebRequest> inner = h.Assets.requestFactory;
        h.Assets.requestFactory = url => url.EndsWith("/slow.bor", StringComparison.Ordinal)
            ? WebRequest.Get("http://127.0.0.1/slow.bor", h.Engine.MainThread, new HttpMessageInvoker(hang))
            : inner(url);
        bool loaded = false;
        // Success and failure both end the loop below, so a failed load can't leave it running to
        // its limit.
        h.Player.Load("book", folder.Path, () => loaded = true, _ => loaded = true);
        h.StepUntil(() => h.Assets.resources.ContainsKey("slow") && h.Assets.resources["slow"].www is not null, "first request");

        // Each frame is a second: a request without progress for two checks of 10 s counts as stalled.
        for (int frame = 0; frame < 200 && !loaded; frame++)
        {
            h.Step(1, dt: 1f);
        }

        Assert.True(loaded);
        Assert.Equal(4, h.Count("Retry downloading: "));
        // Asked of the handler, because this file bypasses the wrapper that fills the address
        // list.
        h.StepUntil(() => hang.Requests == 5, "five requests");
        Assert.Empty(PlayerHarness.ComponentsOf<TestConsumer>(h.Player.currentScene!).Single().Received);
        Assert.Equal(0, h.Assets.resources["slow"].referenceCount);
    }

    /// <summary>
    /// The flag says whether the name is accepted. The rule looks at path parts, not at the
    /// letters: "pic..png" is fine, since its dots are inside a name. "sub/../pic.png" is refused
    /// even though it would end inside the folder.
    /// </summary>
    public static TheoryData<string, bool> Names => new()
    {
        { "../evil.png", false },
        { "sub/../../evil.png", false },
        { "..", false },
        { "/etc/passwd.png", false },
        { "a\\..\\evil.png", false },
        { "C:/evil.png", false },
        { "", false },
        { "sub/pic.png", true },
        { "./pic.png", true },
        { "pic..png", true },
        { "sub/../pic.png", false },
    };

    /// <summary>
    /// A refused name is logged once, missing from the file list and impossible to register, but
    /// the book itself still loads.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void ResourceNamesThatWouldLeaveTheFolderAreRefused(string name, bool accepted)
    {
        folder.WriteProject(Doc.Project(Doc.Maps(Doc.Scene(1, "scene2d")), files: Doc.Strings(name)));

        Assert.Null(h.Load(folder.Path));

        Assert.Equal(accepted, h.Assets.files.Contains(name));
        Assert.Equal(accepted ? 0 : 1, h.Count("Resource name refused: "));
        // Resources are registered by name without extension, so "sub/pic.png" becomes "sub/pic";
        // names without ".png", such as "..", are used as they are.
        string key = name.EndsWith(".png", StringComparison.Ordinal) ? name[..^4] : name;
        Assert.Equal(accepted, h.Assets.Register<object>(h.Player.project!, key, _ => { }) is not null);
    }

    /// <summary>
    /// The check also applies to the bundle file that a group name leads to. With the bundle
    /// refused its member is unknown as well, while the group beside it keeps working.
    /// </summary>
    [Fact]
    public void BundleNamesThatWouldLeaveTheFolderAreRefused()
    {
        BorMap doc = Doc.Project(Doc.Maps(Doc.Scene(1, "scene2d")));
        doc["groups"] = Doc.Map(("../outside", Doc.Strings("member.bor")), ("inside", Doc.Strings("other.bor")));
        folder.WriteProject(doc);

        Assert.Null(h.Load(folder.Path));

        Assert.Equal(1, h.Count("Resource name refused: \"../outside.bundle\""));
        Assert.Null(h.Assets.GetResource("member"));
        Assert.NotNull(h.Assets.GetResource("other"));
    }

    /// <summary>
    /// The webp is listed first, so the png doesn't win by coming first in the list.
    /// </summary>
    [Fact]
    public void APngWinsOverAWebpOfTheSameKey()
    {
        folder.WriteProject(Doc.Project(Doc.Maps(Doc.Scene(1, "scene2d")), files: Doc.Strings("pic.webp", "pic.png")));
        Assert.Null(h.Load(folder.Path));

        Resource r = h.Assets.GetResource("pic")!;

        Assert.Equal(AssetsManager.Type.Image, r.type);
        Assert.Equal("pic.png", r.filename);
        Assert.Null(h.Assets.GetResource("nothing"));
        // Asking for an unknown key must not leave an empty entry behind.
        Assert.DoesNotContain("nothing", h.Assets.resources.Keys);
    }

    /// <summary>
    /// Two members come out of one bundle, so the bundle is requested once and its members not at
    /// all. Leaving the page releases the members, and with the last of them the bundle.
    /// </summary>
    [Fact]
    public void BundleMembersLoadAfterTheirBundleAndAreReleasedWithIt()
    {
        BorMap doc = Doc.Project(
            Doc.Maps(
                Doc.Scene(1, "scene2d", "One", ("nodes", Doc.Maps(Doc.Consumer(2, "inner", "pic")))),
                Doc.Scene(3, "scene2d", "Two")));
        doc["groups"] = Doc.Map(("g", Doc.Strings("inner.bor", "pic.png")));
        folder.WriteProject(doc).WriteFile("g.bundle", ResourceBundle.Build(
        [
            new("inner.bor", "inner bytes"u8.ToArray()),
            new("pic.png", Fablet.Tests.Seams.Pictures.Png(3, 1)),
        ]));

        Assert.Null(h.Load(folder.Path));

        TestConsumer consumer = PlayerHarness.ComponentsOf<TestConsumer>(h.Player.currentScene!).Single();
        Assert.Equal("inner bytes"u8.ToArray(), (byte[]?)consumer.Received.Single(r => r.Key == "inner").Value);
        Assert.Equal(3, Assert.IsType<Platform.Rendering.Texture2D>(consumer.Received.Single(r => r.Key == "pic").Value).width);
        Resource bundle = h.Assets.resources["g"];
        // One count for each member in use, "inner" and "pic"; the bundle may go only when both
        // are released.
        Assert.Equal(2, bundle.referenceCount);
        Assert.Equal(1, Requested("g.bundle"));
        Assert.Equal(0, Requested("inner.bor"));

        Switch(1);

        Assert.Equal(0, bundle.referenceCount);
        Assert.Null(bundle.assetBundle);
        Assert.Equal(0, h.Assets.resources["inner"].referenceCount);
    }

    /// <summary>
    /// Takes a table through encoding and compression and back, beside a file that can't be
    /// decompressed. The load finishes in spite of the corrupt one, which ends with count 0 and a
    /// logged error.
    /// </summary>
    [Fact]
    public void CompressedDataResourcesAreDecoded()
    {
        folder.WriteProject(Doc.Project(Doc.Maps(Doc.Scene(1, "scene2d")), files: Doc.Strings("table.borlzf", "broken.borlzf")))
            .WriteFile("table.borlzf", Lzf.Compress(BOR.Encode(Doc.Map(("rows", 3)))))
            .WriteFile("broken.borlzf", [0x20, 0x00]);
        Assert.Null(h.Load(folder.Path));
        Scene page = h.Player.currentScene!;
        BorMap? table = null;
        bool brokenCalled = false;
        h.Assets.Register<BorMap>(page, "table", m => table = m);
        // Becomes true only if the callback runs with null; a callback that never came would leave
        // it false.
        h.Assets.Register<BorMap>(page, "broken", m => brokenCalled = m is null);
        bool done = false;

        h.Assets.Load(page, () => done = true);
        h.StepUntil(() => done);

        Assert.Equal(3, table!.GetInt("rows", 0));

        // A resource that gave nothing answers its consumers with an empty result.
        Assert.True(brokenCalled);
        Assert.Equal(0, h.Assets.resources["broken"].referenceCount);
        Assert.Contains(h.Errors, e => e.StartsWith("Compressed data is corrupt: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The host's decoder is set before the load and returns a picture 5 wide. Finding that width
    /// at the consumer proves that it got the host's texture, made from the file's own bytes.
    /// </summary>
    [Fact]
    public void WebpImagesGoThroughTheHostDecoder()
    {
        folder.WriteProject(Doc.Project(
            Doc.Maps(Doc.Scene(1, "scene2d", "Page", ("nodes", Doc.Maps(Doc.Consumer(2, "w"))))),
            files: Doc.Strings("w.webp")))
            .WriteFile("w.webp", "webp bytes");
        byte[]? seen = null;
        h.Binding.GetTexture2DFromWebP = www =>
        {
            seen = www.data;
            return new Platform.Rendering.Texture2D(5, 1);
        };

        Assert.Null(h.Load(folder.Path));

        Assert.Equal("webp bytes"u8.ToArray(), seen);
        object? value = PlayerHarness.ComponentsOf<TestConsumer>(h.Player.currentScene!).Single().Received.Single().Value;
        Assert.Equal(5, Assert.IsType<Platform.Rendering.Texture2D>(value).width);
        Assert.Equal(1, h.Assets.resources["w"].referenceCount);
    }

    /// <summary>
    /// Without a decoder the load must still come to an end: the consumer gets nothing and the
    /// resource isn't left counted.
    /// </summary>
    [Fact]
    public void WithoutAHostDecoderAWebpImageFinishesEmpty()
    {
        folder.WriteProject(Doc.Project(
            Doc.Maps(Doc.Scene(1, "scene2d", "Page", ("nodes", Doc.Maps(Doc.Consumer(2, "w"))))),
            files: Doc.Strings("w.webp")))
            .WriteFile("w.webp", "webp bytes");

        Assert.Null(h.Load(folder.Path));

        Assert.Empty(PlayerHarness.ComponentsOf<TestConsumer>(h.Player.currentScene!).Single().Received);
        Assert.Equal(0, h.Assets.resources["w"].referenceCount);
    }

    /// <summary>
    /// The file is listed but never written, and no request is made for it: the host gets the path
    /// and returns the clip. Leaving the page has to unload the decoder and drop the reference to
    /// it.
    /// </summary>
    [Fact]
    public void OpusFilesGoThroughTheHostAndAreUnloadedWithTheirResource()
    {
        folder.WriteProject(Doc.Project(
            Doc.Maps(
                Doc.Scene(1, "scene2d", "One", ("nodes", Doc.Maps(Doc.Consumer(2, "voice")))),
                Doc.Scene(3, "scene2d", "Two")),
            files: Doc.Strings("voice.opus")));
        var decoders = new List<FakeOpus>();
        h.Binding.GetOpusAudioClip = (path, bytes) =>
        {
            var d = new FakeOpus(path);
            decoders.Add(d);
            return d;
        };

        Assert.Null(h.Load(folder.Path));

        FakeOpus decoder = Assert.Single(decoders);
        Assert.Equal(folder.Path + "/voice.opus", decoder.Path);
        Assert.Equal(0, Requested("voice.opus"));
        Assert.Same(decoder.audioClip, PlayerHarness.ComponentsOf<TestConsumer>(h.Player.currentScene!).Single().Received.Single().Value);

        Switch(1);

        Assert.True(decoder.Unloaded);
        Assert.Null(h.Assets.resources["voice"].opusLoader);
    }

    /// <summary>
    /// Holds a real but tiny clip, 480 samples at 48000 per second or 10 ms, so the test can
    /// compare clips by identity. Unloaded never goes back to false.
    /// </summary>
    private sealed class FakeOpus(string path) : OpusLoaderInterface
    {
        public string Path { get; } = path;

        public Platform.Audio.AudioClip? audioClip { get; } = Platform.Audio.AudioClip.Create("voice", 480, 1, 48000, false);

        public bool Unloaded { get; private set; }

        public void Unload() => Unloaded = true;
    }
}

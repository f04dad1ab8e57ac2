using System.Numerics;
using Fablet.Actions;
using Fablet.Components;
using FabletStandartAssets;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.Rendering;

namespace Fablet.Tests.Samples;

/// <summary>
/// Plays the sounds-and-colours sample book headless with its real sounds, frame by frame: the music box's tap
/// zone and the moon's hush, the words of the counting picture lit as they are heard, the paint pots and the
/// star, and the web button that keeps to the top edge of the window and hands its address to the opener.
/// </summary>
public sealed class MusicRoomTests : IClassFixture<SampleLibraryFixture>
{
    private readonly SampleLibraryFixture library;

    public MusicRoomTests(SampleLibraryFixture library) => this.library = library;

    [Theory]
    [InlineData("en", "hello_en")]
    [InlineData("ru", "hello_ru")]
    public void TheMusicBoxSaysHelloInTheReadersLanguageAndTheMoonHushesIt(string language, string clip)
    {
        using GardenGamesTests.Book b = Open(language, "Music box");
        AudioComponent box = b.Node("MusicBox").components.OfType<AudioComponent>().Single();
        AudioAction sound = Action<AudioAction>(b, "Music box sound");
        Assert.Equal(clip, box.ClipKey);
        Assert.False(box.IsPlaying);

        // Beside the picture of the box but inside its tap zone: the box still plays.
        Node zone = b.Node("BoxZone");
        b.PointAtWorld(zone.transform.position + new Vector3(5.5f, 0f, 0f));
        b.Press();
        b.Release();
        b.Run(0.4f);
        Assert.True(box.IsPlaying);
        Assert.True(sound.playing);
        Assert.Equal(1f, sound.Volume, 3);

        b.Tap("MoonZone");
        b.Run(0.5f);
        Assert.InRange(sound.Volume, 0.3f, 0.95f);
        b.Run(0.6f);
        Assert.Equal(0.25f, sound.Volume, 3);
        Assert.Equal(0.25f, box.audioSource!.volume, 3);

        // The sound ends by itself; the next tap plays it from the start and brings it back up to full.
        b.H.StepUntil(() => !sound.playing, "the hello to end");
        Assert.False(box.IsPlaying);
        b.Tap("BoxZone");
        b.Run(0.4f);
        Assert.True(box.IsPlaying);
        Assert.InRange(box.GetTime(), 0.2f, 0.6f);
        Assert.Equal(1f, sound.Volume, 3);
        b.NoContentFaults();
    }

    [Theory]
    [InlineData("en", "words_en.png", new[] { 0.40f, 1.44f, 2.41f })]
    [InlineData("ru", "words_ru.png", new[] { 0.40f, 1.36f, 2.32f })]
    public void TheCountingWordsLightOneByOneAsTheyAreHeardAndATapCountsAgain(string language, string picture, float[] starts)
    {
        using GardenGamesTests.Book b = Open(language, "Counting");
        Node words = b.Node("Words");
        AudioComponent audio = words.components.OfType<AudioComponent>().Single();
        KaraokeAction count = Action<KaraokeAction>(b, "Count aloud");
        Material material = ((MeshComponent)words.meshComponent!).MaterialsClone[0]!;
        Assert.Equal(picture, material.mainTexture!.name);
        Assert.True(material.HasProperty(MaterialPool.SecondTexProperty));

        // The page's note started the count as the page opened; follow the sound's own position.
        Assert.True(count.playing);
        var lit = new List<(int Word, float At)>();
        b.H.StepUntil(
            () =>
            {
                int from = (int)material.GetFloat("_From"), to = (int)material.GetFloat("_To");
                if (to == from + 1 && (lit.Count == 0 || lit[^1].Word != from))
                {
                    lit.Add((from, audio.GetTime()));
                }

                return !count.playing;
            },
            "the count to end");
        Assert.Equal([0, 1, 2], lit.Select(l => l.Word));
        for (int i = 0; i < starts.Length; i++)
        {
            // The frame nearest the word's start lights it, so it may come half a frame early.
            Assert.InRange(lit[i].At, starts[i] - (0.5001f / 60f), starts[i] + (2f / 60f));
        }

        b.Tap("WordsZone");
        b.Run(0.7f);
        Assert.True(count.playing);
        Assert.Equal((0f, 1f), (material.GetFloat("_From"), material.GetFloat("_To")));
        b.NoContentFaults();
    }

    [Fact]
    public void APaintPotPicksTheColourTheStarTakesWhenTapped()
    {
        using GardenGamesTests.Book b = Open("en", "Painting");
        var star = (MeshComponent)b.Node("Star").meshComponent!;
        Assert.True(Action<CustomCompleteAction>(b, "Painting done").isActive);

        foreach ((string pot, Color32 colour) in new[] { ("BluePaint", new Color32(0x1e, 0x88, 0xe5, 255)), ("RedPaint", new Color32(0xe5, 0x39, 0x35, 255)) })
        {
            b.Tap(pot);
            b.Run(0.3f);
            Assert.Equal(new BorColor32(colour.r, colour.g, colour.b, 255), b.H.Player.currentScene!.selectedColor);
            b.Tap("Star");
            b.Run(0.4f);
            Assert.Equal((colour.r, colour.g, colour.b), (star.MeshColor.r, star.MeshColor.g, star.MeshColor.b));
        }

        b.NoContentFaults();
    }

    // A window taller than 16 : 9 shows more above and below the page (the whole width stays in view): the
    // button authored at y = 6.5 rises with the top edge, keeping 8.125 units below it, as the HUD's corner
    // buttons do.
    [Theory]
    [InlineData(1920, 1080, 6.5f)]
    [InlineData(1280, 800, 8.125f)]
    [InlineData(1024, 768, 11.375f)]
    [InlineData(2560, 1080, 6.5f)]
    public void TheWebButtonKeepsToTheTopCornerAndOpensThePublishersSite(int width, int height, float y)
    {
        using GardenGamesTests.Book b = Open("en", "Painting");
        var opened = new List<string>();
        b.H.Binding.onOpenUrl = opened.Add;
        ((HeadlessWindow)b.H.Engine.Backends.Window).Resize(width, height);
        b.Run(0.1f);

        Node web = b.Node("Web");
        Assert.Equal(23f, web.transform.position.X, 2);
        Assert.Equal(y, web.transform.position.Y, 2);

        b.Tap("Web");
        b.Run(0.2f);
        Assert.Equal(["https://example.org/"], opened);
        b.NoContentFaults();
    }

    private static T Action<T>(GardenGamesTests.Book b, string name)
        where T : BaseAction => b.H.Player.currentScene!.allSceneActions.OfType<T>().Single(a => a.name == name);

    private GardenGamesTests.Book Open(string language, string page)
    {
        var b = new GardenGamesTests.Book(library.Projects[SampleLibraryFixture.MusicRoom][language], language, sounds: true);
        if (b.PageName != page)
        {
            b.H.Player.SwitchToScene(b.Project.pages.Single(s => s.data!.Get("name", string.Empty) == page), null, false);
            b.Settle();
        }

        Assert.Equal(page, b.PageName);
        return b;
    }
}

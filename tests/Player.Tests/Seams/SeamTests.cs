/*
 * Checks that tweens and textures live exactly as long as the page or book that uses them. Each
 * test writes a small project into a temporary book folder, loads it in a headless player, then
 * turns the page or unloads and looks at what is left. Tweens are followed by their tags, which
 * carry the scene id, and textures by the device's live count, always compared with a figure taken
 * before loading.
 */
using Fablet.Tests.Fixtures;
using FabletStandartAssets;
using Platform.Backends.Headless;
using Platform.Net;
using Platform.Rendering;

namespace Fablet.Tests.Seams;

/// <summary>The player's seams on the real pieces: the tween engine, textures from image files, host decoders.</summary>
public sealed class SeamTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each starts with its own player and book
    /// folder.
    /// </summary>
    private readonly PlayerHarness h = new();
    private readonly BookFolder folder = new();

    public void Dispose()
    {
        folder.Dispose();
        h.Dispose();
    }

    private HeadlessGraphicsDevice Graphics => (HeadlessGraphicsDevice)h.Engine.Backends.Graphics;

    /// <summary>Two pages; the first has an action (so pausing the scene reaches the tween engine) and uses "pic".</summary>
    private void WriteTwoPages()
    {
        // Scene ids 10 and 20 matter: the tests build tags such as "scene-10" from them. The
        // picture is 4 by 2 rather than square, so swapped width and height would show.
        folder.WriteProject(Doc.Project(
            Doc.Maps(
                Doc.Scene(10, "scene2d", "One", ("nodes", Doc.Maps(Doc.Consumer(11, "pic"))), ("actions", Doc.Maps(Doc.Action(12, "Probe")))),
                Doc.Scene(20, "scene2d", "Two")),
            files: Doc.Strings("pic.png")))
            .WriteFile("pic.png", Pictures.Png(4, 2));
    }

    [Fact]
    public void SceneTweensPauseWithTheSceneAndStopWhenThePageIsLeft()
    {
        WriteTwoPages();
        // Makes sure the player runs on the real tween tags; a substitute would leave the checks
        // below without meaning.
        Assert.IsType<TweenTags>(h.Player.tweens);
        Assert.Null(h.Load(folder.Path));
        Scene page = h.Player.currentScene!;

        float own = 0f, actions = 0f, other = 0f;
        // Three tweens tell the cases apart: one tagged for the page, one for the page's actions,
        // and one for a scene 99 that the project does not have and that must outlive the page.
        Tween.Value(10f).OnUpdate(v => own = v).Tags("scene-10").Begin();
        Tween.Value(10f).OnUpdate(v => actions = v).Tags("scene-10-actions").Begin();
        Tween.Value(10f).OnUpdate(v => other = v).Tags("scene-99").Begin();
        h.Step(6);
        // Without progress here, the later check that the value holds still would pass for a tween
        // that never ran.
        Assert.True(actions > 0f);

        // A popup pauses the page: the tweens its actions started hold still, the others go on.
        page.IsPaused = true;
        float heldActions = actions, heldOwn = own;
        h.Step(6);
        Assert.Equal(heldActions, actions);
        // Pausing holds only the tag ending in "-actions"; the page's own tween keeps moving.
        Assert.True(own > heldOwn);

        page.IsPaused = false;
        h.Step(3);
        Assert.True(actions > heldActions);

        h.Player.NextPage();
        h.StepUntil(() => !h.Player.loading, "page change");
        Assert.Equal(20, h.Player.currentScene!.id);
        Assert.False(Tween.IsRunning(["scene-10"]));
        Assert.False(Tween.IsRunning(["scene-10-actions"]));
        Assert.True(Tween.IsRunning(["scene-99"]));
        // Being no longer listed as running is not enough, so three more frames must leave the
        // value unchanged.
        float stopped = own;
        h.Step(3);
        Assert.Equal(stopped, own);
        Assert.True(other > 0f);
    }

    [Fact]
    public void UnloadingStopsTheTweensOfTheCurrentPage()
    {
        WriteTwoPages();
        Assert.Null(h.Load(folder.Path));
        Tween.Value(10f).Tags("scene-10").Begin();
        Tween.Value(10f).Tags("scene-10-actions").Begin();
        // This tag names no scene, so its stop shows that unloading reaches beyond the page's own
        // tweens.
        Tween.Value(10f).Tags("hud-panel").Begin();

        h.Unload();

        Assert.False(Tween.IsRunning(["scene-10", "scene-10-actions", "hud-panel"]));
    }

    [Fact]
    public void ImageFilesBecomeTexturesThatGoAwayWithTheirResource()
    {
        WriteTwoPages();
        int before = Graphics.LiveTextures;

        Assert.Null(h.Load(folder.Path));

        object? value = PlayerHarness.ComponentsOf<TestConsumer>(h.Player.currentScene!).Single().Received.Single().Value;
        Texture2D texture = Assert.IsType<Texture2D>(value);
        Assert.Equal((4, 2), (texture.width, texture.height));
        Assert.False(texture.isReadable);
        // One picture on the page must cost exactly one texture on the device.
        Assert.Equal(before + 1, Graphics.LiveTextures);

        h.Player.NextPage();
        h.StepUntil(() => !h.Player.loading, "page change");
        // Allows one more frame after loading ends before the texture must be gone.
        h.Step();

        Assert.True(texture.IsDestroyed);
        Assert.Equal(before, Graphics.LiveTextures);
    }

    [Fact]
    public void AnImageFileThatIsNotAPictureGivesNothingAndIsLogged()
    {
        WriteTwoPages();
        // Replaces the valid picture under the same name; the project still lists it, and loading
        // must succeed all the same.
        folder.WriteFile("pic.png", "not a picture");
        int before = Graphics.LiveTextures;

        Assert.Null(h.Load(folder.Path));

        TestConsumer consumer = PlayerHarness.ComponentsOf<TestConsumer>(h.Player.currentScene!).Single();
        // Passes whether the consumer was handed null or was never called, since Assert.All
        // accepts an empty list.
        Assert.All(consumer.Received, r => Assert.Null(r.Value));
        Assert.Contains(h.Errors, e => e.StartsWith("Cannot decode the image \"pic.png\"", StringComparison.Ordinal));
        // The resource stays registered after the failure, but nothing may hold a reference to it.
        Assert.Equal(0, h.Assets.resources["pic"].referenceCount);
        h.Unload();
        Assert.Equal(before, Graphics.LiveTextures);
    }

    [Fact]
    public void TexturesFromTheHostWebpDecoderAreDestroyedWhenTheBookUnloads()
    {
        folder.WriteProject(Doc.Project(
            Doc.Maps(Doc.Scene(1, "scene2d", "Page", ("nodes", Doc.Maps(Doc.Consumer(2, "w"))))),
            files: Doc.Strings("w.webp")))
            .WriteFile("w.webp", "webp bytes");
        var made = new List<Texture2D>();
        // Must be set before loading. It ignores the request and returns a 3 by 3 texture, which
        // is why plain text will do as the file's content; the list keeps each texture for the
        // checks.
        h.Binding.GetTexture2DFromWebP = (WebRequest www) =>
        {
            var t = new Texture2D(3, 3);
            t.Apply(false, true);
            made.Add(t);
            return t;
        };
        int before = Graphics.LiveTextures;

        Assert.Null(h.Load(folder.Path));
        // Two checks in one: the decoder ran exactly once, and the consumer received that very
        // texture, not a copy.
        Assert.Same(Assert.Single(made), PlayerHarness.ComponentsOf<TestConsumer>(h.Player.currentScene!).Single().Received.Single().Value);

        h.Unload();

        // The host made this texture, yet the player must destroy it on unload, so ownership
        // passes with the return value.
        Assert.True(made[0].IsDestroyed);
        Assert.Equal(before, Graphics.LiveTextures);
    }
}

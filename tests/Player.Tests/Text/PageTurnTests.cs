/*
 * Runs a three-page narrated book on a headless player and checks which page is showing after a
 * counted number of frames. Open builds the book in a temporary folder, installs a clip of known
 * length, initialises the player and loads the project. The tests then set the reading options and
 * step the harness. Page gives the first scene one of the Flow endings, and the PageTurner
 * component must either act on the narration's end or leave it to that ending. Times are counted
 * in frames, sixty to the second.
 */
using System.Numerics;
using Fablet.Reading;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;
using Platform.Backends.Headless;
using Platform.Core;

namespace Fablet.Tests.Text;

/// <summary>
/// The automatic page turn, frame by frame: off by default; on, the page turns a short pause after its
/// narration ends, never from the last page; the book's own flow after the narration (a scene change, a tap it
/// waits for) is left to decide; a touch or a key in the pause keeps the page.
/// </summary>
public sealed class PageTurnTests : IDisposable
{
    /// <summary>
    /// Seconds. Used both as the installed clip's length and as the karaoke duration, so they
    /// agree; the last word ends at 1.1, just inside it.
    /// </summary>
    private const float Clip = 1.2f;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share a book
    /// folder.
    /// </summary>
    private readonly BookFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void OffByDefaultThePageStays()
    {
        using PlayerHarness h = Open(Flow.None);
        Assert.False(h.Binding.reading.AutoPageTurn);
        // 360 frames are 6 s, five times the 1.2 s clip, so the narration has had ample time to
        // end.
        h.Step(60 * 6);
        Assert.Equal(0, h.Player.GetCurrentPageIndex());
    }

    [Fact]
    public void OnThePageTurnsAShortPauseAfterItsNarrationEndsAndNeverFromTheLast()
    {
        using PlayerHarness h = Open(Flow.None);
        h.Binding.reading.AutoPageTurn = true;
        PageTurner turner = h.Player.GetComponent<PageTurner>()!;
        h.StepFramesUntil(() => turner.IsPending, "the narration's end");
        Assert.Equal(0, h.Player.GetCurrentPageIndex());

        // The pause, then the switch to the next page.
        float paused = h.StepFramesUntil(() => h.Player.loading, "the turn") / 60f;
        // The harness's frame count divided by 60 gives seconds. Two frames either way allow for
        // the frame in which the pause begins and the one in which loading is first seen.
        Assert.InRange(paused, PageTurner.DELAY - (2f / 60f), PageTurner.DELAY + (2f / 60f));
        h.StepFramesUntil(() => !h.Player.loading, "the second page");
        Assert.Equal(1, h.Player.GetCurrentPageIndex());

        // The second page turns to the last; the last stays.
        h.StepFramesUntil(() => h.Player.GetCurrentPageIndex() == 2 && !h.Player.loading, "the last page");
        // Stays long enough for the last page's own narration to end, so a turn wrongly scheduled
        // there would show as pending or as a changed page.
        h.Step(60 * 6);
        Assert.False(turner.IsPending);
        Assert.Equal(2, h.Player.GetCurrentPageIndex());
    }

    /// <summary>
    /// ChangeScene expects index 2 because its action jumps past the second page; a turn by
    /// PageTurner would have given 1. Tap and Timer expect 0, since neither the tap nor the timer's
    /// end comes within the 6 s stepped.
    /// </summary>
    [Theory]
    [InlineData(Flow.ChangeScene, 2)]
    [InlineData(Flow.Tap, 0)]
    [InlineData(Flow.Timer, 0)]
    public void TheBooksOwnFlowAfterTheNarrationDecides(Flow flow, int page)
    {
        using PlayerHarness h = Open(flow);
        h.Binding.reading.AutoPageTurn = true;
        PageTurner turner = h.Player.GetComponent<PageTurner>()!;
        h.Step(60 * 6);
        Assert.False(turner.IsPending);
        Assert.Equal(page, h.Player.GetCurrentPageIndex());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATouchOrAKeyInThePauseKeepsThePage(bool key)
    {
        using PlayerHarness h = Open(Flow.None);
        h.Binding.reading.AutoPageTurn = true;
        PageTurner turner = h.Player.GetComponent<PageTurner>()!;
        h.StepFramesUntil(() => turner.IsPending, "the narration's end");
        // Half a second into the pause. PageTurner.DELAY must stay longer than this, or the page
        // turns before the input arrives.
        h.Step(30);
        var input = (HeadlessInputDevice)h.Engine.Backends.Input;
        if (key)
        {
            input.TapKey(KeyCode.Space);
        }
        else
        {
            input.SetPointer(new Vector2(5f, 5f));
            input.ClickPointer();
        }

        // Four more seconds show that the input cancelled the turn and did not merely postpone it.
        h.Step(60 * 4);
        Assert.False(turner.IsPending);
        Assert.Equal(0, h.Player.GetCurrentPageIndex());
    }

    [Fact]
    public void ReadByMyselfNeverTurns()
    {
        using PlayerHarness h = Open(Flow.None);
        h.Binding.reading.AutoPageTurn = true;
        h.Player.readMyself = true;
        h.Step(60 * 6);
        Assert.Equal(0, h.Player.GetCurrentPageIndex());
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Flow
    {
        None,
        ChangeScene,
        Tap,
        Timer,
    }

    // Three narrated pages; the first one's narration hands over to the given flow when it completes.
    private PlayerHarness Open(Flow flow)
    {
        BorMap[] pages = [.. Enumerable.Range(0, 3).Select(i => Page(i, i == 0 ? flow : Flow.None))];
        // The project must be on disk before Load reads it. The voice file holds just a word of
        // text; the narration's length comes from the ClipLoader installed below.
        folder.WriteProject(Doc.Project(Doc.Maps(pages), files: Doc.Strings("voice.opus"))).WriteFile("voice.opus", "sound");
        var h = new PlayerHarness();
        ClipLoader.Install(h, Clip);
        h.Player.Initialize();
        Assert.Null(h.Load(folder.Path));
        return h;
    }

    private static BorMap Page(int index, Flow flow)
    {
        // Pages get ids 100, 200 and 300, with nodes from id + 1 and actions from id + 10, so ids
        // do not collide across pages.
        int id = 100 * (index + 1);
        BorMap block = Doc.Map(
            ("id", 1),
            ("index", 1),
            ("text", "Bear sleeps."),
            ("style", Doc.Map(("size", 40), ("font", "default"), ("align", "left"), ("line", 90))),
            ("size", new Vector2(1800, 250)),
            ("position", new Vector2(-900, 450)),
            ("audio", Doc.Map(("key", "voice"))),
            ("karaoke", Doc.Map(
                ("duration", Clip),
                ("timings", Doc.Maps(Doc.Map(("text", "Bear"), ("from", 0.2f), ("to", 0.6f)), Doc.Map(("text", "sleeps."), ("from", 0.6f), ("to", 1.1f)))))));
        var actions = new List<BorMap>();
        (string, BorValue)[] read = [("object", id + 2), ("autostart", true), ("highlight_type", "word"), ("tag", "narration")];
        switch (flow)
        {
            case Flow.ChangeScene:
                actions.Add(Doc.Action(id + 10, "Dialogue", [.. read, ("relations", Doc.Rels(Doc.Rel(id + 11, "Start", "Complete")))]));
                // 300 is the id of the third page, index 2.
                actions.Add(Doc.Action(id + 11, "ChangeScene", ("scene", 300)));
                break;
            case Flow.Tap:
                actions.Add(Doc.Action(id + 10, "Dialogue", [.. read, ("relations", Doc.Rels(Doc.Rel(id + 11, "Start", "Complete")))]));
                actions.Add(Doc.Action(id + 11, "TapTween", ("object", id + 2), ("relations", Doc.Rels(Doc.Rel(id + 12, "Start", "Complete")))));
                actions.Add(Doc.Action(id + 12, "ChangeScene", ("scene", -1)));
                break;
            case Flow.Timer:
                // A pause of the book's own, then a sentence more.
                actions.Add(Doc.Action(id + 10, "Dialogue", [.. read, ("relations", Doc.Rels(Doc.Rel(id + 11, "Start", "Complete")))]));
                // Thirty seconds outlast the 6 s the test steps. On completion the timer starts
                // the Dialogue action again, so the narration is not finished with the page.
                actions.Add(Doc.Action(id + 11, "Timer", ("time", 30f), ("relations", Doc.Rels(Doc.Rel(id + 10, "Start", "Complete")))));
                break;
            default:
                // Without relations nothing follows the narration, which is the case where
                // PageTurner may turn the page.
                actions.Add(Doc.Action(id + 10, "Dialogue", read));
                break;
        }

        return Doc.Scene(
            id,
            "scene2d",
            "Page" + index,
            ("nodes", Doc.Maps(
                Doc.OrthoCamera(id + 1),
                Doc.DialogueNode(id + 2, block))),
            ("actions", Doc.Maps([.. actions])));
    }
}

/*
 * Checks the page turn at three levels: the curl formula alone, the mesh and shadow built from it,
 * and a whole change between two 3D pages. The last one drives the player frame by frame with a
 * FakeBook, whose flip completes at once, so the measured times come from the switch and not from
 * the book.
 */
using System.Numerics;
using Fablet.SceneSwitchEffects;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;
using Platform.Core;

namespace Fablet.Tests.Switching;

public sealed class PageTurnTests : IDisposable
{
    private readonly PlayerHarness h = new();

    public void Dispose() => h.Dispose();

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(0.81f)]
    public void TheCurlLeavesThePageFlatLeftOfItsLineAndRollsTheRest(float t)
    {
        const float W = 1000f;
        // Between half the line and the line itself only Y is checked. With t = 0.5 the line is at
        // 500, so x up to 250 must be flat and x from 550 must be rolled.
        for (float x = 0f; x <= W; x += 50f)
        {
            Vector3 p = PageFlip.fn(x, 7f, W, 500f, t);
            Assert.Equal(7f, p.Y);
            if (x <= t * W / 2f)
            {
                Assert.Equal(x, p.X, 2);
                Assert.Equal(0f, p.Z, 2);
            }
            else if (x > t * W)
            {
                // Points right of the line roll away from the reader and come no further right than they were.
                Assert.True(p.Z > 0f, "x = " + x);
                Assert.True(p.X < x + 0.01f, "x = " + x);
            }
        }
    }

    [Fact]
    public void SettingTheTimeRebuildsTheGridAndMovesTheShadow()
    {
        var go = new SceneObject("Page");
        PageFlip page = go.AddComponent<PageFlip>();
        var shadow = new SceneObject("Shadow");
        page.shadowTransform = shadow.transform;
        page.size = new Vector2(200f, 100f);

        // The value is out of range on purpose: 1.5 must read back as 1, and the mesh and shadow
        // must match time 1.
        page.Time = 1.5f;

        Assert.Equal(1f, page.Time);
        // A grid has one more vertex than cells in both directions, and two triangles per cell
        // give six indices. The last vertex is the corner at full width and height, hence fn(200,
        // 100, ...) below.
        Assert.Equal((PageFlip.COLUMNS + 1) * (PageFlip.ROWS + 1), page.Mesh.vertexCount);
        Assert.Equal(PageFlip.COLUMNS * PageFlip.ROWS * 6, page.Mesh.triangles.Length);
        Assert.Equal(new Vector3(-1700f, 900f, 1f), shadow.transform.localPosition);
        Vector3 last = page.Mesh.vertices[^1];
        Assert.Equal(PageFlip.fn(200f, 100f, 200f, 100f, 1f), last);

        page.Time = 0f;
        Assert.Equal(new Vector3(1000f, -1000f, 1f), shadow.transform.localPosition);
        Assert.Equal(PageFlip.fn(200f, 100f, 200f, 100f, 0f), page.Mesh.vertices[^1]);
        Assert.Equal(Vector3.Zero, page.Mesh.vertices[0]);
    }

    [Fact]
    public void ThreeObjectsOfA3DPagePopUpAQuarterSecondApart()
    {
        BorMap mesh = Doc.Map(("test_mesh", Doc.Map()));
        BorMap doc = Doc.Project(Doc.Maps(
            Doc.Scene(1, "scene3d", "Empty"),
            Doc.Scene(2, "scene3d", "Objects", ("nodes", Doc.Maps(
                Doc.Node(21, "a", ("components", mesh)),
                Doc.Node(22, "b", ("components", mesh)),
                Doc.Node(23, "c", ("components", mesh)))))));
        doc["type"] = "3d";
        Project p = h.Build(doc);
        var book = new FakeBook();
        // The book has to be in place before Initialize, which picks the default effect from it.
        h.Player.flipBook = book;
        h.Player.sceneSwitch!.Initialize(false);
        Assert.IsType<Flip3DBookEffect>(h.Player.sceneSwitch.defaultEffect);
        h.Player.SwitchToPage(0, null);
        h.StepUntil(() => !h.Player.loading);

        float revealAt = -1f;
        var shownAt = new float[3];
        TestMesh[] meshes = [.. PlayerHarness.ComponentsOf<TestMesh>(p.pages[1])];
        // Other steps leave revealAt as it was, so it stays at -1 until the reveal and the loop
        // below records nothing before then.
        h.Player.sceneSwitch.onStep += s => revealAt = s == "reveal" ? Time.time : revealAt;
        h.Player.SwitchToPage(1, null);
        for (int frame = 0; frame < 150; frame++)
        {
            h.Step();
            for (int i = 0; i < 3; i++)
            {
                // Zero doubles as "not seen yet". An object seen at the very time of the reveal is
                // therefore written again a frame later, which the 0.06 s range still accepts.
                if (revealAt >= 0f && shownAt[i] == 0f && meshes[i].ShownVisible && meshes[i].ShownOpacity > 0f)
                {
                    shownAt[i] = Time.time - revealAt;
                }
            }
        }

        Assert.False(h.Player.loading);
        // The first shows within a few frames of the reveal; the others follow a quarter second apart.
        Assert.InRange(shownAt[0], 0f, 0.06f);
        // The 0.02 s tolerance is a little more than one frame of 1/60 s, the finest the loop can
        // measure.
        Assert.Equal(0.25f, shownAt[1] - shownAt[0], 0.02f);
        Assert.Equal(0.5f, shownAt[2] - shownAt[0], 0.02f);
        Assert.Contains("front", book.Calls);
        Assert.All(meshes, m => Assert.Equal(1f, m.ShownOpacity));
        Assert.Equal(0.25f, SceneSwitch.RevealStep(3));
        Assert.Equal(0.125f, SceneSwitch.RevealStep(8));
    }
}

/*
 * Checks that a canvas repeats layout and mesh filling only where something changed, by comparing
 * counters read before and after a change. The constructor builds a grid of 20 image tiles, each
 * with a text label as its child, and steps the engine until the first layout has settled. The
 * tests then change a part of that scene, step again, and look at the number of layout passes, the
 * mesh fills and the draws of the last frame. xUnit makes a new instance for each test case, so no
 * case sees the counters or changes of another.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>A canvas lays out, collects and builds geometry only for what changed.</summary>
public sealed class CanvasChangeTests : IDisposable
{
    private readonly UiFixture u = new(1000, 800);
    private readonly List<Image> tiles = [];
    private readonly List<Text> labels = [];

    public CanvasChangeTests()
    {
        // Anchors and pivot in the upper left corner keep the grid at the top left of the canvas
        // when the window is resized.
        RectTransform grid = UiFixture.Node("Grid", u.Root, new(0f, 1f), new(0f, 1f), new(0f, 1f), new(900, 700), Vector2.Zero);
        GridLayoutGroup layout = grid.sceneObject.AddComponent<GridLayoutGroup>();
        layout.constraintCount = 5;
        layout.cellSize = new Vector2(150, 200);
        for (int i = 0; i < 20; i++)
        {
            Image tile = u.Box("tile" + i, Vector2.Zero, new(150, 200), grid);
            tiles.Add(tile);
            var label = new SceneObject("label" + i);
            label.transform.SetParent(tile.rectTransform, false);
            Text text = label.AddComponent<Text>();
            text.text = "Title " + i;
            labels.Add(text);
        }

        // The first layout and mesh fills happen here, so the counts a test reads at its start are
        // settled ones.
        u.Step(3);
    }

    public void Dispose() => u.Dispose();

    private int Passes => RenderSystem.For(u.F.Engine).LayoutPasses;

    /// <summary>
    /// Sums the tiles and labels built by the constructor; boxes a test adds later are not counted.
    /// </summary>
    private int Fills => tiles.Sum(t => t.MeshFills) + labels.Sum(t => t.MeshFills);

    [Fact]
    public void AStillCanvasLaysOutAndFillsNothing()
    {
        int passes = Passes;
        int fills = Fills;

        // Settings written again with the values they have change nothing.
        for (int i = 0; i < 10; i++)
        {
            tiles[0].color = tiles[0].color;
            labels[0].text = labels[0].text;
            tiles[1].rectTransform.sizeDelta = tiles[1].rectTransform.sizeDelta;
            u.Step();
        }

        Assert.Equal(passes, Passes);
        Assert.Equal(fills, Fills);
        // 20 tiles and 20 labels: a canvas at rest is still drawn in full, it only skips layout
        // and filling.
        Assert.Equal(40, u.F.Graphics.LastFrameDraws.Count);
    }

    [Fact]
    public void GraphicsThatChangeNoPixelAreNotDrawnUntilTheyShowAgain()
    {
        // A clear colour hides only the tile itself, while a group alpha of 0 hides the tile and
        // its child label. That leaves 40 - 1 - 2 = 37 draws, label0 among them.
        tiles[0].color = Color.clear;
        CanvasGroup group = tiles[1].sceneObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        u.Step();

        string[] drawn = [.. u.F.Graphics.LastFrameDraws.Select(d => d.ObjectName)];
        Assert.DoesNotContain("tile0", drawn);
        Assert.DoesNotContain("tile1", drawn);
        Assert.DoesNotContain("label1", drawn);
        Assert.Contains("label0", drawn);
        Assert.Equal(37, drawn.Length);

        // An alpha of 0.01 is nearly invisible but not zero, so the tile has to be drawn again.
        tiles[0].color = new Color(1f, 1f, 1f, 0.01f);
        group.alpha = 0.5f;
        u.Step();
        Assert.Equal(40, u.F.Graphics.LastFrameDraws.Count);
    }

    public static TheoryData<string> Changes => new() { "color", "text", "move", "hide", "resize", "add" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeLaysOutAgainAndRefillsOnlyWhatItTouched(string change)
    {
        int passes = Passes;
        int[] before = [.. tiles.Select(t => t.MeshFills)];
        switch (change)
        {
            case "color":
                tiles[3].color = Color.red;
                break;
            case "text":
                labels[3].text = "Another title";
                break;
            case "move":
                tiles[3].transform.SetSiblingIndex(0);
                break;
            case "hide":
                tiles[3].sceneObject.SetActive(false);
                break;
            case "resize":
                u.F.Window.Resize(1200, 800);
                break;
            case "add":
                u.Box("late", Vector2.Zero, new(10, 10));
                break;
        }

        u.Step(2);
        Assert.True(Passes > passes, change + ": no layout pass");
        // Only tiles are compared here, so a refilled label does not count. Moving tile 3 to the
        // front shifts tiles 0 to 2 by one cell, yet their size stays the same and their meshes
        // must not be refilled.
        int refilled = tiles.Select((t, i) => t.MeshFills - before[i]).Count(d => d > 0);
        Assert.True(refilled <= 1, change + ": " + refilled + " tiles refilled");
        Assert.Equal(change == "color" ? 1 : 0, tiles[3].MeshFills - before[3]);

        // After two steps the change must be fully worked off; a pass in the next three would mean
        // that layout keeps triggering itself.
        int settled = Passes;
        u.Step(3);
        Assert.Equal(settled, Passes);
    }
}

/*
 * Times a forced canvas update over a scroll view holding 200 image cells, each with a text label,
 * without opening a window. Setup builds the object tree once and steps the engine; the benchmark
 * then reuses that tree and changes nothing in it between calls.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Core;
using Platform.UI;

namespace Bench.Rendering;

/// <summary>One layout pass of a 200-cell grid inside a scroll view, headless.</summary>
[MemoryDiagnoser]
public class GridLayoutBenchmarks
{
    private Engine? engine;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToStandardError = false;
        engine = new Engine();
        var canvasObject = new SceneObject("Canvas");
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1280, 800);
        var view = new SceneObject("View").AddComponent<RectTransform>();
        view.SetParent(canvas.transform, false);
        view.sizeDelta = new Vector2(1000, 600);
        view.sceneObject.AddComponent<RectMask2D>();
        ScrollRect scroll = view.sceneObject.AddComponent<ScrollRect>();
        var content = new SceneObject("Content").AddComponent<RectTransform>();
        content.SetParent(view, false);
        // Stretches the content across the view's width and pins its pivot to the same edge as the
        // anchors, so a change of height leaves that edge in place.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1f);
        GridLayoutGroup grid = content.sceneObject.AddComponent<GridLayoutGroup>();
        // Five cells of 180 and four gaps of 10 come to 940, within the view's width of 1000.
        grid.constraintCount = 5;
        grid.cellSize = new Vector2(180, 240);
        grid.spacing2 = new Vector2(10, 10);
        content.sceneObject.AddComponent<ContentSizeFitter>();
        scroll.content = content;
        for (int i = 0; i < 200; i++)
        {
            var cell = new SceneObject("cell" + i);
            cell.AddComponent<Image>().cornerRadius = 12f;
            cell.transform.SetParent(content, false);
            var label = new SceneObject("label");
            label.AddComponent<Text>().text = "Book " + i;
            label.transform.SetParent(cell.transform, false);
        }

        // Runs one frame here so that first-frame work stays out of the measurements.
        engine.Step(0.016f);
    }

    [Benchmark]
    public void LayoutPass()
    {
        // The canvas call is static and takes no engine, so this one is made current first.
        engine!.MakeCurrent();
        Canvas.ForceUpdateCanvases();
    }

    [GlobalCleanup]
    public void Cleanup() => engine?.Dispose();
}

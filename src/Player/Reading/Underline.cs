using System.Numerics;
using Fablet.Components;
using Platform.Core;
using Platform.Rendering;
using Platform.Rendering.Text;

namespace Fablet.Reading;

/// <summary>A bar under the spoken word of a text block, for the underline highlight style.</summary>
public sealed class Underline
{
    private readonly SceneObject bar;
    private readonly Material material;
    private readonly MeshRenderer renderer;

    private Underline(SceneObject bar, Material material, MeshRenderer renderer)
    {
        this.bar = bar;
        this.material = material;
        this.renderer = renderer;
    }

    /// <summary>A hidden bar in <paramref name="block"/>'s text object.</summary>
    public static Underline Create(TextMeshComponent block)
    {
        ArgumentNullException.ThrowIfNull(block);
        var o = new SceneObject("underline") { layer = block.sceneObject.layer };
        o.transform.SetParent((block.textObject ?? block.sceneObject).transform, false);
        var mesh = new Mesh
        {
            vertices = [new Vector3(0f, 0f, 0f), new Vector3(0f, 1f, 0f), new Vector3(1f, 1f, 0f), new Vector3(1f, 0f, 0f)],
            uv = [new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f)],
            triangles = [0, 1, 2, 0, 2, 3],
        };
        o.AddComponent<MeshFilter>().mesh = mesh;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        var m = new Material(Shader.Default) { name = "underline" };
        r.sharedMaterial = m;
        r.sortingOrder = block.RendererSortingOrder;
        o.SetActive(false);
        return new Underline(o, m, r);
    }

    /// <summary>Shows the bar under characters [start, end) of <paramref name="mesh"/>'s text in <paramref name="color"/>.</summary>
    public void Show(TextMesh mesh, int start, int end, Color32 color)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        List<WordBox> words = WordLayout.Words(mesh);
        WordBox? first = words.FirstOrDefault(w => w.End > start);
        WordBox? last = words.LastOrDefault(w => w.Start < end);
        if (first is not { } a || last is not { } b)
        {
            Hide();
            return;
        }

        // One bar under the first word's line, up to the end of the last word on that line.
        float right = b.Box.y == a.Box.y ? b.Box.xMax : a.Box.xMax;
        float thickness = mesh.EmSize * 0.09f;
        bar.transform.localPosition = new Vector3(a.Box.xMin, a.Box.yMin - thickness, -0.001f);
        bar.transform.localScale = new Vector3(right - a.Box.xMin, thickness, 1f);
        material.color = color;
        renderer.sortingOrder = mesh.sortingOrder;
        if (!bar.activeSelf)
        {
            bar.SetActive(true);
        }
    }

    /// <summary>Hides the bar.</summary>
    public void Hide()
    {
        if (bar.activeSelf)
        {
            bar.SetActive(false);
        }
    }
}

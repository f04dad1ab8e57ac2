/*
 * Shows a window onto a taller picture and turns drags and leftover speed into a scroll position.
 * Initialize settles the type and stores the height-scaled quad, which must exist before Reset
 * derives the scroll range and places the picture at progress 0. From then on OnDrag and Update
 * both go through SetProgress, which stores the progress, redraws the quad through ApplyScroll and
 * moves the linked thumb. The motion field carries the drag state between pointer events and
 * frames.
 */
using System.Numerics;
using FabletStandartAssets;
using Platform.EventSystems;
using Platform.Physics;
using Platform.Rendering;

namespace Fablet.Components;

/// <summary>
/// A scroll bar part: a long text picture moved inside its window ("UIScroll"), a scroll panel
/// ("UIScrollPanel") or the track of a scroll thumb ("UIScrollButton"). Drags move the progress 0…1 with
/// inertia, and it springs back when pulled past an end.
/// </summary>
public class ScrollComponent : MeshComponent, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum Type
    {
        Scroll = 0,
        ScrollPanel = 1,
        ScrollButton = 2,
    }

    public Type type = Type.Scroll;

    public ScrollComponent? scrollPanel;

    public ScrollComponent? parentScroll;

    public ScrollButtonComponent? scrollButton;

    public float width;

    public float height;

    /// <summary>
    /// Scroll offsets at progress 0 and 1; equal values mean there is nothing to scroll.
    /// </summary>
    public float minValue;

    public float maxValue;

    /// <summary>
    /// A mutable struct kept as a field so that Press and Step change it in place; through a
    /// property they would change a copy.
    /// </summary>
    public ScrollMotion motion;

    /// <summary>
    /// The unscrolled, uncut quad. ApplyScroll starts from it each time, so offsets and cuts never
    /// add up.
    /// </summary>
    private Vector3[] baseVertices = [];
    private Vector2[] baseUv = [];

    public float progress => motion.progress;

    protected override string DefaultShaderName => "ScrollText";

    public override void Initialize()
    {
        type = data.Get("type", string.Empty) switch
        {
            "UIScrollPanel" => Type.ScrollPanel,
            "UIScrollButton" => Type.ScrollButton,
            _ => Type.Scroll,
        };
        base.Initialize();
        float heightScale = data.GetFloat("height_scale", 1f);
        if (mesh is not null)
        {
            baseVertices = [.. mesh.vertices.Select(v => new Vector3(v.X, v.Y * heightScale, v.Z))];
            baseUv = mesh.uv;
            mesh.vertices = baseVertices;
            mesh.RecalculateBounds();
        }
    }

    public override void Reset()
    {
        base.Reset();
        width = data.GetFloat("width", 0f);
        height = data.GetFloat("height", 0f);
        if (type == Type.Scroll)
        {
            // Half of the extra height, in window heights. With height 10 and height_scale 3 this
            // is 1, so the range is -10 to 10; a scale of 1 or less gives an empty range.
            float h = Math.Max(0f, (data.GetFloat("height_scale", 1f) - 1f) * 0.5f);
            minValue = -height * h;
            maxValue = height * h;
            foreach (Material? m in MaterialsClone)
            {
                m?.SetFloat("_Scroll", minValue);
                m?.SetVector("_ScrollTextClipRect", new Vector4(-width / 2f, -height / 2f, width / 2f, height / 2f));
            }

            var box = sceneObject.GetComponent<BoxCollider>() ?? sceneObject.AddComponent<BoxCollider>();
            box.size = new Vector3(width, height, 0.01f);
            box.center = Vector3.Zero;
            meshCollider = box;
            ColliderReferenceCount = 1;
        }

        motion = default;
        ApplyScroll(0f);
        UpdateScrollVisibility();
    }

    /// <summary>Moves to <paramref name="value"/> (0…1; a little past the ends while dragging).</summary>
    public void SetProgress(float value)
    {
        if (!float.IsFinite(value))
        {
            return;
        }

        motion.progress = value;
        // The raw value is stored but overshoot is shown at half: -0.2 is drawn as -0.1, and Step
        // later pulls the raw value back.
        ApplyScroll(ScrollMotion.Damped(value, 0.5f));
        scrollButton?.SetProgress(value);
    }

    /// <summary>The track (the thumb's parent) shows only when there is something to scroll.</summary>
    public void UpdateScrollVisibility()
    {
        // A thumb sitting directly under this object has no separate track, and switching its
        // parent off would hide the scroll itself.
        if (scrollButton?.transform.parent is { } track && track != transform)
        {
            track.sceneObject.SetActive(minValue != maxValue);
        }
    }

    public void OnBeginDrag(PointerEventData eventData) => motion.Press(ScrollMotion.PointerAt(eventData, transform.position));

    public void OnDrag(PointerEventData eventData)
    {
        if (!motion.scrolling)
        {
            return;
        }

        float dy = ScrollMotion.PointerAt(eventData, transform.position).Y - motion.pressPosition.Y;
        if (type == Type.Scroll && minValue != maxValue)
        {
            // Measured from the press point, and unclamped so the text can be pulled past an end.
            // With a range of 20, dragging up 5 units adds 0.25.
            SetProgress(motion.pressProgress + (dy / (maxValue - minValue)));
        }
        else if (type == Type.ScrollButton && height > 0f)
        {
            SetProgress(Math.Clamp(motion.pressProgress + (dy / height), 0f, 1f));
        }
    }

    public void OnEndDrag(PointerEventData eventData) => motion.scrolling = false;

    protected override void Update()
    {
        if (type == Type.ScrollPanel || minValue == maxValue)
        {
            return;
        }

        // Also runs during a drag, when it returns the progress unchanged but samples the speed
        // that carries on after release.
        float next = motion.Step(Platform.Core.Time.deltaTime);
        if (next != motion.progress)
        {
            SetProgress(next);
            // Asks for another frame so the glide or spring-back goes on until the progress stops
            // changing.
            Platform.Core.Engine.Current.RequestFrame();
        }
    }

    // The long picture slides under its window: the quad moves by the scroll and is cut to the window.
    private void ApplyScroll(float shown)
    {
        if (type != Type.Scroll)
        {
            return;
        }

        float scroll = minValue + (shown * (maxValue - minValue));
        foreach (Material? m in MaterialsClone)
        {
            m?.SetFloat("_Scroll", scroll);
        }

        if (mesh is null || baseVertices.Length != 4 || baseUv.Length != 4)
        {
            return;
        }

        float top = height / 2f;
        float bottom = -height / 2f;
        var vertices = new Vector3[4];
        var uv = new Vector2[4];
        float y0 = baseVertices.Min(v => v.Y);
        float y1 = baseVertices.Max(v => v.Y);
        float v0 = baseUv.Min(u => u.Y);
        float v1 = baseUv.Max(u => u.Y);
        for (int i = 0; i < 4; i++)
        {
            float y = Math.Clamp(baseVertices[i].Y + scroll, bottom, top);
            // Finds which part of the picture the cut edge shows. For a quad from -15 to 15,
            // window height 10 and scroll -10, the edges land at 5 and -5, giving t = 1 and 0.667:
            // the top third. A flat quad gets 0 instead of a division by zero.
            float t = y1 > y0 ? (y - scroll - y0) / (y1 - y0) : 0f;
            vertices[i] = new Vector3(baseVertices[i].X, y, baseVertices[i].Z);
            uv[i] = new Vector2(baseUv[i].X, v0 + (t * (v1 - v0)));
        }

        mesh.vertices = vertices;
        mesh.uv = uv;
    }
}

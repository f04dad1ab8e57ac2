using System.Numerics;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// A transform with a rectangle placed against its parent's rectangle: <see cref="anchorMin"/> and
/// <see cref="anchorMax"/> are fractions of the parent's rectangle, <see cref="sizeDelta"/> is the size beyond
/// the anchors' span, <see cref="pivot"/> is the fraction of the own rectangle that sits at
/// <see cref="anchoredPosition"/> from the anchors' reference point. The local position follows these values;
/// moving the local position directly moves the anchored position with it.
/// </summary>
public sealed class RectTransform : Transform
{
    // All of these are settings, copied with the local position when the object is cloned.
    [SerializeField]
    private Vector2 anchorMinValue = new(0.5f, 0.5f);
    [SerializeField]
    private Vector2 anchorMaxValue = new(0.5f, 0.5f);
    [SerializeField]
    private Vector2 pivotValue = new(0.5f, 0.5f);
    [SerializeField]
    private Vector2 sizeDeltaValue = new(100f, 100f);
    [SerializeField]
    private Vector2 anchored;
    [SerializeField]
    private Vector2 lastReference;
    [SerializeField]
    private Vector3 lastWritten;

    /// <summary>Set by a canvas for its own root rectangle: a fixed size that ignores any parent.</summary>
    internal Vector2? RootSize { get; set; }

    public Vector2 anchorMin
    {
        get => anchorMinValue;
        set
        {
            if (value != anchorMinValue)
            {
                Change(() => anchorMinValue = value);
            }
        }
    }

    public Vector2 anchorMax
    {
        get => anchorMaxValue;
        set
        {
            if (value != anchorMaxValue)
            {
                Change(() => anchorMaxValue = value);
            }
        }
    }

    public Vector2 pivot
    {
        get => pivotValue;
        set
        {
            if (value != pivotValue)
            {
                Change(() => pivotValue = value);
            }
        }
    }

    public Vector2 sizeDelta
    {
        get => sizeDeltaValue;
        set
        {
            if (value != sizeDeltaValue)
            {
                Change(() => sizeDeltaValue = value);
            }
        }
    }

    public Vector2 anchoredPosition
    {
        get
        {
            Sync();
            return anchored;
        }
        set
        {
            Sync();
            anchored = value;
            Write();
        }
    }

    /// <summary>Offset of the lower left corner from the lower left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - (sizeDelta * pivot);
        set
        {
            Vector2 offset = value - offsetMin;
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
        }
    }

    /// <summary>Offset of the upper right corner from the upper right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + (sizeDelta * (Vector2.One - pivot));
        set
        {
            Vector2 offset = value - offsetMax;
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
        }
    }

    /// <summary>The rectangle in local space: its pivot is at the local origin.</summary>
    public Rect rect
    {
        get
        {
            Vector2 size = Size();
            return new Rect(-pivotValue * size, size);
        }
    }

    /// <summary>Sets the size along one axis (0 = horizontal) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        Vector2 parentSize = ParentSize();
        Vector2 d = sizeDelta;
        if (axis == 0)
        {
            d.X = size - (parentSize.X * (anchorMaxValue.X - anchorMinValue.X));
        }
        else
        {
            d.Y = size - (parentSize.Y * (anchorMaxValue.Y - anchorMinValue.Y));
        }

        sizeDelta = d;
    }

    /// <summary>The four corners in world space: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4)
        {
            Log.Error("GetWorldCorners needs an array of 4");
            return;
        }

        Sync();
        Rect r = rect;
        Matrix4x4 m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0f), m);
    }

    /// <summary>The axis-aligned rectangle around the world corners.</summary>
    public Rect worldRect
    {
        get
        {
            var c = new Vector3[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMaxRect(x0, y0, x1, y1);
        }
    }

    /// <summary>Brings the local position in line with the anchors after the parent's rectangle changed.</summary>
    public void ForceUpdateRectTransforms()
    {
        Sync();
        Write();
    }

    internal override void TakeOver(Transform old)
    {
        base.TakeOver(old);
        lastWritten = localPosition;
        lastReference = Reference();
        anchored = new Vector2(localPosition.X, localPosition.Y) - lastReference;
    }

    /// <summary>Places this rectangle and the rectangles below it against their parents (a layout pass).</summary>
    internal void UpdateTree()
    {
        ForceUpdateRectTransforms();
        for (int i = 0; i < childCount; i++)
        {
            if (GetChild(i) is RectTransform child)
            {
                child.UpdateTree();
            }
        }
    }

    private Vector2 Size()
    {
        if (RootSize is { } fixedSize)
        {
            return fixedSize;
        }

        return (ParentSize() * (anchorMaxValue - anchorMinValue)) + sizeDeltaValue;
    }

    private Vector2 ParentSize() => parent is RectTransform p ? p.Size() : Vector2.Zero;

    /// <summary>The anchors' reference point in the parent's local space.</summary>
    private Vector2 Reference()
    {
        if (parent is not RectTransform p || RootSize is not null)
        {
            return Vector2.Zero;
        }

        Rect pr = p.rect;
        Vector2 anchorPoint = anchorMinValue + ((anchorMaxValue - anchorMinValue) * pivotValue);
        return pr.position + (pr.size * anchorPoint);
    }

    private void Sync()
    {
        Vector3 lp = localPosition;
        if (lp.X != lastWritten.X || lp.Y != lastWritten.Y)
        {
            // Someone moved the local position directly (a tween, a reset): that is the new anchored position.
            anchored = new Vector2(lp.X, lp.Y) - lastReference;
            lastWritten = lp;
        }
    }

    private void Write()
    {
        lastReference = Reference();
        Vector3 lp = localPosition;
        var next = new Vector3(lastReference + anchored, lp.Z);
        if (next != lp)
        {
            localPosition = next;
        }

        lastWritten = next;
    }

    private void Change(Action set)
    {
        Sync();
        set();
        Write();
        Engine.MarkSceneChanged();
    }
}

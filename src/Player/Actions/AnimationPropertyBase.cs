/*
 * Plays one property's keyframe segments onto a node. Update carries the timeline time forward or
 * backward from the current segment, Evaluate and Enter work out the value, and Apply writes it to
 * the node. Read goes the other way, for a segment that starts from the property and for the
 * subclasses' ValueOf. Single numbers travel in the X of a vector, so both kinds of track share
 * this path. ResetState must come before a run in a new direction, because Update moves current
 * one way only.
 */
using System.Numerics;
using Fablet.Components;

namespace Fablet.Actions;

/// <summary>
/// One property track of an animated node (position, rotation, scale, opacity or frame): its keyframes as
/// segments, the current segment, and how the value reaches the node.
/// </summary>
public abstract class AnimationPropertyBase
{
    public Type type;

    public Node? node;

    public List<AnimationAction> segments = [];

    /// <summary>The segment being played.</summary>
    public int current;

    /// <summary>The timeline plays a region: finished segments are not snapped to their ends.</summary>
    public bool region;

    /// <summary>
    /// Result of the one search made by Frames; framesLooked keeps a node without such a component
    /// from being searched again on each step.
    /// </summary>
    private FrameAnimationComponent? frames;
    private bool framesLooked;

    /// <summary>The kinds of track.</summary>
    public enum Type
    {
        Position = 0,
        Rotation = 1,
        Scale = 2,
        Opacity = 3,
        Frame = 4,
    }

    /// <summary>
    /// One step may cross several segments. With segments 0 to 1 and 1 to 3, a forward step to 1.5
    /// leaves the first at its end value, moves current on and evaluates the second at a quarter of
    /// its length.
    /// </summary>
    public void Update(float time, bool reverse)
    {
        if (segments.Count == 0 || node is null)
        {
            return;
        }

        current = Math.Clamp(current, 0, segments.Count - 1);
        while (true)
        {
            AnimationAction s = segments[current];
            bool inside = reverse ? time > s.startTime : time < s.endTime;
            if (inside)
            {
                Evaluate(s, time);
                return;
            }

            // Snapping leaves the node at a segment's exact end even when a step jumps past it. In
            // a region, segments before the first mark are passed without touching the node.
            if (!region)
            {
                Enter(s);
                Apply(reverse ? s.startValue : s.Evaluate(s.endTime));
            }

            int next = reverse ? current - 1 : current + 1;
            if (next < 0 || next >= segments.Count)
            {
                return;
            }

            current = next;
            AnimationAction n = segments[current];
            bool reached = reverse ? time <= n.endTime : time >= n.startTime;
            if (!reached)
            {
                return;
            }
        }
    }

    public void ResetState(bool reverse)
    {
        current = reverse ? Math.Max(0, segments.Count - 1) : 0;
        for (int i = 0; i < segments.Count; i++)
        {
            segments[i].started = false;
        }
    }

    /// <summary>The node's value of this property now.</summary>
    public Vector3 Read()
    {
        if (node is null)
        {
            return Vector3.Zero;
        }

        return type switch
        {
            Type.Position => node.transform.localPosition,
            Type.Rotation => node.localRotation,
            Type.Scale => node.transform.localScale,
            Type.Opacity => new Vector3(node.MeshOpacity, 0f, 0f),
            _ => new Vector3(Frames()?.CurrentFrame ?? 0, 0f, 0f),
        };
    }

    /// <summary>Gives the node the value.</summary>
    public void Apply(Vector3 value)
    {
        if (node is null)
        {
            return;
        }

        switch (type)
        {
            case Type.Position:
                node.transform.localPosition = value;
                break;
            case Type.Rotation:
                node.localRotation = value;
                break;
            case Type.Scale:
                node.transform.localScale = value;
                break;
            case Type.Opacity:
                node.MeshOpacity = value.X;
                // Opacity above 0 also shows a hidden node; reaching 0 does not hide it again.
                if (!node.Visible && node.MeshOpacity > 0f)
                {
                    node.Visible = true;
                }

                break;
            default:
                if (Frames() is { frames.Length: > 0 } f && float.IsFinite(value.X))
                {
                    int n = f.frames.Length;
                    // Wraps into the frame count: with 4 frames 5.7 gives 1 and -1 gives 3, where
                    // % alone would leave a negative index.
                    f.CurrentFrame = (((int)MathF.Floor(value.X) % n) + n) % n;
                }

                break;
        }
    }

    /// <summary>The track's value from one keyframe's "value" (a number or a 3-vector).</summary>
    public abstract Vector3 ValueOf(FabletStandartAssets.BorValue value);

    private void Enter(AnimationAction s)
    {
        // The start is read once per run. Read on each step, it would be the value just written,
        // and the curve would keep starting over from there.
        if (s.startFromProperty && !s.started)
        {
            s.startValue = Read();
        }

        s.started = true;
    }

    private void Evaluate(AnimationAction s, float time)
    {
        Enter(s);
        Apply(s.Evaluate(time));
    }

    private FrameAnimationComponent? Frames()
    {
        if (!framesLooked && node is not null)
        {
            framesLooked = true;
            foreach (BaseComponent c in node.components)
            {
                if (c is FrameAnimationComponent f)
                {
                    frames = f;
                    break;
                }
            }
        }

        return frames;
    }
}

using System.Numerics;
using Platform.EventSystems;
using Platform.Rendering;

namespace Fablet.Components;

/// <summary>
/// The drag and fling of the scrolling parts (text panels, scroll texts, scroll bars): progress 0…1 follows the
/// pointer, keeps some speed after release, and springs back when it was pulled past either end.
/// </summary>
public struct ScrollMotion
{
    public float progress;

    public bool scrolling;

    public Vector3 pressPosition;

    public float pressProgress;

    public float prevProgress;

    public float speed;

    /// <summary>Where the pointer of <paramref name="e"/> meets the plane through <paramref name="reference"/>, in world space.</summary>
    public static Vector3 PointerAt(PointerEventData e, Vector3 reference)
    {
        ArgumentNullException.ThrowIfNull(e);
        Camera? cam = e.pointerPressRaycast.module?.eventCamera ?? e.pointerCurrentRaycast.module?.eventCamera ?? Camera.main;
        if (cam is null)
        {
            return reference;
        }

        cam.GetScreenRay(new Vector3(e.position, 0f), out Vector3 origin, out Vector3 direction);
        float along = Vector3.Dot(reference - origin, direction);
        return origin + (direction * along);
    }

    /// <summary>Shown position of a progress, with overshoot past 0 or 1 damped by <paramref name="damping"/>.</summary>
    public static float Damped(float value, float damping) => value switch
    {
        < 0f => value * damping,
        > 1f => 1f + ((value - 1f) * damping),
        _ => value,
    };

    public void Press(Vector3 at)
    {
        scrolling = true;
        pressPosition = at;
        pressProgress = progress;
    }

    /// <summary>
    /// One frame of inertia: while dragging the speed follows the drag; free, it decays and moves the progress,
    /// pulled back into 0…1 when outside. Returns the next progress.
    /// </summary>
    public float Step(float dt)
    {
        float next = progress;
        if (scrolling)
        {
            speed += (progress - prevProgress - speed) * 0.5f;
        }
        else
        {
            speed *= 0.95f;
            next = progress + speed;
            if (next < 0f || next > 1f)
            {
                float target = Math.Clamp(next, 0f, 1f);
                next += (target - next) * Math.Clamp(dt * 10f, 0f, 1f);
                speed *= 0.9f;
            }

            if (MathF.Abs(next - progress) < 1e-5f && (next >= 0f && next <= 1f))
            {
                speed = 0f;
            }
        }

        prevProgress = progress;
        return next;
    }
}

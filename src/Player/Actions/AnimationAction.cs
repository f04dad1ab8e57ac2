using System.Numerics;

namespace Fablet.Actions;

/// <summary>One segment of a property track: from a start value at its start time to a target value at its end time.</summary>
public class AnimationAction
{
    public float startTime;

    public float endTime;

    public Vector3 startValue;

    public Vector3 targetValue;

    /// <summary>Whether the segment moves to a value (false: it only holds).</summary>
    public bool hasTarget = true;

    /// <summary>The segment starts from wherever the property is when the segment is entered (the lead-in to the first keyframe).</summary>
    public bool startFromProperty;

    /// <summary>The start value has been taken from the property in this run.</summary>
    public bool started;

    public Func<float, float> ease = static x => x;

    /// <summary>The value at timeline time <paramref name="time"/>.</summary>
    public Vector3 Evaluate(float time)
    {
        if (!hasTarget)
        {
            return startValue;
        }

        float length = endTime - startTime;
        if (!(length > 0f))
        {
            return targetValue;
        }

        float eased = ease(Math.Clamp((time - startTime) / length, 0f, 1f));
        return Vector3.Lerp(startValue, targetValue, Math.Clamp(eased, 0f, 1f));
    }
}

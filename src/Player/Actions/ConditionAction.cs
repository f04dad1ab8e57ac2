/*
 * Tests one value against the record and fires the outcome as relations. Initialize brings the
 * expected value into the form the comparison needs, and Begin picks the source: a counter if the
 * record names one, otherwise the property of the target node. Counters, frames, colour,
 * visibility and alpha are compared at once. Position, scale and rotation go through a short delay
 * tween, so their outcome arrives after Begin has returned, unless StopPlaying cancels it first.
 */
using System.Numerics;
using Fablet.Components;
using FabletStandartAssets;

namespace Fablet.Actions;

/// <summary>
/// Compares, when started, a counter or a property of the target with the record's value and fires the outcome:
/// "Equal" or "Not_Equal", and for whole numbers also "Less" or "Greater".
/// </summary>
public class ConditionAction : BaseAction
{
    /// <summary>Smallest tolerance of a vector comparison.</summary>
    public const float MIN_RADIUS = 0.1f;

    /// <summary>How long a vector comparison waits, so moves started in the same chain have taken their first step.</summary>
    public const float VECTOR_DELAY = 0.01f;

    private static readonly BorColor32 White = new(255, 255, 255, 255);

    public int intValue;

    public int counterId = -1;

    public float floatValue;

    public float radius = MIN_RADIUS;

    public string property = string.Empty;

    public Vector3 vectorValue;

    public BorColor32 colorValue = White;

    public override void Initialize()
    {
        base.Initialize();
        // Read as a float and cut towards zero, so 2.9 becomes 2.
        intValue = (int)data.GetFloat("int_value", 0f);
        floatValue = data.GetFloat("float_value", 0f);
        vectorValue = data.Get("vector_value", Vector3.Zero);
        counterId = data.GetInt("counter", -1);
        property = data.Get("property", string.Empty);
        radius = MathF.Max(data.GetFloat("radius", MIN_RADIUS), MIN_RADIUS);
        colorValue = data.Get("color_value", White);
        if (property == "rotation")
        {
            // The record holds radians; the comparison is made in degrees.
            vectorValue = new Vector3(WrapDegrees(vectorValue.X), WrapDegrees(vectorValue.Y), WrapDegrees(vectorValue.Z));
        }
        else if (property == "position")
        {
            vectorValue.Z = -vectorValue.Z;
        }
    }

    public override void Begin()
    {
        base.Begin();
        // A counter id takes precedence: the target and property are then not looked at, even when
        // the id leads to no CounterAction.
        if (counterId >= 0)
        {
            if (Lookup(counterId) is CounterAction counter)
            {
                CompareInt(counter.Value);
            }

            return;
        }

        if (targetNode is not { } node)
        {
            return;
        }

        MeshComponent? mesh = node.meshComponent as MeshComponent;
        switch (property)
        {
            case "color":
                if (mesh is not null)
                {
                    // Alpha is left out of the colour comparison.
                    bool same = mesh.color.r == colorValue.r && mesh.color.g == colorValue.g && mesh.color.b == colorValue.b;
                    InvokeRelations(same ? "Equal" : "Not_Equal");
                }

                break;
            case "visible":
                // A target without a mesh counts as not visible and fires "Not_Equal", whereas the
                // colour, alpha and frame checks fire no outcome when their component is missing.
                InvokeRelations(mesh is { VisibleInHierarchy: true } ? "Equal" : "Not_Equal");
                break;
            case "alpha":
                if (node.components.OfType<IMaskAlpha>().FirstOrDefault() is { } mask)
                {
                    InvokeRelations(mask.alpha == floatValue ? "Equal" : "Not_Equal");
                }

                break;
            case "currentFrame":
                if (node.components.OfType<FrameAnimationComponent>().FirstOrDefault() is { } frames)
                {
                    // An "int_value" of 1 matches CurrentFrame 0.
                    CompareInt(frames.CurrentFrame + 1);
                }

                break;
            case "position":
                CompareVectorSoon(() => node.transform.localPosition);
                break;
            case "scale":
                // Z is cleared on both sides, so scale is compared by X and Y only, even in a
                // Scene3D scene.
                vectorValue.Z = 0f;
                CompareVectorSoon(() => node.transform.localScale with { Z = 0f });
                break;
            case "rotation":
                CompareVectorSoon(() => node.localRotation * new Vector3(-1f, -1f, 1f));
                break;
            default:
                break;
        }
    }

    public override void StopPlaying() => Tween.Stop(this);

    /// <summary>Radians to degrees wrapped into [0, 360).</summary>
    public static float WrapDegrees(float radians)
    {
        // The ceiling step brings the angle into (-360, 0], and negative results are then raised
        // by 360. For example 450 degrees becomes 450 - 720 = -270 and then 90, while -90 stays
        // -90 and becomes 270.
        float a = radians * 180f / MathF.PI;
        a -= MathF.Ceiling(a / 360f) * 360f;
        return a < 0f ? a + 360f : a;
    }

    private void CompareInt(int v)
    {
        // With an expected 3 and an actual 5 this fires "Not_Equal" and then "Greater"; the second
        // outcome describes the actual value relative to the expected one.
        InvokeRelations(intValue == v ? "Equal" : "Not_Equal");
        if (v < intValue)
        {
            InvokeRelations("Less");
        }
        else if (v > intValue)
        {
            InvokeRelations("Greater");
        }
    }

    private void CompareVectorSoon(Func<Vector3> read)
    {
        // The value is read when the delay ends, not when the action starts. Targeting this action
        // is what lets StopPlaying cancel the wait.
        Tween.TweenDelay delay = Tween.Delay(VECTOR_DELAY, () =>
        {
            Vector3 v = read();
            if (scene?.type != Scene.Type.Scene3D)
            {
                // Outside 3D scenes Z is made equal, so it adds nothing to the distance.
                v.Z = vectorValue.Z;
            }

            // The distance is the sum of the differences per axis, not a straight line: 0.06 off
            // in both X and Y gives 0.12, which misses a radius of 0.1.
            float d = MathF.Abs(v.X - vectorValue.X) + MathF.Abs(v.Y - vectorValue.Y) + MathF.Abs(v.Z - vectorValue.Z);
            InvokeRelations(d <= radius ? "Equal" : "Not_Equal");
        }).Target(this).Tags(tweenSceneTag);
        delay.paused = scene is { IsPaused: true };
        delay.Begin();
    }
}

/*
 * Turns a keyframe's value into a vector: a single number fills all three axes, a 2-vector gets Z
 * 0, and other kinds take the node's current value.
 */
using System.Numerics;
using FabletStandartAssets;

namespace Fablet.Actions;

/// <summary>A track of 3-vector keyframes: position, rotation (Euler degrees) or scale.</summary>
public class AnimationVector3Property : AnimationPropertyBase
{
    public override Vector3 ValueOf(BorValue value) => value.Kind switch
    {
        BorKind.Vector3 => value.AsVector3,
        BorKind.Vector2 => new Vector3(value.AsVector2, 0f),
        BorKind.Integer => new Vector3(value.AsInt),
        BorKind.Float => new Vector3(value.AsFloat),
        BorKind.Double => new Vector3((float)value.AsDouble),
        _ => Read(),
    };
}

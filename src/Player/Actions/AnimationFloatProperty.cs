/*
 * Turns a keyframe's number into a vector that carries it in X, where Apply looks for opacity and
 * frame; other kinds of value take the node's current one.
 */
using System.Numerics;
using FabletStandartAssets;

namespace Fablet.Actions;

/// <summary>A track of number keyframes: opacity or frame.</summary>
public class AnimationFloatProperty : AnimationPropertyBase
{
    public override Vector3 ValueOf(BorValue value) => value.Kind switch
    {
        BorKind.Integer => new Vector3(value.AsInt, 0f, 0f),
        BorKind.Float => new Vector3(value.AsFloat, 0f, 0f),
        BorKind.Double => new Vector3((float)value.AsDouble, 0f, 0f),
        BorKind.Vector3 => new Vector3(value.AsVector3.X, 0f, 0f),
        _ => Read(),
    };
}

using System.Numerics;
using FabletStandartAssets;
using Platform.Core;

namespace Fablet;

/// <summary>
/// Turns a node's local rotation in the authoring convention (<see cref="BaseBehaviour.localRotation"/>, Euler
/// degrees), the way the engine's rotation tween turns a transform, with the same short-way angle fixing
/// unless <see cref="DisableAngleFixing"/> is called.
/// </summary>
public class TweenRotate : Tween.TweenVector3
{
    /// <summary>The node whose rotation is driven.</summary>
    public BaseBehaviour? node;

    public bool disableFixing;

    /// <summary>A turn of <paramref name="target"/> (a node) over <paramref name="time"/> seconds after <paramref name="delay"/>; not started.</summary>
    public static TweenRotate Rotate(object? target, float time, float delay = 0f)
    {
        var t = new TweenRotate();
        t.Target(target);
        t.time = Math.Max(0f, time);
        t.runningTime = -Math.Max(0f, delay);
        t.isLocal = true;
        return t;
    }

    /// <summary>Turns the long way when asked (angles are taken as given).</summary>
    public TweenRotate DisableAngleFixing()
    {
        disableFixing = true;
        return this;
    }

    /// <inheritdoc/>
    public override void Init()
    {
        node = target as BaseBehaviour;
        Init(Current());
        if (!disableFixing)
        {
            Tween.TweenRotate.FixAngles(ref start.X, ref end.X);
            Tween.TweenRotate.FixAngles(ref start.Y, ref end.Y);
            Tween.TweenRotate.FixAngles(ref start.Z, ref end.Z);
            valueVector3 = start;
        }
    }

    /// <inheritdoc/>
    public override void Apply()
    {
        node ??= target as BaseBehaviour;
        Apply(Current());
        if (!EngineObject.IsAlive(node))
        {
            Log.Error("target is null on TweenRotate");
            return;
        }

        node!.localRotation = valueVector3;
    }

    /// <inheritdoc/>
    public override void Reset()
    {
        base.Reset();
        node = null;
        disableFixing = false;
        ease = Tween.Easing.Get(Tween.EaseType.easeInOutQuad);
    }

    /// <inheritdoc/>
    protected override Vector3 Read(Transform from) => node is not null && EngineObject.IsAlive(node) ? node.localRotation : valueVector3;
}

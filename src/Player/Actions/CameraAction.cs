/*
 * Animates the target's camera with a move tween, a zoom tween and sometimes a turn tween, all
 * given the same duration and tags. Begin fires "Start", stops earlier camera tweens on the node,
 * then builds the new ones and starts them together. The move alone ends the action: its
 * completion calls Complete, which goes through StopPlaying before "Complete" fires. Without a
 * target node that has a CameraComponent, Begin ends after "Start".
 */
using System.Numerics;
using FabletStandartAssets;
using Fablet.Components;

namespace Fablet.Actions;

/// <summary>Moves, zooms and turns the scene camera ("Camera") over "time" seconds of real time.</summary>
public class CameraAction : BaseAction
{
    /// <summary>Shortest camera move, so a move of no time still runs as a tween.</summary>
    public const float MIN_TIME = 0.01f;

    public const string CameraTag = "camera-action";

    public Tween.TweenMove? moveTween;

    public Tween.TweenValue? zoomTween;

    public Tween.TweenRotate? rotateTween;

    public float targetZoom = 1f;

    public Vector3 targetVector;

    public Vector3 targetRotation;

    public Tween.EaseType easeType = Tween.EaseType.linear;

    public override void Initialize()
    {
        base.Initialize();
        targetZoom = data.GetFloat("target_zoom", 1f);
        targetVector = data.Get("target_vector", Vector3.Zero);
        targetRotation = data.Get("target_rotation", Vector3.Zero);
        easeType = EaseSelection.Read(data, id);
    }

    public override void Begin()
    {
        if (time < MIN_TIME)
        {
            time = MIN_TIME;
        }

        InvokeRelations("Start");
        Node? target = targetNode;
        CameraComponent? camera = target?.components.OfType<CameraComponent>().FirstOrDefault();
        if (target is null || camera is null)
        {
            return;
        }

        // CameraTag is the same for every CameraAction, so this also stops a move that another one
        // started on this node; otherwise two moves would pull at one camera.
        Tween.Stop(target, CameraTag);
        bool paused = scene?.IsPaused ?? false;
        zoomTween = Tween.Value(time).From(camera.Zoom).To(targetZoom).Target(target).RealTime.Tags(CameraTag, tweenSceneTag);
        zoomTween.OnUpdate(v => camera.Zoom = v);
        moveTween = Tween.Move(target, time).To(targetVector).Ease(easeType).RealTime.Tags(CameraTag, tweenSceneTag);
        moveTween.OnComplete(Complete);
        // The turn is only made for a camera that is not orthographic and has no renderCamera.
        if (!camera.isOrthographic && camera.renderCamera is null)
        {
            rotateTween = Tween.Rotate(target, time).To(-targetRotation).Ease(easeType).RealTime.Tags(CameraTag, tweenSceneTag);
            rotateTween.OnComplete(camera.UpdatePosition);
        }

        foreach (Tween.Base? t in new Tween.Base?[] { zoomTween, moveTween, rotateTween })
        {
            if (t is null)
            {
                continue;
            }

            t.Begin();
            // The inherited Pause works by tag at the moment it is called, so tweens created while
            // the scene is already paused have to be paused one by one here.
            if (paused)
            {
                t.Pause();
            }
        }
    }

    public override void StopPlaying()
    {
        zoomTween?.Stop();
        moveTween?.Stop();
        rotateTween?.Stop();
        zoomTween = null;
        moveTween = null;
    }
}

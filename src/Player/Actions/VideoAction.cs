/*
 * Starts the target's video and turns its end into this action's completion, with isActive as the
 * link: Begin sets it, and a pause, a stop or the first end clears it.
 */
using Fablet.Components;

namespace Fablet.Actions;

/// <summary>"Video": plays the target's clip and completes when it ends (once).</summary>
public class VideoAction : BaseAction
{
    public VideoComponent? video;

    public bool isActive;

    public override void Begin()
    {
        if (targetNode?.meshComponent is VideoComponent target)
        {
            video = target;
            target.onComplete = () =>
            {
                if (isActive)
                {
                    isActive = false;
                    Complete();
                }
            };
            // Set before Play, so that an end reported from within Play would still count.
            isActive = true;
            target.Play();
        }

        base.Begin();
    }

    public override void InvokeMethod(string? name)
    {
        switch (name)
        {
            case "Play":
                Begin();
                break;
            case "Pause":
                video?.Pause();
                // An end reported after a pause completes nothing until "Play" runs Begin again.
                isActive = false;
                break;
            default:
                base.InvokeMethod(name);
                break;
        }
    }

    public override void StopPlaying()
    {
        video?.Stop();
        video = null;
        isActive = false;
    }
}

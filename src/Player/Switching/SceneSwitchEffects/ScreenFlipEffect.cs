/*
 * Covers a scene change with a curling picture of the screen. PreProcess has the overlay take the
 * pictures, Process swaps the book's pages and then starts the curl, and PostProcess drops the
 * pictures. Each step relies on the previous one having called back.
 */
using FabletStandartAssets;
using Platform.Rendering;

namespace Fablet.SceneSwitchEffects;

/// <summary>The 2D page curl of a screenshot (see <see cref="ScreenFlip"/>).</summary>
public class ScreenFlipEffect : BaseEffect
{
    /// <summary>Pause between the new scene's start and the turn.</summary>
    public const float FLIP_DELAY = 0.1f;

    public ScreenFlip? screenFlip;

    public override void PreProcess(Action? onComplete)
    {
        screenFlip = sceneSwitch?.ScreenFlipOverlay;
        if (screenFlip is null)
        {
            base.PreProcess(onComplete);
            return;
        }

        // Runs only after the capture, because the base step may hide the book, which would then
        // be missing from the picture.
        void Captured() => base.PreProcess(onComplete);

        if (direction == SceneSwitch.Direction.Forward)
        {
            screenFlip.PrepareForward(Captured);
        }
        else
        {
            // Inactive cameras are found too, but PrepareBackward renders only an active one and
            // otherwise uses the still.
            Camera? camera = newScene?.sceneObject.GetComponentInChildren<Camera>(includeInactive: true);
            screenFlip.PrepareBackward(camera, Captured);
        }
    }

    public override void Process(Action? onComplete)
    {
        SetBookPages();
        // Copied so the delayed callback keeps this switch's values.
        ScreenFlip? flip = screenFlip;
        SceneSwitch.Direction way = direction;
        Tween.Delay(FLIP_DELAY, () =>
        {
            if (flip is null)
            {
                onComplete?.Invoke();
            }
            else if (way == SceneSwitch.Direction.Forward)
            {
                flip.FlipForward(onComplete, true);
            }
            else
            {
                flip.FlipBackward(onComplete, true);
            }
        }).Begin();
    }

    public override void PostProcess(Action? onComplete)
    {
        screenFlip?.PostFlip();
        base.PostProcess(onComplete);
    }
}

/*
 * Runs one tween at a time on another action's sound: Begin stops the previous one first, and both
 * completion and StopPlaying clear the field.
 */
using FabletStandartAssets;

namespace Fablet.Actions;

/// <summary>"Volume": glides the volume of the audio action "action" to "volume" over the action's time.</summary>
public class VolumeAction : BaseAction
{
    public int soundActionId = -1;

    public float volume = 1f;

    public Tween.TweenValue? tween;

    public override void Initialize()
    {
        base.Initialize();
        soundActionId = data.GetInt("action", -1);
        volume = data.GetFloat("volume", 1f);
    }

    public override void Begin()
    {
        StopPlaying();
        InvokeRelations("Start");
        // With no audio action under that id the "Start" relations have fired, but no tween runs
        // and Complete is not called from here.
        if (soundActionId < 0 || Lookup(soundActionId) is not AudioAction sound)
        {
            return;
        }

        tween = Tween.Value(time).From(sound.Volume).To(volume).OnUpdate(v => sound.Volume = v).Target(sound).Tags(tweenSceneTag);
        tween.OnComplete(() =>
        {
            tween = null;
            Complete();
        }).Begin();
        // Begun in a paused scene, the glide is held at once.
        if (scene?.IsPaused == true)
        {
            tween.Pause();
        }
    }

    public override void StopPlaying()
    {
        tween?.Stop();
        tween = null;
    }
}

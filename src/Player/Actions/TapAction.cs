/*
 * Initialize reads the settings and asks for the sound, Begin attaches click listeners to the
 * targets, and from then on Tap does the work for each click. Tap plays the sound through one
 * reused audio object, spawns floating words, and either bounces the node or fires its relations
 * at once. Objects made on the way are kept in tempObjects, which StopPlaying destroys together
 * with the tweens that drive them. The flags eventAssigned and audioIsPlaying tell the stop and
 * pause methods whether there is anything to undo.
 */
using System.Globalization;
using System.Numerics;
using Fablet.Components;
using FabletStandartAssets;
using Platform.Audio;
using Platform.Core;
using Platform.EventSystems;
using Platform.Rendering;

namespace Fablet.Actions;

/// <summary>
/// A tappable object with feedback: a tap plays the action's sound, lets its words float up from the tapped
/// point, bounces the object (when "animate") and fires "Start" and, when the bounce is over, "Complete". A tap
/// while the object still bounces is ignored.
/// </summary>
public class TapAction : BaseAction
{
    /// <summary>Tag of every bounce; "tap-bounce-" + id marks the bounces of one action.</summary>
    public const string BOUNCE_TAG = "tap-bounce";

    /// <summary>Sorting order of the floating words; their outline is one below.</summary>
    public const int TEXT_SORTING_ORDER = 32767;

    private static readonly BorColor32 White = new(255, 255, 255, 255);

    /// <summary>
    /// Made by the first audible tap and reused while alive. StopPlaying destroys its holder and
    /// clears this field, so the next sound builds a new one.
    /// </summary>
    public AudioSource? audioSource;

    public AudioClip? audioClip;

    public bool animate;

    public string text = string.Empty;

    public string fontName = string.Empty;

    public float textSize = 10f;

    public float strokeSize;

    public BorColor32 textColor = White;

    public BorColor32 strokeColor = White;

    public Vector2 scale = new(0.9f, 1.1f);

    public bool eventAssigned;

    /// <summary>
    /// Stays true while the sound is paused, which is how Unpause knows there is something to
    /// resume. A real-time delay of the clip's length, or StopPlaying, clears it.
    /// </summary>
    public bool audioIsPlaying;

    public string audioTag = string.Empty;

    /// <summary>The font the words are set in, when the player has it.</summary>
    public object? font;

    /// <summary>Scene objects the action made (the sound player, floating words).</summary>
    public List<SceneObject> tempObjects = [];

    private IAudioTagSwitches? tagSwitches;

    /// <summary>
    /// Carries the action's id, so Tap ignores taps only during this action's own bounce, not
    /// during one that another action runs on the same node.
    /// </summary>
    private string BounceTagOfAction => BOUNCE_TAG + "-" + id.ToString(CultureInfo.InvariantCulture);

    public override void Initialize()
    {
        base.Initialize();
        animate = data.Get("animate", false);
        text = data.Get("text", string.Empty);
        fontName = data.Get("font", string.Empty);
        textSize = data.GetFloat("text_size", 10f);
        textColor = data.Get("text_color", White);
        strokeSize = data.GetFloat("stroke_size", 0f);
        strokeColor = data.Get("stroke_color", White);
        scale = data.Get("scale", new Vector2(0.9f, 1.1f));
        audioTag = data.Get("tag", string.Empty);
        string locale = player?.locale ?? Player.DefaultLocale;
        // The localized text replaces the default only when the map has an entry for the current
        // locale and that entry has a text; otherwise the "text" value read above stays.
        if (data.Get<BorMap?>("locales", null) is { } locales && locales.Get<BorMap?>(locale, null) is { } local
            && local.Get<string?>("text", null) is { } localText)
        {
            text = localText;
        }

        if (data.Get<BorMap?>("audio", null) is { } audio && scene is not null)
        {
            // The scene stands in for the action as the consumer, so the sound loads and unloads with the scene.
            player?.assetsManager?.Register<object>(scene, audio.Get("key", string.Empty), OnSound);
        }

        if (player?.audioManager is IAudioTagSwitches switches)
        {
            tagSwitches = switches;
            switches.onTagChange += OnTagChange;
        }
    }

    public override void Begin()
    {
        // Drops listeners, sound and words of an earlier start first, so that a second Begin does
        // not listen twice. "Start" is not fired here but by each accepted tap.
        StopPlaying();
        foreach (Node n in targetNodes)
        {
            NodePointerEvents.Listen(n, NodePointerEvents.Kind.Click, this, OnClick);
        }

        eventAssigned = true;
    }

    public override void Stop()
    {
        // Unlike StopPlaying, this leaves tempObjects alone, so a sound or floating words already
        // under way are not destroyed.
        Unlisten();
        Tween.Stop(this);
        InvokeRelations("Stop");
    }

    public override void StopPlaying()
    {
        Unlisten();
        audioIsPlaying = false;
        foreach (SceneObject o in tempObjects)
        {
            if (EngineObject.IsAlive(o))
            {
                // Tweens are aimed at two different objects: the sound delay and the fade at the
                // scene object, the words' growth and drift at its transform. Both must be stopped
                // before the object goes.
                Tween.Stop(o);
                Tween.Stop(o.transform);
                EngineObject.Destroy(o);
            }
        }

        tempObjects.Clear();
        audioSource = null;
    }

    public override void Pause()
    {
        base.Pause();
        if (audioIsPlaying && EngineObject.IsAlive(audioSource))
        {
            audioSource.Pause();
        }
    }

    public override void Unpause()
    {
        base.Unpause();
        // A sound whose tag was switched off during the pause is not resumed.
        if (audioIsPlaying && EngineObject.IsAlive(audioSource) && TagOn)
        {
            audioSource.UnPause();
        }
    }

    /// <summary>The tap on <paramref name="node"/> at world point <paramref name="hitPoint"/>.</summary>
    public void Tap(Node node, Vector3 hitPoint)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (Tween.IsRunning(node.transform, BounceTagOfAction) || scene is { IsPaused: true })
        {
            return;
        }

        PlaySound();
        if (text.Length > 0)
        {
            FloatText(node, hitPoint);
        }

        // Without a bounce there is nothing to wait for, so both relations fire back to back, and
        // quick repeated taps are each accepted.
        if (!animate)
        {
            InvokeRelations("Start");
            InvokeRelations("Complete");
            return;
        }

        Transform t = node.transform;
        Vector3 v = t.localScale;
        // Another scale tween running on this transform would fight the bounce over localScale, so
        // it is paused until the bounce ends. Only the first count entries of the returned tweens
        // are looked at.
        Tween.Base? held = Tween.GetTweens(out int count).Take(count)
            .FirstOrDefault(x => x is Tween.TweenScale { stop: false, paused: false } && x.transform == t);
        held?.Pause();
        // The factors multiply the current scale, and z is kept: with the default 0.9 and 1.1, a
        // node at (2, 2, 2) goes to (1.8, 2.2, 2) and back.
        Tween.Scale(t, time).To(scale.X * v.X, scale.Y * v.Y, v.Z).PingPong
            .Tags(BOUNCE_TAG, BounceTagOfAction, tweenSceneTag)
            .OnFinal(() =>
            {
                // Puts the exact starting scale back before the held tween resumes, so repeated
                // bounces cannot add up to a drift. The node may have been destroyed meanwhile.
                if (EngineObject.IsAlive(t))
                {
                    t.localScale = v;
                }

                held?.Unpause();
            })
            .OnComplete(() => InvokeRelations("Complete"))
            .Begin();
        InvokeRelations("Start");
    }

    /// <summary>
    /// A sound without a tag counts as switched on.
    /// </summary>
    private bool TagOn => audioTag.Length == 0 || PlayerServices.AudioTag(player, audioTag);

    private void OnClick(Node node, PointerEventData eventData) => Tap(node, NodePointerEvents.HitPoint(eventData, node.sceneObject));

    private void Unlisten()
    {
        if (!eventAssigned)
        {
            return;
        }

        // Walks the current targetNodes, so these must still be the nodes Begin listened to.
        foreach (Node n in targetNodes)
        {
            NodePointerEvents.Unlisten(n, NodePointerEvents.Kind.Click, this);
        }

        eventAssigned = false;
    }

    /// <summary>
    /// An asset of another type, or null, leaves no clip, and PlaySound then does nothing while the
    /// rest of the tap goes on.
    /// </summary>
    private void OnSound(object? asset) => audioClip = asset switch
    {
        AudioClip c => c,
        OpusLoaderInterface opus => opus.audioClip,
        _ => null,
    };

    private void OnTagChange(string tag, bool on)
    {
        if (tag == audioTag && audioIsPlaying && EngineObject.IsAlive(audioSource))
        {
            // Muting instead of stopping lets the clip run on silently, so switching the tag back
            // on makes it audible at the place it has reached.
            audioSource.mute = !on;
        }
    }

    private void PlaySound()
    {
        if (audioClip is null || !TagOn || scene is null)
        {
            return;
        }

        if (!EngineObject.IsAlive(audioSource))
        {
            var holder = new SceneObject("audio");
            holder.transform.SetParent(scene.transform, false);
            audioSource = holder.AddComponent<AudioSource>();
            tempObjects.Add(holder);
        }
        else
        {
            audioSource.Stop();
        }

        audioSource.clip = audioClip;
        audioSource.mute = false;
        audioSource.volume = player?.audioManager?.SoundFXVolume ?? 1f;
        audioSource.Play();
        audioIsPlaying = true;
        // Cancels the delay of the previous tap, which would clear the flag too early: with a 2
        // second clip tapped again after 1.5 seconds, the old delay would end 0.5 seconds into the
        // new sound.
        Tween.Stop(audioSource.sceneObject);
        Tween.Delay(audioClip.length, () => audioIsPlaying = false).Target(audioSource.sceneObject).RealTime.Begin();
    }

    private void FloatText(Node node, Vector3 hitPoint)
    {
        if (scene is null)
        {
            return;
        }

        float factor = scene.type == Scene.Type.Scene3D ? 2f : 1f;
        Vector3 start = hitPoint + new Vector3(ActionRandom.Range(-1f, 1f), 0.5f, 0f);
        var o = new SceneObject("tap-text-" + node.name) { layer = node.sceneObject.layer };
        o.transform.SetParent(scene.transform, false);
        o.transform.position = start;
        TapText words = o.AddComponent<TapText>();
        words.text = text;
        words.fontName = fontName;
        // The default size of 10 gives 15, or 30 in a 3D scene.
        words.fontSize = (int)(factor * textSize * 1.5f);
        words.color = textColor;
        words.strokeColor = strokeColor;
        if (strokeSize > 0f)
        {
            // Eight copies stand 45 degrees apart on a circle of radius strokeSize / 25; a stroke
            // of 5 gives 0.2, so the first offset is (0.2, 0, 0) and the third (0, 0.2, 0).
            words.outlineOffsets = [.. Enumerable.Range(0, 8).Select(k =>
                new Vector3(MathF.Cos(2f * MathF.PI * k / 8f), MathF.Sin(2f * MathF.PI * k / 8f), 0f) * strokeSize / 25f)];
        }

        tempObjects.Add(o);
        (float hx, float hy) = Spread(hitPoint);
        float left = Math.Clamp(MathF.Abs(MathF.Min(hx, 0f)), 0f, 1f);
        float right = Math.Clamp(MathF.Max(hx, 0f), 0f, 1f);
        float top = Math.Clamp(MathF.Max(hy, 0f), 0f, 1f);
        // Without a camera the tap's place on screen is unknown: the sideways drift is then random
        // both ways, and top = 1 sends the words downwards.
        if (CameraOf(scene) is null)
        {
            left = right = top = 1f;
            hx = 0f;
        }

        // The random part points away from the nearer side edge, and 3 * hx is taken off further
        // below. A tap on the right edge has hx = 1, so dx lies between -3.5 and 0 and the words
        // move 3 to 6.5 units left; in the centre they do not drift.
        float dx = ActionRandom.Range(-3.5f * right, 3.5f * left);
        float rise = ActionRandom.Range(-2.75f, -0.75f) + 5f;
        // The rise is 2.25 to 4.25 units. It is turned downwards when top reaches 0.25, which is
        // from about 0.81 of the screen height, so the words do not leave at the top.
        if (top >= 0.25f)
        {
            rise = -rise;
        }

        Tween.Scale(o.transform, 0.75f).To(2f, 2f).Tags(tweenSceneTag).Begin();
        Tween.Move(o.transform, 0.75f).To(start.X + dx - (3f * hx), start.Y + rise, start.Z).Global.Tags(tweenSceneTag).Begin();
        // This tween owns the life of the words: its completion removes them from tempObjects and
        // destroys them, unless StopPlaying does so first.
        Tween.Value(1.25f, 0.75f).From(1f).To(0f).OnUpdate(words.Fade).Target(o).Tags(tweenSceneTag)
            .OnComplete(() =>
            {
                tempObjects.Remove(o);
                EngineObject.Destroy(o);
            })
            .Begin();
    }

    // How far towards the screen's edges the tap is, so the words drift inwards.
    private (float X, float Y) Spread(Vector3 hitPoint)
    {
        if (scene is null || CameraOf(scene) is not { } cam)
        {
            return (0f, 0f);
        }

        Vector3 vp = cam.WorldToViewportPoint(hitPoint);
        // Cubing keeps the middle of the screen nearly neutral while preserving the side: 0.5
        // gives 0, 0.75 gives 0.125, 1 gives 1 and 0 gives -1. Points off screen go beyond 1,
        // hence the clamps in FloatText.
        static float Edge(float v) => MathF.Pow(2f * MathF.Abs(v - 0.5f), 3f) * MathF.Sign(v - 0.5f);
        return (Edge(vp.X), Edge(vp.Y));
    }

    private static Camera? CameraOf(Scene scene) => scene.GetComponentInChildren<Camera>();
}

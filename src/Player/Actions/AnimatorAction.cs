/*
 * Turns a stored timeline into tracks and runs them from a single tween that counts real seconds.
 * WakeUp calls SetUp once, which reads the settings, builds the tracks and wires the tween's
 * callbacks; Begin then starts or resumes that same tween. On its updates Step converts seconds to
 * timeline time and passes it to the tracks, which write to nodes or fire relations. isPlaying
 * gates Step, so it must be on before the tween starts. Tracks hold their own position and have to
 * be reset whenever the tween starts over or turns round.
 */
using System.Globalization;
using System.Numerics;
using FabletStandartAssets;
using Platform.Core;

namespace Fablet.Actions;

/// <summary>
/// Plays a keyframe timeline authored in the book's editor ("Animator"): property tracks of nodes (position,
/// rotation, scale, opacity, frame) and named event tracks, driven by one value tween whose value is the time
/// played. It plays the whole timeline or only the region between two marks, once, looping or back and forth.
/// </summary>
public class AnimatorAction : BaseAction
{
    /// <summary>
    /// Lower limit for speed, which divides the length in SetUp; a speed of 0 or below would give
    /// no usable duration.
    /// </summary>
    public const float MIN_SPEED = 0.1f;

    public bool isPlaying;

    public bool reverse;

    public bool loop;

    public bool pingpong;

    public float duration;

    public float speed = 1f;

    public float valueA;

    public float valueB;

    public List<AnimationBase> animations = [];

    public Tween.TweenValue? tween;

    /// <summary>The timeline plays only between "floatValueA" and "floatValueB".</summary>
    public bool region;

    private bool setUp;
    private Action<string>? fireEvent;

    public override void WakeUp()
    {
        base.WakeUp();
        if (!setUp)
        {
            SetUp();
        }
    }

    /// <summary>
    /// Does nothing while already playing, so a second activation does not restart the timeline.
    /// </summary>
    public override void Begin()
    {
        if (isPlaying || tween is null)
        {
            return;
        }

        InvokeRelations("Start");
        isPlaying = true;
        if (tween.paused)
        {
            tween.Unpause();
        }

        // Tracks start over only when the tween was stopped; one that was just paused goes on with
        // its tracks where they were.
        if (tween.stop)
        {
            ResetTracks(false);
            tween.Begin();
            // The tween is begun and then paused, so a timeline started in a paused scene is held
            // until it is resumed.
            if (scene?.IsPaused ?? false)
            {
                tween.Pause();
            }
        }
    }

    public override void StopPlaying()
    {
        // Cleared before the tween stops, so Step drops any update that the stop may give out.
        isPlaying = false;
        tween?.Stop();
    }

    public override void ResetAction()
    {
        base.ResetAction();
        Rewind();
    }

    public override void InvokeMethod(string? name)
    {
        if (name == "Reset")
        {
            Rewind();
            return;
        }

        base.InvokeMethod(name);
    }

    /// <summary>Reads the record and builds the tracks and the clock (once).</summary>
    public void SetUp()
    {
        // Set before the work is done, so WakeUp does not build the tracks a second time.
        setUp = true;
        loop = data.Get("loop", false);
        pingpong = data.Get("pingpong", false);
        duration = data.GetFloat("duration", 0f);
        speed = Math.Max(MIN_SPEED, data.GetFloat("speed", 1f));
        bool hasA = data.ContainsKey("floatValueA");
        bool hasB = data.ContainsKey("floatValueB");
        valueA = data.GetFloat("floatValueA", 0f);
        valueB = data.GetFloat("floatValueB", 0f);
        // Two marks of 0 count as no region; one mark alone is enough, with the other taken as 0.
        region = (hasA || hasB) && !(valueA == 0f && valueB == 0f);
        if (region && valueB < valueA)
        {
            Log.Warning(GetType().Name + ": region ends at " + valueB.ToString(CultureInfo.InvariantCulture) + " before it starts at "
                + valueA.ToString(CultureInfo.InvariantCulture) + "; playing it from the earlier mark");
            (valueA, valueB) = (valueB, valueA);
        }

        // The whole timeline is treated as the span from 0 to duration, so the code below needs no
        // second case.
        if (!region)
        {
            valueA = 0f;
            valueB = duration;
        }

        // Has to exist before BuildTracks, because BuildEvent copies it into the event tracks.
        // BuildTracks also reads region, duration and valueB, so those are settled by now.
        fireEvent ??= n => InvokeRelations(n);
        BuildTracks();
        float length = Math.Max(0f, valueB - valueA);
        if (loop && !(length > 0f))
        {
            // A loop of no length would repeat every frame for ever.
            Log.Warning(GetType().Name + ": a looping timeline of no length plays once");
            loop = false;
        }

        // The tween runs in real seconds: marks 2 and 8 at speed 2 give 6 / 2 = 3 seconds. Step
        // turns 1.5 seconds back into 2 + 1.5 * 2 = 5 on the timeline.
        float real = length / speed;
        Tween.TweenValue t = Tween.Value(real).From(0f).To(real).SetLoop(loop).SetPingPong(pingpong).Tags(tweenSceneTag);
        t.OnUpdate(Step);
        if (!loop)
        {
            t.OnComplete(Complete).OnFinal(() => isPlaying = false);
        }
        else
        {
            // A looping timeline does not complete; each repeat puts the tracks back to their
            // first segment and event for another run forward.
            t.OnRepeat(() =>
            {
                ResetTracks(false);
                InvokeRelations("Repeat");
            });
        }

        if (pingpong)
        {
            // For the way back the tracks begin at their last segment and last event, since they
            // then count downward.
            t.OnReverse(() =>
            {
                ResetTracks(true);
                InvokeRelations("Reverse");
            });
        }

        tween = t;
    }

    private void Step(float seconds)
    {
        if (!isPlaying || tween is null)
        {
            return;
        }

        // The tween owns the direction; the copy is taken on each step so that the tracks follow
        // its turns.
        reverse = tween.reverse;
        float t = valueA + (seconds * speed);
        for (int i = 0; i < animations.Count; i++)
        {
            animations[i].Update(t, reverse);
        }
    }

    /// <summary>
    /// Puts clock and tracks back to the start without writing start values: isPlaying is off, so
    /// Step passes nothing on and the nodes stay as they are until the next Begin.
    /// </summary>
    private void Rewind()
    {
        if (!setUp || tween is null)
        {
            return;
        }

        isPlaying = false;
        tween.Stop();
        tween.SetProgress(0f);
        ResetTracks(false);
    }

    private void ResetTracks(bool backward)
    {
        for (int i = 0; i < animations.Count; i++)
        {
            animations[i].ResetState(backward);
        }
    }

    /// <summary>
    /// Reads the "data" list. A group marked "trigger" gives one event track per entry, other
    /// groups give one AnimationObject with the tracks that could be built; entries of the wrong
    /// kind are passed over.
    /// </summary>
    private void BuildTracks()
    {
        animations = [];
        if (!data.TryGetValue("data", out BorValue list) || list.Kind != BorKind.List)
        {
            return;
        }

        foreach (BorValue entry in list.AsList)
        {
            if (entry.Kind != BorKind.Map)
            {
                continue;
            }

            BorMap group = entry.AsMap;
            List<BorValue> props = group.TryGetValue("properties", out BorValue p) && p.Kind == BorKind.List ? p.AsList : [];
            if (group.Get("trigger", false))
            {
                foreach (BorValue e in props)
                {
                    if (e.Kind == BorKind.Map)
                    {
                        animations.Add(BuildEvent(e.AsMap));
                    }
                }

                continue;
            }

            // An id that leads to no node leaves this null; the tracks are still built, but their
            // Update returns at once.
            var obj = new AnimationObject { node = Lookup(group.GetInt("object", -1)) as Node };
            foreach (BorValue track in props)
            {
                if (track.Kind == BorKind.Map && BuildTrack(track.AsMap, obj.node) is { } built)
                {
                    obj.properties.Add(built);
                }
            }

            animations.Add(obj);
        }
    }

    private AnimationEvent BuildEvent(BorMap track)
    {
        var times = new List<float>();
        if (track.TryGetValue("points", out BorValue points) && points.Kind == BorKind.List)
        {
            foreach (BorValue point in points.AsList)
            {
                if (point.Kind == BorKind.Map)
                {
                    times.Add(point.AsMap.GetFloat("time", 0f));
                }
            }
        }

        // AnimationEvent walks the times with a single index and would hold back an earlier time
        // placed after a later one.
        times.Sort();
        return new AnimationEvent { name = track.Get("name", string.Empty), times = [.. times], fire = fireEvent };
    }

    /// <summary>
    /// Turns a track's keyframes into segments that join end to end. Keys at 1 and 3 with a
    /// duration of 5 give a lead-in from 0 to 1, a move from 1 to 3 and a hold from 3 to 5. Null
    /// means an unknown name or no keys.
    /// </summary>
    private AnimationPropertyBase? BuildTrack(BorMap track, Node? node)
    {
        string trackName = track.Get("name", "unknown");
        AnimationPropertyBase? property = trackName switch
        {
            "position" => new AnimationVector3Property { type = AnimationPropertyBase.Type.Position },
            "rotation" => new AnimationVector3Property { type = AnimationPropertyBase.Type.Rotation },
            "scale" => new AnimationVector3Property { type = AnimationPropertyBase.Type.Scale },
            "_opacity" => new AnimationFloatProperty { type = AnimationPropertyBase.Type.Opacity },
            "frame" => new AnimationFloatProperty { type = AnimationPropertyBase.Type.Frame },
            _ => null,
        };
        if (property is null)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "{0}: Unknown {1} {2}.", GetType().Name, nameof(AnimationPropertyBase.Type), trackName));
            return null;
        }

        var keys = new List<(float Time, BorMap Key)>();
        if (track.TryGetValue("points", out BorValue points) && points.Kind == BorKind.List)
        {
            foreach (BorValue point in points.AsList)
            {
                if (point.Kind == BorKind.Map)
                {
                    keys.Add((point.AsMap.GetFloat("time", 0f), point.AsMap));
                }
            }
        }

        if (keys.Count == 0)
        {
            return null;
        }

        keys.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        // Set before ValueAt is used, because ValueOf reads the node's current value when a
        // keyframe holds an unsuitable kind.
        property.node = node;
        property.region = region;
        string trackFunction = track.Get("animation_type", string.Empty);
        string trackPrefix = track.Get("ease_type", string.Empty);
        Vector3 ValueAt(int i) => keys[i].Key.TryGetValue("value", out BorValue v) ? property.ValueOf(v) : Vector3.Zero;
        // A key's own easing settings come first; the track's are the fallback.
        Func<float, float> EaseAt(int i) => SegmentEase(keys[i].Key.Get("animation_type", trackFunction), keys[i].Key.Get("ease_type", trackPrefix), keys[i].Key);

        if (keys[0].Time > 0f)
        {
            // The start value is left open here and taken from the node when the segment is
            // entered, so the property moves from wherever it is to the first key.
            property.segments.Add(new AnimationAction { startTime = 0f, endTime = keys[0].Time, targetValue = ValueAt(0), startFromProperty = true, ease = EaseAt(0) });
        }

        for (int i = 0; i + 1 < keys.Count; i++)
        {
            // The easing comes from the key at which the segment starts, so the last key's easing
            // is not used by these segments.
            property.segments.Add(new AnimationAction { startTime = keys[i].Time, endTime = keys[i + 1].Time, startValue = ValueAt(i), targetValue = ValueAt(i + 1), ease = EaseAt(i) });
        }

        float end = Math.Max(duration, valueB);
        // A single key needs the hold even when it lies at the end: with its time at 0 there would
        // otherwise be no segment at all.
        if (keys.Count == 1 || keys[^1].Time < end)
        {
            Vector3 last = ValueAt(keys.Count - 1);
            // Max keeps the hold from ending before it starts when the only key lies after the
            // end.
            property.segments.Add(new AnimationAction { startTime = keys[^1].Time, endTime = Math.Max(keys[^1].Time, end), startValue = last, targetValue = last, hasTarget = false });
        }

        return property;
    }

    /// <summary>
    /// The two custom functions are checked first and ignore the prefix. Next come the linear
    /// cases, an empty prefix among them, then prefix and function joined into an ease name. A name
    /// that is not found is logged and gets easeInOutSine.
    /// </summary>
    private Func<float, float> SegmentEase(string function, string prefix, BorMap key)
    {
        if (function == "CustomEaseNone")
        {
            return Tween.Easing.Get(Tween.EaseType.easeCustomNone);
        }

        if (function == "CustomFramedEase")
        {
            return Tween.Easing.Get(Tween.EaseType.easeCustomFramed);
        }

        if (prefix == "easeNone" || function == "Power0" || prefix.Length == 0)
        {
            return Tween.Easing.Get(Tween.EaseType.linear);
        }

        // Functions outside the mapping keep their own name, so "Elastic" and "Back" find their ease types.
        string wanted = prefix + (EaseSelection.Suffix(function) ?? function);
        if (EaseSelection.TryParse(wanted, out Tween.EaseType found))
        {
            return Tween.Easing.Get(found);
        }

        Log.Warning(string.Format(CultureInfo.InvariantCulture, "{0}: Unknown EaseType {1}.\n{2}", GetType().Name, wanted, BorJson.ToJson(key)));
        return Tween.Easing.Get(Tween.EaseType.easeInOutSine);
    }
}

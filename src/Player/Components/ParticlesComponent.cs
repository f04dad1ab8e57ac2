/*
 * Builds a particle system from the node's settings and then steers its live particles by hand
 * each frame. CreateMesh makes the particle mesh, and CreateRenderer adds the system and has
 * Configure translate the settings, so both must run before Play has an effect. Reset supplies the
 * default material, looks up the curve paths and clears leftovers. Play starts either a continuous
 * run, ended by a tween when timed, or a chain of Shot calls linked by delayed tweens. LateUpdate
 * recognises a newborn particle by an overlong lifetime that Configure plants, and replaces it
 * with a random one. Both timed ends and shots are tweens targeted at this component, so Stop and
 * Pause reach them through it.
 */
using System.Numerics;
using FabletStandartAssets;
using Platform.Core;
using Platform.Particles;
using Platform.Rendering;

namespace Fablet.Components;

/// <summary>
/// Turns a node into a particle emitter ("particles"): sparkles, bubbles, snow. The document sets the zone
/// particles are born in (a point, a sphere, a box or the line of a curve path), continuous or burst ("shots")
/// emission, and how particles turn, change colour, fade, move, grow and jitter over their life; the particles
/// action plays, stops and pauses it. The simulation and drawing are the platform's particle system; this
/// component gives every particle its own life and start turn, the push away from the centre, the flight along
/// a path and the jitter.
/// </summary>
public class ParticlesComponent : MeshComponent, IRenderOrder
{
    /// <summary>Most live particles one emitter may ask for.</summary>
    public const int MAX_COUNT = 100_000;

    /// <summary>Shortest time between two shots, so a burst emitter with no life cannot fire without pause.</summary>
    public const float MIN_SHOTS_STEP = 0.05f;

    /// <summary>Tag of the tween that ends a timed play.</summary>
    public const string CompleteTag = "complete";

    public ParticleSystem? internalParticleSystem;

    /// <summary>The particle mesh's vertices before and after facing the camera.</summary>
    public Vector3[] verticesOriginal = [];

    public Vector3[] verticesTemporary = [];

    public CurvePathComponent? curvePath;

    public CurvePathComponent? curveZone;

    /// <summary>
    /// Half of the "drift" setting, because Jitter swings to both sides: a setting of 4 gives 2
    /// here, and so an acceleration between -2 and 2.
    /// </summary>
    public Vector3 drift;

    public bool hasDrift;

    public float minLifeTime = 1f;

    public float maxLifeTime = 1f;

    public float minRotation = 1f;

    public float maxRotation = 1f;

    public bool prewarm;

    /// <summary>
    /// Tells LateUpdate to put the overlong newborn lifetime back on the system, since a pre-warmed
    /// start has to run with an ordinary one.
    /// </summary>
    public bool prewarming;

    /// <summary>
    /// True from Play until Stop, Reset or the end of a timed continuous play. Shot gives up when
    /// it is false, and Pause leaves it alone so that UnPause can still read it.
    /// </summary>
    public bool playing;

    public bool shots;

    public int shotsCount;

    public int shotsParticles;

    public float shotsStep;

    public float impulse;

    /// <summary>
    /// No zone was chosen, so particles are born at one point and there is no direction "away from
    /// the centre"; the impulse then becomes the system's start speed.
    /// </summary>
    public bool isPointShape;

    public Quaternion prevQuaternion = Quaternion.Identity;

    private Random random = new();
    /// <summary>
    /// Created in Reset when the settings name no materials. This component owns it and destroys it
    /// in OnDestroy.
    /// </summary>
    private Material? defaultMaterial;
    /// <summary>
    /// Set by Configure when the longest life is zero, or when a continuous emitter has no positive
    /// rate; Play then leaves the system unstarted.
    /// </summary>
    private bool emitsNothing;

    // The particles draw through the particle system, not a mesh renderer, so it takes the stacking order.
    int IRenderOrder.VirtualRenderOrder => VirtualRenderOrder;

    int IRenderOrder.SortingOrder
    {
        get => SortingOrder;
        set => SortingOrder = value;
    }

    int IRenderOrder.RendererSortingOrder
    {
        // Falls back to the component's own order while the particle system does not exist yet;
        // the setter ignores the value in that state.
        get => internalParticleSystem?.sortingOrder ?? sortingOrder;
        set
        {
            if (internalParticleSystem is not null)
            {
                internalParticleSystem.sortingOrder = value;
            }
        }
    }

    /// <summary>The emitter flies its particles along a curve path.</summary>
    public bool hasPath => curvePath is not null;

    /// <summary>Seeds the randomness of the component and of its particle system, so runs repeat exactly.</summary>
    public int randomSeed
    {
        set
        {
            random = new Random(value);
            if (internalParticleSystem is not null)
            {
                internalParticleSystem.randomSeed = value;
            }
        }
    }

    public override void Initialize()
    {
        base.Initialize();
        playing = false;
    }

    public override void PostInitialize()
    {
        base.PostInitialize();
        ResolvePaths();
    }

    public override void Reset()
    {
        base.Reset();
        ResolvePaths();
        // CreateMesh leaves the material list empty when the settings have none, and this fills
        // the gap. The null check keeps a second Reset from creating another material.
        if (!data.ContainsKey("materials") && defaultMaterial is null)
        {
            string full = PlayerShaders.Prefix + GetShaderName(data);
            if (PlayerShaders.Exists(full))
            {
                defaultMaterial = new Material(Shader.Find(full)) { name = full, mainTexture = DefaultParticleTexture.Get() };
                materials = [defaultMaterial];
                if (internalParticleSystem is not null)
                {
                    internalParticleSystem.sharedMaterial = defaultMaterial;
                }
            }
            else
            {
                Log.Error("Shader not found: " + full);
            }
        }

        // Tweens go first, so that no pending shot or timed end fires into the system after it has
        // been cleared.
        Tween.Stop(this);
        internalParticleSystem?.Stop(clear: true);
        playing = false;
    }

    /// <summary>
    /// Starts the effect. A continuous emitter runs until <see cref="Stop"/>, or for <paramref name="time"/>
    /// seconds when that is above 0; a shots emitter fires its bursts. <paramref name="onComplete"/> runs when a
    /// timed play or the shots are over.
    /// </summary>
    public void Play(float time, Action? onComplete)
    {
        ParticleSystem? system = internalParticleSystem;
        if (system is null)
        {
            return;
        }

        // Playing a hidden node also shows it, at full mesh opacity.
        if (node is { } n && !n.Visible)
        {
            n.Visible = true;
            n.MeshOpacity = 1f;
        }

        if (emitsNothing)
        {
            return;
        }

        if (!shots)
        {
            playing = true;
            // Must come before system.Play, because PrewarmIfNeeded does nothing once the system
            // has live particles.
            PrewarmIfNeeded();
            system.Play();
            if (time > 0f)
            {
                // Drops the end of an earlier timed play, which would otherwise cut this one
                // short. The tag limits this to completion tweens.
                Tween.Stop(this, CompleteTag);
                Tween.Delay(time, () =>
                {
                    system.Stop();
                    playing = false;
                    onComplete?.Invoke();
                }).Target(this).Tags(CompleteTag).RealTime.Begin();
            }

            return;
        }

        playing = true;
        system.Play();
        Shot(shotsCount, time, onComplete);
    }

    /// <summary>Ends the effect: no more births; the particles alive live out their lives.</summary>
    public void Stop()
    {
        // Cancels the pending timed end or next shot along with its callback, so stopping early
        // does not run onComplete through them.
        Tween.Stop(this);
        internalParticleSystem?.Stop();
        playing = false;
    }

    public void Pause()
    {
        Tween.Pause(this);
        internalParticleSystem?.Pause();
    }

    public void UnPause()
    {
        Tween.Unpause(this);
        // Live particles count as well as playing: after Stop the last ones still have to finish
        // their lives, and without a resume they would stay frozen.
        if (playing || internalParticleSystem is { particleCount: > 0 })
        {
            internalParticleSystem?.Resume();
        }
    }

    /// <summary>A continuous emitter set to pre-warm starts as if it had been running for a full life.</summary>
    public void PrewarmIfNeeded()
    {
        // A system already running (pre-warmed when the scene woke) is not run ahead a second time.
        if (!prewarm || shots || internalParticleSystem is not { } system || system.particleCount > 0)
        {
            return;
        }

        // Particles born during the run-ahead share the average life. For lives of 2 to 4 seconds
        // they get 3 while the system is run 4 seconds ahead. That is below the newborn mark, so
        // LateUpdate does not give them a new life or turn.
        system.startLifetime = (minLifeTime + maxLifeTime) / 2f;
        system.Simulate(maxLifeTime);
        prewarming = true;
    }

    public override string GetShaderName(BorMap settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Scene? s = GetScene();
        // Soft particles need both the quality setting and a 3D scene; a missing player, quality
        // manager or scene counts as no.
        bool soft = (PlayerServices.PlayerOf(this)?.qualityManager?.SoftParticlesEnabled ?? false) && s?.type == Scene.Type.Scene3D;
        string name = settings.Get("shader", soft ? "SoftParticles" : "Particles");
        // The popup ending wins over blending: an additive emitter in a popup gets
        // "ParticlesPopup", not an additive name.
        if (s?.type == Scene.Type.Popup)
        {
            return name + "Popup";
        }

        return settings.Get("blending", string.Empty) == "additive" ? name + "Additive" : name;
    }

    public override void CreateMesh()
    {
        if (!data.ContainsKey("materials"))
        {
            const float H = 1.28f;
            Vector3[] square = [new(-H, -H, 0f), new(H, -H, 0f), new(H, H, 0f), new(-H, H, 0f)];
            colors = new Color32[square.Length];
            Array.Fill(colors, new Color32(255, 255, 255, 255));
            mesh = new Mesh { name = sceneObject.name };
            // The corners run counter-clockwise from bottom left, but these indices wind both
            // triangles the other way round from MeshDocument.QuadIndices: 1, 0, 2 where that has
            // 0, 1, 2.
            MeshDocument.Fill(mesh, square, MeshDocument.QuadUv, null, [[1, 0, 2, 2, 0, 3]], colors);
            materials = [];
            return;
        }

        base.CreateMesh();
        // A particle mesh may have one sub-mesh; with more, the error names the node and its
        // parents and the count is cut to one.
        if (mesh is { subMeshCount: > 1 } m)
        {
            Transform? p = transform.parent;
            Log.Error("Invalid particle " + sceneObject.name + (p?.sceneObject.name ?? string.Empty) + " " + (p?.parent?.sceneObject.name ?? string.Empty));
            m.subMeshCount = 1;
        }
    }

    public override void CreateRenderer()
    {
        ParticleSystem system = sceneObject.AddComponent<ParticleSystem>();
        internalParticleSystem = system;
        system.mesh = mesh;
        system.sharedMaterials = materials;
        // Drawn from the component's own generator, so a seed set before the renderer exists also
        // fixes the system's randomness.
        system.randomSeed = random.Next();
        Configure(system);
    }

    public override void UpdateVisibility(bool visible, float nodeOpacity)
    {
        base.UpdateVisibility(visible, nodeOpacity);
        if (internalParticleSystem is { } system)
        {
            // Full transparency switches the system off just as hiding does.
            system.enabled = visible && nodeOpacity != 0f && internalVisible;
        }
    }

    protected override void LateUpdate()
    {
        ParticleSystem? system = internalParticleSystem;
        if (system is null || system.particleCount == 0 || system.isPaused)
        {
            return;
        }

        // Outside 3D scenes a node turned about y shows its back, so particles are turned half a turn to stay upright.
        float baseAngle = transform.rotation.Y != 0f ? 180f : 0f;
        Vector3 centre = transform.position;
        float dt = Engine.Clock.deltaTime;
        Span<Particle> live = system.LiveParticles;
        float pathLength = curvePath?.LineLength ?? 0f;
        for (int i = 0; i < live.Length; i++)
        {
            ref Particle p = ref live[i];
            // Newborns carry maxLifeTime + 10, so anything above maxLifeTime + 1 has not been
            // handled yet. With lives of 2 to 4, a newborn near 14 exceeds 5 and gets, say, 3,
            // which keeps it from being picked again. This has to come before the path step, which
            // divides by startLifetime.
            if (p.remainingLifetime > maxLifeTime + 1f)
            {
                float life = Range(minLifeTime, maxLifeTime);
                p.startLifetime = life;
                p.remainingLifetime = life;
                p.rotation = baseAngle + Range(minRotation, maxRotation);
                // Point emitters already received the impulse as start speed in Configure; adding
                // it here would count it twice.
                if (!isPointShape && impulse != 0f)
                {
                    Vector3 away = p.position - centre;
                    // A particle exactly at the centre has no direction, and normalising a zero
                    // vector would give NaN.
                    if (away.LengthSquared() > 0f)
                    {
                        p.velocity += Vector3.Normalize(away) * impulse;
                    }
                }
            }

            p.axisOfRotation = Vector3.UnitZ;
            if (curvePath is not null)
            {
                // customData holds the birth position in X, Y, Z, and W is 1 once it is stored.
                // Positions are rebuilt from it each frame; adding the path offset to the current
                // position would pile up.
                if (p.customData.W == 0f)
                {
                    p.customData = new Vector4(p.position, 1f);
                }

                // Share of life used up: 1 second left of 4 gives 0.75, so on a path of length 10
                // the particle sits at 7.5. A zero life counts as fully lived.
                float lived = p.startLifetime > 0f ? 1f - (p.remainingLifetime / p.startLifetime) : 1f;
                p.position = new Vector3(p.customData.X, p.customData.Y, p.customData.Z) + curvePath.GetPointAtWithZeroOffset(pathLength * lived);
            }

            if (hasDrift)
            {
                // A fresh random push each frame, scaled by the frame time, so the velocity
                // wanders instead of jumping.
                p.velocity += new Vector3(Jitter(drift.X), Jitter(drift.Y), Jitter(drift.Z)) * dt;
            }
        }

        if (prewarming)
        {
            // From here on births carry the newborn mark again and get their own random life.
            system.startLifetime = maxLifeTime + 10f;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Destroy(defaultMaterial);
        defaultMaterial = null;
    }

    private void Configure(ParticleSystem system)
    {
        prewarm = data.Get("prewarm", false);
        drift = data.Get("drift", Vector3.Zero) / 2f;
        hasDrift = drift != Vector3.Zero;
        isPointShape = false;
        switch (data.Get("emitter_type", string.Empty))
        {
            case "SphereZone":
                system.shapeType = ParticleShapeType.Sphere;
                system.shapeRadius = data.GetFloat("sphere_radius", 0f);
                system.emitFromShell = data.Get("emit_from_shell", false);
                break;
            case "CubeZone":
                system.shapeType = ParticleShapeType.Box;
                system.shapeBoxSize = data.Get("box_size", Vector3.Zero);
                break;
            case "PathZone":
                system.shapeType = ParticleShapeType.Edges;
                break;
            default:
                system.shapeType = ParticleShapeType.Sphere;
                system.shapeRadius = 0f;
                isPointShape = true;
                break;
        }

        impulse = data.GetFloat("impulse", 0f);
        // Zone emitters start at rest; LateUpdate pushes their particles outward from the centre
        // instead.
        system.startSpeed = isPointShape ? impulse : 0f;
        int count = data.GetInt("count", 100);
        if (count < 0 || count > MAX_COUNT)
        {
            Log.Warning("Particles \"" + sceneObject.name + "\": count " + count + " kept to 0…" + MAX_COUNT);
            count = Math.Clamp(count, 0, MAX_COUNT);
        }

        system.maxParticles = count;
        Vector2 life = data.Get("life_time", Vector2.One);
        // The two values may come in either order and negatives become 0: (3, -1) gives 0 to 3.
        minLifeTime = Math.Max(0f, Math.Min(life.X, life.Y));
        maxLifeTime = Math.Max(0f, Math.Max(life.X, life.Y));
        shots = data.Get("shots", false);
        float rate = data.GetFloat("rate", 1f);
        // Written as "not above zero" so that NaN is caught too. The rate is not tested for shots,
        // where it sets the number of bursts.
        if (!(maxLifeTime > 0f) || (!shots && !(rate > 0f)))
        {
            // Particles with no life, or a rate of nothing, would only ever be rescheduled: nothing is emitted.
            Log.Warning("Particles \"" + sceneObject.name + "\": life " + maxLifeTime + " s and rate " + rate + " emit nothing");
            emitsNothing = true;
        }

        system.looping = !shots;
        system.emissionEnabled = !shots;
        if (!shots)
        {
            system.rateOverTime = Math.Max(0f, rate);
            system.burstCount = Math.Clamp((int)MathF.Floor(rate), 0, count);
        }
        else
        {
            // The rate is rounded up to a number of bursts, at least one: 2.5 gives 3 and 0 gives
            // 1.
            shotsCount = Math.Max(1, (int)MathF.Ceiling(Math.Min(rate, int.MaxValue)));
            // The next burst comes three quarters of the way from shortest to longest life: lives
            // of 1 to 3 seconds give 2.5.
            shotsStep = Math.Max(MIN_SHOTS_STEP, minLifeTime + ((maxLifeTime - minLifeTime) * 0.75f));
            shotsParticles = count;
            // A burst can still be alive when the next one fires. The step is at least three
            // quarters of the longest life, so two steps outlast it and room for two bursts is
            // enough.
            system.maxParticles = count * 2;
            system.rateOverTime = 0f;
            // Must be cleared before the lifetime is chosen below, or bursts would be born without
            // the newborn mark.
            prewarm = false;
        }

        // The extra 10 seconds are the mark by which LateUpdate finds newborns; they are no real
        // life. Keep it well above the margin of 1 used there, since a particle ages before it is
        // first seen.
        system.startLifetime = prewarm ? maxLifeTime : maxLifeTime + 10f;
        prewarming = prewarm;
        Vector2 rotation = data.Get("rotation", Vector2.One);
        minRotation = rotation.X;
        maxRotation = rotation.Y;
        system.startRotation = (minRotation + maxRotation) / 2f;
        system.angularVelocityRange = data.Get("life_rotation", Vector2.Zero);
        system.colorOverLifetime = LifeGradient(data);
        system.velocityOverLifetime = data.Get("velocity", Vector3.Zero);
        system.forceOverLifetime = data.Get("acceleration", Vector3.Zero);
        Vector2 size = data.Get("life_size", Vector2.One);
        system.sizeOverLifetime = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y));
        system.startSize = 1f;
    }

    /// <summary>The colour over life of <paramref name="settings"/>: "life_color" keys, "life_opacity" fades.</summary>
    public static ParticleGradient LifeGradient(BorMap settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var gradient = new ParticleGradient();
        BorColor32[] colours = ReadColours(settings);
        // One colour is held for the whole life; of two or more, the first two are used; with
        // none, the gradient keeps its own colour keys.
        if (colours.Length == 1)
        {
            gradient.SetColorKeys([(0f, ToColor(colours[0])), (1f, ToColor(colours[0]))]);
        }
        else if (colours.Length >= 2)
        {
            gradient.SetColorKeys([(0f, ToColor(colours[0])), (1f, ToColor(colours[1]))]);
        }

        Vector2 fade = settings.Get("life_opacity", Vector2.Zero);
        float a = Math.Clamp(fade.X, 0f, 1f);
        float b = Math.Clamp(fade.Y, 0f, 1f);
        var keys = new List<(float, float)>(8);
        // a and b are the shares of life spent fading in and out. If they fit, a trapezoid does:
        // 0.2 and 0.3 give opacity 0 at 0, 1 at 0.2, 1 at 0.7 and 0 at 1. A zero share gets no key
        // of its own, so that end stays opaque.
        if (a + b <= 1f)
        {
            if (a != 0f)
            {
                keys.Add((0f, 0f));
            }

            keys.Add((a, 1f));
            keys.Add((1f - b, 1f));
            if (b != 0f)
            {
                keys.Add((1f, 0f));
            }
        }
        else
        {
            for (int i = 0; i < 8; i++)
            {
                float t = i / 7f;
                // Overlapping fades are multiplied and sampled at eight evenly spaced points: with
                // both at 0.8, t = 3/7 gives about 0.54 × 0.71 = 0.38. Neither divisor can be
                // zero, as both are at most 1 and their sum is above 1.
                keys.Add((t, Math.Clamp(t / a, 0f, 1f) * Math.Clamp((1f - t) / b, 0f, 1f)));
            }
        }

        gradient.SetAlphaKeys(keys.ToArray());
        return gradient;
    }

    private static BorColor32[] ReadColours(BorMap settings)
    {
        if (!settings.TryGetValue("life_color", out BorValue v))
        {
            return [];
        }

        return v.Kind switch
        {
            BorKind.ColorArray => v.AsColorArray,
            BorKind.List => [.. v.AsList.Where(c => c.Kind == BorKind.Color).Select(c => c.AsColor)],
            _ => [],
        };
    }

    private static Color ToColor(BorColor32 c) => Color.FromBytes(c.r, c.g, c.b, c.a);

    /// <summary>
    /// Fires one burst and schedules the next. A count or time of 0 or less on entry means no limit
    /// of that kind; otherwise the chain ends at whichever runs out first. With a step of 2.5, a
    /// time of 5 allows two bursts: 2.5 is left after the first, nothing after the second.
    /// </summary>
    private void Shot(int count, float remaining, Action? onComplete)
    {
        ParticleSystem? system = internalParticleSystem;
        if (system is null || !playing)
        {
            return;
        }

        system.Emit(shotsParticles);
        bool timeGoesOn = remaining <= 0f || remaining - shotsStep > 0f;
        if (remaining > 0f)
        {
            remaining -= shotsStep;
        }

        bool countGoesOn = count <= 0 || count - 1 > 0;
        if (count > 0)
        {
            count--;
        }

        if (timeGoesOn && countGoesOn)
        {
            Tween.Delay(shotsStep, () => Shot(count, remaining, onComplete)).Target(this).Begin();
        }
        else if (onComplete is not null)
        {
            // Waits one more step, so the callback comes after the last burst has had time to play
            // rather than as it is fired.
            Tween.Delay(shotsStep, onComplete).Target(this).Begin();
        }
    }

    private void ResolvePaths()
    {
        Project? project = PlayerServices.PlayerOf(this)?.project ?? node?.project;
        if (project is null)
        {
            return;
        }

        // Paths already found are kept, and a missing one is looked up again on the next call;
        // PostInitialize and Reset both come here. An absent setting becomes -1, which PathOf
        // answers with null.
        curvePath ??= PathOf(project, data.GetInt("curvePath", -1));
        // The edge shape is set in Configure, so the zone can be filled in once the renderer has
        // been created.
        if (internalParticleSystem is { shapeType: ParticleShapeType.Edges } system && curveZone is null)
        {
            curveZone = PathOf(project, data.GetInt("curveZone", -1));
            if (curveZone is not null && curveZone.curves.Count > 0)
            {
                Vector3 first = curveZone.curves[0].start;
                var points = new Vector3[curveZone.curves.Count * 2];
                for (int i = 0; i < curveZone.curves.Count; i++)
                {
                    // Each curve becomes one straight edge from its start to its end, stored as a
                    // pair: curve 1 fills slots 2 and 3. Taking away the first start makes the
                    // edges relative to the beginning of the path.
                    points[2 * i] = curveZone.curves[i].start - first;
                    points[(2 * i) + 1] = curveZone.curves[i].end - first;
                }

                system.SetShapeEdges(points);
            }
        }
    }

    private static CurvePathComponent? PathOf(Project project, int nodeId) =>
        nodeId >= 0 && project.references.TryGetValue(nodeId, out object? found) && found is Node n
            ? n.components.OfType<CurvePathComponent>().FirstOrDefault()
            : null;

    /// <summary>
    /// Also works when b is below a, which matters for "rotation", whose two values are not sorted.
    /// </summary>
    private float Range(float a, float b) => a + ((b - a) * random.NextSingle());

    /// <summary>
    /// Gives a value between -d and d; an axis without drift uses up no random number.
    /// </summary>
    private float Jitter(float d) => d == 0f ? 0f : ((random.NextSingle() * 2f) - 1f) * d;
}

using System.Numerics;
using Platform.Backends;
using Platform.Core;
using Platform.Rendering;

namespace Platform.Particles;

/// <summary>
/// A particle emitter on a scene object: it gives birth to particles over time and in bursts, moves, turns,
/// colours and sizes them over their life, and draws every live particle as a copy of one mesh in a single
/// batch with the renderer's first material. Particles live in world space, so moving the emitter leaves the
/// ones already born where they are. The buffer is sized once to <see cref="maxParticles"/> and reused, so a
/// running system allocates nothing per frame. While it has live particles or is emitting it asks the engine
/// for the next frame.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    /// <summary>Longest step one simulation pass takes; longer spans (pre-warming) are cut into such steps.</summary>
    public const float MAX_STEP = 1f / 30f;

    /// <summary>Largest buffer a system will allocate.</summary>
    public const int MAX_PARTICLES_LIMIT = 1_000_000;

    private Particle[] buffer = [];
    private Vector3[] edges = [];
    private float[] edgeLengths = [];
    private float edgeTotal;
    private Random random = new(0);
    private int seed;
    private int maxParticlesValue = 1000;
    private float emitAccumulator;
    private float cycleTime;
    private bool burstDone;

    public ParticleSystem()
    {
        seed = Environment.TickCount;
        random = new Random(seed);
    }

    /// <summary>The mesh every particle is drawn as (null: a unit quad).</summary>
    public Mesh? mesh { get; set; }

    /// <summary>Most particles alive at once; births beyond it are dropped.</summary>
    public int maxParticles
    {
        get => maxParticlesValue;
        set => maxParticlesValue = Math.Clamp(value, 0, MAX_PARTICLES_LIMIT);
    }

    /// <summary>Life of a new particle in seconds.</summary>
    public float startLifetime { get; set; } = 5f;

    /// <summary>Speed of a new particle along its birth direction.</summary>
    public float startSpeed { get; set; }

    /// <summary>Turn of a new particle in degrees.</summary>
    public float startRotation { get; set; }

    public float startSize { get; set; } = 1f;

    /// <summary>Tint every particle's colour is multiplied by.</summary>
    public Color startColor { get; set; } = Color.white;

    /// <summary>Length of one emission cycle in seconds; a looping system starts a new cycle (and its burst) after it.</summary>
    public float duration { get; set; } = 5f;

    public bool looping { get; set; } = true;

    /// <summary>Whether births happen at all (rate and bursts); <see cref="Emit"/> works regardless.</summary>
    public bool emissionEnabled { get; set; } = true;

    /// <summary>Particles born per second; zero or less gives none.</summary>
    public float rateOverTime { get; set; } = 10f;

    /// <summary>Particles born at once at the start of every cycle.</summary>
    public int burstCount { get; set; }

    public ParticleShapeType shapeType { get; set; } = ParticleShapeType.Sphere;

    public float shapeRadius { get; set; } = 1f;

    /// <summary>Sphere: births on the surface only.</summary>
    public bool emitFromShell { get; set; }

    public Vector3 shapeBoxSize { get; set; } = Vector3.One;

    /// <summary>Lowest and highest turning speed given at birth, in degrees per second.</summary>
    public Vector2 angularVelocityRange { get; set; }

    /// <summary>Colour and alpha over the life; null keeps the start colour.</summary>
    public ParticleGradient? colorOverLifetime { get; set; }

    /// <summary>Velocity added to the motion over the whole life, in the emitter's local space.</summary>
    public Vector3 velocityOverLifetime { get; set; }

    /// <summary>Constant acceleration over the life, in the emitter's local space.</summary>
    public Vector3 forceOverLifetime { get; set; }

    /// <summary>Size factor at birth (x) and at death (y), linear in between.</summary>
    public Vector2 sizeOverLifetime { get; set; } = Vector2.One;

    public bool isPlaying { get; private set; }

    public bool isPaused { get; private set; }

    /// <summary>Playing and still giving birth by rate or burst.</summary>
    public bool isEmitting => isPlaying && emissionEnabled;

    public int particleCount { get; private set; }

    /// <summary>Seconds into the current emission cycle.</summary>
    public float time => cycleTime;

    /// <summary>The live particles; the owner may change them in place (the span is valid until the next change of count).</summary>
    public Span<Particle> LiveParticles => buffer.AsSpan(0, particleCount);

    /// <summary>The seed of the birth randomness; setting it restarts the sequence, so runs repeat exactly.</summary>
    public int randomSeed
    {
        get => seed;
        set
        {
            seed = value;
            random = new Random(value);
        }
    }

    private protected override bool HasContent => particleCount > 0;

    /// <summary>Sets the line segments (pairs of local points) births are spread along, by length.</summary>
    public void SetShapeEdges(ReadOnlySpan<Vector3> segmentPoints)
    {
        int n = segmentPoints.Length / 2;
        edges = segmentPoints[..(n * 2)].ToArray();
        edgeLengths = new float[n];
        edgeTotal = 0f;
        for (int i = 0; i < n; i++)
        {
            edgeTotal += Vector3.Distance(edges[2 * i], edges[(2 * i) + 1]);
            edgeLengths[i] = edgeTotal;
        }
    }

    /// <summary>Starts (or resumes) emitting and simulating.</summary>
    public void Play()
    {
        if (!isPlaying)
        {
            cycleTime = 0f;
            burstDone = false;
            emitAccumulator = 0f;
        }

        isPlaying = true;
        isPaused = false;
        Engine.RequestFrame();
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles go at once, else they live out their lives.</summary>
    public void Stop(bool clear = false)
    {
        isPlaying = false;
        isPaused = false;
        if (clear)
        {
            Clear();
        }
    }

    /// <summary>Freezes the particles where they are until <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (isPlaying || particleCount > 0)
        {
            isPaused = true;
        }
    }

    /// <summary>Resumes a paused system without restarting its cycle.</summary>
    public void Resume() => isPaused = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear() => particleCount = 0;

    /// <summary>Gives birth to <paramref name="count"/> particles now (as many as the buffer has room for).</summary>
    public void Emit(int count)
    {
        EnsureBuffer();

        // A particle with no life would die before it is ever drawn.
        if (!(startLifetime > 0f))
        {
            return;
        }

        Matrix4x4 toWorld = transform.localToWorldMatrix;
        Quaternion turn = transform.rotation;
        int n = Math.Min(Math.Max(0, count), maxParticlesValue - particleCount);
        for (int i = 0; i < n; i++)
        {
            Spawn(toWorld, turn);
        }

        if (n > 0)
        {
            Engine.RequestFrame();
        }
    }

    /// <summary>Advances the system by <paramref name="seconds"/> at once, in steps of at most <see cref="MAX_STEP"/>.</summary>
    public void Simulate(float seconds)
    {
        if (!(seconds > 0f))
        {
            return;
        }

        bool wasPlaying = isPlaying;
        isPlaying = true;
        int steps = Math.Min((int)MathF.Ceiling(seconds / MAX_STEP), 1_000_000);
        float dt = seconds / steps;
        for (int i = 0; i < steps; i++)
        {
            Step(dt, emit: true);
        }

        // A cycle that ended during the run stays ended; a system that was not playing is left not playing.
        isPlaying = wasPlaying && isPlaying;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (isPaused || (!isPlaying && particleCount == 0))
        {
            return;
        }

        Step(Engine.Clock.deltaTime, emit: isPlaying);
        if (particleCount > 0 || isEmitting)
        {
            Engine.RequestFrame();
        }
    }

    internal override void Render(RenderContext context)
    {
        int count = particleCount;
        if (count == 0)
        {
            return;
        }

        Mesh? m = mesh is { IsDestroyed: false } ? mesh : null;
        ReadOnlySpan<Vector3> pos = m is null ? UnitQuad : m.VertexSpan;
        ReadOnlySpan<Vector2> uv = m is null ? UnitQuadUv : m.UvSpan;
        ReadOnlySpan<Color> col = m is null ? default : m.ColorSpan;
        ReadOnlySpan<int> idx = m is null ? UnitQuadIndices : m.IndexSpan(0);
        int nv = pos.Length;
        if (nv == 0 || idx.Length < 3)
        {
            return;
        }

        Material? material = sharedMaterial;
        Color tint = material?.color ?? Color.white;
        tint = new Color(tint.r * startColor.r, tint.g * startColor.g, tint.b * startColor.b, tint.a * startColor.a);
        Span<DrawVertex> v = context.Vertices(count * nv);
        Span<int> ix = context.Indices(count * idx.Length);
        Vector2 uvScale = material?.mainTextureScale ?? Vector2.One;
        Vector2 uvOffset = material?.mainTextureOffset ?? Vector2.Zero;
        ParticleGradient? gradient = colorOverLifetime;
        Vector2 sizeCurve = sizeOverLifetime;
        int vi = 0;
        int ii = 0;
        for (int p = 0; p < count; p++)
        {
            ref Particle particle = ref buffer[p];
            float age = particle.NormalizedAge;
            float size = particle.startSize * (sizeCurve.X + ((sizeCurve.Y - sizeCurve.X) * age));
            Color c = gradient?.Evaluate(age) ?? Color.white;
            float cr = c.r * tint.r, cg = c.g * tint.g, cb = c.b * tint.b, ca = c.a * tint.a;
            uint packed = DrawVertex.Pack(cr, cg, cb, ca);
            Vector3 axis = particle.axisOfRotation;
            float radians = particle.rotation * (MathF.PI / 180f);
            bool flat = axis == Vector3.Zero || (axis.X == 0f && axis.Y == 0f);
            float sin = MathF.Sin(flat && axis.Z < 0f ? -radians : radians);
            float cos = MathF.Cos(radians);
            Quaternion q = flat ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(axis, radians);
            int baseIndex = vi;
            for (int k = 0; k < nv; k++)
            {
                Vector3 local = pos[k] * size;
                Vector3 turned = flat
                    ? new Vector3((local.X * cos) - (local.Y * sin), (local.X * sin) + (local.Y * cos), local.Z)
                    : Vector3.Transform(local, q);
                uint rgba = packed;
                if (k < col.Length)
                {
                    Color mc = col[k];
                    rgba = DrawVertex.Pack(mc.r * cr, mc.g * cg, mc.b * cb, mc.a * ca);
                }

                Vector2 t = k < uv.Length ? uv[k] : Vector2.Zero;
                v[vi++] = new DrawVertex(particle.position + turned, (t * uvScale) + uvOffset, Vector2.Zero, rgba);
            }

            for (int k = 0; k + 2 < idx.Length; k += 3)
            {
                int a = idx[k], b = idx[k + 1], d = idx[k + 2];
                if ((uint)a < (uint)nv && (uint)b < (uint)nv && (uint)d < (uint)nv)
                {
                    ix[ii++] = baseIndex + a;
                    ix[ii++] = baseIndex + b;
                    ix[ii++] = baseIndex + d;
                }
            }
        }

        if (ii == 0)
        {
            return;
        }

        DeviceTexture? texture = material?.mainTexture?.DeviceTexture;
        context.Device.Draw(v[..vi], ix[..ii], new DrawState(material, texture, null, name, sortingOrder));
    }

    // Arrays, not span literals: a span of structs built in a property would be allocated on every frame.
    private static readonly Vector3[] UnitQuad = [new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(-0.5f, 0.5f, 0f)];

    private static readonly Vector2[] UnitQuadUv = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)];

    private static readonly int[] UnitQuadIndices = [0, 1, 2, 0, 2, 3];

    private void EnsureBuffer()
    {
        if (buffer.Length != maxParticlesValue)
        {
            var grown = new Particle[maxParticlesValue];
            particleCount = Math.Min(particleCount, grown.Length);
            buffer.AsSpan(0, particleCount).CopyTo(grown);
            buffer = grown;
        }
    }

    private void Step(float dt, bool emit)
    {
        EnsureBuffer();
        if (!(dt > 0f))
        {
            return;
        }

        // Move and age first, so particles born in this step start where they were born.
        Quaternion turn = transform.rotation;
        Vector3 force = Vector3.Transform(forceOverLifetime, turn) * dt;
        Vector3 drift = Vector3.Transform(velocityOverLifetime, turn);
        int n = particleCount;
        for (int i = 0; i < n;)
        {
            ref Particle p = ref buffer[i];
            p.remainingLifetime -= dt;
            if (!(p.remainingLifetime > 0f))
            {
                // The last live particle fills the gap; order does not matter for drawing additively or for counts.
                buffer[i] = buffer[n - 1];
                n--;
                continue;
            }

            p.velocity += force;
            p.position += (p.velocity + drift) * dt;
            p.rotation += p.angularVelocity * dt;
            i++;
        }

        particleCount = n;
        if (emit && emissionEnabled)
        {
            EmitOverTime(dt);
        }
    }

    private void EmitOverTime(float dt)
    {
        if (!burstDone)
        {
            burstDone = true;
            Emit(burstCount);
        }

        cycleTime += dt;
        float rate = rateOverTime;
        if (rate > 0f && float.IsFinite(rate))
        {
            emitAccumulator += rate * dt;
            int due = (int)emitAccumulator;
            emitAccumulator -= due;
            Emit(due);
        }

        float cycle = duration > 0f ? duration : float.PositiveInfinity;
        if (cycleTime >= cycle)
        {
            if (looping)
            {
                cycleTime -= cycle;
                burstDone = false;
            }
            else
            {
                isPlaying = false;
            }
        }
    }

    private void Spawn(Matrix4x4 toWorld, Quaternion turn)
    {
        Vector3 direction = RandomDirection();
        Vector3 local = shapeType switch
        {
            ParticleShapeType.Sphere => direction * shapeRadius * (emitFromShell ? 1f : MathF.Cbrt(random.NextSingle())),
            ParticleShapeType.Box => new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * shapeBoxSize,
            _ => PointOnEdges(),
        };

        Vector2 spin = angularVelocityRange;
        buffer[particleCount++] = new Particle
        {
            position = Vector3.Transform(local, toWorld),
            velocity = Vector3.Transform(direction, turn) * startSpeed,
            startLifetime = Math.Max(0f, startLifetime),
            remainingLifetime = Math.Max(0f, startLifetime),
            rotation = startRotation,
            angularVelocity = spin.X + ((spin.Y - spin.X) * random.NextSingle()),
            axisOfRotation = Vector3.UnitZ,
            startSize = startSize,
        };
    }

    private Vector3 RandomDirection()
    {
        // Uniform on the sphere: z uniform in [-1, 1], angle uniform around it.
        float z = (random.NextSingle() * 2f) - 1f;
        float a = random.NextSingle() * MathF.Tau;
        float r = MathF.Sqrt(Math.Max(0f, 1f - (z * z)));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private Vector3 PointOnEdges()
    {
        if (edgeLengths.Length == 0)
        {
            return Vector3.Zero;
        }

        float d = random.NextSingle() * edgeTotal;
        int i = 0;
        while (i < edgeLengths.Length - 1 && edgeLengths[i] < d)
        {
            i++;
        }

        return Vector3.Lerp(edges[2 * i], edges[(2 * i) + 1], random.NextSingle());
    }
}

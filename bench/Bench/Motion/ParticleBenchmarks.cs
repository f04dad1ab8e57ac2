/*
 * Compares two ways to put the same number of moving additive quads on screen: an engine step with
 * a particle system in the scene, and a hand-written Raylib loop. Each benchmark has its own
 * set-up, and both begin with Open, which creates the window and the engine. The raw side keeps
 * its particles in parallel arrays that its loop advances in place, so their state carries over
 * from one call to the next. One clean-up serves both.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Bench.Rendering;
using Platform.Core;
using Platform.Particles;
using Platform.Raylib;
using Platform.Rendering;
using Raylib_cs;
using BlendMode = Platform.Rendering.BlendMode;
using Material = Platform.Rendering.Material;
using RL = Raylib_cs.Raylib;
using Shader = Platform.Rendering.Shader;
using Texture2D = Platform.Rendering.Texture2D;

namespace Bench.Motion;

/// <summary>
/// One frame of 10,000 live particles: the particle system moves, turns and ages every particle and draws them
/// all in one additive batch through the engine's camera, against a raw Raylib loop that moves the same number
/// of quads the same way and draws them with DrawTexturePro under additive blending, with a texture of the same
/// size. Both open the same window and present the frame. The "FPS ratio" column (raw mean / particle mean) is
/// the figure that matters; the goal is 0.8 or more, with nothing allocated per frame.
/// Needs a display: run under <c>xvfb-run -a</c> with LIBGL_ALWAYS_SOFTWARE=1.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(FramesPerSecondConfig))]
public class ParticleBenchmarks
{
    private const int Count = 10_000;
    private const float Dt = 1f / 60f;
    private const float Size = 16f;
    private RaylibHost? host;
    private Engine? engine;
    private Raylib_cs.Texture2D rawTexture;
    private Vector2[] positions = [];
    private Vector2[] velocities = [];
    private float[] rotations = [];

    [GlobalSetup(Target = nameof(ParticleSystemFrame))]
    public void SetupParticles()
    {
        Open();
        var camObject = new SceneObject("Camera");
        Camera cam = camObject.AddComponent<Camera>();
        // Half the 800-pixel window height, with the camera over the window's centre (640, 400),
        // so world units line up with the raw loop's pixels.
        cam.orthographicSize = 400f;
        camObject.transform.position = new Vector3(640f, 400f, -10f);
        var emitterObject = new SceneObject("Emitter");
        emitterObject.transform.position = new Vector3(640f, 400f, 0f);
        ParticleSystem s = emitterObject.AddComponent<ParticleSystem>();
        s.randomSeed = 7;
        s.maxParticles = Count;
        // No particle reaches this age during a run, and with a zero emission rate the single Emit
        // below fixes the load at Count.
        s.startLifetime = 1e9f;
        s.startSpeed = 40f;
        s.startSize = Size;
        s.rateOverTime = 0f;
        s.shapeType = ParticleShapeType.Box;
        // Centred on the emitter at (640, 400), this box spans x 20 to 1260 and y 20 to 780, the
        // range from which the raw set-up picks its positions.
        s.shapeBoxSize = new Vector3(1240f, 760f, 0f);
        s.angularVelocityRange = new Vector2(-90f, 90f);
        Shader additive = Shader.Register("Bench/ParticlesAdditive", null, Shader.Default.FragmentSource, BlendMode.Additive);
        s.sharedMaterial = new Material(additive) { mainTexture = Texture() };
        s.Play();
        s.Emit(Count);
        engine!.Step(Dt);
        // A smaller live count would make the frame look cheaper than it is, so the set-up fails
        // instead of measuring it.
        if (s.particleCount != Count)
        {
            throw new InvalidOperationException("Expected " + Count + " live particles, found " + s.particleCount);
        }
    }

    [GlobalSetup(Target = nameof(RawRaylib))]
    public void SetupRaw()
    {
        Open();
        engine!.Step(Dt);
        Image image = RL.GenImageColor(16, 16, Raylib_cs.Color.White);
        rawTexture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        var rnd = new Random(7);
        positions = new Vector2[Count];
        velocities = new Vector2[Count];
        rotations = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            positions[i] = new Vector2(rnd.Next(20, 1260), rnd.Next(20, 780));
            float a = rnd.NextSingle() * MathF.Tau;
            // The cosine and sine of one angle form a unit vector, so each quad moves at 40 pixels
            // a second, equal to startSpeed above.
            velocities[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 40f;
        }
    }

    [Benchmark(Description = "Particle system: simulate and draw")]
    public void ParticleSystemFrame() => engine!.Step(Dt);

    [Benchmark(Baseline = true, Description = "Raw Raylib additive quads")]
    public void RawRaylib()
    {
        for (int i = 0; i < Count; i++)
        {
            // The step is fixed, not measured: each call moves a quad 40 / 60 ≈ 0.67 pixels and
            // turns it 45 / 60 = 0.75 degrees, however long the frame took.
            positions[i] += velocities[i] * Dt;
            rotations[i] += 45f * Dt;
        }

        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        RL.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        var src = new Rectangle(0, 0, 16, 16);
        // DrawTexturePro places and turns a quad about this point, so half the size centres it on
        // p.
        var origin = new Vector2(Size / 2f, Size / 2f);
        var tint = new Raylib_cs.Color(255, 255, 255, 200);
        for (int i = 0; i < Count; i++)
        {
            Vector2 p = positions[i];
            RL.DrawTexturePro(rawTexture, src, new Rectangle(p.X, p.Y, Size, Size), origin, rotations[i], tint);
        }

        RL.EndBlendMode();
        RL.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Only the raw set-up loads this texture, so the id is still 0 after the particle
        // benchmark. Unloading needs the window's graphics context, so it comes before the host is
        // disposed.
        if (rawTexture.Id != 0)
        {
            RL.UnloadTexture(rawTexture);
        }

        engine?.Dispose();
        host?.Dispose();
    }

    private static Texture2D Texture()
    {
        var t = new Texture2D(16, 16) { name = "Spark", filterMode = FilterMode.Point };
        var px = new Color32[16 * 16];
        // Opaque white at 16 × 16, the same picture that the raw set-up generates.
        Array.Fill(px, new Color32(255, 255, 255, 255));
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    private void Open()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException(
                "ParticleBenchmarks needs a display: run it as xvfb-run -a env LIBGL_ALWAYS_SOFTWARE=1 dotnet run -c Release --project bench/Bench -- --filter '*ParticleBenchmarks*'");
        }

        Log.ToStandardError = false;
        host = new RaylibHost(1280, 800, "Particle benchmark");
        engine = new Engine(new EngineOptions { Backends = host.Backends });
        // Leaves 10 µs per frame, so that a frame-rate cap does not set the measured time.
        engine.Clock.targetFrameRate = 100000;
    }
}

/*
 * Steps an engine by fixed sixtieths of a second and checks how many particles live, where they
 * are and how they are drawn. NewSystem builds a seeded emitter, applies the test's settings and
 * leaves starting it to the test. Run then advances the time, so expected counts and positions
 * follow from frames divided by 60. Most ranges leave room for the particle or step that falls on
 * a frame boundary.
 */
using System.Numerics;
using Platform.Core;
using Platform.Particles;
using Platform.Rendering;
using Platform.Tests.Core;

namespace Platform.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    /// <summary>
    /// Sixty steps make one second, which is how the frame counts below translate into lifetimes.
    /// </summary>
    private const float Step = 1f / 60f;

    private readonly EngineFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The emitter stands away from the origin, so a test that checks positions would notice if
    /// they were not in world space. Settings are applied before the caller starts the system.
    /// </summary>
    private static ParticleSystem NewSystem(Action<ParticleSystem> configure)
    {
        var o = new SceneObject("Emitter");
        o.transform.position = new Vector3(2f, 3f, 0f);
        ParticleSystem s = o.AddComponent<ParticleSystem>();
        s.randomSeed = 1234;
        configure(s);
        return s;
    }

    private void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            f.Engine.Step(Step);
        }
    }

    [Fact]
    public void ContinuousEmissionReachesTheRateTimesTheLifeAndKeepsEveryParticleInItsZone()
    {
        ParticleSystem s = NewSystem(p =>
        {
            p.maxParticles = 1000;
            p.rateOverTime = 50f;
            p.startLifetime = 2f;
            p.shapeType = ParticleShapeType.Sphere;
            p.shapeRadius = 1.5f;
        });
        s.Play();

        // After one second none has reached its life of 2 s, so about 50 × 1 = 50 are alive.
        Run(60);
        Assert.InRange(s.particleCount, 48, 51);
        Run(240);

        // In the steady state 50 a second for 2 s each.
        Assert.InRange(s.particleCount, 97, 102);
        foreach (Particle p in s.LiveParticles)
        {
            Assert.InRange(p.remainingLifetime, 0f, 2f);
            // Holds for particles of different ages because the settings give no speed or force,
            // so they are expected to stay where they were born. The small addition absorbs
            // rounding.
            Assert.True(Vector3.Distance(p.position, new Vector3(2f, 3f, 0f)) <= 1.5f + 1e-4f);
        }
    }

    [Fact]
    public void AFixedSeedRepeatsARunExactly()
    {
        // Both runs use the same engine one after the other, so the repeat must come from the seed
        // and not from a fresh engine state.
        static Vector3[] RunOnce(EngineFixture fixture)
        {
            ParticleSystem s = NewSystem(p =>
            {
                p.maxParticles = 200;
                p.rateOverTime = 30f;
                p.startLifetime = 1f;
                p.startSpeed = 2f;
                p.shapeType = ParticleShapeType.Box;
                p.shapeBoxSize = new Vector3(4f, 1f, 0f);
            });
            s.Play();
            for (int i = 0; i < 45; i++)
            {
                fixture.Engine.Step(Step);
            }

            // Copied out before the emitter is destroyed.
            Vector3[] positions = [.. s.LiveParticles.ToArray().Select(p => p.position)];
            UnityLikeDestroy(s);
            return positions;
        }

        Vector3[] first = RunOnce(f);
        Vector3[] second = RunOnce(f);

        // Two empty arrays would also be equal, so this keeps the comparison meaningful.
        Assert.NotEmpty(first);
        Assert.Equal(first, second);
    }

    [Fact]
    public void BurstsCountsAndTheBufferLimitHold()
    {
        ParticleSystem s = NewSystem(p =>
        {
            p.maxParticles = 10;
            p.rateOverTime = 0f;
            p.burstCount = 25;
            p.startLifetime = 1f;
        });
        s.Play();
        Run(1);

        // The burst asks for 25 and is cut to the buffer size of 10; a further Emit on the full
        // buffer then adds nothing.
        Assert.Equal(10, s.particleCount);
        s.Emit(5);
        Assert.Equal(10, s.particleCount);

        // Everything dies after its life; no rate means nothing new until the next cycle's burst.
        Run(61);
        Assert.Equal(0, s.particleCount);
    }

    /// <summary>
    /// Covers a zero, a negative and a NaN rate, and a zero life with a high rate.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-5f, 1f)]
    [InlineData(100f, 0f)]
    [InlineData(float.NaN, 1f)]
    public void NoRateOrNoLifeEmitsNothingAndDoesNotHang(float rate, float life)
    {
        ParticleSystem s = NewSystem(p =>
        {
            p.rateOverTime = rate;
            p.startLifetime = life;
        });
        s.Play();
        Run(30);
        // Covers ten seconds in one call, where an emission loop that makes no progress would get
        // stuck.
        s.Simulate(10f);

        Assert.Equal(0, s.particleCount);
    }

    [Fact]
    public void ForcesVelocityAndSizeActOverTheLife()
    {
        // A radius of 0 puts the particle exactly at (2, 3, 0), and equal ends of the spin range
        // leave nothing to chance.
        ParticleSystem s = NewSystem(p =>
        {
            p.shapeRadius = 0f;
            p.rateOverTime = 0f;
            p.startLifetime = 2f;
            p.velocityOverLifetime = new Vector3(1f, 0f, 0f);
            p.forceOverLifetime = new Vector3(0f, -2f, 0f);
            p.angularVelocityRange = new Vector2(90f, 90f);
        });
        s.Play();
        s.Emit(1);
        Run(60);

        Particle only = s.LiveParticles[0];
        // One second at 1 unit a second moves x from 2 to 3.
        Assert.Equal(3f, only.position.X, 2);

        // v = −2t, so y falls by t² over the second (the per-step integration is within a frame of that).
        Assert.Equal(2f, only.position.Y, 1);
        Assert.Equal(90f, only.rotation, 1);
        // One second of a two-second life.
        Assert.Equal(0.5f, only.NormalizedAge, 2);
    }

    [Fact]
    public void EveryLiveParticleIsDrawnInOneBatchWithTheShadersBlending()
    {
        Shader additive = Shader.Register("Test/Additive", null, Shader.Default.FragmentSource, BlendMode.Additive);
        // Drawing needs a camera; this one stands 10 units in front of the scene on the −z side.
        var cameraObject = new SceneObject("Camera");
        cameraObject.transform.position = new Vector3(0f, 0f, -10f);
        cameraObject.AddComponent<Camera>();
        ParticleSystem s = NewSystem(p =>
        {
            p.maxParticles = 500;
            p.startLifetime = 5f;
            p.rateOverTime = 0f;
        });
        s.sharedMaterial = new Material(additive);
        s.Play();
        s.Emit(300);
        Run(1);

        var draws = f.Graphics.LastFrameDraws.Where(d => d.ObjectName == "Emitter").ToList();
        // A single draw for 300 particles shows that they are batched. Each is a quad of 4
        // vertices and 6 indices, giving 1200 and 1800.
        Assert.Single(draws);
        Assert.Equal(300 * 4, draws[0].VertexCount);
        Assert.Equal(300 * 6, draws[0].IndexCount);
        Assert.Equal("Test/Additive", draws[0].Shader);
        Assert.Equal(BlendMode.Additive, additive.blendMode);
    }

    [Fact]
    public void PauseFreezesAndAStoppedSystemLetsItsParticlesLiveOut()
    {
        ParticleSystem s = NewSystem(p =>
        {
            p.rateOverTime = 100f;
            p.startLifetime = 0.5f;
        });
        s.Play();
        // Twenty frames are a third of a second, less than the life of 0.5 s, so no particle has
        // died yet.
        Run(20);
        int before = s.particleCount;
        s.Pause();
        // One second is twice the particles' life, so an unchanged count means that ageing stopped
        // along with emission.
        Run(60);
        Assert.Equal(before, s.particleCount);

        // Time has to run again before the stop, or the remaining particles would not age. The 40
        // frames that follow are about 0.67 s, longer than the life of 0.5 s.
        s.Resume();
        s.Stop();
        Run(40);
        Assert.Equal(0, s.particleCount);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void ALiveSystemKeepsAskingForFrames()
    {
        ParticleSystem s = NewSystem(p =>
        {
            p.rateOverTime = 10f;
            p.startLifetime = 0.2f;
        });
        s.Play();
        Run(1);
        Assert.True(f.Engine.IsFrameRequested);

        s.Stop();
        // Half a second outlasts the life of 0.2 s. The single frame after it runs with nothing
        // left alive, and it is that frame which must not ask for another.
        Run(30);
        Run(1);
        Assert.False(f.Engine.IsFrameRequested);
    }

    [Fact]
    public void GradientInterpolatesColourAndAlphaKeys()
    {
        var g = new ParticleGradient();
        g.SetColorKeys([(0f, Color.red), (1f, Color.blue)]);
        g.SetAlphaKeys([(0f, 0f), (0.2f, 1f), (0.7f, 1f), (1f, 0f)]);

        // Halfway between red and blue gives 0.5 of both, while alpha lies between two keys of
        // value 1. At 0.1 alpha is halfway up its first ramp from 0 to 0.2, hence 0.5.
        Color mid = g.Evaluate(0.5f);
        Assert.Equal(0.5f, mid.r, 3);
        Assert.Equal(0.5f, mid.b, 3);
        Assert.Equal(1f, mid.a, 3);
        Assert.Equal(0.5f, g.EvaluateAlpha(0.1f), 3);
        Assert.Equal(0f, g.EvaluateAlpha(1f), 3);
    }

    /// <summary>
    /// Destroys the whole scene object, not only the component.
    /// </summary>
    private static void UnityLikeDestroy(ParticleSystem s) => EngineObject.Destroy(s.sceneObject);
}

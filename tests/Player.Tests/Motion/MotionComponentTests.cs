/*
 * Exercises curve paths, particle emitters and the rub-to-reveal mask, each as a component on a
 * node of a MotionScene. Small builders make the node records, and the tests then read the
 * components' computed state or start a Particle action and step the scene at 60 frames a second.
 * Expected values come from geometry and from rate times lifetime. Where emission is random, a
 * fixed seed and ranges are used instead of exact values. Probe 90 counts completed actions.
 */
using System.Numerics;
using Fablet.Actions;
using Fablet.Components;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;
using Platform.Particles;
using Platform.Rendering;
using static Fablet.Tests.Motion.MotionScene;

namespace Fablet.Tests.Motion;

public class MotionComponentTests
{
    private static BorMap PathNode(int id, Vector3 position, BorMap settings) =>
        Doc.Node(id, "path-" + id, ("position", position), ("components", Doc.Map(("curvepath", settings))));

    private static BorMap Points(params Vector3[] points) => Doc.Map(("vertexes", points));

    [Fact]
    public void APathMeasuresItsLengthAndFindsPointsByDistance()
    {
        using var m = new MotionScene("scene2d", [PathNode(2, new Vector3(1, 2, 0), Points(new(0, 0, 0), new(4, 0, 0), new(4, 3, 0)))]);
        var path = m.Node(2).components.OfType<CurvePathComponent>().Single();

        // The two segments are 4 and 3 long. Distance 5.5 lies 1.5 up the second one, at (4, 1.5),
        // and the node's position (1, 2) is added to give (5, 3.5). Distances below zero or past
        // the end are held at the nearer end.
        Assert.Equal(7f, path.LineLength, 5);
        Assert.Equal(new Vector3(5, 3.5f, 0), path.GetPointAt(5.5f));
        Assert.Equal(new Vector3(1, 2, 0), path.GetPointAt(-3f));
        Assert.Equal(new Vector3(5, 5, 0), path.GetPointAt(99f));

        // Points at equal distances along the path are equally far apart along it.
        for (int i = 0; i < 7; i++)
        {
            // The corner lies at distance 4, exactly on a step, so no pair of points spans it.
            // Across a corner the straight distance would be shorter than 1.
            Assert.Equal(1f, Vector3.Distance(path.GetPointAt(i), path.GetPointAt(i + 1)), 4);
        }
    }

    /// <summary>
    /// A path of n points has n - 1 curves, so the 6 points of smoothness 2 give 5. Smoothing adds
    /// points around the corner only; the first and last points must stay where they are.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(2, 6)]
    [InlineData(3, 8)]
    public void SmoothingCutsCornersAndKeepsTheEnds(int smooth, int points)
    {
        using var m = new MotionScene("scene2d", [PathNode(2, Vector3.Zero, Doc.Map(("vertexes", new Vector3[] { new(0, 0, 0), new(4, 0, 0), new(4, 4, 0) }), ("smooth", smooth)))]);
        var path = m.Node(2).components.OfType<CurvePathComponent>().Single();

        Assert.Equal(points - 1, path.curves.Count);
        Assert.Equal(Vector3.Zero, path.curves[0].start);
        Assert.Equal(new Vector3(4, 4, 0), path.curves[^1].end);
    }

    [Fact]
    public void HugeSmoothingIsCappedAndRepeatedPointsLeaveNoEmptySegment()
    {
        // Smoothness 30 would multiply the points far beyond MAX_POINTS, so it is lowered and the
        // change is logged. Path 3 repeats both of its ends, and only the segment from 0 to 2 may
        // remain.
        using var m = new MotionScene("scene2d", [
            PathNode(2, Vector3.Zero, Doc.Map(("vertexes", new Vector3[] { new(0, 0, 0), new(4, 0, 0), new(4, 4, 0) }), ("smooth", 30))),
            PathNode(3, Vector3.Zero, Points(new(0, 0, 0), new(0, 0, 0), new(2, 0, 0), new(2, 0, 0)))]);
        var capped = m.Node(2).components.OfType<CurvePathComponent>().Single();
        var repeated = m.Node(3).components.OfType<CurvePathComponent>().Single();

        Assert.InRange(capped.curves.Count, 2, CurvePathComponent.MAX_POINTS);
        Assert.Contains(m.H.Lines, l => l.Text.Contains("smoothness 30 lowered", StringComparison.Ordinal));
        Assert.Single(repeated.curves);
        Assert.Equal(new Vector3(1, 0, 0), repeated.GetPointAt(1f));
        // A segment of no length could turn the interpolation into a division by zero, hence the
        // check for finite results at the start, inside and at the end.
        Assert.All(new[] { 0f, 0.5f, 2f }, d => Assert.True(float.IsFinite(repeated.GetPointAt(d).X)));
    }

    private static BorMap Emitter(int id, params (string Key, BorValue Value)[] settings) =>
        Doc.Node(id, "emitter-" + id, ("position", new Vector3(0, 0, -1)), ("components", Doc.Map(("particles", Doc.Map(settings)))));

    /// <summary>
    /// Call this before the action begins, so that the seed governs the whole run and the random
    /// values repeat from run to run.
    /// </summary>
    private static (ParticlesComponent Component, ParticleSystem System) Particles(MotionScene m, int id, int seed = 7)
    {
        var c = m.Node(id).components.OfType<ParticlesComponent>().Single();
        c.randomSeed = seed;
        return (c, c.internalParticleSystem!);
    }

    [Fact]
    public void AContinuousEmitterKeepsItsCountLivesAndZoneOverAFixedStepRun()
    {
        using var m = new MotionScene("scene2d", [Emitter(2, ("emitter_type", "CubeZone"), ("box_size", new Vector3(10, 2, 0)), ("count", 200),
            ("rate", 40f), ("life_time", new Vector2(1f, 2f)), ("rotation", new Vector2(0, 360)), ("velocity", new Vector3(0, -1, 0)))],
            Doc.Action(1, "Particle", ("object", 2)));
        (ParticlesComponent c, ParticleSystem s) = Particles(m, 2);

        m.Action<ParticlesAction>(1).Begin();
        Assert.True(c.playing);
        for (int frame = 0; frame < 300; frame++)
        {
            m.Step();
            Assert.InRange(s.particleCount, 0, 200);
            foreach (Particle p in s.LiveParticles)
            {
                // The box reaches 5 to each side and 1 up and down. Falling at 1 a second for at
                // most 2 seconds takes a particle from -1 to -3 at the lowest.
                Assert.InRange(p.startLifetime, 1f, 2f);
                Assert.InRange(p.position.X, -5f, 5f);
                Assert.InRange(p.position.Y, -1f - 2f, 1f);
            }
        }

        // 40 a second living 1.5 s on average.
        Assert.InRange(s.particleCount, 40, 90);
    }

    [Fact]
    public void ShotsFireTheirBurstsAStepApartAndThenComplete()
    {
        using var m = new MotionScene("scene2d", [Emitter(2, ("shots", true), ("rate", 2.5f), ("count", 12), ("life_time", new Vector2(1f, 3f)))],
            [Watched(1, "Particle", ("object", 2)), .. Probes]);
        (ParticlesComponent c, ParticleSystem s) = Particles(m, 2);
        // In shots mode the rate of 2.5 gives three bursts with 2.5 seconds between them, which is
        // 150 frames; the check below allows two either way.
        Assert.Equal(3, c.shotsCount);
        Assert.Equal(2.5f, c.shotsStep, 4);

        var born = new List<int>();
        int last = 0;
        m.Action<ParticlesAction>(1).Begin();
        // The last burst comes at about 5 seconds and its particles live up to 3 more, so 9
        // seconds see everything die and the action complete.
        for (int frame = 0; frame < 60 * 9; frame++)
        {
            int before = s.particleCount;
            m.Step();
            // A burst shows as a rise in the number of live particles. The first frame is recorded
            // in any case, as the other bursts are measured from it.
            if (frame == 0 || s.particleCount > last)
            {
                born.Add(frame);
            }

            last = s.particleCount;
            _ = before;
        }

        Assert.Equal(3, born.Count);
        Assert.InRange(born[1] - born[0], 148, 152);
        Assert.Equal(1, m.Fired(90));
    }

    /// <summary>
    /// The fades are shares of the life. With 0.2 and 0.3 the opacity is full from 0.2 to 1 - 0.3 =
    /// 0.7; with no fades two full keys are enough.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.3f, new[] { 0f, 0.2f, 0.7f, 1f }, new[] { 0f, 1f, 1f, 0f })]
    [InlineData(0f, 0f, new[] { 0f, 1f }, new[] { 1f, 1f })]
    public void LifeOpacityGivesFadeKeys(float fadeIn, float fadeOut, float[] times, float[] alphas)
    {
        ParticleGradient g = ParticlesComponent.LifeGradient(Doc.Map(("life_opacity", new Vector2(fadeIn, fadeOut))));
        Assert.Equal(times, g.AlphaKeys.Select(k => k.Time));
        Assert.Equal(alphas, g.AlphaKeys.Select(k => k.Alpha));
    }

    [Fact]
    public void OverlappingFadesGiveEightKeys()
    {
        // Fades of 0.6 and 0.6 overlap, so no stretch is fully opaque and the two ramps are
        // multiplied at eight evenly spaced keys. Key 3 lies at 3/7: 0.714 for the fade in times
        // 0.952 for the fade out gives about 0.680.
        ParticleGradient g = ParticlesComponent.LifeGradient(Doc.Map(("life_opacity", new Vector2(0.6f, 0.6f))));
        Assert.Equal(8, g.AlphaKeys.Count);
        Assert.Equal(Math.Clamp(3f / 7f / 0.6f, 0f, 1f) * Math.Clamp(4f / 7f / 0.6f, 0f, 1f), g.AlphaKeys[3].Alpha, 4);
    }

    /// <summary>
    /// A rate of zero or below, or a life of zero, must leave the system empty and log the reason,
    /// without failing when the action begins.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(5f, 0f, 0f)]
    [InlineData(-1f, 1f, 1f)]
    public void NoRateOrNoLifeEmitsNothing(float rate, float lifeMin, float lifeMax)
    {
        using var m = new MotionScene("scene2d", [Emitter(2, ("rate", rate), ("life_time", new Vector2(lifeMin, lifeMax)))], Doc.Action(1, "Particle", ("object", 2)));
        (_, ParticleSystem s) = Particles(m, 2);

        m.Action<ParticlesAction>(1).Begin();
        m.Step(60);

        Assert.Equal(0, s.particleCount);
        Assert.Contains(m.H.Lines, l => l.Text.Contains("emit nothing", StringComparison.Ordinal));
    }

    [Fact]
    public void AHugeCountIsKeptToTheLimit()
    {
        // The largest possible inputs must not overflow: a burst is cut to MAX_COUNT, the system
        // has room for two such bursts, and the number of shots stays at least one.
        using var m = new MotionScene("scene2d", [Emitter(2, ("shots", true), ("count", int.MaxValue), ("rate", float.MaxValue))]);
        (ParticlesComponent c, ParticleSystem s) = Particles(m, 2);

        Assert.Equal(ParticlesComponent.MAX_COUNT, c.shotsParticles);
        Assert.Equal(ParticlesComponent.MAX_COUNT * 2, s.maxParticles);
        Assert.True(c.shotsCount >= 1);
    }

    [Fact]
    public void ParticlesFlyAlongTheirPath()
    {
        using var m = new MotionScene("scene2d", [
            PathNode(3, Vector3.Zero, Points(new(0, 0, 0), new(6, 0, 0))),
            Emitter(2, ("curvePath", 3), ("count", 50), ("rate", 10f), ("life_time", new Vector2(2f, 2f)))],
            Doc.Action(1, "Particle", ("object", 2)));
        (_, ParticleSystem s) = Particles(m, 2);

        m.Action<ParticlesAction>(1).Begin();
        m.Step(60);

        Assert.NotEqual(0, s.particleCount);
        foreach (Particle p in s.LiveParticles)
        {
            // Along a path the place depends on the share of life that has passed: halfway through
            // its 2 seconds a particle is at x = 6 * 0.5 = 3.
            float lived = 1f - (p.remainingLifetime / p.startLifetime);
            Assert.Equal(6f * lived, p.position.X, 1);
        }
    }

    [Fact]
    public void ATimedPlayStopsAndCompletesAndAdditiveBlendingPicksTheAdditiveShader()
    {
        using var m = new MotionScene("scene2d", [Emitter(2, ("rate", 20f), ("blending", "additive"))], [Watched(1, "Particle", ("object", 2), ("time", 0.5f)), .. Probes]);
        (ParticlesComponent c, ParticleSystem s) = Particles(m, 2);

        Assert.Equal("Fablet/ParticlesAdditive", s.sharedMaterial!.shader.name);
        Assert.Equal(BlendMode.Additive, s.sharedMaterial.shader.blendMode);
        m.Action<ParticlesAction>(1).Begin();
        // The action's time of 0.5 seconds is over after 30 frames, so 40 are enough for it to
        // stop the emitter and complete.
        m.Step(40);

        Assert.False(c.playing);
        Assert.False(s.isPlaying);
        Assert.Equal(1, m.Fired(90));
    }

    /// <summary>
    /// The picture's quad is 4 wide and 2 high around the node's centre, and the brush size is 1. A
    /// scaleY of 0 makes a mask with no height.
    /// </summary>
    private static BorMap MaskNode(int id, float scaleY = 1f) => Doc.Node(id, "mask-" + id, ("scale", new Vector3(1, scaleY, 1)), ("components", Doc.Map(("test_mask", Doc.Map(
        ("normal", Doc.Map(("materials", Doc.Maps(Doc.Map(("key", "card.png")))), ("vertices", new Vector3[] { new(-2, -1, 0), new(2, -1, 0), new(2, 1, 0), new(-2, 1, 0) }),
            ("indices", Doc.List(new[] { 0, 1, 2, 0, 2, 3 })), ("uv0", Fablet.Tests.Components.ComponentDocs.QuadUv))),
        ("active", Doc.Map(("width", 10f), ("height", 10f))), ("brush_size", 1f))))));

    /// <summary>
    /// Makes 40 by 20 pixels, the 2 to 1 shape of the mask's quad, so columns below 20 cover x
    /// below 0. Only alpha differs between the halves; the colour stays the same.
    /// </summary>
    private static Texture2D Picture(bool leftHalfTransparent, bool allTransparent = false)
    {
        var t = new Texture2D(40, 20);
        var px = new Color32[40 * 20];
        for (int y = 0; y < 20; y++)
        {
            for (int x = 0; x < 40; x++)
            {
                byte a = allTransparent || (leftHalfTransparent && x < 20) ? (byte)0 : (byte)255;
                px[(y * 40) + x] = new Color32(200, 100, 50, a);
            }
        }

        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    [Fact]
    public void RubbingRevealsTheVisiblePictureOnly()
    {
        using var m = new MotionScene("scene2d", [MaskNode(2)]);
        TestMask mask = m.Node(2).components.OfType<TestMask>().Single();
        mask.GivePicture(Picture(leftHalfTransparent: true));
        Assert.Equal(0f, mask.MaskAlpha);

        // Rubbing the transparent left half reveals nothing; strokes over the right half reveal all that shows.
        mask.PaintAt(new Vector2(-1.5f, -0.5f));
        mask.PaintAt(new Vector2(-0.6f, 0.5f));
        Assert.Equal(0f, mask.MaskAlpha, 2);
        for (float y = -1f; y <= 1f; y += 0.25f)
        {
            // The calls alternate between x 0.2 and 2 over nine rows. Calls that follow each other
            // are joined into a stroke, which is how the middle gets covered as well.
            mask.PaintAt(new Vector2(0.2f, y));
            mask.PaintAt(new Vector2(2f, y));
        }

        Assert.InRange(mask.MaskAlpha, 0.97f, 1f);

        // A scene reset clears it again.
        m.Node(2).Reset();
        Assert.Equal(0f, mask.MaskAlpha);
        // The material must still read the texture that the mask paints into, or rubbing after a
        // reset would not show.
        Assert.Same(mask.renderTexture, mask.MaterialsClone[0]!.GetTexture("_ActiveTex"));
    }

    [Fact]
    public void AFullyTransparentPictureOrAFlatMaskHasNothingToReveal()
    {
        using var m = new MotionScene("scene2d", [MaskNode(2), MaskNode(3, scaleY: 0f)]);
        TestMask mask = m.Node(2).components.OfType<TestMask>().Single();
        mask.GivePicture(Picture(false, allTransparent: true));
        mask.PaintAt(Vector2.Zero);

        // With no visible pixel there is no total to divide by, and the share stays 0. The aspect
        // is 4 / 2 = 2, while the mask without height falls back to 1.
        Assert.Equal(0f, mask.MaskAlpha);
        Assert.Equal(2f, mask.MaskAspect, 4);
        Assert.Equal(1f, m.Node(3).components.OfType<TestMask>().Single().MaskAspect);
    }
}

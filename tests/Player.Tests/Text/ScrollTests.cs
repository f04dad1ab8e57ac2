/*
 * Checks the scroll arithmetic on its own, where progress runs from 0 to 1 between the ends, and
 * then the drag handlers of a track and its thumb on bare scene objects. The engine is created
 * with the test class and disposed after each test.
 */
using Fablet.Components;
using Platform.Core;
using Platform.EventSystems;

namespace Fablet.Tests.Text;

/// <summary>Scroll bars: the overshoot damping, and tracks and panels without height.</summary>
public sealed class ScrollTests : IDisposable
{
    private readonly Engine engine = new(new EngineOptions());

    /// <summary>
    /// Only the part beyond an end is scaled: 1.3 with damping 0.5 shows 1 + 0.3 * 0.5 = 1.15, and
    /// -0.3 shows -0.15. Inside the range, 0.4 stays 0.4.
    /// </summary>
    [Theory]
    [InlineData(1.3f, 0.5f, 1.15f)]
    [InlineData(1.3f, 1f / 3f, 1.1f)]
    [InlineData(-0.3f, 0.5f, -0.15f)]
    [InlineData(0.4f, 0.5f, 0.4f)]
    public void DraggingPastAnEndShowsADampedOvershoot(float progress, float damping, float shown) =>
        Assert.Equal(shown, ScrollMotion.Damped(progress, damping), 4);

    [Fact]
    public void ReleasedPastTheEndItSpringsBack()
    {
        var m = new ScrollMotion { progress = 1.3f };
        // Two seconds at 60 frames a second. Step returns the new progress without the loop
        // relying on it being stored, so it is written back each time.
        for (int i = 0; i < 120; i++)
        {
            m.progress = m.Step(1f / 60f);
        }

        Assert.InRange(m.progress, 0.99f, 1.001f);
    }

    [Fact]
    public void AThumbOnATrackWithoutHeightStaysPutWhenDragged()
    {
        // The track gets no size, so dividing the 30 units dragged by its height would give an
        // infinite or undefined progress.
        var go = new SceneObject("track");
        ScrollComponent track = go.AddComponent<ScrollComponent>();
        track.type = ScrollComponent.Type.ScrollButton;
        ScrollButtonComponent thumb = new SceneObject("thumb").AddComponent<ScrollButtonComponent>();
        thumb.parentScroll = track;
        var e = new PointerEventData { position = new System.Numerics.Vector2(10, 50) };

        thumb.OnBeginDrag(e);
        e.position = new System.Numerics.Vector2(10, 80);
        thumb.OnDrag(e);
        track.OnBeginDrag(e);
        track.OnDrag(e);
        thumb.SetProgress(0.5f);

        Assert.Equal(0f, track.progress);
        Assert.True(float.IsFinite(thumb.transform.localPosition.Y));
    }

    public void Dispose() => engine.Dispose();
}

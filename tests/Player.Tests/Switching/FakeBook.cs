/*
 * Lets switch tests run without a page animation: the methods append a short text to Calls in the
 * order they are called, and completion callbacks run before the method returns, so the book
 * itself costs no frames. Reading or setting the properties is not recorded.
 */
using Fablet;

namespace Fablet.Tests.Switching;

/// <summary>A flip-book that records what the switch asks of it and turns its pages at once.</summary>
internal sealed class FakeBook : IFlipBook
{
    public List<string> Calls { get; } = [];

    public bool IsClosed { get; set; }

    public bool processing { get; set; }

    public int freezeMoveByHand { get; set; }

    public bool accelerometerEnabled { get; set; } = true;

    public PhysicsRaycaster2D? raycaster { get; set; }

    public bool Turns { get; set; } = true;

    public void HideBook(bool value) => Calls.Add("hide " + value);

    public void ResetCover() => Calls.Add("reset");

    public void OpenCover(Action? onComplete)
    {
        Calls.Add("open-cover");
        onComplete?.Invoke();
    }

    public void SetPages(Scene scene) => Calls.Add("pages " + scene.id);

    public void FreezePage(Scene scene) => Calls.Add("freeze " + scene.id);

    public void SetFrontView(bool front) => Calls.Add(front ? "front" : "top");

    public void UpdatePages() => Calls.Add("update");

    public void OpenBook(Scene scene, Action onComplete)
    {
        Calls.Add("open " + scene.id);
        onComplete();
    }

    /// <summary>
    /// With Turns false the request is still recorded, but onComplete is not called and the false
    /// result is the only sign that no page turned.
    /// </summary>
    public bool FlipPage(Scene? oldScene, Scene newScene, SceneSwitch.Direction direction, Action onComplete)
    {
        Calls.Add("flip " + direction);
        if (Turns)
        {
            onComplete();
        }

        return Turns;
    }
}

namespace Fablet;

/// <summary>
/// What the scene switch, the touch input and the drag code need of the 3D flip-book. The flip-book implements
/// it and the player holds it in <see cref="Player.flipBook"/>; without one, 3D projects switch with the fade.
/// </summary>
public interface IFlipBook
{
    /// <summary>The cover is not fully open (it lies closed, or a hand moves it).</summary>
    bool IsClosed { get; }

    /// <summary>An animation owns the book (the cover opening, a page turning).</summary>
    bool processing { get; }

    /// <summary>Raised while a finger holds something, so the camera does not follow the finger.</summary>
    int freezeMoveByHand { get; set; }

    /// <summary>The camera follows the device's tilt.</summary>
    bool accelerometerEnabled { get; set; }

    /// <summary>The touch ray caster on the flip-book camera.</summary>
    PhysicsRaycaster2D? raycaster { get; }

    void HideBook(bool value);

    /// <summary>Lays the cover flat and open (its progress 0).</summary>
    void ResetCover();

    /// <summary>Opens the cover onto the current spread.</summary>
    void OpenCover(Action? onComplete);

    /// <summary>Shows the scene's page materials on the left and right pages.</summary>
    void SetPages(Scene scene);

    /// <summary>
    /// Stops drawing the scene into its pages, so that they go on showing it as it was while it is stopped and
    /// its pictures are released under the turning page. Showing its pages again thaws it.
    /// </summary>
    void FreezePage(Scene scene);

    /// <summary>The camera views the book from the front (true) or from the top.</summary>
    void SetFrontView(bool front);

    void UpdatePages();

    /// <summary>Opens the closed book at the scene's pages.</summary>
    void OpenBook(Scene scene, Action onComplete);

    /// <summary>
    /// Turns one page from the old scene's pages to the new one's and calls <paramref name="onComplete"/> after it;
    /// answers false, without calling it, when there is no page to turn.
    /// </summary>
    bool FlipPage(Scene? oldScene, Scene newScene, SceneSwitch.Direction direction, Action onComplete);
}

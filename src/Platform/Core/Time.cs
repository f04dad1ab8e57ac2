/*
 * Forwards each property to the Clock of the engine that is current at the time of the call, and
 * keeps no time itself. Only timeScale and targetFrameRate can be written; the other values are
 * read-only here.
 */
namespace Platform.Core;

/// <summary>Engine-style access to the clock of <see cref="Engine.Current"/>; see <see cref="FrameClock"/>.</summary>
public static class Time
{
    public static float time => Engine.Current.Clock.time;

    public static double timeAsDouble => Engine.Current.Clock.timeAsDouble;

    public static float deltaTime => Engine.Current.Clock.deltaTime;

    public static float unscaledTime => Engine.Current.Clock.unscaledTime;

    public static double unscaledTimeAsDouble => Engine.Current.Clock.unscaledTimeAsDouble;

    public static float unscaledDeltaTime => Engine.Current.Clock.unscaledDeltaTime;

    public static float realtimeSinceStartup => Engine.Current.Clock.realtimeSinceStartup;

    public static int frameCount => Engine.Current.Clock.frameCount;

    /// <summary>
    /// Stored on the current engine's clock, so a write does not carry over to another engine.
    /// </summary>
    public static float timeScale
    {
        get => Engine.Current.Clock.timeScale;
        set => Engine.Current.Clock.timeScale = value;
    }

    public static int targetFrameRate
    {
        get => Engine.Current.Clock.targetFrameRate;
        set => Engine.Current.Clock.targetFrameRate = value;
    }
}

namespace Platform.Core;

/// <summary>
/// The time of one engine, advanced only by <see cref="Engine.Step"/>: the frame loop passes the real frame
/// time, tests pass a fixed step, so timed behaviour runs the same in both. Reach it through <see cref="Time"/>.
/// </summary>
public sealed class FrameClock
{
    private float scale = 1f;

    internal FrameClock()
    {
    }

    /// <summary>Scaled seconds since the engine started, at the start of this frame.</summary>
    public double timeAsDouble { get; private set; }

    /// <summary>Unscaled seconds since the engine started, at the start of this frame.</summary>
    public double unscaledTimeAsDouble { get; private set; }

    public float time => (float)timeAsDouble;

    public float unscaledTime => (float)unscaledTimeAsDouble;

    /// <summary>This frame's time step, times <see cref="timeScale"/>.</summary>
    public float deltaTime { get; private set; }

    /// <summary>This frame's time step.</summary>
    public float unscaledDeltaTime { get; private set; }

    /// <summary>
    /// Real seconds since start. Engine frames are the only clock, so this equals the unscaled time; it does not move
    /// within a frame.
    /// </summary>
    public float realtimeSinceStartup => (float)unscaledTimeAsDouble;

    /// <summary>Frames stepped so far; 1 during the first frame.</summary>
    public int frameCount { get; private set; }

    /// <summary>Multiplier from real to scaled time; 0 freezes scaled time. Negative values are taken as 0.</summary>
    public float timeScale
    {
        get => scale;
        set => scale = float.IsNaN(value) || value < 0f ? 0f : value;
    }

    /// <summary>Frames per second the window loop aims for; −1 leaves it to the backend (60).</summary>
    public int targetFrameRate { get; set; } = -1;

    internal void Advance(float dt)
    {
        if (float.IsNaN(dt) || dt < 0f)
        {
            dt = 0f;
        }

        frameCount++;
        unscaledDeltaTime = dt;
        deltaTime = dt * scale;
        unscaledTimeAsDouble += dt;
        timeAsDouble += deltaTime;
    }
}

namespace Platform.Core;

/// <summary>
/// Decides for a frame loop that draws on demand when the next frame is stepped: at once (paced to the target
/// frame rate) while the engine has work, at the moment its timed work falls due otherwise, and never while
/// nothing is timed; an unfocused or minimised window gets a low rate. Between frames it keeps the sound mixed.
/// </summary>
/// <remarks>
/// Times are the loop's own real-time clock in seconds; the scheduler never reads a clock or sleeps itself, so
/// tests drive it with made-up times. The loop waits for window events (or a post to the main-thread queue) for
/// at most <see cref="SecondsUntilNextFrame"/> and asks again when woken.
/// </remarks>
public sealed class FrameScheduler
{
    private readonly Engine engine;
    private double lastFrame = double.NaN;
    private double lastAudio = double.NaN;

    public FrameScheduler(Engine engine)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
    }

    /// <summary>Frames per second at most while the window is not focused.</summary>
    public int UnfocusedFrameRate { get; set; } = 1;

    /// <summary>Frames per second at most while the window is minimised.</summary>
    public int MinimizedFrameRate { get; set; } = 1;

    /// <summary>Set by the loop while the window is minimised.</summary>
    public bool Minimized { get; set; }

    /// <summary>How often sound is mixed while no frame is drawn, in seconds.</summary>
    public double AudioPumpInterval { get; set; } = 1.0 / 30.0;

    /// <summary>Loop time at which the last frame began, or NaN before the first.</summary>
    public double LastFrameTime => lastFrame;

    /// <summary>The frame rate the loop paces to now.</summary>
    public int FrameRate
    {
        get
        {
            int rate = engine.Clock.targetFrameRate > 0 ? engine.Clock.targetFrameRate : 60;
            if (Minimized)
            {
                return Math.Min(rate, MinimizedFrameRate);
            }

            return engine.Backends.Window.IsFocused ? rate : Math.Min(rate, UnfocusedFrameRate);
        }
    }

    /// <summary>Seconds from <paramref name="now"/> until the next frame should be stepped: 0 means now, infinity never.</summary>
    public double SecondsUntilNextFrame(double now)
    {
        if (double.IsNaN(lastFrame))
        {
            return 0;
        }

        double earliest = lastFrame + (1.0 / Math.Max(1, FrameRate));
        double due = engine.IsFrameNeeded ? earliest : Math.Max(earliest, lastFrame + engine.SecondsToTimedWork);
        // A microsecond is below any clock's step: waiting for it would only spin the loop once more.
        double wait = due - now;
        return wait < 1e-6 ? 0 : wait;
    }

    /// <summary>Steps one frame that begins at <paramref name="now"/>, with the real time since the last one.</summary>
    public void Step(double now)
    {
        float dt = double.IsNaN(lastFrame) ? 0f : (float)Math.Max(0, now - lastFrame);
        lastFrame = now;
        lastAudio = now;
        engine.Step(dt);
    }

    /// <summary>
    /// Mixes the sound of the time since the last frame or pump when a pump is due, and returns the seconds until
    /// the next one (infinity while nothing plays).
    /// </summary>
    public double PumpAudio(double now)
    {
        if (engine.Audio.ActiveSourceCount == 0 || double.IsNaN(lastAudio))
        {
            return double.PositiveInfinity;
        }

        double since = now - lastAudio;
        if (since >= AudioPumpInterval - 1e-6)
        {
            engine.PumpAudio((float)since);
            lastAudio = now;
            since = 0;
        }

        return AudioPumpInterval - since;
    }
}

using System.Diagnostics;
using Platform.Backends;
using Platform.Core;
using RL = Raylib_cs.Raylib;

namespace Platform.Raylib;

/// <summary>
/// Opens the window, builds the backends on it and runs the frame loop. Frames come on demand
/// (<see cref="FrameScheduler"/>): while the engine has work they are paced to its frame rate, otherwise the loop
/// sleeps in the window system's event wait until an event, the engine's next timed work or a post to the
/// main-thread queue, and keeps the sound mixed meanwhile.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    // Without the window system's event wait the loop polls at this interval while it sleeps.
    private const double FallbackPollSeconds = 0.01;

    private readonly RaylibWindow window;
    private readonly RaylibInputDevice input;
    private volatile bool exposed;

    /// <summary>Opens a window of the given size; throws when there is no display.</summary>
    public RaylibHost(int width, int height, string title)
    {
        window = new RaylibWindow(width, height, title);
        if (!GlfwBridge.TryInstall())
        {
            Log.Warning("Window events are not available: input is sampled when Raylib polls, and the idle loop polls every "
                + (FallbackPollSeconds * 1000) + " ms");
        }

        GlfwBridge.Refresh += () => exposed = true;
        input = new RaylibInputDevice();
        Backends = new BackendSet(window, new OverdrawCuller(new RaylibGraphicsDevice()), input);
    }

    public BackendSet Backends { get; }

    /// <summary>
    /// Draws every frame, as if something moved all the time, and logs the frame rate each second: how fast the
    /// current screen can be drawn (set by FABLET_FRAME_STATS=1 in the environment, for measuring).
    /// </summary>
    public bool MeasureFrameRate { get; set; } = Environment.GetEnvironmentVariable("FABLET_FRAME_STATS") == "1";

    /// <summary>
    /// Steps <paramref name="engine"/> until it quits, the window closes or <paramref name="maxFrames"/> frames ran;
    /// then shuts the engine down.
    /// </summary>
    public void Run(Engine engine, int? maxFrames = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var scheduler = new FrameScheduler(engine);
        var clock = Stopwatch.StartNew();
        Action wake = GlfwBridge.Wake;
        engine.MainThread.Posted += wake;
        try
        {
            int frames = 0;
            int framesInSecond = 0;
            double secondStart = 0;
            while (!engine.IsQuitRequested && (maxFrames is null || frames < maxFrames))
            {
                if (MeasureFrameRate)
                {
                    engine.RequestFrame();
                }

                if (exposed)
                {
                    exposed = false;
                    engine.RequestFrame();
                }

                // Closing the window is seen by the engine in its next frame.
                if (RL.WindowShouldClose())
                {
                    engine.RequestFrame();
                }

                scheduler.Minimized = RL.IsWindowMinimized();
                double now = clock.Elapsed.TotalSeconds;
                double wait = scheduler.SecondsUntilNextFrame(now);
                if (wait <= 0)
                {
                    if (TimeTrace.Enabled)
                    {
                        TracedStep(scheduler, now, frames);
                    }
                    else
                    {
                        scheduler.Step(now);
                    }

                    input.Polled();
                    frames++;
                    framesInSecond++;
                    if (MeasureFrameRate && now - secondStart >= 1.0)
                    {
                        Log.Info("Frame rate: " + (framesInSecond / (now - secondStart)).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " fps");
                        secondStart = now;
                        framesInSecond = 0;
                    }

                    continue;
                }

                wait = Math.Min(wait, scheduler.PumpAudio(now));
                WaitForEvents(wait);
            }
        }
        finally
        {
            engine.MainThread.Posted -= wake;
        }

        engine.Shutdown();
    }

    public void Dispose() => window.Dispose();

    // The first frames, and any long one after them, are logged with their length.
    private static void TracedStep(FrameScheduler scheduler, double now, int frame)
    {
        long started = Stopwatch.GetTimestamp();
        scheduler.Step(now);
        double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (frame < 5 || ms > 20)
        {
            TimeTrace.Mark("frame " + frame + " drawn in " + ms.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " ms");
        }
    }

    private void WaitForEvents(double seconds)
    {
        if (GlfwBridge.IsInstalled)
        {
            GlfwBridge.WaitEvents(seconds);
            return;
        }

        Thread.Sleep(TimeSpan.FromSeconds(Math.Min(seconds, FallbackPollSeconds)));
        RL.PollInputEvents();
        input.Polled();
        input.SampleState();
    }
}

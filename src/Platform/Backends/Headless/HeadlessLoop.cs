using System.Diagnostics;
using Platform.Core;

namespace Platform.Backends.Headless;

/// <summary>A frame loop without a window, for servers and runs without a display.</summary>
public static class HeadlessLoop
{
    /// <summary>
    /// Steps <paramref name="engine"/> until it quits or <paramref name="maxFrames"/> frames ran, then shuts it down.
    /// With <paramref name="realTime"/> frames come on demand (<see cref="FrameScheduler"/>): paced to the target
    /// frame rate while the engine has work, otherwise asleep until its timed work or a post to the main-thread
    /// queue; without it each frame gets a fixed step of one frame at the target rate, as fast as possible.
    /// </summary>
    public static void Run(Engine engine, int? maxFrames = null, bool realTime = true)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (realTime)
        {
            RunOnDemand(engine, maxFrames);
        }
        else
        {
            for (int frames = 0; !engine.IsQuitRequested && (maxFrames is null || frames < maxFrames); frames++)
            {
                int rate = engine.Clock.targetFrameRate > 0 ? engine.Clock.targetFrameRate : 60;
                engine.Step(1f / rate);
            }
        }

        engine.Shutdown();
    }

    private static void RunOnDemand(Engine engine, int? maxFrames)
    {
        var clock = Stopwatch.StartNew();
        var scheduler = new FrameScheduler(engine);
        using var wake = new SemaphoreSlim(0);
        Action posted = () =>
        {
            if (wake.CurrentCount == 0)
            {
                wake.Release();
            }
        };
        engine.MainThread.Posted += posted;
        try
        {
            int frames = 0;
            while (!engine.IsQuitRequested && (maxFrames is null || frames < maxFrames))
            {
                double now = clock.Elapsed.TotalSeconds;
                double wait = scheduler.SecondsUntilNextFrame(now);
                if (wait <= 0)
                {
                    scheduler.Step(now);
                    frames++;
                    continue;
                }

                wait = Math.Min(wait, scheduler.PumpAudio(now));
                wake.Wait(double.IsInfinity(wait) ? Timeout.InfiniteTimeSpan : TimeSpan.FromSeconds(Math.Min(wait, 3600)));
            }
        }
        finally
        {
            engine.MainThread.Posted -= posted;
        }
    }
}

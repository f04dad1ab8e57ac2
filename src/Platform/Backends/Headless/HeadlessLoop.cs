using System.Diagnostics;
using Platform.Core;

namespace Platform.Backends.Headless;

/// <summary>A frame loop without a window, for servers and runs without a display.</summary>
public static class HeadlessLoop
{
    /// <summary>
    /// Steps <paramref name="engine"/> until it quits or <paramref name="maxFrames"/> frames ran, then shuts it down.
    /// With <paramref name="realTime"/> frames are paced to the target frame rate and get the real frame time;
    /// otherwise each frame gets a fixed step of one frame at the target rate, as fast as possible.
    /// </summary>
    public static void Run(Engine engine, int? maxFrames = null, bool realTime = true)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frames = 0;
        while (!engine.IsQuitRequested && (maxFrames is null || frames < maxFrames))
        {
            int rate = engine.Clock.targetFrameRate > 0 ? engine.Clock.targetFrameRate : 60;
            double frameTime = 1.0 / rate;
            if (realTime)
            {
                double wait = last + frameTime - clock.Elapsed.TotalSeconds;
                if (wait > 0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
                }

                double now = clock.Elapsed.TotalSeconds;
                engine.Step((float)(now - last));
                last = now;
            }
            else
            {
                engine.Step((float)frameTime);
            }

            frames++;
        }

        engine.Shutdown();
    }
}

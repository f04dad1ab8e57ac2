using Platform.Core;

namespace ContentServer.Tests;

/// <summary>
/// Stands in for the frame loop: drains the main-thread queue until a condition holds. Real network I/O
/// finishes on other threads, so each round yields briefly; the number of rounds is bounded.
/// </summary>
public static class Pump
{
    public static void Until(MainThreadQueue queue, Func<bool> done, int maxRounds = 10_000)
    {
        for (int i = 0; i < maxRounds; i++)
        {
            queue.Drain();
            if (done())
            {
                return;
            }

            Thread.Sleep(1);
        }

        Assert.Fail("condition not reached after " + maxRounds + " rounds");
    }
}

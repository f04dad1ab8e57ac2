using System.Collections;

namespace Platform.Core;

/// <summary>Runs the routines of one engine: normal waits after Update, end-of-frame waits after drawing.</summary>
internal sealed class RoutineScheduler
{
    // Frame times are floats; sums of them miss exact deadlines by a rounding step, which must not cost a frame.
    private const double TimeTolerance = 1e-5;

    private readonly Engine engine;
    private readonly List<Coroutine> running = [];
    private bool inEndOfFrame;

    public RoutineScheduler(Engine engine)
    {
        this.engine = engine;
    }

    public int Count => running.Count;

    /// <summary>
    /// True when a routine must be looked at in the next frame: it waits for the next frame, the end of a frame,
    /// a condition or an operation. Routines that wait for time or for another routine need no frame until then.
    /// </summary>
    public bool NeedsNextFrame
    {
        get
        {
            foreach (Coroutine c in running)
            {
                if (!c.Done && c.Wait is not (Coroutine.WaitKind.ScaledTime or Coroutine.WaitKind.RealTime or Coroutine.WaitKind.Routine))
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>
    /// Real seconds from the start of the current frame until the earliest timed wait ends, or
    /// <see cref="double.PositiveInfinity"/> when none does (scaled waits never end while the time scale is 0).
    /// </summary>
    public double SecondsToNextDeadline()
    {
        FrameClock clock = engine.Clock;
        double soonest = double.PositiveInfinity;
        foreach (Coroutine c in running)
        {
            if (c.Done)
            {
                continue;
            }

            double left = c.Wait switch
            {
                Coroutine.WaitKind.RealTime => c.Deadline - clock.unscaledTimeAsDouble,
                Coroutine.WaitKind.ScaledTime when clock.timeScale > 0f => (c.Deadline - clock.timeAsDouble) / clock.timeScale,
                _ => double.PositiveInfinity,
            };
            soonest = Math.Min(soonest, left);
        }

        return soonest;
    }

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        running.Add(c);
        Advance(c);
        return c;
    }

    public void Stop(Coroutine c)
    {
        c.Done = true;
        running.Remove(c);
    }

    public void Stop(Behaviour owner, IEnumerator routine)
    {
        Coroutine? c = running.Find(r => r.Owner == owner && ReferenceEquals(r.Root, routine));
        if (c is not null)
        {
            Stop(c);
        }
    }

    public void StopAll(Behaviour owner)
    {
        if (running.Count == 0)
        {
            return;
        }

        foreach (Coroutine c in running.ToArray())
        {
            if (c.Owner == owner)
            {
                Stop(c);
            }
        }
    }

    /// <summary>Resumes every routine whose wait is over (end-of-frame waits only when <paramref name="endOfFrame"/>).</summary>
    public void Resume(bool endOfFrame)
    {
        if (running.Count == 0)
        {
            return;
        }

        inEndOfFrame = endOfFrame;
        try
        {
            foreach (Coroutine c in running.ToArray())
            {
                if (!c.Done && IsReady(c, endOfFrame))
                {
                    Advance(c);
                }
            }
        }
        finally
        {
            inEndOfFrame = false;
        }
    }

    private bool IsReady(Coroutine c, bool endOfFrame)
    {
        FrameClock clock = engine.Clock;
        if (c.Wait == Coroutine.WaitKind.EndOfFrame)
        {
            return endOfFrame && clock.frameCount >= c.WaitFrame;
        }

        if (endOfFrame)
        {
            return false;
        }

        bool laterFrame = clock.frameCount > c.WaitFrame;
        switch (c.Wait)
        {
            case Coroutine.WaitKind.NextFrame:
                return laterFrame;
            case Coroutine.WaitKind.ScaledTime:
                return laterFrame && clock.timeAsDouble + TimeTolerance >= c.Deadline;
            case Coroutine.WaitKind.RealTime:
                return laterFrame && clock.unscaledTimeAsDouble + TimeTolerance >= c.Deadline;
            case Coroutine.WaitKind.Custom:
                if (!laterFrame)
                {
                    return false;
                }

                try
                {
                    return !((CustomYieldInstruction)c.WaitTarget!).keepWaiting;
                }
                catch (Exception e)
                {
                    Log.Exception(e, "routine wait condition of " + c.Owner.GetType().Name);
                    Stop(c);
                    return false;
                }

            case Coroutine.WaitKind.Routine:
                return ((Coroutine)c.WaitTarget!).Done;
            case Coroutine.WaitKind.Operation:
                return ((AsyncOperation)c.WaitTarget!).isDone;
            default:
                return laterFrame;
        }
    }

    private void Advance(Coroutine c)
    {
        engine.MakeCurrent();
        while (!c.Done)
        {
            if (c.Stack.Count == 0)
            {
                Stop(c);
                ResumeWaitersOf(c);
                return;
            }

            IEnumerator top = c.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, "routine of " + c.Owner.GetType().Name + " on \"" + c.Owner.name + "\"");
                Stop(c);
                return;
            }

            if (c.Done)
            {
                // The routine stopped itself (or its owner) while running.
                return;
            }

            if (!moved)
            {
                c.Stack.Pop();
                continue;
            }

            object? yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                c.Stack.Push(nested);
                continue;
            }

            SetWait(c, yielded);
            return;
        }
    }

    // A routine waiting for another goes on in the moment that one ends, not a frame later.
    private void ResumeWaitersOf(Coroutine finished)
    {
        foreach (Coroutine waiter in running.ToArray())
        {
            if (!waiter.Done && waiter.Wait == Coroutine.WaitKind.Routine && waiter.WaitTarget == finished)
            {
                Advance(waiter);
            }
        }
    }

    private void SetWait(Coroutine c, object? yielded)
    {
        FrameClock clock = engine.Clock;
        c.WaitFrame = clock.frameCount;
        c.WaitTarget = yielded;
        switch (yielded)
        {
            case WaitForSeconds w:
                c.Wait = Coroutine.WaitKind.ScaledTime;
                c.Deadline = clock.timeAsDouble + w.seconds;
                break;
            case WaitForSecondsRealtime w:
                c.Wait = Coroutine.WaitKind.RealTime;
                c.Deadline = clock.unscaledTimeAsDouble + w.seconds;
                break;
            case CustomYieldInstruction:
                c.Wait = Coroutine.WaitKind.Custom;
                break;
            case WaitForEndOfFrame:
                c.Wait = Coroutine.WaitKind.EndOfFrame;
                // Yielded while this frame's end is being handled: wait for the next frame's end.
                c.WaitFrame = inEndOfFrame ? clock.frameCount + 1 : clock.frameCount;
                break;
            case Coroutine:
                c.Wait = Coroutine.WaitKind.Routine;
                break;
            case AsyncOperation:
                c.Wait = Coroutine.WaitKind.Operation;
                break;
            default:
                c.Wait = Coroutine.WaitKind.NextFrame;
                break;
        }
    }
}

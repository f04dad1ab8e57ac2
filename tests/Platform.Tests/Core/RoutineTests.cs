/*
 * Checks when coroutines run, resume and stop. The constructor creates a host probe and steps one
 * frame, so a routine started in a test begins with the frame count at 1 and the host already past
 * its Start. Routines write to marks or to a local list, often with Time.frameCount, and the tests
 * then step the engine and compare what was recorded. The later tests cover what ends a routine:
 * losing its behaviour, being stopped, being refused at the start, or throwing.
 */
using System.Collections;
using Platform.Core;

namespace Platform.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly EngineFixture f = new();
    /// <summary>
    /// Filled by the routines themselves, apart from the journal, which holds only the probes'
    /// callbacks.
    /// </summary>
    private readonly List<string> marks = [];

    public RoutineTests()
    {
        Host = f.NewProbe("host");
        // Uses up the host's Start and makes the frame count 1. Without this step the frame
        // numbers expected below would be off by one.
        f.Step();
    }

    private Probe Host { get; }

    public void Dispose() => f.Dispose();

    /// <summary>Frame numbers in which the routine passed each of its yields, for the waits under test.</summary>
    public static TheoryData<string, int, int[]> Waits => new()
    {
        // The routine starts in frame 1 (after the constructor's frame), so "next frame" is frame 2.
        { "null", 0, [2, 3] },
        { "seconds 0.25", 0, [4, 7] },
        { "seconds 0.3 (float sums)", 0, [4, 7] },
        { "realtime 0.25", 0, [4, 7] },
        { "until frame 4", 0, [4, 5] },
        { "while frame < 4", 0, [4, 5] },
        { "seconds 0.25 at half speed", 50, [6, 11] },
        { "realtime 0.25 at half speed", 50, [4, 7] },
        { "seconds 0.25 frozen", 100, [] },
    };

    /// <summary>
    /// The numbers fit a step of 0.1 seconds. A wait of 0.25 needs three steps, so a start in frame
    /// 1 resumes in 4 and then 7. At half speed each step adds 0.05, which takes five steps and
    /// gives 6 and 11. Realtime waits ignore the time scale, and a frozen clock never lets the
    /// scaled wait end.
    /// </summary>
    [Theory]
    [MemberData(nameof(Waits))]
    public void EachWaitResumesInTheExpectedFrame(string wait, int slowdownPercent, int[] resumeFrames)
    {
        f.Engine.Clock.timeScale = slowdownPercent == 100 ? 0f : 1f - (slowdownPercent / 100f);
        var frames = new List<int>();
        // Read before the routine starts, so that recorded frames are relative to it: the starting
        // frame counts as 1.
        int start = Time.frameCount;

        IEnumerator Routine()
        {
            // Two rounds show that a second wait is measured from the moment the first one ended.
            // The predicates read i while the routine is suspended, so they see the current round:
            // start + 3, reported as frame 4, then start + 4, reported as 5.
            for (int i = 0; i < 2; i++)
            {
                yield return wait switch
                {
                    "null" => null,
                    "seconds 0.25" or "seconds 0.25 at half speed" or "seconds 0.25 frozen" => new WaitForSeconds(0.25f),
                    "seconds 0.3 (float sums)" => new WaitForSeconds(0.3f),
                    "realtime 0.25" or "realtime 0.25 at half speed" => new WaitForSecondsRealtime(0.25f),
                    "until frame 4" => new WaitUntil(() => Time.frameCount >= start + 3 + (i * 1)),
                    "while frame < 4" => new WaitWhile(() => Time.frameCount < start + 3 + (i * 1)),
                    _ => throw new ArgumentOutOfRangeException(nameof(wait)),
                };
                frames.Add(Time.frameCount - start + 1);
            }
        }

        Host.StartCoroutine(Routine());
        // Twelve steps reach frame 13, enough for the slowest row, whose second wait ends in frame
        // 11.
        f.Step(12);
        Assert.Equal(resumeFrames, frames);
    }

    [Fact]
    public void RoutineRunsToItsFirstYieldAtOnceAndResumesAfterUpdate()
    {
        Host.OnUpdateDo = _ => marks.Add("update");
        IEnumerator Routine()
        {
            marks.Add("start");
            yield return null;
            marks.Add("resumed");
        }

        Host.StartCoroutine(Routine());
        // No frame has been stepped, so "start" was written inside StartCoroutine itself.
        Assert.Equal(["start"], marks);
        f.Journal.Clear();
        f.Step();
        Assert.Equal(["start", "update", "resumed"], marks);
        Assert.Equal(["host.Update", "host.LateUpdate"], f.Journal);
        // A routine that has run to its end is dropped in that same frame and not kept for another
        // one.
        Assert.Equal(0, f.Engine.RoutineCount);
    }

    [Fact]
    public void EndOfFrameResumesAfterDrawingInTheSameFrame()
    {
        int drawnBefore = -1;
        IEnumerator Routine()
        {
            yield return new WaitForEndOfFrame();
            drawnBefore = f.Graphics.FramesDrawn;
            // InFrame is read here to show that the graphics frame is still open when the routine
            // resumes.
            marks.Add("eof " + Time.frameCount + " in frame " + f.Graphics.InFrame);
            yield return new WaitForEndOfFrame();
            marks.Add("eof " + Time.frameCount);
        }

        Host.OnUpdateDo = p =>
        {
            // Starts the routine from inside an Update, and only once, since marks is no longer
            // empty afterwards.
            if (marks.Count == 0)
            {
                marks.Add("started " + Time.frameCount);
                p.StartCoroutine(Routine());
            }
        };
        f.Step(3);
        Assert.Equal(["started 2", "eof 2 in frame True", "eof 3"], marks);
        // The wait ends within frame 2, yet the count is 1: only the constructor's frame is
        // complete by then.
        Assert.Equal(1, drawnBefore);
    }

    [Fact]
    public void NestedRoutinesRunInsideTheirCallerAndStartedOnesAreAwaited()
    {
        IEnumerator Inner(string tag)
        {
            marks.Add(tag + " in " + Time.frameCount);
            yield return null;
            marks.Add(tag + " out " + Time.frameCount);
        }

        IEnumerator Outer()
        {
            // Yielding an enumerator runs it within the calling routine: its first part runs in
            // frame 1, and the caller goes on in frame 2, the frame in which the inner one ends.
            yield return Inner("nested");
            marks.Add("after nested " + Time.frameCount);
            // Here the inner routine is a coroutine of its own and the caller waits for its
            // handle. The timing is the same, with no frame lost between the inner end and the
            // caller's next line.
            yield return Host.StartCoroutine(Inner("started"));
            marks.Add("after started " + Time.frameCount);
        }

        Host.StartCoroutine(Outer());
        f.Step(3);
        Assert.Equal(
            ["nested in 1", "nested out 2", "after nested 2", "started in 2", "started out 3", "after started 3"],
            marks);
    }

    [Fact]
    public void AsyncOperationCanBeAwaited()
    {
        f.Engine.Scenes.Register("next", _ => { });
        IEnumerator Routine()
        {
            AsyncOperation op = SceneManager.LoadSceneAsync("next", LoadSceneMode.Additive)!;
            // The load takes three steps to finish, so a start in frame 1 resumes in frame 4, with
            // isDone already true.
            yield return op;
            marks.Add("loaded in " + Time.frameCount + " " + op.isDone);
        }

        Host.StartCoroutine(Routine());
        f.Step(4);
        Assert.Equal(["loaded in 4 True"], marks);
    }

    [Theory]
    [InlineData("disable behaviour")]
    [InlineData("deactivate object")]
    [InlineData("deactivate parent")]
    [InlineData("destroy")]
    [InlineData("stop handle")]
    [InlineData("stop enumerator")]
    [InlineData("stop all")]
    public void RoutinesStopWithTheirBehaviour(string how)
    {
        var parent = new SceneObject("parent");
        Probe owner = f.NewProbe("owner", parent.transform);
        int ticks = 0;
        IEnumerator Ticker()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        IEnumerator routine = Ticker();
        Coroutine handle = owner.StartCoroutine(routine);
        f.Step(2);
        // One tick comes from StartCoroutine itself and one from each of the two steps.
        Assert.Equal(3, ticks);

        switch (how)
        {
            case "disable behaviour": owner.enabled = false; break;
            case "deactivate object": owner.sceneObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy": EngineObject.Destroy(owner.sceneObject); break;
            case "stop handle": owner.StopCoroutine(handle); break;
            case "stop enumerator": owner.StopCoroutine(routine); break;
            case "stop all": owner.StopAllCoroutines(); break;
        }

        f.Step(3);
        // Destroy waits for the end of the frame, so the routine gets one more tick. The other
        // ways take effect at once and leave the count at 3.
        int expected = how == "destroy" ? 4 : 3;
        Assert.Equal(expected, ticks);
        Assert.False(handle.isRunning);

        // Re-enabling does not bring a stopped routine back.
        if (how != "destroy")
        {
            // Undoes whichever switch the case used, so that the behaviour is fully active again
            // and only the lost routine can explain an unchanged count.
            owner.enabled = true;
            owner.sceneObject.SetActive(true);
            parent.SetActive(true);
            f.Step(2);
            Assert.Equal(expected, ticks);
        }
    }

    [Fact]
    public void StartingOnAnInactiveBehaviourIsRefused()
    {
        Probe p = f.NewProbe("off", active: false);
        bool ran = false;
        IEnumerator Routine()
        {
            ran = true;
            yield break;
        }

        // A handle is returned even when the start is refused, so callers can read isRunning
        // without a null check. The body does not run even to its first yield.
        Coroutine c = p.StartCoroutine(Routine());
        Assert.False(ran);
        Assert.False(c.isRunning);
    }

    [Fact]
    public void ThrowingRoutineEndsAndIsLogged()
    {
        // Tests on other threads log through the same event while this one reads what it heard.
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void Sink(LogLevel level, string text) => errors.Enqueue(text);
        Log.LineWritten += Sink;
        try
        {
            IEnumerator Routine()
            {
                // Yielding first moves the throw out of StartCoroutine and into a stepped frame,
                // where the engine has to catch it.
                yield return null;
                throw new InvalidOperationException("routine failed");
            }

            Coroutine c = Host.StartCoroutine(Routine());
            f.Step(2);
            Assert.False(c.isRunning);
            Assert.Contains(errors, e => e.Contains("routine failed", StringComparison.Ordinal));
        }
        finally
        {
            Log.LineWritten -= Sink;
        }
    }
}

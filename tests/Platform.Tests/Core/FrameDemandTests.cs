/*
 * Checks when the engine asks for a frame and when `FrameScheduler` grants one, without waiting in
 * real time. Most tests first call `Settle` to use up pending work, then cause one kind of
 * activity and look at `IsFrameNeeded`, at `SecondsToTimedWork` or at the frames that
 * `VirtualLoop` ran. The loop keeps its own time, which starts at zero and carries on from one
 * `Run` to the next, apart from the engine's clock. Its argument is therefore an end time and not
 * a duration.
 */
using System.Collections;
using System.Numerics;
using Platform.Audio;
using Platform.Core;
using Platform.Tests.Audio;
using Platform.Tests.UI;
using Platform.UI;

namespace Platform.Tests.Core;

/// <summary>
/// Frames on demand: a still world asks for no frame, and each kind of activity wakes the loop. The loop is run
/// against made-up times through <see cref="FrameScheduler"/>, as the window's loop runs it against the clock.
/// </summary>
public sealed class FrameDemandTests : IDisposable
{
    private readonly UiFixture u = new(1000, 800);

    public void Dispose() => u.Dispose();

    private Engine Engine => u.F.Engine;

    [Fact]
    public void AStillCanvasSettlesAndThenDrawsNothing()
    {
        BuildShelfLikeCanvas();
        var loop = new VirtualLoop(Engine);
        loop.Run(1.0);
        Assert.False(Engine.IsFrameNeeded);
        int drawn = u.F.Graphics.FramesDrawn;

        loop.Run(10.0);

        // Frames later than 1.0 s are the total less those up to that time, and a settled canvas
        // must have none in the nine seconds that follow.
        Assert.Equal(0, loop.Frames - loop.FramesAt(1.0));
        Assert.Equal(drawn, u.F.Graphics.FramesDrawn);
        Assert.True(double.IsPositiveInfinity(loop.Scheduler.SecondsUntilNextFrame(loop.Now)));
    }

    /// <summary>
    /// Each name selects a case of the switch below; a name without a case would cause no activity
    /// and fail the first assertion after the switch.
    /// </summary>
    public static TheoryData<string> Activities => new()
    {
        "request", "post", "press", "move", "scroll", "key", "resize", "focus", "routine", "condition", "start", "scene",
    };

    [Theory]
    [MemberData(nameof(Activities))]
    public void EachKindOfActivityWakesTheLoop(string activity)
    {
        Settle();
        Assert.False(Engine.IsFrameNeeded);

        switch (activity)
        {
            case "request":
                Engine.RequestFrame();
                break;
            case "post":
                Engine.MainThread.Post(() => { });
                break;
            case "press":
                u.F.Input.PressPointer();
                break;
            case "move":
                u.Pointer(10, 10);
                break;
            case "scroll":
                u.F.Input.Scroll(new Vector2(0, 1));
                break;
            case "key":
                u.F.Input.TapKey(KeyCode.Space);
                break;
            case "resize":
                u.F.Window.Resize(900, 700);
                break;
            case "focus":
                u.F.Window.IsFocused = false;
                break;
            case "routine":
                Host().StartCoroutine(EveryFrame(3));
                break;
            case "condition":
                bool done = false;
                // The condition stays false for the whole test. It can only be tested by running
                // frames, so the engine keeps asking for them, and this case is left out of the
                // final check for rest.
                Host().StartCoroutine(Until(() => done));
                break;
            case "start":
                new SceneObject("late").AddComponent<Probe>();
                break;
            case "scene":
                Engine.Scenes.Register("next", _ => { });
                Engine.Scenes.LoadSceneAsync("next");
                break;
        }

        Assert.True(Engine.IsFrameNeeded);
        Settle();
        if (activity is not "condition")
        {
            Assert.False(Engine.IsFrameNeeded);
        }
    }

    [Fact]
    public void ARoutineWaitingSecondsWakesTheLoopAtItsTimeAndNotBefore()
    {
        Settle();
        var resumedAt = new List<double>();
        // The engine's clock has already moved while settling, so resume times are measured from
        // here and not from the loop's zero.
        double start = Engine.Clock.timeAsDouble;
        Host().StartCoroutine(Timed(resumedAt));
        var loop = new VirtualLoop(Engine);
        loop.Run(10.0);

        Assert.Equal(3, resumedAt.Count);
        Assert.InRange(resumedAt[0] - start, 2.0 - 1e-4, 2.0 + 1e-4);
        Assert.InRange(resumedAt[1] - resumedAt[0], 1.5 - 1e-4, 1.5 + 1e-4);
        Assert.InRange(resumedAt[2] - resumedAt[1], 2.0 - 1e-4, 2.0 + 1e-4);

        // A wake, its frame and the frame that settles it: a handful of frames for 10 s, not 600.
        Assert.InRange(loop.Frames, 3, 12);
    }

    /// <summary>
    /// Two scaled seconds at half speed take four real ones, and at scale zero they never pass. The
    /// real-time wait ignores the scale, so it then becomes the nearest timed work at 3 s. No frame
    /// runs in between: the answer must follow the scale at once.
    /// </summary>
    [Fact]
    public void TimedWaitsFollowTheTimeScaleAndAScaleOfZeroWaitsForever()
    {
        Settle();
        Host().StartCoroutine(WaitThen(new WaitForSeconds(2f)));
        Engine.Clock.timeScale = 0.5f;
        Assert.Equal(4.0, Engine.SecondsToTimedWork, 3);
        Engine.Clock.timeScale = 0f;
        Assert.True(double.IsPositiveInfinity(Engine.SecondsToTimedWork));

        Host().StartCoroutine(WaitThen(new WaitForSecondsRealtime(3f)));
        Assert.Equal(3.0, Engine.SecondsToTimedWork, 3);
    }

    [Fact]
    public void ADelayedDestructionIsTimedWork()
    {
        Settle();
        var doomed = new SceneObject("doomed");
        // Runs the frames that the new object itself causes, so that the delayed destruction is
        // the only work left.
        Settle();
        EngineObject.Destroy(doomed, 1.5f);
        Assert.Equal(1.5, Engine.SecondsToTimedWork, 3);
        new VirtualLoop(Engine).Run(2.0);
        Assert.True(doomed.IsDestroyed);
    }

    /// <summary>
    /// The routine never ends within the test, so demand is constant and the scheduler alone sets
    /// the pace: about 60 frames in the first second, the unfocused rate in the next, and roughly
    /// one a second over the three minimized ones. The margins absorb a frame that falls on the
    /// edge of a run.
    /// </summary>
    [Fact]
    public void WhileAFrameIsAskedForEveryFrameTheLoopRunsAtTheTargetRateAndSlowsDownUnfocused()
    {
        Settle();
        Host().StartCoroutine(EveryFrame(int.MaxValue));
        var loop = new VirtualLoop(Engine);
        loop.Run(1.0);
        Assert.InRange(loop.Frames, 59, 61);

        u.F.Window.IsFocused = false;
        loop.Run(2.0);
        int unfocused = loop.Frames - loop.FramesAt(1.0);
        Assert.InRange(unfocused, loop.Scheduler.UnfocusedFrameRate - 1, loop.Scheduler.UnfocusedFrameRate + 1);

        loop.Scheduler.Minimized = true;
        loop.Run(5.0);
        Assert.InRange(loop.Frames - loop.FramesAt(2.0), 2, 4);
    }

    [Fact]
    public void SoundIsMixedBetweenFramesAndItsEndWakesTheLoop()
    {
        var capture = new CaptureSink();
        // The rig brings an engine of its own, and the loop drives that one instead of the
        // fixture's.
        using var rig = new AudioRig(capture);
        Engine engine = rig.Engine;
        AudioSource source = rig.Source(AudioRig.Constant(AudioSystem.SampleRate * 2));
        var loop = new VirtualLoop(engine);
        loop.Run(0.5);
        // Posting wakes the resting loop and starts the sound inside a frame, at about 0.5 s of
        // loop time.
        engine.MainThread.Post(source.Play);
        int before = loop.Frames;
        loop.Run(1.5);

        // The frames that started the sound and settled; playing alone draws nothing, but the sound goes on with the time.
        Assert.InRange(loop.Frames - before, 1, 2);
        // The sound began at 0.5 s, so one second of it has been played by 1.5 s, though hardly
        // any frames were run.
        Assert.InRange(source.time, 0.95f, 1.05f);
        Assert.True(source.isPlaying);

        loop.Run(3.0);
        Assert.False(source.isPlaying);
        // Two seconds of sound from 0.5 s end at 2.5 s, and a frame is expected just then,
        // although nothing else asks for one.
        Assert.True(loop.FrameTimes.Any(t => t is > 2.49 and < 2.6), string.Join(", ", loop.FrameTimes));
        Assert.InRange(capture.Frames, (int)(2.5 * AudioSystem.SampleRate), 3 * AudioSystem.SampleRate);
    }

    /// <summary>
    /// Lays out two rows of six buttons, 150 apart from x = -400 to 350, and rests the pointer in
    /// the middle of the canvas, so the canvas has interactive parts while no input changes.
    /// </summary>
    private void BuildShelfLikeCanvas()
    {
        for (int i = 0; i < 12; i++)
        {
            Image tile = u.Box("tile" + i, new Vector2(-400 + (i % 6 * 150), i < 6 ? 150 : -150), new Vector2(120, 160));
            tile.sceneObject.AddComponent<Button>();
        }

        u.Pointer(500, 400);
    }

    /// <summary>
    /// Steps until no frame is asked for, but gives up after 20. It does not report which of the
    /// two happened, so callers that depend on rest assert it themselves.
    /// </summary>
    private void Settle()
    {
        for (int i = 0; i < 20 && Engine.IsFrameNeeded; i++)
        {
            u.Step();
        }
    }

    private Probe Host() => new SceneObject("host").AddComponent<Probe>();

    private static IEnumerator EveryFrame(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            yield return null;
        }
    }

    private static IEnumerator Until(Func<bool> condition)
    {
        yield return new WaitUntil(condition);
    }

    private static IEnumerator WaitThen(object wait)
    {
        yield return wait;
    }

    /// <summary>
    /// Mixes both kinds of wait and notes the engine's time after each, so the gaps can be compared
    /// with 2, 1.5 and 2 s.
    /// </summary>
    private static IEnumerator Timed(List<double> resumedAt)
    {
        yield return new WaitForSeconds(2f);
        resumedAt.Add(Time.timeAsDouble);
        yield return new WaitForSeconds(1.5f);
        resumedAt.Add(Time.timeAsDouble);
        yield return new WaitForSecondsRealtime(2f);
        resumedAt.Add(Time.timeAsDouble);
    }

    /// <summary>The window loop's decisions against made-up times: it jumps to each wake instead of sleeping.</summary>
    private sealed class VirtualLoop
    {
        private readonly Engine engine;

        public VirtualLoop(Engine engine)
        {
            this.engine = engine;
            Scheduler = new FrameScheduler(engine);
        }

        public FrameScheduler Scheduler { get; }

        public double Now { get; private set; }

        public int Frames => FrameTimes.Count;

        public List<double> FrameTimes { get; } = [];

        /// <summary>
        /// Includes a frame at exactly `time`. `Run` stops before such a frame, so one due on the
        /// boundary is run by the next call yet counted with the earlier span.
        /// </summary>
        public int FramesAt(double time) => FrameTimes.Count(t => t <= time);

        /// <summary>Runs until <paramref name="until"/> seconds of loop time.</summary>
        public void Run(double until)
        {
            while (Now < until)
            {
                double wait = Scheduler.SecondsUntilNextFrame(Now);
                if (wait <= 0)
                {
                    FrameTimes.Add(Now);
                    Scheduler.Step(Now);
                    // Time stands still during a frame; the scheduler is asked again at the same
                    // moment and must now name a later one for the loop to move on.
                    continue;
                }

                double audio = Scheduler.PumpAudio(Now);
                // Jumps to the next frame or the next audio pump, whichever is nearer, but not
                // past the end. With no frame due the wait is infinite and audio alone sets the
                // jump: from 0.5 s with 0.1 s of audio the time becomes 0.6 s.
                Now = Math.Min(until, Now + Math.Min(wait, audio));
                if (Now >= until)
                {
                    // The loop ends here, so the sound is brought up to the final time first;
                    // otherwise a source's position would lag behind `Now`.
                    Scheduler.PumpAudio(Now);
                }
            }

            // Lets the test read static classes such as `Time` from this engine once the run is
            // over.
            engine.MakeCurrent();
        }
    }
}

/*
 * Drives a headless engine frame by frame through `EngineFixture` and checks what the static
 * classes `Time`, `Application`, `Screen` and `Input` report from it. Probes write their callbacks
 * to the fixture's journal and painters leave draw commands in the recording device, so order is
 * checked by comparing lists. The statics answer for the engine that is current on the calling
 * thread, which is why tests that need another thread go through `RunOnOtherThread`. A step is 0.1
 * s, and the expected times follow from that.
 */
using System.Numerics;
using Platform.Backends;
using Platform.Backends.Headless;
using Platform.Core;

namespace Platform.Tests.Core;

public sealed class EngineTests : IDisposable
{
    /// <summary>
    /// Handed to the engine in place of a real launcher, so an accepted link is only noted in a
    /// list.
    /// </summary>
    private readonly RecordingLauncher launcher = new();
    private readonly EngineFixture f;

    public EngineTests()
    {
        f = new EngineFixture(launcher);
    }

    public void Dispose() => f.Dispose();

    [Fact]
    public void MainThreadQueueDrainsAtTheStartOfTheFrameOnTheEngineThread()
    {
        Probe p = f.NewProbe("p");
        // This frame takes the probe through its first-time callbacks; with the journal cleared
        // afterwards, a later frame adds just its update and late update.
        f.Step();
        f.Journal.Clear();
        int engineThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        RunOnOtherThread(() => f.Engine.MainThread.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            f.Journal.Add("posted");
            // Posted while draining: waits for the next frame.
            f.Engine.MainThread.Post(() => f.Journal.Add("posted again"));
        }));

        // The other thread has already ended here, so an empty journal shows that posting alone
        // runs nothing.
        Assert.Empty(f.Journal);
        f.Step();
        Assert.Equal(["posted", "p.Update", "p.LateUpdate"], f.Journal);
        Assert.Equal(engineThread, ranOn);
        f.Step();
        // The second frame left three entries, so index 3 is the first entry of the third frame:
        // the nested post ran before that frame's updates.
        Assert.Equal("posted again", f.Journal[3]);
    }

    /// <summary>
    /// Three steps at full scale give 0.3 s and two at half scale add 0.1 s, so scaled time is 0.4
    /// s while unscaled time is 0.5 s. A negative scale is stored as zero.
    /// </summary>
    [Fact]
    public void TimeFollowsTheStepsAndTheScale()
    {
        f.Step(3);
        f.Engine.Clock.timeScale = 0.5f;
        f.Step(2);
        Assert.Equal(5, Time.frameCount);
        Assert.Equal(0.4f, Time.time, 4);
        Assert.Equal(0.5f, Time.unscaledTime, 4);
        Assert.Equal(0.5f, Time.realtimeSinceStartup, 4);
        Assert.Equal(0.05f, Time.deltaTime, 5);
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 5);
        Time.timeScale = -2f;
        Assert.Equal(0f, Time.timeScale);
    }

    /// <summary>
    /// The refused cases cover other schemes, a bare path, an option-like word and the empty
    /// string. The upper-case link must pass, so the scheme is compared without regard to case.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/book?id=1", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("mailto:help@example.org", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("not a url", false)]
    [InlineData("", false)]
    public void OpenUrlPassesOnlyWebAndMailLinks(string url, bool opened)
    {
        var warnings = new List<string>();
        void Sink(LogLevel level, string text)
        {
            if (level == LogLevel.Warning)
            {
                warnings.Add(text);
            }
        }

        // The log event is static and outlives the test, so the handler must come off even when
        // the assertion throws; otherwise it would go on collecting other tests' lines.
        Log.LineWritten += Sink;
        try
        {
            Assert.Equal(opened, Application.OpenURL(url));
        }
        finally
        {
            Log.LineWritten -= Sink;
        }

        if (opened)
        {
            Assert.Single(launcher.Opened);
        }
        else
        {
            Assert.Empty(launcher.Opened);
            Assert.Contains(warnings, w => w.StartsWith("Refused to open URL", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void FoldersComeFromTheOptionsAndAreCreatedOnUse()
    {
        // Reading the property is what creates the folder, so it has to come before the check that
        // the directory exists.
        string data = Application.persistentDataPath;
        Assert.Equal(Path.Combine(f.Root, "data"), data);
        Assert.True(Directory.Exists(data));
        Assert.Equal(Path.Combine(f.Root, "cache"), Application.temporaryCachePath);
        Assert.Equal(Path.Combine(f.Root, "content"), Application.streamingAssetsPath);
        Assert.Equal("1.2.3", Application.version);
    }

    /// <summary>
    /// A base directory counts only when it is an absolute path. In the third row the relative data
    /// path and the empty cache path are treated like the missing state path, and all three fall
    /// back to folders under the home directory. The variables come from a dictionary, so the
    /// machine's own environment plays no part.
    /// </summary>
    [Theory]
    [InlineData("/x/data", "/x/cache", "/x/state", "/x/data/fablet", "/x/cache/fablet", "/x/state/fablet")]
    [InlineData(null, null, null, "/home/u/.local/share/fablet", "/home/u/.cache/fablet", "/home/u/.local/state/fablet")]
    [InlineData("relative/data", "", null, "/home/u/.local/share/fablet", "/home/u/.cache/fablet", "/home/u/.local/state/fablet")]
    public void PathsFollowTheXdgBaseDirectories(string? dataHome, string? cacheHome, string? stateHome, string data, string cache, string state)
    {
        var env = new Dictionary<string, string?>
        {
            ["XDG_DATA_HOME"] = dataHome,
            ["XDG_CACHE_HOME"] = cacheHome,
            ["XDG_STATE_HOME"] = stateHome,
        };
        AppPaths paths = AppPaths.FromEnvironment(k => env.GetValueOrDefault(k), "/home/u", "/opt/fablet");
        Assert.Equal(data, paths.DataPath);
        Assert.Equal(cache, paths.CachePath);
        Assert.Equal(state, paths.StatePath);
        Assert.Equal("/opt/fablet/StreamingAssets", paths.ContentPath);
    }

    [Fact]
    public void ReachabilityFollowsTheProbe()
    {
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.internetReachability);
        f.NetworkUp = false;
        // Ten steps are one second of engine time; the test asks for the new answer by then, not
        // at once.
        f.Step(10);
        Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability);
    }

    [Fact]
    public void ScreenReadsTheWindowAndSleepTimeoutInhibitsTheScreenSaver()
    {
        Assert.Equal(1280, Screen.width);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);
        // No frame is stepped between the resize and the checks, so `Screen` has to reflect the
        // window's new size straight away.
        f.Window.Resize(600, 900);
        Assert.Equal(new Rect(0, 0, 600, 900), Screen.safeArea);
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);

        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Assert.True(f.Window.ScreenSaverInhibited);
        Screen.sleepTimeout = SleepTimeout.SystemSetting;
        Assert.False(f.Window.ScreenSaverInhibited);
    }

    /// <summary>
    /// Lower orders are drawn first, so `front` at -1 comes before `back` at 5 although it was
    /// created later. Handlers of the engine's `Drawing` event come after the clear and before the
    /// components, and the disabled painter adds no third rectangle.
    /// </summary>
    [Fact]
    public void DrawingPhaseClearsThenDrawsHandlersInOrder()
    {
        f.Engine.ClearColor = Color.blue;
        var back = new SceneObject("back").AddComponent<Painter>();
        back.Order = 5;
        back.Area = new Rect(0, 0, 10, 10);
        var front = new SceneObject("front").AddComponent<Painter>();
        front.Order = -1;
        front.Area = new Rect(5, 5, 10, 10);
        var hidden = new SceneObject("hidden").AddComponent<Painter>();
        hidden.enabled = false;
        f.Engine.Drawing += g => g.DrawText("engine", Vector2.Zero, 10, Color.white);

        f.Step();
        IReadOnlyList<DrawCommand> frame = f.Graphics.LastFrame;
        Assert.Equal([DrawCommandKind.Clear, DrawCommandKind.Text, DrawCommandKind.Rectangle, DrawCommandKind.Rectangle], frame.Select(c => c.Kind));
        Assert.Equal(Color.blue, frame[0].Color);
        Assert.Equal(front.Area, frame[2].Rect);
        Assert.Equal(back.Area, frame[3].Rect);
        Assert.Equal(1, f.Graphics.FramesDrawn);
    }

    [Fact]
    public void DrawingHandlersFollowSubscriptionsAndEqualOrdersKeepCreationOrder()
    {
        var painters = new List<Painter>();
        foreach (int order in new[] { 2, 0, 2, 1, 0 })
        {
            Painter p = new SceneObject("p" + painters.Count).AddComponent<Painter>();
            p.Order = order;
            // The creation index is stored as x, so the recorded rectangles show which painter
            // drew when.
            p.Area = new Rect(painters.Count, 0, 1, 1);
            painters.Add(p);
        }

        var seen = new List<string>();
        Action<IGraphicsDevice> first = _ => seen.Add("first");
        f.Engine.Drawing += first;
        f.Step();

        // A handler that throws is logged and the rest still draw; handlers added or removed later are seen.
        f.Engine.Drawing += _ => throw new InvalidOperationException("broken handler");
        f.Engine.Drawing += _ => seen.Add("second");
        f.Step();
        f.Engine.Drawing -= first;
        // The orders are now 2, 3, 2, 1, 0 for painters 0 to 4. Sorted with ties in creation order
        // this gives 4, 3, 0, 2, 1, and it shows that an order changed after earlier draws is
        // honoured.
        painters[1].Order = 3;
        f.Step();

        Assert.Equal(["first", "first", "second", "second"], seen);
        Assert.Equal([4f, 3f, 0f, 2f, 1f], f.Graphics.LastFrame.Where(c => c.Kind == DrawCommandKind.Rectangle).Select(c => c.Rect.x));
    }

    /// <summary>
    /// The arrow key stays held, so its down flag is true for one frame and its held flag for both,
    /// while the tapped Escape shows as a back release in the first frame only. The pointer is set
    /// from the top and read from the bottom: 800 - 100 = 700.
    /// </summary>
    [Fact]
    public void InputShowsScriptedKeysForOneFrameAndFlipsThePointer()
    {
        var seen = new List<string>();
        Probe p = f.NewProbe("p");
        p.OnUpdateDo = _ => seen.Add($"{Input.GetKeyDown(KeyCode.LeftArrow)} {Input.GetKey(KeyCode.LeftArrow)} {Input.backKeyReleased} {Input.mousePosition.Y}");
        f.Input.PressKey(KeyCode.LeftArrow);
        f.Input.TapKey(KeyCode.Escape);
        f.Input.SetPointer(new Vector2(10, 100));
        f.Step(2);
        Assert.Equal(["True True True 700", "False True False 700"], seen);
    }

    [Fact]
    public void EnginesAreCurrentPerThread()
    {
        Engine mine = f.Engine;
        // Starts out non-null, so the null found later must have been read on the other thread.
        Engine? seenElsewhere = mine;
        using var other = new Engine(new EngineOptions { Backends = BackendSet.CreateHeadless(), Paths = AppPaths.UnderRoot(f.Root) });
        Assert.Same(other, Engine.Current);
        RunOnOtherThread(() => seenElsewhere = Engine.CurrentOrNull);
        Assert.Null(seenElsewhere);
        // Constructing `other` made it current; stepping an engine makes that one current again.
        f.Step();
        Assert.Same(mine, Engine.Current);
    }

    [Fact]
    public void HeadlessLoopRunsTheFramesAskedForThenShutsDown()
    {
        f.NewProbe("p");
        HeadlessLoop.Run(f.Engine, maxFrames: 3, realTime: false);
        Assert.Equal(3, Time.frameCount);
        // Without real time each frame advances the clock by a sixtieth of a second, so three
        // frames make 0.05 s.
        Assert.Equal(3f / 60f, Time.time, 5);
        Assert.True(f.Engine.IsShutDown);
        Assert.Equal(["p.OnApplicationQuit", "p.OnDisable", "p.OnDestroy"], f.Journal.TakeLast(3));
    }

    /// <summary>
    /// Waits for the thread to end, so whatever the action wrote can be read as soon as this
    /// returns.
    /// </summary>
    private static void RunOnOtherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }

    internal sealed class Painter : Behaviour, IDrawHandler
    {
        public int Order;
        public Rect Area;

        /// <summary>
        /// Reads the field on each call, which lets a test change the order between frames.
        /// </summary>
        public int DrawOrder => Order;

        public void OnDraw(IGraphicsDevice graphics) => graphics.FillRectangle(Area, Color.red);
    }

    private sealed class RecordingLauncher : IUrlLauncher
    {
        public List<Uri> Opened { get; } = [];

        public bool Open(Uri url)
        {
            Opened.Add(url);
            return true;
        }
    }
}

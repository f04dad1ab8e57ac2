using Platform.Audio;
using Platform.Backends;

namespace Platform.Core;

/// <summary>
/// Owns one world: objects and scenes, time, routines, the main-thread queue, the application and screen state
/// and the backends. <see cref="Step"/> runs one frame in this order: main-thread queue → scene operations →
/// input and window events (<see cref="ProcessingInput"/>) → Start of new behaviours → Update → physics
/// (<see cref="PhysicsStepping"/>) → routines → LateUpdate → drawing → end-of-frame routines → present → deferred destruction.
/// </summary>
/// <remarks>
/// Frames are drawn on demand: a frame loop steps while <see cref="IsFrameNeeded"/> and otherwise sleeps until an
/// event, <see cref="SecondsToTimedWork"/> or a post to <see cref="MainThread"/>, pumping the sound meanwhile
/// (<see cref="PumpAudio"/>); <see cref="FrameScheduler"/> makes that decision for the window and headless loops.
/// </remarks>
/// <remarks>
/// <see cref="Current"/> is per thread: creating or stepping an engine makes it the current one of the calling
/// thread, so tests running in parallel each see their own engine through the static facades
/// (<see cref="Time"/>, <see cref="Application"/>, <see cref="Screen"/>, <see cref="SceneManager"/>, <see cref="Input"/>).
/// The engine is not thread-safe: only <see cref="MainThread"/> may be used from other threads.
/// </remarks>
public sealed class Engine : IDisposable
{
    [ThreadStatic]
    private static Engine? current;

    private readonly List<Behaviour> behaviours = [];
    private readonly List<Behaviour> startQueue = [];
    private readonly List<EngineObject> destroyQueue = [];
    private readonly List<(EngineObject Target, double Time)> delayedDestroys = [];
    private readonly List<IDrawHandler> drawHandlers = [];
    private Delegate[] drawingList = [];
    private Action<IGraphicsDevice>? drawingListOf;
    private Behaviour[] snapshot = [];
    private bool inFrame;
    private bool anyDestroyed;
    private int appliedFrameRate;
    private bool settling;
    private float audioPumpedBetweenFrames;
    private int seenWidth = -1;
    private int seenHeight = -1;
    private bool seenFocus;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        current = this;
        Backends = options.Backends ?? BackendSet.CreateHeadless();
        Clock = new FrameClock();
        Routines = new RoutineScheduler(this);
        Scenes = new SceneSystem(this);
        App = new ApplicationState(this, options);
        Display = new DisplayState(Backends.Window);
        Audio = new AudioSystem(options.AudioSink ?? new NullAudioSink());
    }

    /// <summary>The engine of the calling thread: the last one created or stepped on it.</summary>
    public static Engine Current => current ?? throw new InvalidOperationException("No engine on this thread: create an Engine first");

    /// <summary>The engine of the calling thread, or null.</summary>
    public static Engine? CurrentOrNull => current;

    /// <summary>Work posted from any thread, run at the start of the next frame.</summary>
    public MainThreadQueue MainThread { get; } = new();

    public FrameClock Clock { get; }

    public SceneSystem Scenes { get; }

    public ApplicationState App { get; }

    public DisplayState Display { get; }

    public BackendSet Backends { get; }

    /// <summary>The software mixer the audio sources play through, pumped at the start of every frame.</summary>
    public AudioSystem Audio { get; }

    /// <summary>Colour the frame is cleared with before anything is drawn.</summary>
    public Color ClearColor { get; set; } = Color.black;

    /// <summary>True once something asked to quit (Application.Quit or closing the window).</summary>
    public bool IsQuitRequested => App.IsQuitRequested;

    public bool IsShutDown { get; private set; }

    /// <summary>Raised in each frame after the input device took its state, before Start and Update.</summary>
    public event Action? ProcessingInput;

    /// <summary>
    /// Raised in each frame after Update, before routines and LateUpdate: the physics world reports trigger
    /// overlaps here, so they reflect what Update moved in the same frame.
    /// </summary>
    public event Action? PhysicsStepping;

    /// <summary>Raised in each frame's drawing phase after the clear, before the <see cref="IDrawHandler"/> behaviours.</summary>
    internal event Action<IGraphicsDevice>? Drawing;

    /// <summary>Number of routines running (for diagnostics and tests).</summary>
    public int RoutineCount => Routines.Count;

    internal RoutineScheduler Routines { get; }

    /// <summary>
    /// Counts changes to what the scene shows: placements, parents and sibling order, activation, components
    /// added, removed, enabled or disabled, and interface settings. Canvases lay out again only when it moved.
    /// </summary>
    internal long SceneVersion { get; private set; }

    internal void MarkSceneChanged() => SceneVersion++;

    /// <summary>Makes this engine the current one of the calling thread.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>
    /// True when something asked, since the last frame began, for another frame to be drawn.
    /// </summary>
    public bool IsFrameRequested { get; private set; }

    /// <summary>
    /// Asks for the next frame to be drawn. Frames are drawn on demand: input, window events, running tweens,
    /// routines and playing sounds keep the loop awake by themselves; anything else that changes what is seen
    /// (a particle system, a video, a highlight that follows a sound's position, a per-frame Update animation)
    /// calls this in every frame in which it changes.
    /// </summary>
    public void RequestFrame() => IsFrameRequested = true;

    /// <summary>
    /// True when the next frame has work: something asked for it (<see cref="RequestFrame"/>, which running tweens
    /// do), input is waiting, the window changed size or focus, the main-thread queue holds work, a scene is
    /// loading, behaviours wait for Start or objects for destruction, a routine waits for the next frame or a
    /// condition, a timed wait is over, or a sound ended. One frame more follows a frame that had work, so the
    /// picture settles on what the last change left. When false, the frame loop may sleep until an event or
    /// <see cref="SecondsToTimedWork"/>.
    /// </summary>
    public bool IsFrameNeeded => settling || HasWork();

    /// <summary>
    /// Real seconds from the start of the current frame until timed work falls due (a routine's wait for seconds,
    /// a delayed destruction), or <see cref="double.PositiveInfinity"/> when nothing is timed. Zero or less means due.
    /// </summary>
    public double SecondsToTimedWork
    {
        get
        {
            double soonest = Routines.SecondsToNextDeadline();
            if (delayedDestroys.Count > 0 && Clock.timeScale > 0f)
            {
                foreach ((EngineObject _, double at) in delayedDestroys)
                {
                    soonest = Math.Min(soonest, (at - Clock.timeAsDouble) / Clock.timeScale);
                }
            }

            return soonest;
        }
    }

    /// <summary>
    /// Mixes <paramref name="seconds"/> of real time of sound between frames, so the sink never runs dry while no
    /// frame is drawn; the next <see cref="Step"/> mixes only the rest of its time step.
    /// </summary>
    public void PumpAudio(float seconds)
    {
        if (IsShutDown || inFrame || !(seconds > 0f))
        {
            return;
        }

        MakeCurrent();
        audioPumpedBetweenFrames += seconds;
        Audio.Advance(seconds);
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds (unscaled).</summary>
    public void Step(float dt)
    {
        MakeCurrent();
        if (IsShutDown)
        {
            Log.Warning("Engine.Step called after shutdown");
            return;
        }

        if (inFrame)
        {
            throw new InvalidOperationException("Engine.Step called from within a frame");
        }

        inFrame = true;
        try
        {
            settling = HasWork();
            IsFrameRequested = false;
            Clock.Advance(dt);
            Audio.SourceEndedSinceFrame = false;
            Audio.Advance(Math.Max(0f, Clock.unscaledDeltaTime - audioPumpedBetweenFrames));
            audioPumpedBetweenFrames = 0f;
            MainThread.Drain();
            Scenes.Advance();
            Backends.Input.BeginFrame();
            PollWindow();
            RaiseSafe(ProcessingInput, nameof(ProcessingInput));
            RunStarts();
            RunUpdates(late: false);
            RaiseSafe(PhysicsStepping, nameof(PhysicsStepping));
            Routines.Resume(endOfFrame: false);
            RunUpdates(late: true);
            Draw();
            Routines.Resume(endOfFrame: true);
            Backends.Graphics.EndFrame();
            FlushDestroys();
        }
        finally
        {
            inFrame = false;
        }
    }

    /// <summary>
    /// Ends the world: raises Application.quitting, gives behaviours OnApplicationQuit, then destroys every object.
    /// Safe to call more than once.
    /// </summary>
    public void Shutdown()
    {
        if (IsShutDown)
        {
            return;
        }

        MakeCurrent();
        App.RaiseQuitting();
        foreach (Behaviour b in behaviours.ToArray())
        {
            if (b.EnableCalled && !b.IsDestroyed)
            {
                Call(b, static x => x.CallApplicationQuit(), "OnApplicationQuit");
            }
        }

        Scenes.UnloadEverything();
        Audio.Dispose();
        IsShutDown = true;
        behaviours.Clear();
        startQueue.Clear();
    }

    public void Dispose()
    {
        Shutdown();
        if (current == this)
        {
            current = null;
        }
    }

    internal void Register(Behaviour b) => behaviours.Add(b);

    internal void QueueStart(Behaviour b) => startQueue.Add(b);

    internal void QueueDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f)
        {
            delayedDestroys.Add((obj, Clock.timeAsDouble + delay));
            return;
        }

        if (!obj.DestroyQueued)
        {
            obj.DestroyQueued = true;
            destroyQueue.Add(obj);
        }
    }

    internal void DestroyNow(EngineObject obj)
    {
        MakeCurrent();
        switch (obj)
        {
            case SceneObject o:
                DestroyObject(o);
                break;
            case Transform t:
                Log.Error("A transform cannot be destroyed on its own; destroy its object \"" + t.name + "\"");
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                // Assets (textures, materials, meshes) free what they hold on the devices.
                obj.ReleaseAsset();
                obj.IsDestroyed = true;
                break;
        }
    }

    internal void Invoke(Behaviour b, Action callback, string what)
    {
        MakeCurrent();
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e, Where(b, what));
        }
    }

    private static string Where(Behaviour b, string what) => b.GetType().Name + "." + what + " on \"" + b.name + "\"";

    private static void Call(Behaviour b, Action<Behaviour> callback, string what)
    {
        try
        {
            callback(b);
        }
        catch (Exception e)
        {
            Log.Exception(e, Where(b, what));
        }
    }

    private static void RaiseSafe(Action? handlers, string what)
    {
        try
        {
            handlers?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, what);
        }
    }

    private bool HasWork() =>
        IsFrameRequested
        || MainThread.Count > 0
        || startQueue.Count > 0
        || destroyQueue.Count > 0
        || Scenes.HasPendingOperations
        || Audio.SourceEndedSinceFrame
        || Backends.Input.HasPendingInput
        || WindowChanged()
        || Routines.NeedsNextFrame
        || SecondsToTimedWork <= 0;

    private bool WindowChanged()
    {
        IWindow window = Backends.Window;
        return window.Width != seenWidth || window.Height != seenHeight || window.IsFocused != seenFocus;
    }

    private void PollWindow()
    {
        IWindow window = Backends.Window;
        seenWidth = window.Width;
        seenHeight = window.Height;
        seenFocus = window.IsFocused;
        if (window.ShouldClose)
        {
            App.Quit();
        }

        int wantedRate = Clock.targetFrameRate > 0 ? Clock.targetFrameRate : 60;
        if (wantedRate != appliedFrameRate)
        {
            appliedFrameRate = wantedRate;
            window.SetTargetFrameRate(wantedRate);
        }

        if (App.UpdateFocus(window.IsFocused))
        {
            bool pause = !window.IsFocused;
            foreach (Behaviour b in behaviours.ToArray())
            {
                if (b.EnableCalled && !b.IsDestroyed)
                {
                    Call(b, x => x.CallApplicationPause(pause), "OnApplicationPause");
                }
            }
        }
    }

    private void RunStarts()
    {
        // Behaviours that a Start creates start in this same frame; the bound keeps a Start that always
        // creates another from hanging the frame.
        for (int round = 0; round < 100 && startQueue.Count > 0; round++)
        {
            Behaviour[] now = [.. startQueue];
            startQueue.Clear();
            foreach (Behaviour b in now)
            {
                b.StartQueued = false;
                if (b.Started || b.IsDestroyed)
                {
                    continue;
                }

                if (!b.isActiveAndEnabled)
                {
                    // It starts when it is next enabled.
                    continue;
                }

                b.Started = true;
                Call(b, static x => x.CallStart(), "Start");
            }
        }
    }

    private void RunUpdates(bool late)
    {
        int n = behaviours.Count;
        if (snapshot.Length < n)
        {
            snapshot = new Behaviour[Math.Max(n, snapshot.Length * 2)];
        }

        // Behaviours added during this pass have not started and wait for the next frame.
        behaviours.CopyTo(snapshot);
        for (int i = 0; i < n; i++)
        {
            Behaviour b = snapshot[i];
            snapshot[i] = null!;
            if (!b.Started || !b.EnableCalled || b.IsDestroyed)
            {
                continue;
            }

            try
            {
                if (late)
                {
                    b.CallLateUpdate();
                }
                else
                {
                    b.CallUpdate();
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, Where(b, late ? "LateUpdate" : "Update"));
            }
        }
    }

    private void Draw()
    {
        IGraphicsDevice g = Backends.Graphics;
        g.BeginFrame();
        g.Clear(ClearColor);

        // Handlers change rarely, frames come sixty times a second: the invocation list is taken again only
        // when the multicast delegate changed (delegates are immutable, so a new one is a new reference).
        Action<IGraphicsDevice>? drawing = Drawing;
        if (!ReferenceEquals(drawing, drawingListOf))
        {
            drawingListOf = drawing;
            drawingList = drawing?.GetInvocationList() ?? [];
        }

        foreach (Delegate d in drawingList)
        {
            try
            {
                ((Action<IGraphicsDevice>)d)(g);
            }
            catch (Exception e)
            {
                Log.Exception(e, nameof(Drawing));
            }
        }

        drawHandlers.Clear();
        foreach (Behaviour b in behaviours)
        {
            if (b is IDrawHandler h && b.EnableCalled && !b.IsDestroyed)
            {
                drawHandlers.Add(h);
            }
        }

        // A stable sort, so equal orders draw in creation order; done in place because it runs every frame.
        // The handlers are few and nearly always already in order, where insertion sort is one pass.
        for (int i = 1; i < drawHandlers.Count; i++)
        {
            IDrawHandler h = drawHandlers[i];
            int order = h.DrawOrder;
            int j = i - 1;
            while (j >= 0 && drawHandlers[j].DrawOrder > order)
            {
                drawHandlers[j + 1] = drawHandlers[j];
                j--;
            }

            drawHandlers[j + 1] = h;
        }

        foreach (IDrawHandler h in drawHandlers)
        {
            try
            {
                h.OnDraw(g);
            }
            catch (Exception e)
            {
                Log.Exception(e, h.GetType().Name + ".OnDraw");
            }
        }
    }

    private void FlushDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            double now = Clock.timeAsDouble;
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (delayedDestroys[i].Time <= now)
                {
                    QueueDestroy(delayedDestroys[i].Target, 0f);
                    delayedDestroys.RemoveAt(i);
                }
            }
        }

        while (destroyQueue.Count > 0)
        {
            EngineObject[] now = [.. destroyQueue];
            destroyQueue.Clear();
            foreach (EngineObject obj in now)
            {
                if (!obj.IsDestroyed)
                {
                    DestroyNow(obj);
                }
            }
        }

        if (anyDestroyed)
        {
            anyDestroyed = false;
            behaviours.RemoveAll(b => b.IsDestroyed);
        }
    }

    private void DestroyObject(SceneObject root)
    {
        if (root.IsDestroyed || root.Dying)
        {
            return;
        }

        var doomed = new List<SceneObject>();
        root.VisitSubtree(doomed.Add);
        foreach (SceneObject o in doomed)
        {
            o.Dying = true;
        }

        foreach (SceneObject o in doomed)
        {
            foreach (Component c in o.Components.ToArray())
            {
                c.HandleDeactivated();
            }
        }

        foreach (SceneObject o in doomed)
        {
            foreach (Component c in o.Components.ToArray())
            {
                if (!c.IsDestroyed)
                {
                    c.HandleDestroyed();
                    c.IsDestroyed = true;
                }
            }
        }

        root.transform.DetachFromParent();
        foreach (SceneObject o in doomed)
        {
            o.IsDestroyed = true;
        }

        anyDestroyed = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed || !c.IsAttached)
        {
            return;
        }

        c.HandleDestroyed();
        c.IsDestroyed = true;
        c.sceneObject.RemoveComponent(c);
        anyDestroyed = true;
    }
}

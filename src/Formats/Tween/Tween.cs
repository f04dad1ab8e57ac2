using System.Runtime.CompilerServices;
using Platform.Core;

[assembly: InternalsVisibleTo("Bench")]

namespace FabletStandartAssets;

/// <summary>
/// The tween engine: factories for tweens, group operations over the live ones, and the manager component that
/// advances every live tween once per frame. The manager lives on the scene object "Tween", which the first
/// started tween finds or creates and which is kept across scene loads.
/// </summary>
/// <remarks>
/// The manager state is kept per thread: the engine runs on one main thread, and tests that run engines on
/// their own threads in parallel each get their own list. A state that belongs to an earlier engine of the same
/// thread is dropped when a tween starts under a new one.
/// </remarks>
public sealed partial class Tween : Behaviour
{
    /// <summary>Name of the host scene object.</summary>
    public const string HOST_NAME = "Tween";

    /// <summary>Slots of the live list before it first grows.</summary>
    public const int INITIAL_CAPACITY = 100;

    /// <summary>Longest frame the unscaled clock hands to real-time tweens, in seconds.</summary>
    public const float MAX_REAL_DELTA_TIME = 0.1f;

    [ThreadStatic]
    private static ManagerState? state;

    private Tween()
    {
    }

    /// <summary>The manager component on the host object, or null before the first tween started.</summary>
    public static Tween? instance => Live?.instance;

    /// <summary>Whether the host has been found or created.</summary>
    public static bool initialized => Live?.initialized ?? false;

    /// <summary>The live list; only the first <see cref="count"/> slots are in use and some of them may be empty during a frame walk.</summary>
    public static Base?[] tweens => Live?.tweens ?? [];

    /// <summary>Number of used slots of <see cref="tweens"/>.</summary>
    public static int count => Live?.count ?? 0;

    /// <summary>Scaled frame time of the current frame.</summary>
    public static float deltaTime => Live?.deltaTime ?? 0f;

    /// <summary>Unscaled frame time of the current frame, at most <see cref="MAX_REAL_DELTA_TIME"/>.</summary>
    public static float realDeltaTime => Live?.realDeltaTime ?? 0f;

    // Factories --------------------------------------------------------------------------------------------

    /// <summary>A value tween from 0 to 1 over <paramref name="time"/> seconds after <paramref name="delay"/> seconds; not started.</summary>
    public static TweenValue Value(float time, float delay = 0f)
    {
        var t = new TweenValue();
        t.time = NonNegative(time);
        t.runningTime = -NonNegative(delay);
        return t;
    }

    /// <summary>A move of <paramref name="target"/>'s local position; not started.</summary>
    public static TweenMove Move(object? target, float time, float delay = 0f) => Prepare(new TweenMove(), target, time, delay);

    /// <summary>A turn of <paramref name="target"/>'s local Euler angles; not started.</summary>
    public static TweenRotate Rotate(object? target, float time, float delay = 0f) => Prepare(new TweenRotate(), target, time, delay);

    /// <summary>A change of <paramref name="target"/>'s local scale; not started.</summary>
    public static TweenScale Scale(object? target, float time, float delay = 0f) => Prepare(new TweenScale(), target, time, delay);

    /// <summary>A wait of <paramref name="time"/> seconds that then calls <paramref name="action"/>; not started.</summary>
    public static TweenDelay Delay(float time, Action? action)
    {
        var t = new TweenDelay();
        t.time = NonNegative(time);
        t.onComplete = action;
        return t;
    }

    /// <summary>The easing function of <paramref name="easeType"/>; values outside the enumeration give easeInOutQuad.</summary>
    public static Func<float, float> GetEaseFunction(EaseType easeType) => Easing.Get(easeType);

    // Group operations -------------------------------------------------------------------------------------

    /// <summary>Stops every tween in the list.</summary>
    public static void StopAll()
    {
        ManagerState? s = Live;
        if (s is null)
        {
            return;
        }

        for (int i = 0; i < s.count; i++)
        {
            s.tweens[i]?.Stop();
        }
    }

    /// <summary>Stops the live tweens of <paramref name="target"/>.</summary>
    public static void Stop(object? target) => Stop(target, null);

    /// <summary>Stops the live tweens of <paramref name="target"/> that carry <paramref name="tag"/> (any tag when null).</summary>
    public static void Stop(object? target, string? tag) => ForTarget(target, tag, Operation.Stop);

    /// <summary>Stops the live tweens that carry any of <paramref name="tags"/>.</summary>
    public static void Stop(string[]? tags) => ForTags(tags, Operation.Stop);

    /// <summary>Finishes the live tweens of <paramref name="target"/>: each jumps to its end and completes.</summary>
    public static void Finish(object? target) => Finish(target, null);

    /// <summary>Finishes the live tweens of <paramref name="target"/> that carry <paramref name="tag"/> (any tag when null).</summary>
    public static void Finish(object? target, string? tag) => ForTarget(target, tag, Operation.Finish);

    /// <summary>Pauses the live tweens of <paramref name="target"/>.</summary>
    public static void Pause(object? target) => Pause(target, null);

    /// <summary>Pauses the live tweens of <paramref name="target"/> that carry <paramref name="tag"/> (any tag when null).</summary>
    public static void Pause(object? target, string? tag) => ForTarget(target, tag, Operation.Pause);

    /// <summary>Pauses the live tweens that carry any of <paramref name="tags"/>, delays included.</summary>
    public static void Pause(string[]? tags) => ForTags(tags, Operation.Pause);

    /// <summary>Resumes the live tweens of <paramref name="target"/>.</summary>
    public static void Unpause(object? target) => Unpause(target, null);

    /// <summary>Resumes the live tweens of <paramref name="target"/> that carry <paramref name="tag"/> (any tag when null).</summary>
    public static void Unpause(object? target, string? tag) => ForTarget(target, tag, Operation.Unpause);

    /// <summary>Resumes the live tweens that carry any of <paramref name="tags"/>.</summary>
    public static void Unpause(string[]? tags) => ForTags(tags, Operation.Unpause);

    /// <summary>Whether a live tween of <paramref name="target"/> carrying <paramref name="tag"/> (any tag when null) exists.</summary>
    public static bool IsRunning(object? target, string? tag = null)
    {
        ManagerState? s = Live;
        if (s is null || target is null)
        {
            return false;
        }

        for (int i = 0; i < s.count; i++)
        {
            Base? t = s.tweens[i];
            if (t is not null && !t.stop && ReferenceEquals(t.target, target) && (tag is null || t.HasTag(tag)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a live tween carrying any of <paramref name="tags"/> exists.</summary>
    public static bool IsRunning(string[]? tags)
    {
        ManagerState? s = Live;
        if (s is null || tags is null)
        {
            return false;
        }

        foreach (string tag in tags)
        {
            for (int i = 0; i < s.count; i++)
            {
                Base? t = s.tweens[i];
                if (t is not null && !t.stop && t.HasTag(tag))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Calls <paramref name="callback"/> for each live tween of <paramref name="target"/>.</summary>
    public static void Iterate(object? target, Action<Base> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ManagerState? s = Live;
        if (s is null || target is null)
        {
            return;
        }

        for (int i = 0; i < s.count; i++)
        {
            Base? t = s.tweens[i];
            if (t is not null && !t.stop && ReferenceEquals(t.target, target))
            {
                callback(t);
            }
        }
    }

    /// <summary>The live list and its used length; skip empty slots.</summary>
    public static Base?[] GetTweens(out int count)
    {
        ManagerState? s = Live;
        count = s?.count ?? 0;
        return s?.tweens ?? [];
    }

    // The manager ------------------------------------------------------------------------------------------

    /// <inheritdoc/>
    protected override void Update()
    {
        ManagerState? s = state;
        if (s is null || !ReferenceEquals(s.instance, this))
        {
            return;
        }

        RunFrame(Engine.Clock.deltaTime, Engine.Clock.unscaledDeltaTime);

        // Frames are drawn on demand: while a tween moves, the next frame must come.
        for (int i = 0; i < s.count; i++)
        {
            if (s.tweens[i] is { stop: false, paused: false })
            {
                Engine.RequestFrame();
                break;
            }
        }
    }

    /// <summary>One frame of the manager with the given frame times (the component's Update passes the engine's).</summary>
    internal static void RunFrame(float scaledDelta, float unscaledDelta)
    {
        ManagerState? s = state;
        if (s is null || s.count == 0)
        {
            return;
        }

        s.deltaTime = scaledDelta;
        s.realDeltaTime = Math.Min(unscaledDelta, MAX_REAL_DELTA_TIME);

        // Tweens that callbacks start during the walk are appended behind the count taken here and wait for the
        // next frame. Moved and dropped slots are cleared at once so a group operation run from a callback sees
        // every tween exactly once.
        int ticked = s.count;
        int kept = 0;
        for (int i = 0; i < s.count; i++)
        {
            Base? t = s.tweens[i];
            if (t is null)
            {
                continue;
            }

            if (!t.stop && i < ticked)
            {
                TickSafely(t);
            }

            // A callback may have grown the list, so the array is read again.
            Base?[] list = s.tweens;
            if (t.stop)
            {
                t.listed = false;
                list[i] = null;
            }
            else if (kept != i)
            {
                list[kept++] = t;
                list[i] = null;
            }
            else
            {
                kept++;
            }
        }

        Array.Clear(s.tweens, kept, s.count - kept);
        s.count = kept;
    }

    /// <summary>Finds or creates the host and its manager for the current engine.</summary>
    internal static ManagerState? EnsureInitialized()
    {
        ManagerState? s = state;
        if (s is not null && s.initialized && EngineObject.IsAlive(s.instance))
        {
            if (ReferenceEquals(s.instance.Engine, Engine.CurrentOrNull))
            {
                return s;
            }
        }

        Engine? engine = Engine.CurrentOrNull;
        if (engine is null)
        {
            Log.Error("Tween: no engine on this thread; the tween is not started");
            return null;
        }

        if (s is null || s.engine != engine)
        {
            // Tweens of an earlier engine belong to a world that is gone.
            s = new ManagerState { engine = engine };
            state = s;
        }

        SceneObject? host = SceneObject.Find(HOST_NAME);
        if (host is null)
        {
            host = new SceneObject(HOST_NAME);
            DontDestroyOnLoad(host);
        }

        Tween manager = host.GetComponent<Tween>() ?? host.AddComponent<Tween>();
        s.instance = manager;
        s.initialized = true;
        return s;
    }

    internal static void Register(Base tween)
    {
        ManagerState? s = state;
        if (s is null || tween.listed)
        {
            return;
        }

        if (s.count == s.tweens.Length)
        {
            Array.Resize(ref s.tweens, s.tweens.Length * 2);
        }

        s.tweens[s.count++] = tween;
        tween.listed = true;
        s.engine?.RequestFrame();
    }

    internal static ManagerState? CurrentState => Live;

    // The list of the current engine only: a state left by an earlier engine of this thread is not shown.
    private static ManagerState? Live => state is { } s && ReferenceEquals(s.engine, Engine.CurrentOrNull) ? s : null;

    internal static float FrameDelta(bool realTime)
    {
        ManagerState? s = state;
        if (s is null)
        {
            return 0f;
        }

        return realTime ? s.realDeltaTime : s.deltaTime;
    }

    internal static Transform? TransformOf(object? target) => target switch
    {
        SceneObject o => o.transform,
        Component c => c.transform,
        _ => null,
    };

    private static T Prepare<T>(T tween, object? target, float time, float delay)
        where T : TweenVector3
    {
        tween.target = target;
        tween.transform = TransformOf(target);
        tween.isLocal = true;
        tween.time = NonNegative(time);
        tween.runningTime = -NonNegative(delay);
        return tween;
    }

    // NaN counts as negative: it would poison every later percentage.
    internal static float NonNegative(float value) => value > 0f ? value : 0f;

    private static void TickSafely(Base t)
    {
        try
        {
            t.Tick();
        }
        catch (Exception e)
        {
            // A tween whose callback throws would otherwise throw again every frame without ever advancing.
            t.stop = true;
            Log.Exception(e, "Tween stopped after an error in its update");
        }
    }

    private static void ForTarget(object? target, string? tag, Operation op)
    {
        ManagerState? s = Live;
        if (s is null || target is null)
        {
            return;
        }

        for (int i = 0; i < s.count; i++)
        {
            Base? t = s.tweens[i];
            if (t is not null && !t.stop && ReferenceEquals(t.target, target) && (tag is null || t.HasTag(tag)))
            {
                Run(t, op);
            }
        }
    }

    private static void ForTags(string[]? tags, Operation op)
    {
        ManagerState? s = Live;
        if (s is null || tags is null)
        {
            return;
        }

        foreach (string tag in tags)
        {
            for (int i = 0; i < s.count; i++)
            {
                Base? t = s.tweens[i];
                if (t is not null && !t.stop && t.HasTag(tag))
                {
                    Run(t, op);
                }
            }
        }
    }

    private static void Run(Base t, Operation op)
    {
        switch (op)
        {
            case Operation.Stop:
                t.Stop();
                break;
            case Operation.Finish:
                t.Finish();
                break;
            case Operation.Pause:
                t.paused = true;
                break;
            case Operation.Unpause:
                t.paused = false;
                break;
        }
    }

    private enum Operation
    {
        Stop,
        Finish,
        Pause,
        Unpause,
    }

    internal sealed class ManagerState
    {
        public Engine? engine;
        public Tween? instance;
        public bool initialized;
        public Base?[] tweens = new Base?[INITIAL_CAPACITY];
        public int count;
        public float deltaTime;
        public float realDeltaTime;
    }
}

using System.Collections;

namespace Platform.Core;

/// <summary>
/// A component with a life cycle, driven by the engine's frame loop:
/// <see cref="Awake"/> once at the first activation; <see cref="OnEnable"/> / <see cref="OnDisable"/> whenever it
/// becomes active and enabled in the hierarchy or stops being so; <see cref="Start"/> before its first
/// <see cref="Update"/>, which comes in the frame after it was created when created during a frame;
/// <see cref="LateUpdate"/> after every behaviour's Update; <see cref="OnDestroy"/> at destruction.
/// Exceptions thrown by callbacks are logged and do not stop the frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledSelf = true;

    /// <summary>Whether the behaviour takes part in updates. Changing it raises OnEnable / OnDisable while the object is active.</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value)
            {
                return;
            }

            enabledSelf = value;
            Engine.MarkSceneChanged();
            if (!IsAttached || IsDestroyed || !sceneObject.activeInHierarchy || !Awoken)
            {
                return;
            }

            if (value)
            {
                Enable();
            }
            else
            {
                Disable();
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledSelf && IsAttached && !IsDestroyed && sceneObject.activeInHierarchy;

    internal bool Awoken { get; private set; }

    internal bool EnableCalled { get; private set; }

    internal bool Started { get; set; }

    internal bool StartQueued { get; set; }

    /// <summary>Called once, when the object is first active in the hierarchy (even while the behaviour is disabled).</summary>
    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    /// <summary>Called once, before the first Update.</summary>
    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Called with true when the application loses focus (is paused) and with false when it comes back.</summary>
    protected virtual void OnApplicationPause(bool pause)
    {
    }

    /// <summary>Called once when the application quits, before every object is destroyed.</summary>
    protected virtual void OnApplicationQuit()
    {
    }

    /// <summary>
    /// Starts <paramref name="routine"/>: it runs at once up to its first yield, then resumes once per frame as its
    /// yields allow. It stops when this behaviour is disabled or destroyed.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!isActiveAndEnabled)
        {
            Log.Warning("Routine not started: " + GetType().Name + " on \"" + name + "\" is inactive");
            return Coroutine.Finished(this);
        }

        return Engine.Routines.Start(this, routine);
    }

    /// <summary>Stops a routine this behaviour started.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            Engine.Routines.Stop(routine);
        }
    }

    /// <summary>Stops the routine started with this enumerator.</summary>
    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is not null)
        {
            Engine.Routines.Stop(this, routine);
        }
    }

    /// <summary>Stops every routine this behaviour started.</summary>
    public void StopAllCoroutines() => Engine.Routines.StopAll(this);

    // The engine calls the protected callbacks through these, so that every assembly overrides them as "protected".
    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallApplicationPause(bool pause) => OnApplicationPause(pause);

    internal void CallApplicationQuit() => OnApplicationQuit();

    internal override void HandleActivated()
    {
        if (!Awoken)
        {
            Awoken = true;
            Engine.Invoke(this, Awake, nameof(Awake));
        }

        if (enabledSelf && !IsDestroyed && sceneObject.activeInHierarchy)
        {
            Enable();
        }
    }

    internal override void HandleDeactivated() => Disable();

    internal override void HandleDestroyed()
    {
        Disable();
        Engine.Routines.StopAll(this);
        if (Awoken)
        {
            Engine.Invoke(this, OnDestroy, nameof(OnDestroy));
        }
    }

    private void Enable()
    {
        if (EnableCalled)
        {
            return;
        }

        EnableCalled = true;
        if (!Started && !StartQueued)
        {
            StartQueued = true;
            Engine.QueueStart(this);
        }

        Engine.Invoke(this, OnEnable, nameof(OnEnable));
    }

    private void Disable()
    {
        if (!EnableCalled)
        {
            return;
        }

        EnableCalled = false;
        Engine.Routines.StopAll(this);
        Engine.Invoke(this, OnDisable, nameof(OnDisable));
    }
}

using Platform.Core;

namespace Platform.Tests.Core;

/// <summary>A behaviour that writes its callbacks into a shared journal as "name.Callback".</summary>
public class Probe : Behaviour
{
    // Probes write into the journal of the test running on this thread, from their very first callback.
    [ThreadStatic]
    private static List<string>? sink;

    public List<string> Journal = sink ?? [];

    public static List<string>? Sink
    {
        get => sink;
        set => sink = value;
    }

    public Action<Probe>? OnUpdateDo;

    public Action<Probe>? OnStartDo;

    protected internal override void Awake() => Journal.Add(name + ".Awake");

    protected internal override void OnEnable() => Journal.Add(name + ".OnEnable");

    protected internal override void Start()
    {
        Journal.Add(name + ".Start");
        OnStartDo?.Invoke(this);
    }

    protected internal override void Update()
    {
        Journal.Add(name + ".Update");
        OnUpdateDo?.Invoke(this);
    }

    protected internal override void LateUpdate() => Journal.Add(name + ".LateUpdate");

    protected internal override void OnDisable() => Journal.Add(name + ".OnDisable");

    protected internal override void OnDestroy() => Journal.Add(name + ".OnDestroy");

    protected internal override void OnApplicationPause(bool pause) => Journal.Add(name + ".OnApplicationPause(" + pause + ")");

    protected internal override void OnApplicationQuit() => Journal.Add(name + ".OnApplicationQuit");
}

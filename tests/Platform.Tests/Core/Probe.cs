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

    protected override void Awake() => Journal.Add(name + ".Awake");

    protected override void OnEnable() => Journal.Add(name + ".OnEnable");

    protected override void Start()
    {
        Journal.Add(name + ".Start");
        OnStartDo?.Invoke(this);
    }

    protected override void Update()
    {
        Journal.Add(name + ".Update");
        OnUpdateDo?.Invoke(this);
    }

    protected override void LateUpdate() => Journal.Add(name + ".LateUpdate");

    protected override void OnDisable() => Journal.Add(name + ".OnDisable");

    protected override void OnDestroy() => Journal.Add(name + ".OnDestroy");

    protected override void OnApplicationPause(bool pause) => Journal.Add(name + ".OnApplicationPause(" + pause + ")");

    protected override void OnApplicationQuit() => Journal.Add(name + ".OnApplicationQuit");
}

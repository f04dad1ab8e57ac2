using Fablet.Actions;

namespace Fablet.Tests.Fixtures;

/// <summary>An action that writes every entry point it receives to a journal, then behaves like the base.</summary>
internal sealed class ProbeAction : BaseAction
{
    [ThreadStatic]
    private static List<string>? journal;

    public static List<string> Journal => journal ??= [];

    public bool Stopped { get; private set; }

    public override void InvokeMethod(string? name, object? value)
    {
        Journal.Add(id + "." + name + "=" + value);
        base.InvokeMethod(name, value);
    }

    public override void Begin()
    {
        Journal.Add(id + ".Begin");
        base.Begin();
    }

    public override void Stop()
    {
        Stopped = true;
        Journal.Add(id + ".Stop");
        base.Stop();
    }

    public override void ResetAction()
    {
        Stopped = false;
        base.ResetAction();
    }
}

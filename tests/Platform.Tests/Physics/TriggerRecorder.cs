using Platform.Core;
using Platform.Physics;

namespace Platform.Tests.Physics;

/// <summary>Writes the trigger reports of its object as "own.Enter(other)" into a shared list.</summary>
public sealed class TriggerRecorder : Behaviour, ITriggerHandler
{
    public List<string> Events = [];

    public void OnTriggerEnter(Collider other) => Events.Add(name + ".Enter(" + other.name + ")");

    public void OnTriggerStay(Collider other) => Events.Add(name + ".Stay(" + other.name + ")");

    public void OnTriggerExit(Collider other) => Events.Add(name + ".Exit(" + other.name + ")");
}

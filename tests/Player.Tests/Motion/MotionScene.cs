using Fablet.Actions;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;

namespace Fablet.Tests.Motion;

/// <summary>A page with nodes and actions, shown and started, and the exit points its actions fired.</summary>
internal sealed class MotionScene : IDisposable
{
    public MotionScene(string type, BorMap[] nodes, params BorMap[] actions)
    {
        Project = H.Build(Doc.Project(Doc.Maps(Doc.Scene(1000, type, "S", ("nodes", Doc.Maps(nodes)), ("actions", Doc.Maps(actions))))));
        Scene = PlayerHarness.SceneOf(Project, 1000);
        Scene.PreparePlaying();
        Scene.sceneObject.SetActive(true);
        Scene.AwakeActions();
        Scene.StartPlaying();
    }

    public PlayerHarness H { get; } = new();

    public Project Project { get; }

    public Scene Scene { get; }

    /// <summary>"id.Begin" lines of the probe actions that relations reached.</summary>
    public static List<string> Journal => ProbeAction.Journal;

    public T Action<T>(int id)
        where T : BaseAction => PlayerHarness.Ref<T>(Project, id);

    public Node Node(int id) => PlayerHarness.Ref<Node>(Project, id);

    public int Fired(int probeId) => Journal.Count(j => j == probeId + ".Begin");

    public void Step(int frames = 1) => H.Step(frames);

    /// <summary>An action record whose exit points each reach a probe: "Complete" 90, "Repeat" 91, "Reverse" 92, "Start" 93.</summary>
    public static BorMap Watched(int id, string type, params (string Key, BorValue Value)[] extra) =>
        Doc.Action(id, type, [.. extra, ("relations", Doc.Rels(
            Doc.Rel(90, "Start", "Complete"), Doc.Rel(91, "Start", "Repeat"), Doc.Rel(92, "Start", "Reverse"), Doc.Rel(93, "Start", "Start")))]);

    /// <summary>The probes <see cref="Watched"/> relations reach.</summary>
    public static BorMap[] Probes => [Doc.Action(90, "Probe"), Doc.Action(91, "Probe"), Doc.Action(92, "Probe"), Doc.Action(93, "Probe")];

    public void Dispose() => H.Dispose();
}

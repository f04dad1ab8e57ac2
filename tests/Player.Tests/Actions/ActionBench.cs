using Fablet.Actions;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;

namespace Fablet.Tests.Actions;

/// <summary>
/// One page (scene 100, with nodes 301 "a" and 302 "b" unless given others) holding the action under test as
/// id 1, with each of the named exit points wired to a recorder (id 900) whose entry point is the exit point's
/// name; more actions may sit beside it. The page is played as the scene switch would.
/// </summary>
internal sealed class ActionBench : IDisposable
{
    public const int RECORDER = 900;

    public ActionBench(BorMap action, string[] exitPoints, BorMap[]? others = null, BorMap[]? nodes = null, string sceneType = "scene2d")
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(exitPoints);
        var relations = new List<BorValue>();
        if (action.TryGetValue("relations", out BorValue given) && given.Kind == BorKind.List)
        {
            relations.AddRange(given.AsList);
        }

        relations.AddRange(exitPoints.Select(e => (BorValue)Doc.Rel(RECORDER, e, e)));
        action["relations"] = BorValue.List([.. relations]);
        BorMap[] all = [action, Doc.Action(RECORDER, "Recorder"), .. others ?? []];
        nodes ??= [Doc.Node(301, "a"), Doc.Node(302, "b")];
        Project = H.Build(Doc.Project(Doc.Maps(Doc.Scene(100, sceneType, "Page", ("nodes", Doc.Maps(nodes)), ("actions", Doc.Maps(all))))));
        Scene = Project.scenes[0];
        Scene.sceneObject.SetActive(true);
        H.Player.currentScene = Scene;
        Play();
    }

    static ActionBench() => ActionFactory.Register("Recorder", static () => new RecorderAction());

    public PlayerHarness H { get; } = new();

    public Project Project { get; }

    public Scene Scene { get; }

    public BaseAction Action => Ref<BaseAction>(1);

    public List<string> Calls => Ref<RecorderAction>(RECORDER).Calls;

    public T Ref<T>(int id)
        where T : class => PlayerHarness.Ref<T>(Project, id);

    public void Play()
    {
        Scene.PreparePlaying();
        Scene.AwakeActions();
        Scene.StartPlaying();
    }

    /// <summary>Steps the engine for <paramref name="seconds"/> in 1/60 s frames.</summary>
    public void Run(float seconds) => H.Step((int)MathF.Round(seconds * 60f));

    public void Dispose() => H.Dispose();
}

using System.Numerics;
using Fablet.Actions;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.EventSystems;
using Platform.Rendering;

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

    /// <summary>
    /// Nodes of a touchable page: a camera (290), "b" (302, no mesh) holding "a" (301, a 4 × 4 quad at the
    /// centre), and "c" (303, a 4 × 4 quad at (-10, 5)).
    /// </summary>
    public static BorMap[] TouchNodes() =>
    [
        Doc.OrthoCamera(290, "camera"),
        Doc.Node(302, "b", ("nodes", Doc.Maps(Doc.Node(301, "a", ("components", Doc.Map(("mesh", Doc.Map(("width", 4f), ("height", 4f))))))))),
        Doc.Node(303, "c", ("position", new Vector3(-10f, 5f, 0f)), ("components", Doc.Map(("mesh", Doc.Map(("width", 4f), ("height", 4f)))))),
    ];

    private HeadlessInputDevice Pointer => (HeadlessInputDevice)H.Engine.Backends.Input;

    /// <summary>Gives the page an event system, so the pointer reaches its nodes.</summary>
    public ActionBench WithEventSystem()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        H.Step();
        return this;
    }

    /// <summary>Puts the pointer over world point (x, y) of the page, on the nearest whole pixel as a mouse is, and steps a frame.</summary>
    public void PointAt(float x, float y)
    {
        Camera cam = Scene.GetComponentInChildren<Camera>() ?? throw new InvalidOperationException("the page has no camera");
        Vector3 screen = cam.WorldToScreenPoint(new Vector3(x, y, 0f));
        Pointer.SetPointer(new Vector2(MathF.Round(screen.X), MathF.Round(H.Engine.Backends.Window.Height - screen.Y)));
        H.Step();
    }

    public void Press()
    {
        Pointer.PressPointer();
        H.Step();
    }

    public void Release()
    {
        Pointer.ReleasePointer();
        H.Step();
    }

    /// <summary>Moves the pressed pointer from one world point to another over <paramref name="seconds"/>.</summary>
    public void Glide(Vector2 from, Vector2 to, float seconds)
    {
        int frames = Math.Max(1, (int)MathF.Round(seconds * 60f));
        for (int i = 1; i <= frames; i++)
        {
            Vector2 p = Vector2.Lerp(from, to, i / (float)frames);
            PointAt(p.X, p.Y);
        }
    }

    public void Dispose() => H.Dispose();
}

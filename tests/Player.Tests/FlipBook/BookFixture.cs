using System.Numerics;
using Fablet.FlipBook;
using Fablet.Tests.Fixtures;
using FabletStandartAssets;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.EventSystems;

namespace Fablet.Tests.FlipBook;

/// <summary>A loaded 3D project of read-along pages, each with its own camera, shown in the flip-book.</summary>
internal sealed class BookFixture : IDisposable
{
    private readonly BookFolder folder = new();

    public BookFixture(int pages = 4)
    {
        var scenes = new List<BorMap>();
        for (int i = 0; i < pages; i++)
        {
            int id = 10 + i;
            scenes.Add(Doc.Scene(id, "read_page", "Page" + i, ("nodes", Doc.Maps(
                Doc.OrthoCamera(100 + i)))));
        }

        BorMap doc = Doc.Project(Doc.Maps([.. scenes]));
        doc["type"] = "3d";
        folder.WriteProject(doc);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Assert.Null(H.Load(folder.Path));
        H.StepUntil(() => !H.Player.loading, "the first page");
        H.Step(5);
    }

    public PlayerHarness H { get; } = new();

    public Player Player => H.Player;

    public Book Book => (Book)Player.flipBook!;

    public Cover Cover => Book.cover!;

    public Project Project => Player.project!;

    public HeadlessInputDevice Pointer => (HeadlessInputDevice)H.Engine.Backends.Input;

    /// <summary>Where a point of the book model appears on the screen, in window pixels (origin top left).</summary>
    public Vector2 ScreenOf(Vector3 model)
    {
        Vector3 world = Cover.transform.TransformPoint(model);
        Vector3 s = Book.cameraControl!.rayCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, H.Engine.Backends.Window.Height - s.Y);
    }

    /// <summary>Steps until no transition and no book animation runs.</summary>
    public void Settle()
    {
        H.StepUntil(() => !Player.loading && !Book.processing, "the book to settle");
        H.Step(3);
    }

    public void OpenCover()
    {
        Book.OpenCover(null);
        Settle();
    }

    public void Dispose()
    {
        H.Dispose();
        folder.Dispose();
    }
}

using BookStore;
using BookStore.Structure;
using BookStore.Switching;
using Fablet;
using Platform.Backends.Headless;
using Platform.Core;
using Store.Tests.Core;
using TestSupport;
using StoreController = BookStore.BookStore;

namespace Store.Tests.Switching;

/// <summary>
/// The store launched onto its shelf from the given content server, with the player scene registered as the App
/// registers it. Log lines of this test's thread are kept.
/// </summary>
internal sealed class SwitchingApp : IDisposable
{
    public const int BOOK_ID = SampleBookFiles.BOOK_ID;
    public const string BOOK_TITLE = SampleBookFiles.BOOK_TITLE;

    private readonly ThreadLog log = new();

    public SwitchingApp(string baseUrl)
    {
        Engine = new StoreEngine();
        App = new StoreApp(Engine, baseUrl);
        SceneManager.Register("Player", _ => PlayerScene.Build());
        App.LaunchAndWaitForShelf();
    }

    public StoreEngine Engine { get; }

    public StoreApp App { get; }

    public StoreController Store => App.Store;

    public Book Book => Store.data!.allBooks[BOOK_ID];

    public string BooksFolder => Store.assetsManager!.dataPath;

    public HeadlessGraphicsDevice Graphics => (HeadlessGraphicsDevice)Engine.Backends.Graphics;

    public HeadlessInputDevice Input => (HeadlessInputDevice)Engine.Backends.Input;

    public Player? Player
    {
        get
        {
            Player? p = EngineObject.FindObjectOfType<Player>(includeInactive: true);
            return EngineObject.IsAlive(p) ? p : null;
        }
    }

    public bool Reading => !Store.loading && Player is { Loaded: true, loading: false };

    public bool OnShelf => !Store.loading && App.OnShelf && Player is null;

    public IReadOnlyList<string> Errors => log.Errors;

    public List<(string Event, System.Text.Json.JsonElement Params)> Events(string name) =>
        [.. App.Events().Where(e => e.Event == name)];

    /// <summary>Steps until <paramref name="done"/>; while the player reads files on the thread pool each frame is followed by a short pause.</summary>
    public void StepUntil(Func<bool> done, int maxFrames = 5_000) =>
        Engine.StepUntil(done, () => Player is { busy: true } p && p.assetsManager is { Loading: true }, maxFrames);

    public void OpenAndWait()
    {
        Store.SwitchToPlayer(Book);
        StepUntil(() => Reading);
    }

    public void CloseAndWait()
    {
        Store.SwitchBackToStore();
        StepUntil(() => OnShelf);
    }

    /// <summary>Every scene object of every loaded scene and of the kept scene.</summary>
    public int ObjectCount() => SceneObjects.Count(AllRoots());

    public void Dispose()
    {
        log.Dispose();
        Engine.Dispose();
    }

    private IEnumerable<SceneObject> AllRoots()
    {
        for (int i = 0; i < SceneManager.sceneCount; i++)
        {
            foreach (SceneObject root in SceneManager.GetSceneAt(i).GetRootObjects())
            {
                yield return root;
            }
        }

        foreach (SceneObject root in Store.sceneObject.scene.GetRootObjects())
        {
            yield return root;
        }
    }
}

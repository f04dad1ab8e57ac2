using BookStore;
using BookStore.Structure;
using Platform.Core;

namespace Store.Tests.Core;

/// <summary>A content loader on its own object, with the catalogue answers it gives recorded.</summary>
public sealed class LoaderHarness
{
    public LoaderHarness(StoreEngine engine, string defaultUrl, string fetchUrl = "")
    {
        Engine = engine;
        engine.Engine.MakeCurrent();
        var o = new SceneObject("Loader");
        o.SetActive(false);
        Loader = o.AddComponent<AssetsManager>();
        Loader.m_DefaultUrl = defaultUrl;
        Loader.m_FetchUrl = fetchUrl;
        o.SetActive(true);
        Loader.Initialize();
    }

    public StoreEngine Engine { get; }

    public AssetsManager Loader { get; }

    public List<(Data? Data, bool Updated, string Error)> Answers { get; } = [];

    public bool Idle => Loader.loadQueue.Count == 0 && Loader.loadingCount == 0 && Loader.activeLoadingCount == 0 && Loader.loadQueueRoutine is null;

    public void LoadData(bool forceReload)
    {
        Loader.LoadData((d, u, e) => Answers.Add((d, u, e)), forceReload);
        Engine.StepUntil(() => Idle);

        // A few more frames: nothing may arrive after the loader went idle.
        Engine.Step(5);
    }

    public static string FirstTitle(Data? data) => data!.allBooks.Values.First().title;
}

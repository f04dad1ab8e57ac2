using BookStore;
using Platform.Core;
using StoreController = BookStore.BookStore;

namespace Store.Tests.Core;

/// <summary>The first scene "BookStore" and an empty menu scene registered on an engine, as the App sets them up.</summary>
public sealed class StoreApp
{
    public StoreApp(StoreEngine engine, string defaultUrl, bool reportsEnabled = true, string fetchUrl = "")
    {
        Engine = engine;
        engine.Engine.MakeCurrent();
        SceneManager.Register(StoreController.SCENE_NAME, _ => Built.Add(BookStoreScene.Build(defaultUrl, fetchUrl, reportsEnabled)));
        SceneManager.Register("Menu", scene => new SceneObject("Shelf"));
    }

    public StoreEngine Engine { get; }

    /// <summary>Every controller the scene builder made (a reload of the first scene makes another).</summary>
    public List<StoreController> Built { get; } = [];

    public StoreController Store => Built[0];

    public string AnalyticsFile => Path.Combine(Engine.StatePath, Analytics.DEFAULT_FILE_NAME);

    public bool OnShelf => SceneManager.GetActiveScene().name == "Menu" && !Store.isLoadingScreenVisible;

    public void Launch() => SceneManager.LoadScene(StoreController.SCENE_NAME);

    public void LaunchAndWaitForShelf()
    {
        Launch();
        Engine.StepUntil(() => OnShelf);
    }

    public AlertPopup? ShowingAlert => BasePopup.showingPopups.OfType<AlertPopup>().LastOrDefault();

    /// <summary>The analytics lines written so far, as (event, parameters).</summary>
    public List<(string Event, System.Text.Json.JsonElement Params)> Events()
    {
        Analytics.Service.Flush();
        if (!File.Exists(AnalyticsFile))
        {
            return [];
        }

        return [.. File.ReadAllLines(AnalyticsFile).Select(line =>
        {
            var doc = System.Text.Json.JsonDocument.Parse(line);
            return (doc.RootElement.GetProperty("event").GetString()!, doc.RootElement.GetProperty("params").Clone());
        })];
    }
}

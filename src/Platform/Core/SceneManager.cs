/*
 * Forwards scene calls and event subscriptions to the scene system of whichever engine is current,
 * and keeps no state of its own. The engine is looked up anew on each call, so the same call can
 * reach different scenes after another engine becomes current. Scenes, registrations and handlers
 * therefore belong to one engine and are not shared between engines.
 */
namespace Platform.Core;

/// <summary>Engine-style access to the scenes of <see cref="Engine.Current"/>; see <see cref="SceneSystem"/>.</summary>
public static class SceneManager
{
    /// <summary>
    /// A handler is attached to the engine current at that moment; remove it while the same engine
    /// is current, or the removal goes to another engine's event.
    /// </summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded
    {
        add => Engine.Current.Scenes.sceneLoaded += value;
        remove => Engine.Current.Scenes.sceneLoaded -= value;
    }

    public static event Action<Scene>? sceneUnloaded
    {
        add => Engine.Current.Scenes.sceneUnloaded += value;
        remove => Engine.Current.Scenes.sceneUnloaded -= value;
    }

    public static event Action<Scene, Scene>? activeSceneChanged
    {
        add => Engine.Current.Scenes.activeSceneChanged += value;
        remove => Engine.Current.Scenes.activeSceneChanged -= value;
    }

    public static int sceneCount => Engine.Current.Scenes.sceneCount;

    public static void Register(string name, Action<Scene> build) => Engine.Current.Scenes.Register(name, build);

    public static Scene GetActiveScene() => Engine.Current.Scenes.activeScene;

    public static bool SetActiveScene(Scene scene) => Engine.Current.Scenes.SetActiveScene(scene);

    public static Scene GetSceneAt(int index) => Engine.Current.Scenes.GetSceneAt(index);

    public static Scene? GetSceneByName(string name) => Engine.Current.Scenes.GetSceneByName(name);

    /// <summary>
    /// The default mode, Single, replaces the loaded scenes; pass Additive to keep them. The result
    /// can be null, so check it before use.
    /// </summary>
    public static Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Engine.Current.Scenes.LoadScene(name, mode);

    /// <summary>
    /// A routine can yield the returned operation, and the scheduler then resumes it once isDone is
    /// true.
    /// </summary>
    public static AsyncOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Engine.Current.Scenes.LoadSceneAsync(name, mode);

    public static AsyncOperation? UnloadSceneAsync(Scene scene) => Engine.Current.Scenes.UnloadSceneAsync(scene);

    public static AsyncOperation? UnloadSceneAsync(string name) => Engine.Current.Scenes.UnloadSceneAsync(name);

    public static void MoveObjectToScene(SceneObject obj, Scene scene) => Engine.Current.Scenes.MoveObjectToScene(obj, scene);
}

namespace Platform.Core;

/// <summary>
/// The scenes of one engine: named builders registered in code, loaded single or additively, at once or over
/// frames. Reach it through <see cref="SceneManager"/> or <see cref="Engine.Scenes"/>.
/// </summary>
public sealed class SceneSystem
{
    /// <summary>Frames an asynchronous load spends loading before it activates its scene in the frame after.</summary>
    public const int AsyncLoadFrames = 2;

    /// <summary>Name of the scene that holds objects kept with DontDestroyOnLoad.</summary>
    public const string KeptSceneName = "DontDestroyOnLoad";

    private readonly Engine engine;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = [];
    private readonly List<Pending> pending = [];
    private readonly Scene kept;
    private Scene active;
    private Scene? building;
    private int nextHandle = 1;

    internal SceneSystem(Engine engine)
    {
        this.engine = engine;
        kept = new Scene(KeptSceneName, nextHandle++) { isLoaded = true };
        active = new Scene("Untitled", nextHandle++) { isLoaded = true };
        loaded.Add(active);
    }

    /// <summary>Raised after a scene has been built, with the mode it was loaded in.</summary>
    public event Action<Scene, LoadSceneMode>? sceneLoaded;

    /// <summary>Raised after a scene's objects were destroyed.</summary>
    public event Action<Scene>? sceneUnloaded;

    /// <summary>Raised with the previous and the new active scene.</summary>
    public event Action<Scene, Scene>? activeSceneChanged;

    /// <summary>The scene new objects go into.</summary>
    public Scene activeScene => active;

    /// <summary>Number of loaded scenes (the DontDestroyOnLoad scene is not counted).</summary>
    public int sceneCount => loaded.Count;

    internal Scene SceneForNewObjects => building ?? active;

    /// <summary>Registers (or replaces) the builder of scene <paramref name="name"/>; it creates the scene's objects.</summary>
    public void Register(string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        builders[name] = build;
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public Scene GetSceneAt(int index) => loaded[index];

    /// <summary>The loaded scene named <paramref name="name"/>, or null.</summary>
    public Scene? GetSceneByName(string name) => loaded.Find(s => s.name == name);

    /// <summary>Makes a loaded scene the active one.</summary>
    public bool SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!loaded.Contains(scene))
        {
            Log.Error("Cannot activate a scene that is not loaded: " + scene.name);
            return false;
        }

        SwitchActive(scene);
        return true;
    }

    /// <summary>Loads scene <paramref name="name"/> now. Returns null (and logs) when no builder is registered.</summary>
    public Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error("Scene not registered: " + name);
            return null;
        }

        return LoadNow(name, mode);
    }

    /// <summary>
    /// Loads scene <paramref name="name"/> over the next frames: the progress climbs to 0.9 over
    /// <see cref="AsyncLoadFrames"/> frames, and in the frame after that the scene is built and the operation is done.
    /// </summary>
    public AsyncOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error("Scene not registered: " + name);
            return null;
        }

        var op = new AsyncOperation { FramesLeft = AsyncLoadFrames };
        pending.Add(new Pending(op, name, mode, null));
        return op;
    }

    /// <summary>Unloads a loaded scene in the next frame. The last loaded scene cannot be unloaded.</summary>
    public AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!loaded.Contains(scene))
        {
            Log.Error("Cannot unload a scene that is not loaded: " + scene.name);
            return null;
        }

        if (loaded.Count == 1)
        {
            Log.Error("Cannot unload the last loaded scene: " + scene.name);
            return null;
        }

        var op = new AsyncOperation();
        pending.Add(new Pending(op, scene.name, LoadSceneMode.Additive, scene));
        return op;
    }

    /// <summary>Unloads the loaded scene named <paramref name="name"/> in the next frame.</summary>
    public AsyncOperation? UnloadSceneAsync(string name)
    {
        Scene? scene = GetSceneByName(name);
        if (scene is null)
        {
            Log.Error("Cannot unload a scene that is not loaded: " + name);
            return null;
        }

        return UnloadSceneAsync(scene);
    }

    /// <summary>Moves a root object into another loaded scene.</summary>
    public void MoveObjectToScene(SceneObject obj, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(scene);
        if (obj.transform.parent is not null || (!loaded.Contains(scene) && scene != kept))
        {
            Log.Error("Only root objects can move, and only into a loaded scene: " + obj.name);
            return;
        }

        obj.scene.RemoveRoot(obj);
        obj.VisitSubtree(o => o.scene = scene);
        scene.AddRoot(obj);
    }

    internal void MoveToKeptScene(SceneObject obj) => MoveObjectToScene(obj, kept);

    /// <summary>Root objects of every loaded scene, the kept scene last.</summary>
    internal IEnumerable<SceneObject> AllRootObjects()
    {
        foreach (Scene s in loaded.ToArray())
        {
            foreach (SceneObject root in s.GetRootObjects())
            {
                yield return root;
            }
        }

        foreach (SceneObject root in kept.GetRootObjects())
        {
            yield return root;
        }
    }

    /// <summary>True while an asynchronous load or unload is under way.</summary>
    internal bool HasPendingOperations => pending.Count > 0;

    /// <summary>Moves the asynchronous operations on by one frame.</summary>
    internal void Advance()
    {
        if (pending.Count == 0)
        {
            return;
        }

        // Operations started by the callbacks below begin in the next frame.
        Pending[] now = [.. pending];
        foreach (Pending p in now)
        {
            if (p.UnloadTarget is not null)
            {
                pending.Remove(p);
                if (loaded.Contains(p.UnloadTarget) && loaded.Count > 1)
                {
                    Unload(p.UnloadTarget);
                }

                p.Operation.Complete();
                continue;
            }

            if (p.Operation.FramesLeft > 0)
            {
                p.Operation.FramesLeft--;
                p.Operation.progress = 0.9f * (AsyncLoadFrames - p.Operation.FramesLeft) / AsyncLoadFrames;
                continue;
            }

            if (!p.Operation.allowSceneActivation)
            {
                continue;
            }

            pending.Remove(p);
            LoadNow(p.Name, p.Mode);
            p.Operation.Complete();
        }
    }

    /// <summary>Destroys the objects of every scene, the kept ones included (on shutdown).</summary>
    internal void UnloadEverything()
    {
        foreach (Scene s in loaded.ToArray())
        {
            DestroyRoots(s);
        }

        DestroyRoots(kept);
    }

    private Scene LoadNow(string name, LoadSceneMode mode)
    {
        var scene = new Scene(name, nextHandle++);
        Scene[] previous = [.. loaded];
        loaded.Add(scene);
        if (mode == LoadSceneMode.Single)
        {
            // The new scene is active first, so objects made by OnDestroy handlers do not land in a dying scene.
            SwitchActive(scene);
            foreach (Scene old in previous)
            {
                Unload(old);
            }
        }

        Scene? outer = building;
        building = scene;
        try
        {
            builders[name](scene);
        }
        catch (Exception e)
        {
            Log.Exception(e, "building scene " + name);
        }
        finally
        {
            building = outer;
        }

        scene.isLoaded = true;
        Raise(() => sceneLoaded?.Invoke(scene, mode), "sceneLoaded");
        return scene;
    }

    private void Unload(Scene scene)
    {
        DestroyRoots(scene);
        scene.isLoaded = false;
        loaded.Remove(scene);
        if (active == scene && loaded.Count > 0)
        {
            SwitchActive(loaded[0]);
        }

        Raise(() => sceneUnloaded?.Invoke(scene), "sceneUnloaded");
    }

    private void DestroyRoots(Scene scene)
    {
        foreach (SceneObject root in scene.GetRootObjects())
        {
            engine.DestroyNow(root);
        }
    }

    private void SwitchActive(Scene scene)
    {
        if (active == scene)
        {
            return;
        }

        Scene old = active;
        active = scene;
        Raise(() => activeSceneChanged?.Invoke(old, scene), "activeSceneChanged");
    }

    private static void Raise(Action raise, string what)
    {
        try
        {
            raise();
        }
        catch (Exception e)
        {
            Log.Exception(e, what);
        }
    }

    private sealed record Pending(AsyncOperation Operation, string Name, LoadSceneMode Mode, Scene? UnloadTarget);
}

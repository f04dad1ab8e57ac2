using System.Collections;
using BookStore.Switching;
using Platform.Core;

namespace BookStore;

/// <summary>
/// The store's scene manager: loads the menu and player scenes, one load or unload at a time. The first
/// instance stays for the whole process; a later one removes its own object. A request made while another load
/// runs completes at once without loading, so callers never wait on a load that will not come.
/// </summary>
public class ScenesManager : Behaviour
{
    private static readonly EngineLocal<Holder> Local = new(() => new Holder());

    /// <summary>Name of the player scene (a setting).</summary>
    public string playerScene = "Player";

    /// <summary>Name of the menu scene (a setting).</summary>
    public string menuScene = "Menu";

    /// <summary>Name of a scene shown while a single load runs (a setting); empty for none.</summary>
    public string loadingScene = string.Empty;

    /// <summary>True while a scene load or unload routine runs.</summary>
    public bool isLoading;

    /// <summary>The scene manager in charge, or null.</summary>
    public static ScenesManager? instance => Local.ValueOrNull?.Instance;

    /// <summary>Loads the menu scene (single: replacing the others; otherwise added) and then runs <paramref name="onComplete"/>.</summary>
    public void LoadMenuScene(Action? onComplete, bool single) =>
        LoadScene(menuScene, onComplete, single ? LoadSceneMode.Single : LoadSceneMode.Additive);

    /// <summary>Replaces every other scene with the menu scene.</summary>
    public void BackToMenu(Action? onComplete) => LoadMenuScene(onComplete, true);

    /// <summary>Fades the background music out when there is some, then loads the player scene on its own.</summary>
    public void LoadPlayerScene(Action? onComplete) => FadeOutMusic(() => LoadPlayerSceneNow(onComplete));

    /// <summary>Fades the background music out over <see cref="MusicFadeSeconds"/>, then runs <paramref name="onComplete"/> (at once without music).</summary>
    public void FadeOutMusic(Action? onComplete)
    {
        IBackgroundMusic? music = FindObjectOfType<IBackgroundMusic>();
        if (music is null)
        {
            onComplete?.Invoke();
            return;
        }

        music.Stop(MusicFadeSeconds, onComplete);
    }

    /// <summary>Loads the player scene on its own, without touching the music (see <see cref="FadeOutMusic"/>).</summary>
    public void LoadPlayerSceneNow(Action? onComplete) => LoadScene(playerScene, onComplete, LoadSceneMode.Single);

    /// <summary>
    /// Loads <paramref name="sceneName"/> in <paramref name="mode"/>. A scene that is loaded already is kept: in
    /// single mode the others are unloaded, in additive mode it becomes the active scene.
    /// </summary>
    public void LoadScene(string sceneName, Action? onComplete, LoadSceneMode mode)
    {
        if (isLoading)
        {
            onComplete?.Invoke();
            return;
        }

        if (!isActiveAndEnabled)
        {
            // Its routines could not run; a completion that never comes would hang the caller.
            Log.Warning("ScenesManager is inactive; scene " + sceneName + " is not loaded");
            onComplete?.Invoke();
            return;
        }

        Scene? loaded = SceneManager.GetSceneByName(sceneName);
        if (loaded is null)
        {
            isLoading = true;
            StartCoroutine(LoadRoutine(sceneName, onComplete, mode));
            return;
        }

        if (mode == LoadSceneMode.Single)
        {
            isLoading = true;
            StartCoroutine(UnloadOthersRoutine(loaded, onComplete));
            return;
        }

        SceneManager.SetActiveScene(loaded);
        onComplete?.Invoke();
    }

    /// <summary>Seconds the music takes to fade out before the player scene loads.</summary>
    public const float MusicFadeSeconds = 0.5f;

    protected override void Awake()
    {
        Holder holder = Local.Value;
        if (holder.Instance is not null && holder.Instance != this && !holder.Instance.IsDestroyed)
        {
            Destroy(sceneObject);
            return;
        }

        holder.Instance = this;
        if (transform.parent is null)
        {
            DontDestroyOnLoad(sceneObject);
        }
    }

    protected override void OnDisable()
    {
        // Disabling ends the routines; a flag left set would turn every later request away.
        isLoading = false;
    }

    protected override void OnDestroy()
    {
        if (Local.ValueOrNull is { } holder && holder.Instance == this)
        {
            holder.Instance = null;
        }
    }

    private IEnumerator LoadRoutine(string sceneName, Action? onComplete, LoadSceneMode mode)
    {
        isLoading = true;
        if (mode == LoadSceneMode.Single && !string.IsNullOrEmpty(loadingScene) && loadingScene != sceneName)
        {
            AsyncOperation? interim = SceneManager.LoadSceneAsync(loadingScene, LoadSceneMode.Single);
            while (interim is not null && !interim.isDone)
            {
                yield return null;
            }
        }

        AsyncOperation? op = SceneManager.LoadSceneAsync(sceneName, mode);
        while (op is not null && !op.isDone)
        {
            yield return null;
        }

        isLoading = false;
        onComplete?.Invoke();
    }

    private IEnumerator UnloadOthersRoutine(Scene keep, Action? onComplete)
    {
        isLoading = true;
        SceneManager.SetActiveScene(keep);
        var others = new List<Scene>();
        for (int i = 0; i < SceneManager.sceneCount; i++)
        {
            Scene s = SceneManager.GetSceneAt(i);
            if (s != keep)
            {
                others.Add(s);
            }
        }

        // One after the other: each unload is started only when the previous one is done.
        foreach (Scene other in others)
        {
            if (!other.isLoaded)
            {
                continue;
            }

            AsyncOperation? op = SceneManager.UnloadSceneAsync(other);
            while (op is not null && !op.isDone)
            {
                yield return null;
            }
        }

        isLoading = false;
        onComplete?.Invoke();
    }

    private sealed class Holder
    {
        public ScenesManager? Instance { get; set; }
    }
}

using System.Collections;
using Platform.Core;

namespace BookStore;

/// <summary>
/// Stand-in for the store's scene manager until the scene switching code lands: the first instance stays for
/// the process and loads the menu scene over frames. The scene switching code replaces this file.
/// </summary>
public class ScenesManager : Behaviour
{
    private static readonly EngineLocal<Holder> Local = new(() => new Holder());

    /// <summary>Name of the menu scene (a setting).</summary>
    public string menuScene = "Menu";

    /// <summary>True while a scene load runs.</summary>
    public bool isLoading;

    public static ScenesManager? instance => Local.ValueOrNull?.Instance;

    /// <summary>Loads the menu scene (single: replacing the others; otherwise added) and then runs <paramref name="onComplete"/>.</summary>
    public void LoadMenuScene(Action? onComplete, bool single)
    {
        if (isLoading || !isActiveAndEnabled)
        {
            onComplete?.Invoke();
            return;
        }

        StartCoroutine(LoadRoutine(menuScene, onComplete, single ? LoadSceneMode.Single : LoadSceneMode.Additive));
    }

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
        AsyncOperation? op = SceneManager.LoadSceneAsync(sceneName, mode);
        if (op is not null)
        {
            yield return op;
        }

        isLoading = false;
        onComplete?.Invoke();
    }

    private sealed class Holder
    {
        public ScenesManager? Instance { get; set; }
    }
}

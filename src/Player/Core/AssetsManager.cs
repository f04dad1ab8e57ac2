using FabletStandartAssets;
using Platform.Core;
using Platform.Net;

namespace Fablet;

/// <summary>
/// Reads a book project folder: the project data, and on demand every resource file the scenes use. Resources
/// are shared by key and counted: loaded once, handed to every registered consumer, released when the last
/// scene that needs it goes away. A scene switch loads the incoming scene's resources before the outgoing
/// scene's are released, so resources both use are never reloaded.
/// </summary>
public class AssetsManager : Behaviour
{
    /// <summary>Seconds a request may go without progress before it counts as stalled.</summary>
    public const float TIMEOUT = 10f;

    /// <summary>Requests one load routine keeps in flight.</summary>
    public const int MAX_ACTIVE_REQUESTS = 5;

    /// <summary>Retries after the first failed or stalled request.</summary>
    public const int MAX_RETRIES = 4;

    public const string DataFileName = "out.data";

    public const string CompressedSuffix = "lzf";

    public Player? player;

    /// <summary>The project folder (a local path or a URL).</summary>
    public string path = string.Empty;

    /// <summary>The project data.</summary>
    public BorMap? data;

    /// <summary>File names of every resource file present.</summary>
    public HashSet<string> files = new(StringComparer.Ordinal);

    /// <summary>Member file name → its bundle.</summary>
    public Dictionary<string, Bundle> bundleResources = new(StringComparer.Ordinal);

    public List<Bundle> bundles = [];

    public ImageLoader? imageLoader;

    /// <summary>Scope id → (key → registrations).</summary>
    public Dictionary<int, Dictionary<string, int>> scopeDependencies = [];

    public Dictionary<string, Resource> resources = new(StringComparer.Ordinal);

    /// <summary>Consumer → its registrations.</summary>
    public Dictionary<object, List<BaseCallback>> componentDependencies = new(ReferenceEqualityComparer.Instance);

    /// <summary>Extension tables per platform; a platform without its own uses "default".</summary>
    public Dictionary<string, AssetType[]> platformAssetTypes = new(StringComparer.Ordinal)
    {
        ["default"] = DefaultAssetTypes,
        ["desktop"] = [.. DefaultAssetTypes.Where(t => t.extension != ".mp3")],
    };

    /// <summary>The table in use.</summary>
    public AssetType[] assetTypes = DefaultAssetTypes;

    public List<Resource> deferredResourcesToUnload = [];

    /// <summary>How a URL is requested; remote folders and tests put their own here.</summary>
    public Func<string, WebRequest> requestFactory;

    /// <summary>Makes textures and clips of loaded bytes (see <see cref="AssetFactory"/>).</summary>
    public AssetFactory assetFactory = new();

    private readonly ResourceRegistry registry;
    private readonly ResourceLoadScheduler scheduler;
    private readonly ProjectDataReader projectReader;
    private readonly AddonScenes addons;

    public AssetsManager()
    {
        requestFactory = url => WebRequest.Get(url, Engine.MainThread);
        registry = new ResourceRegistry(this);
        scheduler = new ResourceLoadScheduler(this, new ResourceProducer(this));
        projectReader = new ProjectDataReader(this);
        addons = new AddonScenes(this);
    }

    /// <summary>Resource kinds.</summary>
    public enum Type
    {
        Unknown = 0,
        Binary = 1,
        Image = 2,
        ExternalAudio = 3,
        Audio = 4,
        Bundle = 5,
        LZFCompressedData = 6,
        ExternalImage = 7,
    }

    /// <summary>The extension table, in search order.</summary>
    public static AssetType[] DefaultAssetTypes =>
    [
        new(".mp3", Type.Audio),
        new(".wav", Type.Audio),
        new(".ogg", Type.Audio),
        new(".opus", Type.ExternalAudio),
        new(".png", Type.Image),
        new(".jpg", Type.Image),
        new(".bor", Type.Binary),
        new(".borlzf", Type.LZFCompressedData),
        new(".webp", Type.ExternalImage),
    ];

    /// <summary>A load routine is running.</summary>
    public bool Loading => scheduler.Running > 0;

    internal PlayerStoreBinding? Binding => player?.playerStoreBinding ?? PlayerStoreBinding.instance;

    /// <summary>Reads and decodes the project data of <paramref name="projectPath"/>.</summary>
    public void Initialize(string projectPath, Action<BorMap> onComplete, Action onFail)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        ArgumentNullException.ThrowIfNull(onFail);
        path = projectPath ?? string.Empty;
        assetTypes = platformAssetTypes.TryGetValue(PlatformName, out AssetType[]? table) ? table : platformAssetTypes["default"];
        data = null;
        EnsureImageLoader();
        scheduler.Began();
        StartCoroutine(projectReader.Read(map =>
        {
            scheduler.Ended();
            if (map is null)
            {
                onFail();
                return;
            }

            data = map;
            onComplete(map);
        }));
    }

    /// <summary>Loads every resource registered in the project's scope.</summary>
    public void Load(Project project, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(project);
        List<string> keys = registry.KeysOf(GetScope(project));
        if (keys.Count == 0)
        {
            onComplete?.Invoke();
            return;
        }

        StartLoads(keys, onComplete, null);
    }

    public void Load(Scene scene, Action? onComplete, Func<string, string?, bool>? loadCallback = null, Func<string, string?, bool>? unloadCallback = null) =>
        SwitchScene(null, scene, onComplete, loadCallback, unloadCallback);

    public void Unload(Scene scene, Action? onComplete, Func<string, string?, bool>? loadCallback = null, Func<string, string?, bool>? unloadCallback = null) =>
        SwitchScene(scene, null, onComplete, loadCallback, unloadCallback);

    /// <summary>Loads the new scene's resources, then releases the old scene's.</summary>
    public void SwitchScene(Scene? oldScene, Scene? newScene, Action? onComplete, Func<string, string?, bool>? loadCallback = null, Func<string, string?, bool>? unloadCallback = null)
    {
        List<string> keys = newScene is null ? [] : registry.KeysOf(GetScope(newScene));
        if (newScene is not null)
        {
            addons.Load(newScene);
        }

        void ReleaseOldAndFinish()
        {
            if (oldScene is not null)
            {
                registry.Release(registry.KeysOf(GetScope(oldScene)), unloadCallback);
            }

            onComplete?.Invoke();
        }

        if (keys.Count == 0)
        {
            ReleaseOldAndFinish();
            return;
        }

        StartLoads(keys, ReleaseOldAndFinish, loadCallback);
    }

    /// <summary>Loads the given resources.</summary>
    public void Load(ICollection<string> keys, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(keys);
        StartLoads([.. keys], onComplete, null);
    }

    /// <summary>Releases one load of each given resource.</summary>
    public void Unload(IEnumerable<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        registry.Release(keys);
    }

    /// <summary>Releases the resources of the project scope.</summary>
    public void Unload(Project project, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(project);
        Unload(registry.KeysOf(GetScope(project)));
        onComplete?.Invoke();
    }

    /// <summary>
    /// Registers <paramref name="consumer"/> for resource <paramref name="key"/> in the consumer's scope. Nothing is
    /// loaded now; the next load of the scope delivers. Null for an empty key, a consumer without scope or a
    /// key that matches no file.
    /// </summary>
    public BaseCallback? Register<T>(object consumer, string? key, Action<T?> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(consumer);
        ArgumentNullException.ThrowIfNull(onUpdate);
        return registry.Register(consumer, key, onUpdate);
    }

    /// <summary>As <see cref="Register{T}(object, string, Action{T})"/>, with a value handed back on every delivery.</summary>
    public BaseCallback? Register<T, TUserData>(object consumer, string? key, Action<T?, TUserData> onUpdate, TUserData userData)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return Register<T>(consumer, key, value => onUpdate(value, userData));
    }

    /// <summary>Drops a registration and releases one load of its resource.</summary>
    public void UnRegister(BaseCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        registry.UnRegister(callback);
    }

    /// <summary>Drops every registration of <paramref name="consumer"/>.</summary>
    public void UnRegisterConsumer(object consumer)
    {
        ArgumentNullException.ThrowIfNull(consumer);
        registry.UnRegisterConsumer(consumer);
    }

    /// <summary>A registration or a consumer, whichever <paramref name="target"/> is.</summary>
    public void UnRegister(object target)
    {
        if (target is BaseCallback callback)
        {
            UnRegister(callback);
        }
        else if (target is not null)
        {
            UnRegisterConsumer(target);
        }
    }

    /// <summary>The record of <paramref name="key"/>, created on first use; null when no file or bundle member matches.</summary>
    public Resource? GetResource(string key) => registry.GetResource(key);

    public void SetResourceTag(string key, string? tag)
    {
        if (GetResource(key) is { } r)
        {
            r.tag = tag;
        }
    }

    public string GetAssetPath(string key) => path + "/" + key;

    /// <summary>The scope of a consumer: its scene's id (the project's for the project); -1 when it has none.</summary>
    public static int GetScope(object? consumer) => consumer switch
    {
        BaseComponent c => (c.node?.scene ?? c.owner?.scene)?.id ?? -1,
        Scene s => s.id,
        Project p => p.id,
        BaseBehaviour b => b.scene?.id ?? -1,
        _ => -1,
    };

    /// <summary>Returns the manager to its empty state: every resource released, every registration dropped.</summary>
    public void UnloadAll()
    {
        StopAllCoroutines();
        scheduler.Reset();
        addons.UnloadAll();
        registry.ReleaseAll(ResourceLoadScheduler.AbortRequest);
        imageLoader?.UnloadTextures();
        bundles.Clear();
        bundleResources.Clear();
        data = null;
        files.Clear();
        path = string.Empty;
        MemoryCleanup();
    }

    /// <summary>Releases what nothing references any more.</summary>
    public static void MemoryCleanup() => GC.Collect();

    /// <summary>Releases one load of <paramref name="resource"/>; while loads run, the last one waits for them to end.</summary>
    public void Unload(Resource resource)
    {
        ArgumentNullException.ThrowIfNull(resource);
        registry.Release(resource);
    }

    protected override void Update() => registry.ReleaseDeferred();

    protected override void OnDestroy() => UnloadAll();

    private static string PlatformName => OperatingSystem.IsAndroid() || OperatingSystem.IsIOS() ? "default" : "desktop";

    private void EnsureImageLoader()
    {
        if (!IsAlive(imageLoader))
        {
            imageLoader = GetComponent<ImageLoader>() ?? sceneObject.AddComponent<ImageLoader>();
        }

        imageLoader.assetsManager = this;
    }

    private void StartLoads(List<string> keys, Action? onComplete, Func<string, string?, bool>? loadCallback) =>
        StartCoroutine(scheduler.Load(keys, onComplete, loadCallback));
}

using System.Collections;
using Codecs;
using FabletStandartAssets;
using Platform.Core;
using Platform.Net;
using EngineScene = Platform.Core.Scene;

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

    private const string AddonSuffix = "-addon";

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

    // Several load routines may run at once (scene switches, page preloading); releases wait for all of them.
    private int runningLoads;

    public AssetsManager()
    {
        requestFactory = url => WebRequest.Get(url, Engine.MainThread);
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
    public bool Loading => runningLoads > 0;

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
        runningLoads++;
        StartCoroutine(ReadProjectData(onComplete, onFail));
    }

    /// <summary>Loads every resource registered in the project's scope.</summary>
    public void Load(Project project, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(project);
        List<string> keys = KeysOf(GetScope(project));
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
        List<string> keys = newScene is null ? [] : KeysOf(GetScope(newScene));
        if (newScene is not null)
        {
            LoadAddons(newScene);
        }

        void ReleaseOldAndFinish()
        {
            if (oldScene is not null)
            {
                foreach (string key in KeysOf(GetScope(oldScene)))
                {
                    if (resources.TryGetValue(key, out Resource? r) && (unloadCallback is null || unloadCallback(key, r.tag)))
                    {
                        Unload(r);
                    }
                }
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
        foreach (string key in keys)
        {
            if (resources.TryGetValue(key, out Resource? r))
            {
                Unload(r);
            }
        }
    }

    /// <summary>Releases the resources of the project scope.</summary>
    public void Unload(Project project, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(project);
        Unload(KeysOf(GetScope(project)));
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
        int scope = GetScope(consumer);
        if (string.IsNullOrEmpty(key) || scope < 0)
        {
            return null;
        }

        Resource? resource = GetResource(key);
        if (resource is null)
        {
            return null;
        }

        var callback = new Callback<T>(scope, resource, consumer, onUpdate);
        resource.callbacks.Add(callback);
        if (!scopeDependencies.TryGetValue(scope, out Dictionary<string, int>? keys))
        {
            keys = new Dictionary<string, int>(StringComparer.Ordinal);
            scopeDependencies[scope] = keys;
        }

        keys[key] = keys.GetValueOrDefault(key) + 1;
        if (!componentDependencies.TryGetValue(consumer, out List<BaseCallback>? list))
        {
            list = [];
            componentDependencies[consumer] = list;
        }

        list.Add(callback);
        return callback;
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
        Resource r = callback.resource;
        Unload(r);
        r.callbacks.Remove(callback);
        if (scopeDependencies.TryGetValue(callback.scope, out Dictionary<string, int>? keys) && keys.TryGetValue(r.key, out int count))
        {
            if (count <= 1)
            {
                keys.Remove(r.key);
            }
            else
            {
                keys[r.key] = count - 1;
            }
        }

        if (componentDependencies.TryGetValue(callback.consumer, out List<BaseCallback>? list))
        {
            list.Remove(callback);
            if (list.Count == 0)
            {
                componentDependencies.Remove(callback.consumer);
            }
        }
    }

    /// <summary>Drops every registration of <paramref name="consumer"/>.</summary>
    public void UnRegisterConsumer(object consumer)
    {
        ArgumentNullException.ThrowIfNull(consumer);
        if (componentDependencies.TryGetValue(consumer, out List<BaseCallback>? list))
        {
            foreach (BaseCallback callback in list.ToArray())
            {
                UnRegister(callback);
            }
        }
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
    public Resource? GetResource(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return null;
        }

        if (resources.TryGetValue(key, out Resource? existing))
        {
            return existing;
        }

        foreach (AssetType t in assetTypes)
        {
            string filename = key + t.extension;
            Bundle? holder = null;
            if (!files.Contains(filename) && !bundleResources.TryGetValue(filename, out holder))
            {
                continue;
            }

            var r = new Resource { key = key, filename = filename, type = t.type, bundle = holder };
            resources[key] = r;
            return r;
        }

        return null;
    }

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
        runningLoads = 0;
        UnloadAddons();
        foreach (Resource r in resources.Values.ToArray())
        {
            AbortRequest(r);
            r.loading = false;
            if (r.referenceCount > 0)
            {
                r.referenceCount = 1;
                Unload(r);
            }
        }

        foreach (Bundle b in bundles)
        {
            AbortRequest(b.resource);
        }

        imageLoader?.UnloadTextures();
        resources.Clear();
        scopeDependencies.Clear();
        componentDependencies.Clear();
        deferredResourcesToUnload.Clear();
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
        if (resource.referenceCount == 0)
        {
            return;
        }

        if ((Loading || resource.loading) && resource.referenceCount < 2)
        {
            deferredResourcesToUnload.Add(resource);
            return;
        }

        resource.referenceCount--;
        if (resource.referenceCount > 0)
        {
            return;
        }

        resource.webpLoader?.Unload();
        if (resource.bundle is not null)
        {
            Unload(resource.bundle.resource);
        }
        else
        {
            assetFactory.Destroy(resource.asset);
            resource.assetBundle = null;
        }

        resource.loaded = false;
        resource.loading = false;
        resource.data = null;
        resource.objectData = null;
        resource.asset = null;
        resource.Invoke();
        resource.opusLoader?.Unload();
        resource.opusLoader = null;
    }

    protected override void Update()
    {
        if (Loading || deferredResourcesToUnload.Count == 0)
        {
            return;
        }

        for (int i = deferredResourcesToUnload.Count - 1; i >= 0; i--)
        {
            Resource r = deferredResourcesToUnload[i];
            if (r.loading)
            {
                continue;
            }

            deferredResourcesToUnload.RemoveAt(i);
            Unload(r);
        }
    }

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

    private List<string> KeysOf(int scope) =>
        scopeDependencies.TryGetValue(scope, out Dictionary<string, int>? keys) ? [.. keys.Keys] : [];

    private void StartLoads(List<string> keys, Action? onComplete, Func<string, string?, bool>? loadCallback)
    {
        runningLoads++;
        StartCoroutine(LoadResources(keys, onComplete, loadCallback));
    }

    private IEnumerator ReadProjectData(Action<BorMap> onComplete, Action onFail)
    {
        string file = ResourceName.ToUrl(path + "/" + DataFileName);
        byte[]? bytes = null;

        WebRequest compressed = requestFactory(file + CompressedSuffix);
        compressed.SendWebRequest();
        while (!compressed.isDone)
        {
            // The HUD's loading bar follows compressed.downloadProgress once the HUD exists.
            yield return null;
        }

        if (compressed.result == WebRequestResult.Success && compressed.data is not null)
        {
            bytes = Decompress(compressed.data, file + CompressedSuffix, out bool libraryMissing);
            if (libraryMissing)
            {
                bytes = null;
            }
        }

        compressed.Dispose();
        if (bytes is null)
        {
            WebRequest plain = requestFactory(file);
            plain.SendWebRequest();
            while (!plain.isDone)
            {
                yield return null;
            }

            if (plain.result == WebRequestResult.Success)
            {
                bytes = plain.data;
            }
            else
            {
                Log.Error("Project data not readable: " + plain.error);
            }

            plain.Dispose();
        }

        runningLoads = Math.Max(0, runningLoads - 1);
        BorMap? map = bytes is { Length: > 0 } ? DecodeProject(bytes) : null;
        if (map is null || !ReadFileTables(map))
        {
            onFail();
            yield break;
        }

        data = map;
        onComplete(map);
    }

    private static BorMap? DecodeProject(byte[] bytes)
    {
        if (!BOR.TryDecode(bytes, out BorValue root, out BorFormatException? error))
        {
            Log.Error("Project data is not a BOR document: " + error?.Message);
            return null;
        }

        if (root.Kind != BorKind.Map)
        {
            Log.Error("Project data is not a map but " + root.Kind);
            return null;
        }

        return root.AsMap;
    }

    private static byte[] Decompress(byte[] compressed, string what, out bool libraryMissing)
    {
        libraryMissing = false;
        try
        {
            byte[] output = Lzf.Decompress(compressed);
            if (output.Length == 0 && compressed.Length > 0)
            {
                Log.Error("Compressed data is corrupt: " + what);
            }

            return output;
        }
        catch (CodecLibraryMissingException e)
        {
            libraryMissing = true;
            Log.Error(e.Message);
            return [];
        }
    }

    private bool ReadFileTables(BorMap map)
    {
        files.Clear();
        bundles.Clear();
        bundleResources.Clear();
        if (map.TryGetValue("files", out BorValue list) && list.Kind == BorKind.List)
        {
            foreach (BorValue entry in list.AsList)
            {
                if (entry.Kind == BorKind.String && Accept(entry.AsString))
                {
                    files.Add(entry.AsString);
                }
            }
        }

        if (map.TryGetValue("groups", out BorValue groups) && groups.Kind == BorKind.Map)
        {
            foreach (KeyValuePair<BorValue, BorValue> group in groups.AsMap)
            {
                if (group.Key.Kind != BorKind.String || !Accept(group.Key.AsString + ".bundle"))
                {
                    continue;
                }

                string groupName = group.Key.AsString;
                var own = new Resource { key = groupName, filename = groupName + ".bundle", type = Type.Bundle };
                var bundle = new Bundle(groupName, own);
                bundles.Add(bundle);
                resources[groupName] = own;
                if (group.Value.Kind != BorKind.List)
                {
                    continue;
                }

                foreach (BorValue member in group.Value.AsList)
                {
                    if (member.Kind == BorKind.String)
                    {
                        bundleResources[member.AsString] = bundle;
                    }
                }
            }
        }

        return true;
    }

    private bool Accept(string name)
    {
        if (ResourceName.IsSafe(path, name))
        {
            return true;
        }

        Log.Error("Resource name refused: \"" + name + "\" would resolve outside the project folder");
        return false;
    }

    private IEnumerator LoadResources(List<string> keys, Action? onComplete, Func<string, string?, bool>? loadCallback)
    {
        var waiting = new List<Resource>();
        var members = new List<Resource>();
        foreach (string key in keys)
        {
            if (!resources.TryGetValue(key, out Resource? r) || r.loading || (loadCallback is not null && !loadCallback(key, r.tag)))
            {
                continue;
            }

            if (r.referenceCount >= 1)
            {
                r.referenceCount++;
                r.Invoke();
                continue;
            }

            Resource target = r;
            if (r.bundle is not null)
            {
                members.Add(r);
                target = r.bundle.resource;
                if (target.loading || target.loaded)
                {
                    continue;
                }
            }

            Begin(target, waiting);
        }

        while (waiting.Count > 0)
        {
            yield return null;
            bool pending = false;
            int active = 0;
            foreach (Resource r in waiting.ToArray())
            {
                if (r.loaded)
                {
                    continue;
                }

                if (r.type == Type.ExternalImage && r.webpLoader is { } webp)
                {
                    if (webp.IsLoaded || webp.IsFinished)
                    {
                        r.loaded = true;
                        r.loading = false;
                        if (webp.texture is not null)
                        {
                            r.asset = webp.texture;
                            r.referenceCount++;
                            r.Invoke();
                        }
                    }
                    else
                    {
                        pending = true;
                    }

                    continue;
                }

                if (r.www is null)
                {
                    if (active > MAX_ACTIVE_REQUESTS - 1 || !r.loading)
                    {
                        pending |= r.loading;
                        continue;
                    }

                    Request(r);
                }

                WebRequest www = r.www!;
                if (!www.isDone)
                {
                    active++;
                    pending = true;
                    CheckStall(r);
                    continue;
                }

                if (www.result != WebRequestResult.Success)
                {
                    www.Dispose();
                    r.www = null;
                    if (r.triesCount < MAX_RETRIES)
                    {
                        Log.Warning("Retry downloading: " + r.path);
                        r.triesCount++;
                        Request(r);
                        active++;
                        pending = true;
                    }
                    else
                    {
                        Log.Error("Resource not loaded: " + r.path + ": " + www.error);
                        r.loading = false;
                        r.loaded = false;
                    }

                    continue;
                }

                r.loaded = true;
                r.loading = false;
                bool produced = Produce(r, www.data ?? []);
                www.Dispose();
                r.www = null;
                if (produced && r.type != Type.Bundle)
                {
                    r.referenceCount++;
                }

                r.Invoke();
            }

            if (!pending)
            {
                break;
            }
        }

        foreach (Resource member in members)
        {
            member.loaded = true;
            Resource holder = member.bundle!.resource;
            byte[]? bytes = holder.loaded ? holder.assetBundle?.Load(ResourceBundle.MemberPrefix + member.filename) : null;
            if (bytes is not null && Produce(member, bytes))
            {
                holder.referenceCount++;
                member.referenceCount++;
                member.Invoke();
            }
        }

        runningLoads = Math.Max(0, runningLoads - 1);
        GC.Collect();
        onComplete?.Invoke();
    }

    private void Begin(Resource r, List<Resource> waiting)
    {
        string filePath = path + "/" + r.filename;
        if (r.type == Type.ExternalAudio)
        {
            OpusLoaderInterface? loader = Binding?.CreateOpusAudioClip(filePath, null);
            if (loader is not null)
            {
                r.opusLoader = loader;
                r.asset = loader.audioClip;
                r.loaded = true;
                r.referenceCount++;
                r.Invoke();
                return;
            }
        }

        string url = ResourceName.ToUrl(filePath);
        r.path = url;
        r.loading = true;
        r.loaded = false;
        if (r.type == Type.ExternalImage && imageLoader is not null)
        {
            r.webpLoader = imageLoader.Get(r.key, filePath);
            r.webpLoader.Load();
            waiting.Add(r);
            return;
        }

        r.previousProgress = -1f;
        r.triesCount = 0;
        r.timeout = 0f;
        if (waiting.Count(w => w.www is not null) < MAX_ACTIVE_REQUESTS)
        {
            Request(r);
        }

        waiting.Add(r);
    }

    private void Request(Resource r)
    {
        r.timeout = 0f;
        r.www = requestFactory(r.path);
        r.www.SendWebRequest();
    }

    private void CheckStall(Resource r)
    {
        r.timeout += Time.unscaledDeltaTime;
        if (r.timeout <= TIMEOUT)
        {
            return;
        }

        float progress = r.www!.downloadProgress;
        if (!progress.Equals(r.previousProgress))
        {
            r.timeout = 0f;
            r.previousProgress = progress;
            return;
        }

        AbortRequest(r);
        if (r.triesCount < MAX_RETRIES)
        {
            Log.Warning("Retry downloading: " + r.path);
            Request(r);
            r.triesCount++;
            r.previousProgress = 0f;
        }
        else
        {
            Log.Error("Resource not loaded (stalled): " + r.path);
            r.loaded = true;
            r.loading = false;
        }
    }

    private static void AbortRequest(Resource r)
    {
        r.www?.Dispose();
        r.www = null;
    }

    /// <summary>Turns file bytes into the resource's content by kind; false when nothing came of them.</summary>
    private bool Produce(Resource r, byte[] bytes)
    {
        try
        {
            switch (r.type)
            {
                case Type.Binary:
                    r.data = bytes;
                    return true;
                case Type.Image:
                    r.asset = assetFactory.CreateTexture(r.filename, bytes);
                    return r.asset is not null;
                case Type.ExternalAudio:
                    r.opusLoader = Binding?.CreateOpusAudioClip(r.path, bytes);
                    r.asset = r.opusLoader?.audioClip;
                    return r.asset is not null;
                case Type.Audio:
                    r.asset = assetFactory.CreateAudioClip(r.filename, bytes);
                    return r.asset is not null;
                case Type.Bundle:
                    r.assetBundle = ResourceBundle.Open(bytes);
                    if (r.assetBundle is null)
                    {
                        Log.Error("Bundle is not readable: " + r.path);
                    }

                    return r.assetBundle is not null;
                case Type.LZFCompressedData:
                    byte[] plain = Decompress(bytes, r.path, out _);
                    BorFormatException? error = null;
                    if (plain.Length > 0 && BOR.TryDecode(plain, out BorValue tree, out error))
                    {
                        r.objectData = tree;
                        return true;
                    }

                    Log.Error("Compressed resource is not readable: " + r.path + (error is null ? string.Empty : ": " + error.Message));
                    return false;
                default:
                    return false;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or DllNotFoundException)
        {
            Log.Exception(e, "Resource " + r.path);
            return false;
        }
    }

    private void LoadAddons(Scene scene)
    {
        UnloadAddons();
        if (scene.data is null || !scene.data.TryGetValue("addons", out BorValue list) || list.Kind != BorKind.List)
        {
            return;
        }

        foreach (BorValue entry in list.AsList)
        {
            if (entry.Kind == BorKind.String)
            {
                Engine.Scenes.LoadSceneAsync(entry.AsString + AddonSuffix, LoadSceneMode.Additive);
            }
        }
    }

    private void UnloadAddons()
    {
        // Add-on behaviours registered with the player are destroyed with the add-on engine scenes they live in.
        player?.addons.Clear();
        EngineScene active = Engine.Scenes.activeScene;
        for (int i = Engine.Scenes.sceneCount - 1; i >= 0; i--)
        {
            EngineScene s = Engine.Scenes.GetSceneAt(i);
            if (s != active && s.name.EndsWith(AddonSuffix, StringComparison.Ordinal))
            {
                Engine.Scenes.UnloadSceneAsync(s);
            }
        }
    }
}

/*
 * Keeps its state in the owner's dictionaries and in each record's referenceCount, so this class
 * holds none of its own. Register finds or makes the record through GetResource and files the
 * callback under its scope and its consumer, but loads nothing; the scheduler raises the count
 * when content arrives. UnRegister undoes the filing and gives one load back through Release.
 * Release frees content when the count reaches zero, or queues the record while loads run, and
 * ReleaseDeferred later works through that queue.
 */
namespace Fablet;

/// <summary>
/// The counted side of <see cref="AssetsManager"/>: resource records by key, consumer registrations per scope and
/// per consumer, and releasing a resource when its last load goes (deferred while loads run).
/// </summary>
internal sealed class ResourceRegistry
{
    private readonly AssetsManager owner;

    public ResourceRegistry(AssetsManager owner)
    {
        this.owner = owner;
    }

    /// <summary>
    /// Returns null, with nothing filed, for an empty key, a consumer whose scope is negative, or a
    /// key that matches no known file.
    /// </summary>
    public BaseCallback? Register<T>(object consumer, string? key, Action<T?> onUpdate)
    {
        int scope = AssetsManager.GetScope(consumer);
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
        if (!owner.scopeDependencies.TryGetValue(scope, out Dictionary<string, int>? keys))
        {
            keys = new Dictionary<string, int>(StringComparer.Ordinal);
            owner.scopeDependencies[scope] = keys;
        }

        // Counts registrations, not loads: two consumers of one key in a scope give 2, and the key
        // leaves the scope only when both have unregistered.
        keys[key] = keys.GetValueOrDefault(key) + 1;
        if (!owner.componentDependencies.TryGetValue(consumer, out List<BaseCallback>? list))
        {
            list = [];
            owner.componentDependencies[consumer] = list;
        }

        list.Add(callback);
        return callback;
    }

    public void UnRegister(BaseCallback callback)
    {
        Resource r = callback.resource;
        // Runs before the callback is removed, so if this was the last load, the callback is still
        // in the list when Release invokes the resource.
        Release(r);
        r.callbacks.Remove(callback);
        if (owner.scopeDependencies.TryGetValue(callback.scope, out Dictionary<string, int>? keys) && keys.TryGetValue(r.key, out int count))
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

        if (owner.componentDependencies.TryGetValue(callback.consumer, out List<BaseCallback>? list))
        {
            list.Remove(callback);
            if (list.Count == 0)
            {
                owner.componentDependencies.Remove(callback.consumer);
            }
        }
    }

    public void UnRegisterConsumer(object consumer)
    {
        if (owner.componentDependencies.TryGetValue(consumer, out List<BaseCallback>? list))
        {
            // Iterates over a copy because UnRegister removes the callback from this very list.
            foreach (BaseCallback callback in list.ToArray())
            {
                UnRegister(callback);
            }
        }
    }

    public Resource? GetResource(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return null;
        }

        if (owner.resources.TryGetValue(key, out Resource? existing))
        {
            return existing;
        }

        // The order of assetTypes decides between files that share a key: for "cat", the first
        // extension whose file name is known wins. A loose file is taken before a bundle member of
        // the same name, since holder is filled only when files lacks it. Misses are not stored,
        // so an unknown key is searched again on each call.
        foreach (AssetType t in owner.assetTypes)
        {
            string filename = key + t.extension;
            Bundle? holder = null;
            if (!owner.files.Contains(filename) && !owner.bundleResources.TryGetValue(filename, out holder))
            {
                continue;
            }

            var r = new Resource { key = key, filename = filename, type = t.type, bundle = holder };
            owner.resources[key] = r;
            return r;
        }

        return null;
    }

    /// <summary>Keys registered in <paramref name="scope"/>, copied so that callers may change registrations.</summary>
    public List<string> KeysOf(int scope) =>
        owner.scopeDependencies.TryGetValue(scope, out Dictionary<string, int>? keys) ? [.. keys.Keys] : [];

    /// <summary>Releases one load of every resource of <paramref name="keys"/> that has a record.</summary>
    public void Release(IEnumerable<string> keys, Func<string, string?, bool>? filter = null)
    {
        foreach (string key in keys)
        {
            if (owner.resources.TryGetValue(key, out Resource? r) && (filter is null || filter(key, r.tag)))
            {
                Release(r);
            }
        }
    }

    /// <summary>Releases one load of <paramref name="resource"/>; while loads run, the last one waits for them to end.</summary>
    public void Release(Resource resource)
    {
        // Giving back a load that never arrived is harmless, which lets consumers unregister
        // before their resource has loaded.
        if (resource.referenceCount == 0)
        {
            return;
        }

        // The count stays at 1 and the content stays usable while queued. If the resource is
        // loaded again meanwhile, the count becomes 2, and the deferred release takes it back to 1
        // instead of freeing it.
        if ((owner.Loading || resource.loading) && resource.referenceCount < 2)
        {
            owner.deferredResourcesToUnload.Add(resource);
            return;
        }

        resource.referenceCount--;
        if (resource.referenceCount > 0)
        {
            return;
        }

        resource.webpLoader?.Unload();
        // A member hands back the one count its delivery added to the bundle, however many loads
        // the member itself had.
        if (resource.bundle is not null)
        {
            Release(resource.bundle.resource);
        }
        else
        {
            owner.assetFactory.Destroy(resource.asset);
            resource.assetBundle = null;
        }

        resource.loaded = false;
        resource.loading = false;
        resource.data = null;
        resource.objectData = null;
        resource.asset = null;
        // Invoked after the content fields are cleared, so callbacks find the resource empty; the
        // audio loader is unloaded only once they have run.
        resource.Invoke();
        resource.opusLoader?.Unload();
        resource.opusLoader = null;
    }

    /// <summary>Releases the deferred resources that are no longer loading, newest first; nothing while loads run.</summary>
    public void ReleaseDeferred()
    {
        List<Resource> deferred = owner.deferredResourcesToUnload;
        if (owner.Loading || deferred.Count == 0)
        {
            return;
        }

        // Going downwards keeps the remaining indices valid: RemoveAt shifts only later entries,
        // and whatever Release queues again lands at the end and waits for the next call.
        for (int i = deferred.Count - 1; i >= 0; i--)
        {
            Resource r = deferred[i];
            if (r.loading)
            {
                continue;
            }

            deferred.RemoveAt(i);
            Release(r);
        }
    }

    /// <summary>Forces every loaded resource down to nothing and forgets every record and registration.</summary>
    public void ReleaseAll(Action<Resource> abortRequest)
    {
        // Works on a copy, as callbacks run by Release may add records. Loads must have ended or
        // been reset first: while owner.Loading is true, Release only queues a record, and the
        // queue is cleared below without freeing it.
        foreach (Resource r in owner.resources.Values.ToArray())
        {
            abortRequest(r);
            r.loading = false;
            if (r.referenceCount > 0)
            {
                // Drops outstanding loads at once: a count of 3 becomes 1, and the single Release
                // then frees the content and takes one count off its bundle.
                r.referenceCount = 1;
                Release(r);
            }
        }

        // Bundle records are reached through their members and need not be in resources, so their
        // requests are aborted separately.
        foreach (Bundle b in owner.bundles)
        {
            abortRequest(b.resource);
        }

        owner.resources.Clear();
        owner.scopeDependencies.Clear();
        owner.componentDependencies.Clear();
        owner.deferredResourcesToUnload.Clear();
    }
}

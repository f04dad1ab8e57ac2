/*
 * Runs loads as coroutines over resource records that the registry and producer also work on. Load
 * counts a routine and returns it unstarted; once driven, it sorts the keys into records to fetch
 * and bundle members, lets Begin start the fetches, and calls Poll once per step until nothing is
 * pending. Poll sends held-back requests, retries failed ones, asks CheckStall about slow ones and
 * passes finished bytes to the producer. Members come last, through DeliverMembers, because their
 * bundle may itself be among the fetches.
 */
using System.Collections;
using Platform.Core;
using Platform.Net;

namespace Fablet;

/// <summary>
/// The loading side of <see cref="AssetsManager"/>: one routine per load request walks its resources once a frame,
/// keeps at most <see cref="AssetsManager.MAX_ACTIVE_REQUESTS"/> requests in flight, retries failed and stalled
/// requests, and hands finished bytes to the <see cref="ResourceProducer"/>. Bundle members are delivered from
/// their bundle once it has loaded.
/// </summary>
internal sealed class ResourceLoadScheduler
{
    private readonly AssetsManager owner;
    private readonly ResourceProducer producer;

    public ResourceLoadScheduler(AssetsManager owner, ResourceProducer producer)
    {
        this.owner = owner;
        this.producer = producer;
    }

    /// <summary>Routines started and not yet finished (the project data read counts as one).</summary>
    public int Running { get; private set; }

    public void Began() => Running++;

    /// <summary>
    /// Stops at zero because Reset may have cleared the count while a routine was still under way;
    /// that routine's own Ended would otherwise take it to -1.
    /// </summary>
    public void Ended() => Running = Math.Max(0, Running - 1);

    public void Reset() => Running = 0;

    /// <summary>The routine loading <paramref name="keys"/>; counted from the moment it is made.</summary>
    public IEnumerator Load(List<string> keys, Action? onComplete, Func<string, string?, bool>? loadCallback)
    {
        // An iterator's body does not run before its first MoveNext, so counting inside
        // LoadResources would leave Running too low until the routine is first stepped.
        Began();
        return LoadResources(keys, onComplete, loadCallback);
    }

    /// <summary>
    /// Leaves the loading flag alone: a record still marked loading gets a fresh request on the
    /// next Poll pass, so a caller that wants it to stop must clear the flag too.
    /// </summary>
    public static void AbortRequest(Resource r)
    {
        r.www?.Dispose();
        r.www = null;
    }

    private IEnumerator LoadResources(List<string> keys, Action? onComplete, Func<string, string?, bool>? loadCallback)
    {
        var waiting = new List<Resource>();
        var members = new List<Resource>();
        foreach (string key in keys)
        {
            // Skips keys without a record, records already being fetched (a repeated key finds the
            // flag its first occurrence set) and those loadCallback refuses.
            if (!owner.resources.TryGetValue(key, out Resource? r) || r.loading || (loadCallback is not null && !loadCallback(key, r.tag)))
            {
                continue;
            }

            // Content that is already there is not fetched again; the extra load takes the count
            // from, say, 1 to 2, and two releases are then needed to free it.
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
                // Members of one bundle share a single fetch: the first starts it, and the next
                // ones find it loading or loaded and only queue for delivery.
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
            if (!Poll(waiting))
            {
                break;
            }
        }

        DeliverMembers(members);
        // Counted down before onComplete runs, so a callback that reads Running no longer finds
        // this routine in it.
        Ended();
        GC.Collect();
        onComplete?.Invoke();
    }

    /// <summary>One pass over the waiting records; true while any of them is still pending.</summary>
    private bool Poll(List<Resource> waiting)
    {
        bool pending = false;
        // Recounted on each pass from this routine's own list, so the request limit applies per
        // routine, not across routines that run side by side.
        int active = 0;
        foreach (Resource r in waiting.ToArray())
        {
            if (r.loaded)
            {
                continue;
            }

            // The image loader does its own reading, so there is no request to watch. Finishing
            // without a texture still ends the wait, but adds no count.
            if (r.type == AssetsManager.Type.ExternalImage && r.webpLoader is { } webp)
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
                // A record held back by the limit keeps the routine alive through its loading
                // flag. One whose flag was cleared, after its last retry or by ReleaseAll, adds
                // nothing to pending and is dropped.
                if (active > AssetsManager.MAX_ACTIVE_REQUESTS - 1 || !r.loading)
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
                // The first attempt is not counted, so a record gets up to MAX_RETRIES + 1
                // attempts; retries after a stall draw on the same counter.
                if (r.triesCount < AssetsManager.MAX_RETRIES)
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
            // The bytes are taken before the request is disposed; a missing body is passed on as
            // an empty array.
            bool produced = producer.Produce(r, www.data ?? []);
            www.Dispose();
            r.www = null;
            // A bundle gets no count for its own arrival. DeliverMembers adds one per delivered
            // member, which lets the bundle go when the last of them is released.
            if (produced && r.type != AssetsManager.Type.Bundle)
            {
                r.referenceCount++;
            }

            r.Invoke();
        }

        return pending;
    }

    /// <summary>
    /// Looks each member up as prefix plus file name, such as "assets/files/cat.png". If the bundle
    /// did not load or lacks the name, the member is marked loaded but neither counted nor
    /// announced. Two delivered members leave the bundle's count at 2.
    /// </summary>
    private void DeliverMembers(List<Resource> members)
    {
        foreach (Resource member in members)
        {
            member.loaded = true;
            Resource holder = member.bundle!.resource;
            byte[]? bytes = holder.loaded ? holder.assetBundle?.Load(ResourceBundle.MemberPrefix + member.filename) : null;
            if (bytes is not null && producer.Produce(member, bytes))
            {
                holder.referenceCount++;
                member.referenceCount++;
                member.Invoke();
            }
        }
    }

    private void Begin(Resource r, List<Resource> waiting)
    {
        string filePath = owner.path + "/" + r.filename;
        // Tries to open the audio straight from its path, which completes the load at once with no
        // request. Without a binding or a loader, the file is fetched like other resources.
        if (r.type == AssetsManager.Type.ExternalAudio)
        {
            OpusLoaderInterface? loader = owner.Binding?.CreateOpusAudioClip(filePath, null);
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
        if (r.type == AssetsManager.Type.ExternalImage && owner.imageLoader is not null)
        {
            r.webpLoader = owner.imageLoader.Get(r.key, filePath);
            r.webpLoader.Load();
            waiting.Add(r);
            return;
        }

        // Progress of zero or more differs from -1, so the first expiry of TIMEOUT only records a
        // reading. A download stuck at 0 is thus dropped after two periods, while a stall retry
        // starts from 0 and is dropped after one.
        r.previousProgress = -1f;
        r.triesCount = 0;
        r.timeout = 0f;
        // Over the limit, the record joins the list without a request, and Poll sends it when a
        // slot frees up.
        if (waiting.Count(w => w.www is not null) < AssetsManager.MAX_ACTIVE_REQUESTS)
        {
            Request(r);
        }

        waiting.Add(r);
    }

    /// <summary>
    /// Needs r.path set by Begin. It restarts the stall clock but not triesCount, which callers
    /// raise themselves when the request is a retry.
    /// </summary>
    private void Request(Resource r)
    {
        r.timeout = 0f;
        r.www = owner.requestFactory(r.path);
        r.www.SendWebRequest();
    }

    /// <summary>
    /// Adds up unscaled time, so a slowed or paused game clock does not delay detection. Progress
    /// is compared only when TIMEOUT has passed, and a changed reading opens a new period.
    /// </summary>
    private void CheckStall(Resource r)
    {
        r.timeout += Time.unscaledDeltaTime;
        if (r.timeout <= AssetsManager.TIMEOUT)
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
        if (r.triesCount < AssetsManager.MAX_RETRIES)
        {
            Log.Warning("Retry downloading: " + r.path);
            Request(r);
            r.triesCount++;
            r.previousProgress = 0f;
        }
        else
        {
            Log.Error("Resource not loaded (stalled): " + r.path);
            // Ends the wait: later passes skip a loaded record, and its count stays as it was.
            r.loaded = true;
            r.loading = false;
        }
    }
}

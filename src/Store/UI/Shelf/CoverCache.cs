using Platform.Core;
using Platform.Rendering;
using StoreController = global::BookStore.BookStore;

namespace BookStore.UI.Shelf;

/// <summary>
/// The shelf's covers in video memory, shared by the tiles: a tile asks for its title's cover when it is given the
/// title and lets go of it when it moves on. A cover is fetched (through the delivery's texture loader, which reads
/// the disk cache first) only while some tile wants it, at most <see cref="maxLoading"/> at a time in the order they
/// were asked for, so a fast scroll does not queue the covers of rows already gone. Covers no tile shows stay in
/// memory, least recently shown first out, while all the covers held fit in <see cref="budgetBytes"/>; a cover a
/// tile shows is never unloaded from under it, so the tiles in view may hold more than the budget. Unloading
/// happens on the main thread, as every call here does. Destroying the component unloads every cover.
/// </summary>
public sealed class CoverCache : Behaviour
{
    /// <summary>The budget when none is set: about forty covers of 400 × 400 pixels with their mipmaps.</summary>
    public const long DEFAULT_BUDGET_BYTES = 32L * 1024 * 1024;

    /// <summary>Bytes of video memory the covers held may take, counting a mipmap chain as a third more.</summary>
    public long budgetBytes = DEFAULT_BUDGET_BYTES;

    /// <summary>Covers fetched at once.</summary>
    public int maxLoading = 8;

    /// <summary>The texture loader; the store's own when not set.</summary>
    public ShelfDelivery? delivery;

    private readonly Dictionary<(string Path, int Version), Entry> entries = [];

    // Unused covers, least recently shown first.
    private readonly LinkedList<Entry> unused = new();

    // Covers asked for and not yet fetched, in the order they were asked for.
    private readonly LinkedList<Entry> wanted = new();

    private int loading;
    private bool closed;

    /// <summary>Bytes the covers in memory take.</summary>
    public long Bytes { get; private set; }

    /// <summary>Covers in memory, shown or not.</summary>
    public int Count { get; private set; }

    /// <summary>Covers being fetched.</summary>
    public int Loading => loading;

    /// <summary>Whether <paramref name="path"/> in <paramref name="version"/> is in memory.</summary>
    public bool Holds(string path, int version) => entries.TryGetValue((path, version), out Entry? e) && e.texture is not null;

    /// <summary>The video memory a texture takes: four bytes a pixel, a third more with a mipmap chain.</summary>
    public static long BytesOf(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        long bytes = (long)texture.width * texture.height * 4;
        return texture.mipmapCount > 1 ? bytes * 4 / 3 : bytes;
    }

    /// <summary>
    /// Shows the cover at <paramref name="path"/> through <paramref name="show"/>: within the call when it is in
    /// memory, else once it arrives; not at all when it cannot be loaded or the lease is let go first. The cover
    /// stays in memory at least as long as the lease.
    /// </summary>
    public Lease Request(string path, int version, Action<Texture2D> show)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(show);
        var lease = new Lease(this, show);
        if (closed)
        {
            return lease;
        }

        if (!entries.TryGetValue((path, version), out Entry? entry))
        {
            entry = new Entry(path, version);
            entries[(path, version)] = entry;
            entry.wantedNode = wanted.AddLast(entry);
        }

        lease.entry = entry;
        entry.leases.Add(lease);
        if (entry.unusedNode is not null)
        {
            unused.Remove(entry.unusedNode);
            entry.unusedNode = null;
        }

        if (entry.texture is { } texture)
        {
            Show(lease, texture);
        }
        else
        {
            Pump();
        }

        return lease;
    }

    protected override void OnDestroy()
    {
        closed = true;
        foreach (Entry entry in entries.Values)
        {
            foreach (Lease lease in entry.leases)
            {
                lease.entry = null;
            }

            if (entry.texture is { } texture)
            {
                Destroy(texture);
            }
        }

        entries.Clear();
        unused.Clear();
        wanted.Clear();
        Bytes = 0;
        Count = 0;
    }

    private static void Show(Lease lease, Texture2D texture)
    {
        try
        {
            lease.show(texture);
        }
        catch (Exception e)
        {
            Log.Exception(e, "CoverCache: showing " + texture.name);
        }
    }

    private void Release(Lease lease)
    {
        if (lease.entry is not { } entry)
        {
            return;
        }

        lease.entry = null;
        entry.leases.Remove(lease);
        if (entry.leases.Count > 0 || closed)
        {
            return;
        }

        if (entry.wantedNode is not null)
        {
            // Never fetched: no one asks for it any more.
            wanted.Remove(entry.wantedNode);
            entry.wantedNode = null;
            entries.Remove((entry.path, entry.version));
            return;
        }

        if (entry.texture is not null)
        {
            entry.unusedNode = unused.AddLast(entry);
            Trim();
        }
    }

    private void Pump()
    {
        while (loading < Math.Max(1, maxLoading) && wanted.First is { } node)
        {
            Entry entry = node.Value;
            wanted.RemoveFirst();
            entry.wantedNode = null;
            loading++;
            ShelfDelivery loader = delivery ?? ShelfDelivery.Of(StoreController.instance);
            try
            {
                loader.LoadTexture(entry.path, entry.version, texture => OnLoaded(entry, texture));
            }
            catch (Exception e)
            {
                Log.Exception(e, "CoverCache: loading " + entry.path);
                OnLoaded(entry, null);
            }
        }
    }

    private void OnLoaded(Entry entry, Texture2D? texture)
    {
        if (entry.loaded)
        {
            // A loader that answers twice: the first answer stands.
            if (texture is not null)
            {
                Destroy(texture);
            }

            return;
        }

        entry.loaded = true;
        loading--;
        if (closed || IsDestroyed)
        {
            if (texture is not null)
            {
                Destroy(texture);
            }

            return;
        }

        if (texture is null || texture.IsDestroyed)
        {
            // The tiles keep their placeholders; a later request tries again.
            entries.Remove((entry.path, entry.version));
            foreach (Lease lease in entry.leases)
            {
                lease.entry = null;
            }

            entry.leases.Clear();
            Pump();
            return;
        }

        entry.texture = texture;
        entry.bytes = BytesOf(texture);
        Bytes += entry.bytes;
        Count++;
        if (entry.leases.Count == 0)
        {
            entry.unusedNode = unused.AddLast(entry);
        }
        else
        {
            foreach (Lease lease in entry.leases.ToArray())
            {
                Show(lease, texture);
            }
        }

        Trim();
        Pump();
    }

    // Unloads unused covers, least recently shown first, until the covers held fit the budget.
    private void Trim()
    {
        while (Bytes > budgetBytes && unused.First is { } node)
        {
            Entry entry = node.Value;
            unused.RemoveFirst();
            entry.unusedNode = null;
            entries.Remove((entry.path, entry.version));
            Bytes -= entry.bytes;
            Count--;
            if (entry.texture is { } texture)
            {
                Destroy(texture);
            }

            entry.texture = null;
        }
    }

    /// <summary>A tile's hold on one cover; <see cref="Dispose"/> lets go of it.</summary>
    public sealed class Lease : IDisposable
    {
        private readonly CoverCache cache;

        internal Lease(CoverCache cache, Action<Texture2D> show)
        {
            this.cache = cache;
            this.show = show;
        }

        internal Action<Texture2D> show { get; }

        internal Entry? entry { get; set; }

        /// <summary>The cover's path, while the lease holds one.</summary>
        public string? Path => entry?.path;

        public void Dispose() => cache.Release(this);
    }

    internal sealed class Entry(string path, int version)
    {
        public readonly string path = path;
        public readonly int version = version;
        public readonly List<Lease> leases = [];
        public Texture2D? texture;
        public long bytes;
        public bool loaded;
        public LinkedListNode<Entry>? unusedNode;
        public LinkedListNode<Entry>? wantedNode;
    }
}

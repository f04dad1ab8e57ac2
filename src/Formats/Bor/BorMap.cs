using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace FabletStandartAssets;

/// <summary>
/// A BOR map: keys and values are <see cref="BorValue"/>s, and entries keep their insertion order, so a tree
/// built in code is written in the order it was built. Setting an existing key replaces its value in place.
/// Read entries with the typed look-ups of <see cref="HashtableExtensions"/>.
/// </summary>
/// <remarks>
/// Document maps are small (a node has a dozen keys), so entries live in one flat array searched linearly;
/// keys read back through the string ring are the very same string instances, which makes the comparison
/// a reference check. Larger maps get a hash index. An entry holds its key as one reference (the string
/// itself, or a boxed value for the rare key of another kind), which keeps entries at 40 bytes instead of
/// 64: a decoded document is mostly map entries, and their size is what the collector copies.
/// </remarks>
public sealed class BorMap : IReadOnlyDictionary<BorValue, BorValue>
{
    private const int INDEX_THRESHOLD = 12;

    private Entry[] entries;
    private int count;
    private Dictionary<BorValue, int>? index;

    public BorMap()
    {
        entries = [];
    }

    public BorMap(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        entries = capacity == 0 ? [] : new Entry[capacity];
    }

    public int Count => count;

    public IEnumerable<BorValue> Keys
    {
        get
        {
            for (int i = 0; i < count; i++)
            {
                yield return entries[i].GetKey();
            }
        }
    }

    public IEnumerable<BorValue> Values
    {
        get
        {
            for (int i = 0; i < count; i++)
            {
                yield return entries[i].Value;
            }
        }
    }

    /// <summary>The value of <paramref name="key"/> (an error when absent), or sets it, replacing any earlier value.</summary>
    public BorValue this[BorValue key]
    {
        get => TryGetValue(key, out BorValue value) ? value : throw new KeyNotFoundException("No entry " + key);
        set
        {
            int at = IndexOf(key);
            if (at >= 0)
            {
                entries[at].Value = value;
            }
            else
            {
                Append(key, value);
            }
        }
    }

    /// <summary>The entry at <paramref name="position"/> in insertion order.</summary>
    public KeyValuePair<BorValue, BorValue> GetAt(int position)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)position, (uint)count, nameof(position));
        return entries[position].ToPair();
    }

    /// <summary>Adds a new entry; an existing key is an error (use the indexer to replace).</summary>
    public void Add(BorValue key, BorValue value)
    {
        if (IndexOf(key) >= 0)
        {
            throw new ArgumentException("An entry " + key + " already exists", nameof(key));
        }

        Append(key, value);
    }

    /// <summary>Sets <paramref name="key"/> and returns the map, for building maps in one expression.</summary>
    public BorMap With(BorValue key, BorValue value)
    {
        this[key] = value;
        return this;
    }

    public bool ContainsKey(BorValue key) => IndexOf(key) >= 0;

    public bool TryGetValue(BorValue key, [MaybeNullWhen(false)] out BorValue value)
    {
        int at = IndexOf(key);
        if (at >= 0)
        {
            value = entries[at].Value;
            return true;
        }

        value = default;
        return false;
    }

    public bool Remove(BorValue key)
    {
        int at = IndexOf(key);
        if (at < 0)
        {
            return false;
        }

        Array.Copy(entries, at + 1, entries, at, count - at - 1);
        count--;
        entries[count] = default;
        index = null;
        if (count > INDEX_THRESHOLD)
        {
            BuildIndex();
        }

        return true;
    }

    public void Clear()
    {
        Array.Clear(entries, 0, count);
        count = 0;
        index = null;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<BorValue, BorValue>> IEnumerable<KeyValuePair<BorValue, BorValue>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int IndexOf(BorValue key)
    {
        if (index is not null)
        {
            return index.TryGetValue(key, out int at) ? at : -1;
        }

        Entry[] e = entries;
        if (key.Kind == BorKind.String)
        {
            string wanted = (string)key.Reference!;
            for (int i = 0; i < count; i++)
            {
                if (e[i].Key is string s && (ReferenceEquals(s, wanted) || string.Equals(s, wanted, StringComparison.Ordinal)))
                {
                    return i;
                }
            }

            return -1;
        }

        for (int i = 0; i < count; i++)
        {
            if (e[i].Key is BorValue other && other.Equals(key))
            {
                return i;
            }
        }

        return -1;
    }

    private void Append(BorValue key, BorValue value)
    {
        if (count == entries.Length)
        {
            Array.Resize(ref entries, Math.Max(4, entries.Length * 2));
        }

        entries[count] = new Entry(key, value);
        if (index is not null)
        {
            index[key] = count;
        }

        count++;
        if (index is null && count > INDEX_THRESHOLD)
        {
            BuildIndex();
        }
    }

    private void BuildIndex()
    {
        index = new Dictionary<BorValue, int>(count * 2);
        for (int i = 0; i < count; i++)
        {
            index[entries[i].GetKey()] = i;
        }
    }

    /// <summary>Enumerates entries in insertion order.</summary>
    public struct Enumerator : IEnumerator<KeyValuePair<BorValue, BorValue>>
    {
        private readonly BorMap map;
        private int position;

        internal Enumerator(BorMap map)
        {
            this.map = map;
            position = -1;
        }

        public readonly KeyValuePair<BorValue, BorValue> Current => map.entries[position].ToPair();

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++position < map.count;

        public void Reset() => position = -1;

        public readonly void Dispose()
        {
        }
    }

    // A string key is held as the string; a key of any other kind (null included) as a boxed value.
    private struct Entry(BorValue key, BorValue value)
    {
        public readonly object Key = key.Kind == BorKind.String ? key.Reference! : key;

        public BorValue Value = value;

        public readonly BorValue GetKey() => Key is string s ? new BorValue(s) : (BorValue)Key;

        public readonly KeyValuePair<BorValue, BorValue> ToPair() => new(GetKey(), Value);
    }
}

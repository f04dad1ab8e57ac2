namespace Platform.Rendering.Text;

/// <summary>
/// An INDEX of a CFF table: a count, then count + 1 offsets of 1 to 4 bytes, then the items' bytes. Every
/// offset is checked against the table when an item is taken, so a damaged INDEX yields errors, never reads
/// outside it.
/// </summary>
internal readonly struct CffIndex
{
    private readonly byte[] data;
    private readonly int offsetsAt;
    private readonly int offSize;
    private readonly int dataAt;

    private CffIndex(byte[] data, int count, int offsetsAt, int offSize, int dataAt, int end)
    {
        this.data = data;
        Count = count;
        this.offsetsAt = offsetsAt;
        this.offSize = offSize;
        this.dataAt = dataAt;
        End = end;
    }

    /// <summary>Number of items; 0 for the empty INDEX.</summary>
    public int Count { get; }

    /// <summary>Where the bytes after the INDEX start.</summary>
    public int End { get; }

    /// <summary>Reads the INDEX at <paramref name="at"/>; throws <see cref="InvalidDataException"/> when it does not fit the table.</summary>
    public static CffIndex Read(byte[] data, int at)
    {
        if (at < 0 || at + 2 > data.Length)
        {
            throw new InvalidDataException("INDEX outside the CFF table");
        }

        int count = (data[at] << 8) | data[at + 1];
        if (count == 0)
        {
            return new CffIndex(data, 0, at + 2, 1, at + 2, at + 2);
        }

        if (at + 3 > data.Length)
        {
            throw new InvalidDataException("truncated INDEX");
        }

        int offSize = data[at + 2];
        if (offSize is < 1 or > 4)
        {
            throw new InvalidDataException("INDEX offset size " + offSize);
        }

        int offsetsAt = at + 3;
        long offsetsEnd = offsetsAt + ((long)(count + 1) * offSize);
        if (offsetsEnd > data.Length)
        {
            throw new InvalidDataException("truncated INDEX offsets");
        }

        int dataAt = (int)offsetsEnd - 1;
        long last = Offset(data, offsetsAt + (count * offSize), offSize);
        if (last < 1 || dataAt + last > data.Length)
        {
            throw new InvalidDataException("INDEX data outside the CFF table");
        }

        return new CffIndex(data, count, offsetsAt, offSize, dataAt, (int)(dataAt + last));
    }

    /// <summary>The bytes of item <paramref name="i"/>; false when there is no such item or its offsets are damaged.</summary>
    public bool TryGet(int i, out ReadOnlySpan<byte> item)
    {
        item = default;
        if (data is null || i < 0 || i >= Count)
        {
            return false;
        }

        long start = Offset(data, offsetsAt + (i * offSize), offSize);
        long end = Offset(data, offsetsAt + ((i + 1) * offSize), offSize);
        if (start < 1 || end < start || dataAt + end > End)
        {
            return false;
        }

        item = data.AsSpan((int)(dataAt + start), (int)(end - start));
        return true;
    }

    /// <summary>The bytes of item <paramref name="i"/>; throws <see cref="InvalidDataException"/> when it cannot be had.</summary>
    public ReadOnlySpan<byte> Get(int i) => TryGet(i, out ReadOnlySpan<byte> item) ? item : throw new InvalidDataException("damaged INDEX item " + i);

    private static long Offset(byte[] data, int at, int size)
    {
        long v = 0;
        for (int k = 0; k < size; k++)
        {
            v = (v << 8) | data[at + k];
        }

        return v;
    }
}

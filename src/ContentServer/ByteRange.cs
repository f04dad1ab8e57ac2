namespace ContentServer;

/// <summary>The one byte range a request asked for, resolved against the length of what is served.</summary>
internal readonly record struct ByteRange(ByteRange.Kind Outcome, long Start, long End)
{
    internal enum Kind
    {
        /// <summary>No usable range: send everything with 200.</summary>
        Whole,

        /// <summary>Send bytes Start..End (inclusive) with 206.</summary>
        Partial,

        /// <summary>Answer 416.</summary>
        Unsatisfiable,
    }

    public long Length => End - Start + 1;

    /// <summary>
    /// Reads a "Range" header. Headers that are not a single "bytes=" range are ignored, which HTTP allows:
    /// the client then gets the whole body. A last position past the end is clipped to the end.
    /// </summary>
    public static ByteRange Parse(string? header, long length)
    {
        var whole = new ByteRange(Kind.Whole, 0, length - 1);
        if (string.IsNullOrWhiteSpace(header))
        {
            return whole;
        }

        var ranges = header.AsSpan().Trim();
        if (!ranges.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
        {
            return whole;
        }

        ranges = ranges["bytes=".Length..].Trim();
        if (ranges.Contains(','))
        {
            return whole;
        }

        int dash = ranges.IndexOf('-');
        if (dash < 0)
        {
            return whole;
        }

        var first = ranges[..dash].Trim();
        var last = ranges[(dash + 1)..].Trim();
        var unsatisfiable = new ByteRange(Kind.Unsatisfiable, 0, -1);
        if (first.IsEmpty)
        {
            if (!TryNumber(last, out long suffix))
            {
                return whole;
            }

            if (suffix == 0 || length == 0)
            {
                return unsatisfiable;
            }

            return new ByteRange(Kind.Partial, Math.Max(0, length - suffix), length - 1);
        }

        if (!TryNumber(first, out long start))
        {
            return whole;
        }

        long end = long.MaxValue;
        if (!last.IsEmpty)
        {
            if (!TryNumber(last, out end))
            {
                return whole;
            }

            if (end < start)
            {
                return whole;
            }
        }

        if (start >= length)
        {
            return unsatisfiable;
        }

        return new ByteRange(Kind.Partial, start, Math.Min(end, length - 1));
    }

    /// <summary>Digits only; a number too large for 64 bits counts as the largest one (it is past any end).</summary>
    private static bool TryNumber(ReadOnlySpan<char> digits, out long value)
    {
        value = 0;
        if (digits.IsEmpty)
        {
            return false;
        }

        foreach (char c in digits)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }

            int d = c - '0';
            value = value > (long.MaxValue - d) / 10 ? long.MaxValue : (value * 10) + d;
        }

        return true;
    }
}

using System.Text;

namespace FabletStandartAssets;

/// <summary>
/// UTF-8 as our documents write it: every UTF-16 code unit on its own, so a character outside the Basic
/// Multilingual Plane becomes two three-byte sequences. Standard UTF-8 decoding would turn those into
/// replacement characters, so the reader falls back to unit-wise decoding when it meets one.
/// </summary>
internal static class Utf16Units
{
    /// <summary>Writes <paramref name="chars"/> into <paramref name="target"/> (room for 3 bytes a unit) and returns the byte count.</summary>
    public static int Encode(ReadOnlySpan<char> chars, Span<byte> target)
    {
        // Without surrogates the unit-wise form is exactly standard UTF-8, which the runtime writes much faster.
        if (chars.IndexOfAnyInRange('\uD800', '\uDFFF') < 0)
        {
            return Encoding.UTF8.GetBytes(chars, target);
        }

        int at = 0;
        foreach (char c in chars)
        {
            if (c <= 0x7F)
            {
                target[at++] = (byte)c;
            }
            else if (c <= 0x7FF)
            {
                target[at++] = (byte)(0xC0 | (c >> 6));
                target[at++] = (byte)(0x80 | (c & 0x3F));
            }
            else
            {
                target[at++] = (byte)(0xE0 | (c >> 12));
                target[at++] = (byte)(0x80 | ((c >> 6) & 0x3F));
                target[at++] = (byte)(0x80 | (c & 0x3F));
            }
        }

        return at;
    }

    /// <summary>Decodes UTF-8, keeping surrogate halves written as three-byte sequences as the code units they were.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes)
    {
        string s = Encoding.UTF8.GetString(bytes);
        return s.Contains('\uFFFD', StringComparison.Ordinal) ? DecodeUnits(bytes) : s;
    }

    private static string DecodeUnits(ReadOnlySpan<byte> bytes)
    {
        var sb = new StringBuilder(bytes.Length);
        int i = 0;
        while (i < bytes.Length)
        {
            int b = bytes[i];
            if (b < 0x80)
            {
                sb.Append((char)b);
                i++;
            }
            else if (b >= 0xC0 && b < 0xE0 && Continues(bytes, i, 1))
            {
                sb.Append((char)(((b & 0x1F) << 6) | (bytes[i + 1] & 0x3F)));
                i += 2;
            }
            else if (b >= 0xE0 && b < 0xF0 && Continues(bytes, i, 2))
            {
                sb.Append((char)(((b & 0x0F) << 12) | ((bytes[i + 1] & 0x3F) << 6) | (bytes[i + 2] & 0x3F)));
                i += 3;
            }
            else if (b >= 0xF0 && b < 0xF8 && Continues(bytes, i, 3))
            {
                int cp = ((b & 0x07) << 18) | ((bytes[i + 1] & 0x3F) << 12) | ((bytes[i + 2] & 0x3F) << 6) | (bytes[i + 3] & 0x3F);
                if (cp is >= 0x10000 and <= 0x10FFFF)
                {
                    sb.Append(char.ConvertFromUtf32(cp));
                }
                else
                {
                    sb.Append('\uFFFD');
                }

                i += 4;
            }
            else
            {
                sb.Append('\uFFFD');
                i++;
            }
        }

        return sb.ToString();
    }

    private static bool Continues(ReadOnlySpan<byte> bytes, int at, int count)
    {
        if (at + count >= bytes.Length)
        {
            return false;
        }

        for (int k = 1; k <= count; k++)
        {
            if ((bytes[at + k] & 0xC0) != 0x80)
            {
                return false;
            }
        }

        return true;
    }
}

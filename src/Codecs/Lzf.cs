using System.Buffers;
using System.Runtime.InteropServices;

namespace Codecs;

/// <summary>
/// Raw LZF streams (liblzf block format, no header, no stored size) as used by compressed project data
/// and ".borlzf" resources.
/// </summary>
public static class Lzf
{
    /// <summary>
    /// Decompresses a raw LZF stream. Corrupt data (a back reference before the start of the output, a run
    /// cut short by the end of the input) gives an empty array.
    /// </summary>
    /// <exception cref="CodecLibraryMissingException">liblzf is not installed.</exception>
    public static byte[] Decompress(ReadOnlySpan<byte> input) =>
        TryDecompress(input, out byte[] output) ? output : [];

    /// <summary>
    /// Decompresses a raw LZF stream; false (and an empty <paramref name="output"/>) when the data is corrupt.
    /// </summary>
    /// <remarks>
    /// The stream does not record its uncompressed size, so the output buffer starts at four times the input
    /// and grows while liblzf reports that a run does not fit. liblzf does not say how much room the failing
    /// run needed, so each step doubles the buffer and decodes again from the start until it fits; the
    /// result is trimmed to the produced length, so it does not depend on how the buffer grew.
    /// </remarks>
    public static unsafe bool TryDecompress(ReadOnlySpan<byte> input, out byte[] output)
    {
        NativeLibraryRequirement.Lzf.EnsureLoaded();
        output = [];
        if (input.IsEmpty)
        {
            return true;
        }

        long capacity = Math.Min(input.Length * 4L, Array.MaxLength);
        while (true)
        {
            byte[] buffer = ArrayPool<byte>.Shared.Rent((int)capacity);
            try
            {
                uint produced;
                int error;
                fixed (byte* source = input)
                fixed (byte* target = buffer)
                {
                    produced = LzfNative.lzf_decompress(source, (uint)input.Length, target, (uint)capacity);
                    error = Marshal.GetLastPInvokeError();
                }

                if (produced > 0)
                {
                    output = buffer.AsSpan(0, (int)produced).ToArray();
                    return true;
                }

                if (error != LzfNative.E2BIG || capacity >= Array.MaxLength)
                {
                    return false;
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }

            capacity = Math.Min(capacity * 2, Array.MaxLength);
        }
    }

    /// <summary>Compresses <paramref name="input"/> into a raw LZF stream (for tools that write book files).</summary>
    /// <exception cref="CodecLibraryMissingException">liblzf is not installed.</exception>
    public static unsafe byte[] Compress(ReadOnlySpan<byte> input)
    {
        NativeLibraryRequirement.Lzf.EnsureLoaded();
        if (input.IsEmpty)
        {
            return [];
        }

        // Incompressible data grows by one control byte per 32 literals; the slack covers the last run.
        long bound = input.Length + (input.Length / 32L) + 16;
        if (bound > Array.MaxLength)
        {
            throw new ArgumentException("Input is too large for a single LZF stream.", nameof(input));
        }

        byte[] buffer = ArrayPool<byte>.Shared.Rent((int)bound);
        try
        {
            uint produced;
            fixed (byte* source = input)
            fixed (byte* target = buffer)
            {
                produced = LzfNative.lzf_compress(source, (uint)input.Length, target, (uint)bound);
            }

            if (produced == 0)
            {
                throw new InvalidOperationException("liblzf could not compress the input into the worst-case buffer.");
            }

            return buffer.AsSpan(0, (int)produced).ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}

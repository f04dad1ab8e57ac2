/*
 * Walks the chunks of a WAV file until it finds the sound data, then returns one channel as plain
 * floats.
 */
using System.Buffers.Binary;

namespace Fablet.Tests.Fixtures;

/// <summary>Reads back what the "--audio-out" sink recorded.</summary>
internal static class WavFile
{
    /// <summary>The left channel of a 32-bit float stereo WAV file.</summary>
    public static float[] ReadLeft(string path)
    {
        byte[] b = File.ReadAllBytes(path);
        // The first chunk follows the 12-byte RIFF header.
        int at = 12;
        while (at + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at + 4));
            at += 8;
            if (id == "data")
            {
                // A frame is two 4-byte floats. The size is capped by the bytes left, so a claim
                // of 80 with 44 remaining gives 5 frames.
                int frames = Math.Min(size, b.Length - at) / 8;
                var left = new float[frames];
                for (int i = 0; i < frames; i++)
                {
                    left[i] = BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(at + (i * 8)));
                }

                return left;
            }

            at += size;
        }

        throw new InvalidDataException("no sound data in " + path);
    }
}

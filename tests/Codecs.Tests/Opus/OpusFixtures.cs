/*
 * Builds the Opus test files once per test class in a temporary folder, together with the samples
 * that a decoder is expected to return. The constructor makes WAV files with sox and espeak-ng,
 * encodes them with opusenc, decodes the results with opusdec and parses that output with
 * `ReadFloatWav`. sox, espeak-ng, opusenc and opusdec must therefore be installed, and each step
 * needs the file of the one before. Disposing deletes the folder.
 */
using System.Buffers.Binary;

namespace Codecs.Tests.Opus;

/// <summary>
/// Ogg Opus files made by opusenc from sox tones and espeak-ng speech, each with opusdec's own float decode
/// at 48 kHz as the reference.
/// </summary>
public sealed class OpusFixtures : IDisposable
{
    public OpusFixtures()
    {
        Folder = Directory.CreateTempSubdirectory("codecs-opus-").FullName;

        // Each channel gets its own frequency, so swapped or mixed channels show up in a
        // comparison.
        Tone("tone48-stereo", 48000, 2, 3.0, "sine", "440", "sine", "660");
        Tone("tone16-mono", 16000, 1, 2.0, "sine", "300");
        Tone("surround-6ch", 48000, 6, 1.5, "sine", "220", "sine", "330", "sine", "440", "sine", "550", "sine", "660", "sine", "770");

        string speech = Path.Combine(Folder, "speech.wav");
        ExternalTool.Run("espeak-ng", "-w", speech, "Once upon a time a small fox found a red book under the old tree.");
        Convert(speech, "speech16-mono", "-r", "16000", "-c", "1");
        Convert(speech, "speech48-stereo", "-r", "48000", "-c", "2");

        foreach (string name in Names)
        {
            string opus = PathOf(name);
            string reference = Path.Combine(Folder, name + "-opusdec.wav");
            // The output rate is fixed at 48000 even for the 16 kHz sources, to match the rate at
            // which the decoder under test delivers.
            ExternalTool.Run("opusdec", "--quiet", "--rate", "48000", "--float", opus, reference);
            float[] samples = ReadFloatWav(File.ReadAllBytes(reference), out int channels);
            References[name] = channels == 6 ? WavToVorbisOrder(samples) : samples;
            ReferenceChannels[name] = channels;
        }
    }

    /// <summary>
    /// Static, so that test cases can be listed before a fixture exists. Each name needs a matching
    /// `Tone` or `Convert` call in the constructor, or opusdec finds no file.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = ["tone48-stereo", "tone16-mono", "surround-6ch", "speech16-mono", "speech48-stereo"];

    public string Folder { get; }

    /// <summary>opusdec's float samples, interleaved.</summary>
    public Dictionary<string, float[]> References { get; } = [];

    public Dictionary<string, int> ReferenceChannels { get; } = [];

    public string PathOf(string name) => Path.Combine(Folder, name + ".opus");

    public byte[] Bytes(string name) => File.ReadAllBytes(PathOf(name));

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    /// <summary>Reads the samples of a 32-bit float WAV (plain or extensible format chunk).</summary>
    internal static float[] ReadFloatWav(byte[] wav, out int channels)
    {
        channels = 0;
        // Skips the 12-byte RIFF header. Each chunk then has a 4-byte id, a 4-byte size and its
        // body.
        int position = 12;
        while (position + 8 <= wav.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(wav, position, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(position + 4));
            if (id == "fmt ")
            {
                // The body starts 8 bytes into the chunk. The channel count is at offset 2 of it
                // and the bits per sample at offset 14, hence 10 and 22.
                channels = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(position + 10));
                Assert.Equal(32, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(position + 22)));
            }
            else if (id == "data")
            {
                // A size larger than the bytes that follow is cut to what the array holds.
                int length = Math.Min(size, wav.Length - position - 8) / 4;
                var samples = new float[length];
                for (int i = 0; i < length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadSingleLittleEndian(wav.AsSpan(position + 8 + (i * 4)));
                }

                return samples;
            }

            // Chunks are padded to an even length, so a body of 5 bytes moves on by 8 + 5 + 1 =
            // 14.
            position += 8 + size + (size & 1);
        }

        throw new InvalidDataException("WAV without a data chunk");
    }

    /// <summary>
    /// opusdec writes 5.1 in WAV order (FL FR FC LFE RL RR); opusfile returns Vorbis order (FL FC FR RL RR LFE).
    /// </summary>
    private static float[] WavToVorbisOrder(float[] wav)
    {
        // Indexed by Vorbis channel, giving the WAV channel to take: Vorbis channel 1 (FC) comes
        // from WAV channel 2, and channel 5 (LFE) from channel 3.
        int[] wavIndexOfVorbis = [0, 2, 1, 4, 5, 3];
        var vorbis = new float[wav.Length];
        for (int frame = 0; frame < wav.Length; frame += 6)
        {
            for (int c = 0; c < 6; c++)
            {
                vorbis[frame + c] = wav[frame + wavIndexOfVorbis[c]];
            }
        }

        return vorbis;
    }

    /// <summary>
    /// `synth` holds one waveform and frequency pair per channel. Numbers are formatted with the
    /// invariant culture, since a decimal comma in 1.5 would not reach sox as the same number.
    /// </summary>
    private void Tone(string name, int rate, int channels, double seconds, params string[] synth)
    {
        string wav = Path.Combine(Folder, name + ".wav");
        ExternalTool.Run("sox", ["-n", "-r", rate.ToString(System.Globalization.CultureInfo.InvariantCulture), "-b", "16",
            "-c", channels.ToString(System.Globalization.CultureInfo.InvariantCulture), wav,
            "synth", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), .. synth, "vol", "0.5"]);
        ExternalTool.Run("opusenc", "--quiet", wav, PathOf(name));
    }

    private void Convert(string source, string name, params string[] format)
    {
        string wav = Path.Combine(Folder, name + ".wav");
        // The format options stand after the source and before the output name, so sox applies
        // them to the output.
        ExternalTool.Run("sox", [source, "-b", "16", .. format, wav]);
        ExternalTool.Run("opusenc", "--quiet", wav, PathOf(name));
    }
}

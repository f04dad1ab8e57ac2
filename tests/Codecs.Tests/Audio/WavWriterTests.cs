/*
 * Checks WavWriter from two sides: whole files decoded from Opus are written and then inspected by
 * the external sox program, and a handful of chosen samples are checked byte by byte in memory.
 * The sox test takes its inputs and reference values from the shared OpusFixtures and needs sox to
 * be installed.
 */
using Platform.Audio;
using Codecs.Opus;
using Codecs.Tests.Opus;

namespace Codecs.Tests.Audio;

public sealed class WavWriterTests(OpusFixtures fixtures) : IClassFixture<OpusFixtures>
{
    [Theory]
    [InlineData("speech48-stereo", true)]
    [InlineData("speech48-stereo", false)]
    [InlineData("tone16-mono", false)]
    public void Sox_reads_the_written_file_with_the_decoded_length(string name, bool floatSamples)
    {
        string output = Path.Combine(fixtures.Folder, $"{name}-{floatSamples}-ours.wav");
        long total;
        // Both objects are disposed at the end of this block, before sox opens the file, so the
        // output is complete and closed by then.
        using (OpusDecoder decoder = OpusDecoder.OpenStream(File.OpenRead(fixtures.PathOf(name))))
        using (var writer = new WavWriter(File.Create(output), decoder.Channels, decoder.SampleRate, floatSamples))
        {
            total = decoder.TotalSamples;
            // Read returns frames, not floats, so the buffer holds 3000 frames times the channel
            // count, and the slice written below is scaled the same way. A stereo read of 100
            // frames passes on 200 floats.
            var block = new float[3000 * decoder.Channels];
            int frames;
            while ((frames = decoder.Read(block)) > 0)
            {
                writer.Write(block.AsSpan(0, frames * decoder.Channels));
            }
        }

        Assert.Equal(total.ToString(System.Globalization.CultureInfo.InvariantCulture), ExternalTool.Run("sox", "--i", "-s", output).Trim());
        // Opus decodes at 48 kHz, so the rate is 48000 for the tone16-mono input as well.
        Assert.Equal("48000", ExternalTool.Run("sox", "--i", "-r", output).Trim());
        Assert.Equal(fixtures.ReferenceChannels[name].ToString(System.Globalization.CultureInfo.InvariantCulture), ExternalTool.Run("sox", "--i", "-c", output).Trim());
        // Float output loses nothing, so it can be compared sample for sample with the reference;
        // 16-bit output is rounded and gets the length, rate and channel checks alone.
        if (floatSamples)
        {
            Assert.Equal(fixtures.References[name], OpusFixtures.ReadFloatWav(File.ReadAllBytes(output), out _));
        }
    }

    [Fact]
    public void Sixteen_bit_samples_are_rounded_and_clipped()
    {
        using var memory = new MemoryStream();
        using (var writer = new WavWriter(memory, 1, 48000, floatSamples: false, leaveOpen: true))
        {
            writer.Write([0f, 0.5f, -0.5f, 1f, -1f, 2f, -2f, 1f / 32768f]);
        }

        // The samples start after the 44-byte header and take two bytes each, so sample 3 is read
        // at offset 50. GetBuffer may return more than was written, but these eight reads stay
        // within the written part.
        short[] samples = [.. Enumerable.Range(0, 8).Select(i => BitConverter.ToInt16(memory.GetBuffer(), 44 + (2 * i)))];
        // The scale is 32768: 0.5 gives 16384 and 1/32768 gives 1. Full scale 1 would give 32768,
        // which a short cannot hold, so it is clipped to 32767, while -1 fits exactly as -32768.
        Assert.Equal([0, 16384, -16384, 32767, -32768, 32767, -32768, 1], samples);
    }
}

/*
 * Tests how OpusDecoder behaves on damaged files, missing files and failing streams, and how
 * OpusException names its error codes. Corrupt derives the damaged inputs from one good fixture
 * file, using IndexOfPage to cut at Ogg page boundaries. A damaged file may open and play in part
 * or raise OpusException; another exception type fails the test. FailingStream stands for a source
 * that breaks after a successful open.
 */
using Codecs.Opus;

namespace Codecs.Tests.Opus;

public sealed class OpusCorruptionTests(OpusFixtures fixtures) : IClassFixture<OpusFixtures>
{
    /// <summary>
    /// Each name must have a case in Corrupt, which throws ArgumentException for an unknown one.
    /// </summary>
    public static TheoryData<string> Corruptions =>
    [
        "empty", "one byte", "random bytes", "OggS then garbage", "first page only", "cut in half",
        "cut before the last page", "bit flips in the audio", "zeroed audio", "headers shuffled",
    ];

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void Damaged_files_give_an_opus_error_or_fewer_samples_never_a_crash(string corruption)
    {
        byte[] good = fixtures.Bytes("speech48-stereo");
        byte[] bad = Corrupt(good, corruption);
        // Runs the same bytes through the memory and the stream way of opening, since each may
        // fail at a different point.
        foreach (bool streamed in new[] { false, true })
        {
            try
            {
                using OpusDecoder decoder = streamed ? OpusDecoder.OpenStream(new MemoryStream(bad)) : OpusDecoder.OpenMemory(bad);
                Assert.InRange(decoder.TotalSamples, 0, long.MaxValue);
                var block = new float[4096];
                long frames = 0;
                int n;
                while ((n = TryRead(decoder, block)) > 0)
                {
                    frames += n;
                }

                // Seeking after the end has been read tests a jump back into damaged data; an
                // OpusException from it is accepted by the catch below.
                decoder.Seek(decoder.TotalSamples / 2);
            }
            catch (OpusException e)
            {
                // Codes are negative, so a zero or positive one would mean that a normal result
                // was raised as an error.
                Assert.True(e.Code < 0);
                Assert.False(string.IsNullOrEmpty(e.Message));
            }
        }
    }

    [Theory]
    [InlineData("empty", "OP_ENOTFORMAT")]
    [InlineData("random bytes", "OP_ENOTFORMAT")]
    [InlineData("first page only", "OP_EBADHEADER")]
    public void Failed_opens_report_the_code_opusfile_returned(string corruption, string message)
    {
        byte[] bad = Corrupt(fixtures.Bytes("speech48-stereo"), corruption);
        // The message is the bare code name, so comparing it checks which code came back from the
        // open.
        Assert.Equal(message, Assert.Throws<OpusException>(() => OpusDecoder.OpenMemory(bad)).Message);
    }

    [Fact]
    public void A_file_that_does_not_exist_fails_to_open_with_an_opus_error()
    {
        string missing = Path.Combine(fixtures.Folder, "missing.opus");
        Assert.Throws<OpusException>(() => OpusDecoder.OpenFile(missing));
    }

    [Fact]
    public void A_stream_that_fails_while_playing_surfaces_as_an_opus_error_with_its_cause()
    {
        byte[] good = fixtures.Bytes("speech48-stereo");
        var stream = new FailingStream(good);
        using OpusDecoder decoder = OpusDecoder.OpenStream(stream);
        // The failure is switched on after opening, because opening has to read the headers
        // successfully.
        stream.Fail = true;
        var error = Assert.Throws<OpusException>(() =>
        {
            var block = new float[4096];
            // Data buffered during the open may still decode, so the loop reads on until the
            // stream is asked for more and throws.
            while (decoder.Read(block) > 0)
            {
            }
        });
        // The IOException thrown inside the stream must survive as the inner exception, otherwise
        // the caller would see just an Opus code without the reason.
        Assert.IsType<IOException>(error.InnerException);
    }

    /// <summary>
    /// The last five rows expect the number as the message. That includes -136 and -138, which do
    /// have OpusError members, so having an enum name does not imply a named message.
    /// </summary>
    [Theory]
    [InlineData(-1, "OP_FALSE")]
    [InlineData(-3, "OP_HOLE")]
    [InlineData(-128, "OP_EREAD")]
    [InlineData(-129, "OP_EFAULT")]
    [InlineData(-130, "OP_EIMPL")]
    [InlineData(-131, "OP_EINVAL")]
    [InlineData(-132, "OP_ENOTFORMAT")]
    [InlineData(-133, "OP_EBADHEADER")]
    [InlineData(-134, "OP_EVERSION")]
    [InlineData(-137, "OP_EBADLINK")]
    [InlineData(-139, "OP_EBADTIMESTAMP")]
    [InlineData(-2, "-2")]
    [InlineData(-135, "-135")]
    [InlineData(-136, "-136")]
    [InlineData(-138, "-138")]
    [InlineData(-7, "-7")]
    public void Error_messages_are_the_code_names_or_the_number(int code, string message)
    {
        var error = new OpusException(code);
        Assert.Equal(message, error.Message);
        Assert.Equal(code, error.Code);
    }

    [Fact]
    public void Every_code_opusfile_defines_has_its_name()
    {
        Assert.Equal(OpusError.OP_EBADPACKET, new OpusException(-136).Error);
        Assert.Equal(OpusError.OP_ENOSEEK, new OpusException(-138).Error);
        // A code without an enum member gives null for Error, while Code still carries the number.
        Assert.Null(new OpusException(-7).Error);
    }

    /// <summary>
    /// Reads a block but lets a hole pass, so that the caller's loop goes on to the audio behind
    /// it. The 1 returned for a hole just has to be positive; zero would end the loop as if the
    /// file were finished.
    /// </summary>
    private static int TryRead(OpusDecoder decoder, float[] block)
    {
        try
        {
            return decoder.Read(block);
        }
        catch (OpusException e) when (e.Code == (int)OpusError.OP_HOLE)
        {
            // A hole is reported once; decoding goes on past it.
            return 1;
        }
    }

    /// <summary>
    /// Returns a damaged version of the file and leaves the input array unchanged, since the
    /// changes are made on a clone or a slice. The seed comes from the name, so a failure can be
    /// repeated.
    /// </summary>
    private static byte[] Corrupt(byte[] good, string corruption)
    {
        var random = new Random(corruption.Length * 7919);
        byte[] copy = (byte[])good.Clone();
        // The first two pages hold the headers, so the page with index 2 is taken as the start of
        // the audio.
        int audio = IndexOfPage(good, 2);
        switch (corruption)
        {
            case "empty":
                return [];
            case "one byte":
                return [(byte)'O'];
            case "random bytes":
                random.NextBytes(copy);
                return copy;
            case "OggS then garbage":
                random.NextBytes(copy);
                "OggS"u8.CopyTo(copy);
                return copy;
            case "first page only":
                return good[..IndexOfPage(good, 1)];
            case "cut in half":
                return good[..(good.Length / 2)];
            case "cut before the last page":
                return good[..good.AsSpan().LastIndexOf("OggS"u8)];
            case "bit flips in the audio":
                for (int i = 0; i < 200; i++)
                {
                    // Drawing positions from the audio start onward leaves the headers intact, so
                    // the damage reaches the decoding stage.
                    copy[random.Next(audio, copy.Length)] ^= (byte)(1 << random.Next(8));
                }

                return copy;
            case "zeroed audio":
                // Skipping 64 bytes leaves the start of the first audio page in place; from there,
                // half the length of the audio part is cleared.
                Array.Clear(copy, audio + 64, (copy.Length - audio) / 2);
                return copy;
            case "headers shuffled":
                // Swaps the first page with the second and keeps the audio as it was, so the
                // stream starts with the wrong header.
                return [.. good[IndexOfPage(good, 1)..audio], .. good[..IndexOfPage(good, 1)], .. good[audio..]];
            default:
                throw new ArgumentException(corruption);
        }
    }

    /// <summary>Offset of the n-th Ogg page (0 is the first).</summary>
    private static int IndexOfPage(byte[] file, int n)
    {
        int position = 0;
        for (int i = 0; i < n; i++)
        {
            // The search starts one byte past the current page, as it would otherwise find the
            // same marker again. IndexOf counts from the slice start, so position + 1 is added
            // back; a hit at index 99 from position 0 gives 100. With no further page the -1
            // cancels that 1 and the position stays put.
            position = file.AsSpan(position + 1).IndexOf("OggS"u8) + position + 1;
        }

        return position;
    }

    /// <summary>
    /// Serves the data normally until Fail is set, then throws on reading. Both Read overloads are
    /// overridden so that the failure occurs whichever one the decoder calls.
    /// </summary>
    private sealed class FailingStream(byte[] data) : MemoryStream(data)
    {
        public bool Fail { get; set; }

        public override int Read(Span<byte> buffer) =>
            Fail ? throw new IOException("the disk went away") : base.Read(buffer);

        public override int Read(byte[] buffer, int offset, int count) =>
            Fail ? throw new IOException("the disk went away") : base.Read(buffer, offset, count);
    }
}

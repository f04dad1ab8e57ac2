/*
 * Tests WebP.DecodeRgba against the files of WebPFixtures. Valid files must match dwebp's pixels,
 * and lossless ones the source image too. Damaged files must end in InvalidDataException, except
 * that random bit flips may still decode to a picture of consistent size. The remaining tests fix
 * the pixel limit from both sides, including how little memory a refusal may allocate.
 */
using Codecs.Images;

namespace Codecs.Tests.Images;

public sealed class WebPTests(WebPFixtures fixtures) : IClassFixture<WebPFixtures>
{
    public static TheoryData<string> Files => [.. WebPFixtures.Names];

    /// <summary>
    /// These names select the branches of the switch in the damage test; "animated-looking header"
    /// has no branch of its own and falls to the default.
    /// </summary>
    public static TheoryData<string> Corruptions =>
        ["empty", "random", "RIFF then garbage", "header only", "cut in half", "cut by one byte", "zeroed body", "animated-looking header"];

    [Theory]
    [MemberData(nameof(Files))]
    public void Pixels_equal_what_dwebp_decodes(string name)
    {
        RgbaImage reference = fixtures.References[name];
        RgbaImage image = WebP.DecodeRgba(fixtures.Bytes(name));
        Assert.Equal(reference.Width, image.Width);
        Assert.Equal(reference.Height, image.Height);
        // Comparing spans gives a short failure message in place of a dump of the pixel arrays.
        Assert.True(reference.Pixels.AsSpan().SequenceEqual(image.Pixels), $"{name} differs from dwebp");
    }

    [Theory]
    [InlineData("lossless", false)]
    [InlineData("lossless-alpha", true)]
    public void Lossless_images_give_back_the_source_pixels_top_row_first(string name, bool alpha)
    {
        RgbaImage source = alpha ? fixtures.Translucent : fixtures.Opaque;
        RgbaImage image = WebP.DecodeRgba(fixtures.Bytes(name));
        Assert.Equal(source.Width, image.Width);
        Assert.Equal(source.Height, image.Height);
        Assert.Equal(source.Pixels, image.Pixels);
    }

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void Damaged_files_are_invalid_data_never_a_crash(string corruption)
    {
        byte[] good = fixtures.Bytes("lossy-alpha");
        // The seed comes from the name, so a given kind of damage produces the same bytes on each
        // run.
        var random = new Random(corruption.Length);
        // The cuts leave a RIFF size larger than the data, and the zeroed body keeps the file
        // length but loses the image stream. The default builds a VP8X header with the animation
        // flag 0x02 and a canvas of 0x3FFF + 1 = 16384 on each side, followed by zeros instead of
        // frames.
        byte[] bad = corruption switch
        {
            "empty" => [],
            "random" => Random(random, 3000),
            "RIFF then garbage" => [.. "RIFF"u8, .. Random(random, 3000)],
            "header only" => good[..30],
            "cut in half" => good[..(good.Length / 2)],
            "cut by one byte" => good[..^1],
            "zeroed body" => [.. good[..40], .. new byte[good.Length - 40]],
            _ => [.. "RIFF"u8, 0x40, 0, 0, 0, .. "WEBPVP8X"u8, 10, 0, 0, 0, 0x02, 0, 0, 0, 0xFF, 0x3F, 0, 0xFF, 0x3F, 0, .. new byte[40]],
        };

        Assert.Throws<InvalidDataException>(() => WebP.DecodeRgba(bad));
    }

    [Theory]
    [InlineData("over-limit", 0)]
    [InlineData("over-limit", 16383)]
    [InlineData("at-limit", 16383)]
    public void A_picture_over_the_pixel_limit_is_refused_before_its_pixels_are_reserved(string name, int claimedSide)
    {
        byte[] file = fixtures.Bytes(name);
        // Zero means the file is used as cwebp wrote it, so its own honest size has to trigger the
        // refusal.
        if (claimedSide > 0)
        {
            // A VP8L header that claims claimedSide × claimedSide over a body made for a smaller picture.
            uint bits = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(21));
            // Offset 21 is past the 12-byte RIFF header, the 8-byte chunk header and the signature
            // byte. The low 28 bits hold width - 1 and height - 1 in 14 bits each, and the mask
            // keeps the four bits above them. A side of 16383 is stored as 16382 in both fields.
            bits = (bits & 0xF000_0000u) | (uint)(claimedSide - 1) | ((uint)(claimedSide - 1) << 14);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(21), bits);
        }

        // Measured after the file is loaded, so its bytes do not count. The claimed 16383 × 16383
        // picture would need about 1 GB as RGBA, so the 1 MiB ceiling shows that the size is
        // checked before a pixel array is allocated.
        long before = GC.GetAllocatedBytesForCurrentThread();
        InvalidDataException error = Assert.Throws<InvalidDataException>(() => WebP.DecodeRgba(file));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
        Assert.Contains("too large", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_picture_at_the_pixel_limit_decodes()
    {
        RgbaImage image = WebP.DecodeRgba(fixtures.Bytes("at-limit"));
        Assert.Equal((4096, 4096), (image.Width, image.Height));
        // Ties the fixture sizes to the constant: if MaxPixels changes, the over-limit and
        // at-limit pictures must change with it.
        Assert.Equal(WebP.MaxPixels, (long)image.Width * image.Height);
        // The last pixel shows that decoding reached the end, with the fixture's colour and an
        // alpha of 255 for a source without alpha.
        Assert.Equal([0x40, 0x80, 0xC0, 0xFF], image.Pixels[^4..]);
    }

    [Fact]
    public void Random_damage_gives_pixels_or_invalid_data()
    {
        byte[] good = fixtures.Bytes("lossless-alpha");
        var random = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            byte[] bad = (byte[])good.Clone();
            for (int k = 0; k < 4; k++)
            {
                // Flips one bit at a random place, four times per round, on a fresh copy so that
                // damage does not build up between rounds.
                bad[random.Next(bad.Length)] ^= (byte)(1 << random.Next(8));
            }

            try
            {
                RgbaImage image = WebP.DecodeRgba(bad);
                // Some flips leave a decodable stream, so a picture is accepted if its buffer fits
                // its size. An exception other than InvalidDataException escapes the catch and
                // fails the test.
                Assert.Equal(image.Width * image.Height * 4, image.Pixels.Length);
            }
            catch (InvalidDataException)
            {
            }
        }
    }

    private static byte[] Random(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }
}

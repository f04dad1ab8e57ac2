/*
 * Builds the WebP inputs and expected pixels that a test class shares through xUnit's class
 * fixture. The constructor draws two images, saves them as PNG in a temporary folder, and has the
 * external cwebp and dwebp programs produce four WebP files and their reference decodes. It also
 * makes two solid-colour files around the decoder's pixel limit, which get no reference. Dispose
 * removes the folder, so tests must not use its files afterwards.
 */
using System.Text;
using Codecs.Images;

namespace Codecs.Tests.Images;

/// <summary>
/// WebP files made by cwebp from PNG files written by our own encoder, with dwebp's RGBA decode (PAM) of
/// each as the reference.
/// </summary>
public sealed class WebPFixtures : IDisposable
{
    public WebPFixtures()
    {
        Folder = Directory.CreateTempSubdirectory("codecs-webp-").FullName;
        // The odd sizes 97 and 61 are not multiples of a coding block, so the edges of the picture
        // are exercised too.
        Translucent = MakeImage(97, 61, withAlpha: true);
        Opaque = MakeImage(128, 80, withAlpha: false);
        File.WriteAllBytes(Path.Combine(Folder, "translucent.png"), PngEncoder.Encode(Translucent));
        File.WriteAllBytes(Path.Combine(Folder, "opaque.png"), PngEncoder.Encode(Opaque));

        Encode("lossy", "opaque.png", "-q", "75");
        Encode("lossy-alpha", "translucent.png", "-q", "60");
        Encode("lossless", "opaque.png", "-lossless");
        // The -exact option keeps the colour of fully transparent pixels, which cwebp may
        // otherwise change. MakeImage gives the first ten columns zero alpha with real colours, so
        // a comparison with the source would fail without it.
        Encode("lossless-alpha", "translucent.png", "-lossless", "-exact");

        // One colour codes to a few dozen bytes whatever the size: a small file of a picture just over the limit,
        // and one at the limit.
        WriteSolidPng(Path.Combine(Folder, "over.png"), 4097, 4096);
        // 4096 × 4096 is 16,777,216 pixels; the picture above has one more column and so exceeds
        // that by 4096 pixels.
        WriteSolidPng(Path.Combine(Folder, "limit.png"), 4096, 4096);
        // Level 0 is the fastest lossless preset, which keeps the setup short for pictures of this
        // size.
        ExternalTool.Run("cwebp", "-quiet", "-lossless", "-z", "0", Path.Combine(Folder, "over.png"), "-o", Path.Combine(Folder, "over-limit.webp"));
        ExternalTool.Run("cwebp", "-quiet", "-lossless", "-z", "0", Path.Combine(Folder, "limit.png"), "-o", Path.Combine(Folder, "at-limit.webp"));
    }

    /// <summary>
    /// The names must match those passed to Encode in the constructor, since tests use them as keys
    /// into References and as file names.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = ["lossy", "lossy-alpha", "lossless", "lossless-alpha"];

    public string Folder { get; }

    public RgbaImage Translucent { get; }

    public RgbaImage Opaque { get; }

    /// <summary>
    /// Filled by Encode with dwebp's pixels. The over-limit and at-limit files have no entry here,
    /// so looking them up throws.
    /// </summary>
    public Dictionary<string, RgbaImage> References { get; } = [];

    public byte[] Bytes(string name) => File.ReadAllBytes(Path.Combine(Folder, name + ".webp"));

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    /// <summary>A gradient with noise and sharp edges, so that lossy coding has something to get wrong.</summary>
    internal static RgbaImage MakeImage(int width, int height, bool withAlpha)
    {
        // Seeding from the size makes the noise the same on each run for a given width and height.
        var random = new Random(width * height);
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = ((y * width) + x) * 4;
                pixels[i] = (byte)(x * 255 / width);
                pixels[i + 1] = (byte)(y * 255 / height);
                // The blue channel is a checkerboard of 8-pixel squares, flat 200 in one kind and
                // noise in the other. Pixel (0, 0) has an even sum and gets 200; pixel (8, 0) has
                // the sum 1 and gets a random value.
                pixels[i + 2] = (byte)(((x / 8) + (y / 8)) % 2 == 0 ? 200 : random.Next(256));
                // Alpha is zero in the first ten columns and then rises along the diagonal. In the
                // 97 by 61 image the last pixel gets 156 * 255 / 158 = 251, so no pixel there is
                // fully opaque.
                pixels[i + 3] = withAlpha ? (byte)(x < 10 ? 0 : (x + y) * 255 / (width + height)) : (byte)255;
            }
        }

        return new RgbaImage(width, height, pixels);
    }

    /// <summary>An RGB PNG of one colour, written row by row so that a big picture needs no big buffer.</summary>
    private static void WriteSolidPng(string path, int width, int height)
    {
        using var file = File.Create(path);
        file.Write([0x89, .. "PNG"u8, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 and colour type 2 mean three bytes per pixel without alpha. The three header
        // bytes left at zero select the standard compression and filtering and no interlacing.
        header[8] = 8;
        header[9] = 2;
        Chunk(file, "IHDR", header);
        var compressed = new MemoryStream();
        // The zlib stream has to be disposed before the compressed bytes are taken, because that
        // writes its last block and checksum; leaveOpen keeps the memory stream usable for it.
        using (var zlib = new System.IO.Compression.ZLibStream(compressed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            // A PNG row starts with a filter byte, left at zero for no filter, so the pixels begin
            // at index 1. The same row is written for the whole height.
            var row = new byte[1 + (width * 3)];
            for (int x = 0; x < width; x++)
            {
                row[1 + (x * 3)] = 0x40;
                row[2 + (x * 3)] = 0x80;
                row[3 + (x * 3)] = 0xC0;
            }

            for (int y = 0; y < height; y++)
            {
                zlib.Write(row);
            }
        }

        Chunk(file, "IDAT", compressed.ToArray());
        Chunk(file, "IEND", []);
    }

    /// <summary>
    /// Writes a PNG chunk: big-endian length, type, body and CRC. The length counts the body alone,
    /// while the CRC covers the type and the body, which is why those two are joined first.
    /// </summary>
    private static void Chunk(Stream file, string type, byte[] body)
    {
        var length = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(length, body.Length);
        file.Write(length);
        byte[] typed = [.. Encoding.ASCII.GetBytes(type), .. body];
        file.Write(typed);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.Update(Crc32.Initial, typed) ^ Crc32.Initial);
        file.Write(crc);
    }

    /// <summary>Reads an RGB_ALPHA PAM file as dwebp writes it.</summary>
    internal static RgbaImage ReadPam(byte[] pam)
    {
        int end = pam.AsSpan().IndexOf("ENDHDR\n"u8);
        string[] header = Encoding.ASCII.GetString(pam, 0, end).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Finds the value of a header line such as "WIDTH 97". The space after the key stops it
        // from matching a longer key, and Single throws if the line is missing or repeated.
        int Field(string key) => int.Parse(header.Single(l => l.StartsWith(key + " ", StringComparison.Ordinal))[(key.Length + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(4, Field("DEPTH"));
        // The pixels start right after the seven bytes of the ENDHDR line.
        return new RgbaImage(Field("WIDTH"), Field("HEIGHT"), pam[(end + 7)..]);
    }

    /// <summary>
    /// Encodes a PNG from the folder with cwebp, decodes the result with dwebp and stores those
    /// pixels under the name. The source PNG must already have been written.
    /// </summary>
    private void Encode(string name, string source, params string[] options)
    {
        string webp = Path.Combine(Folder, name + ".webp");
        string pam = Path.Combine(Folder, name + ".pam");
        ExternalTool.Run("cwebp", [.. options, "-quiet", Path.Combine(Folder, source), "-o", webp]);
        ExternalTool.Run("dwebp", "-quiet", webp, "-pam", "-o", pam);
        References[name] = ReadPam(File.ReadAllBytes(pam));
    }
}

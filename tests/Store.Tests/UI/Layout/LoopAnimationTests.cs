/*
 * Checks that LoopAnimation loads numbered pictures, from streaming assets or resources, and shows
 * them in turn on a RawImage. Each test writes PNG files made by Png into the engine's content,
 * builds the component with Loop, and steps the engine until loading is done. The pictures differ
 * only in size, so a texture's width tells which file it came from.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using BookStore.UI.Layout;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;
using Store.Tests.Core;
using Store.Tests.Structure;

namespace Store.Tests.UI.Layout;

/// <summary>Packaged pictures cycled on a raw image.</summary>
public sealed class LoopAnimationTests : IDisposable
{
    private readonly StoreEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Theory]
    [InlineData(LoopAnimation.LoadFrom.StreamingAssets)]
    [InlineData(LoopAnimation.LoadFrom.Resources)]
    public void ThePicturesTakeTurnsAndGoWhenHidden(LoopAnimation.LoadFrom from)
    {
        string folder = from == LoopAnimation.LoadFrom.Resources ? "Resources/" : string.Empty;
        for (int i = 0; i < 3; i++)
        {
            // Files are numbered from 4 to match the start number passed to Loop, and their widths
            // are 1, 2 and 3.
            engine.WriteContent(folder + "wave" + (4 + i) + ".png", Png(i + 1, 1));
        }

        (LoopAnimation loop, RawImage image) = Loop(from, "wave", start: 4, count: 3);
        // The slots stay null until their pictures arrive over later frames, so the test waits for
        // the last of them.
        engine.StepUntil(() => loop.textures!.All(t => t is not null), () => true, maxFrames: 10_000);
        // Copied now, because loop.textures is null after hiding and the textures must still be
        // checked for destruction.
        Texture2D[] textures = [.. loop.textures!.Select(t => t!)];
        Assert.Equal([1, 2, 3], textures.Select(t => t.width));

        var seen = new List<int>();
        for (int i = 0; i < 240; i++)
        {
            engine.Step();
            int w = image.texture?.width ?? 0;
            if (seen.Count == 0 || seen[^1] != w)
            {
                seen.Add(w);
            }
        }

        // Four seconds at one picture a second: each picture gives way to the next, and the turn comes round.
        Assert.True(seen.Count >= 4);
        // Widths must run 1, 2, 3, 1: after 3 comes (3 % 3) + 1 = 1. A 0 at the start, noted while
        // the image has no texture, may only be followed by 1.
        for (int k = 1; k < seen.Count; k++)
        {
            Assert.Equal((seen[k - 1] % 3) + 1, seen[k]);
        }

        loop.sceneObject.SetActive(false);
        engine.Step();
        Assert.All(textures, t => Assert.True(t.IsDestroyed));
        Assert.Null(loop.textures);
        Assert.Null(image.texture);
    }

    [Fact]
    public void AMissingPictureIsLoggedAndTheOthersStillPlay()
    {
        using var log = new LogCapture("Failed to load file ");
        // Only the first of the two pictures is written, so loading spark2.png has to fail while
        // its slot stays null.
        engine.WriteContent("spark1.png", Png(5, 1));
        (LoopAnimation loop, RawImage _) = Loop(LoopAnimation.LoadFrom.StreamingAssets, "spark", start: 1, count: 2);
        // The log is shared by every test running at the time, so look for this test's own line.
        engine.StepUntil(() => log.Lines.Any(l => l.Contains("spark2.png", StringComparison.Ordinal)) && loop.textures![0] is not null, () => true, maxFrames: 10_000);

        Assert.Null(loop.textures![1]);
        Assert.Equal(5, loop.textures[0]!.width);
    }

    /// <summary>
    /// Builds the component on an inactive object, since loading begins on activation and needs the
    /// name, numbers and source set.
    /// </summary>
    private static (LoopAnimation Loop, RawImage Image) Loop(LoopAnimation.LoadFrom from, string name, int start, int count)
    {
        var o = new SceneObject("Loop");
        o.SetActive(false);
        o.AddComponent<RectTransform>();
        RawImage image = o.AddComponent<RawImage>();
        LoopAnimation loop = o.AddComponent<LoopAnimation>();
        loop.loadFrom = from;
        loop.image = image;
        loop.resourceName = name;
        loop.resourceExt = ".png";
        loop.animationStartNumber = start;
        loop.animationCount = count;
        loop.animationTime = 1f;
        o.SetActive(true);
        return (loop, image);
    }

    /// <summary>A grey RGBA PNG of the given size.</summary>
    internal static byte[] Png(int width, int height)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter type byte; 0 means the pixels are stored
            // unfiltered.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
            {
                raw.Write([128, 128, 128, 255]);
            }
        }

        var deflated = new MemoryStream();
        // The compressor must be disposed before its output is read, as that writes the last block
        // and checksum; leaveOpen keeps the target stream usable.
        using (var z = new ZLibStream(deflated, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(raw.ToArray());
        }

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits a channel and colour type 6, RGBA. The three bytes left at zero select
        // standard compression, standard filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", deflated.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum, with big-endian numbers. The length counts the data
    /// alone, so IEND has length 0, while the checksum covers type and data together.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        s.Write(length);
        byte[] typed = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
        s.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        s.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked bit by bit from the lowest bit with the reflected
    /// polynomial. It starts with all bits set and is inverted at the end; leaving out either step
    /// gives a checksum that decoders reject.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        }

        return ~c;
    }
}

using Platform.Video;

namespace Platform.Tests.Video;

/// <summary>
/// The in-process decoder against damaged copies of a small clip: bytes changed here and there, the file cut short,
/// stretches repeated. Each must give pictures, an end or an error message; a crash would take the test run down.
/// </summary>
public sealed class NativeVideoFuzzTests
{
    [Fact]
    public void Mutated_and_truncated_clips_give_errors_or_pictures_never_a_crash()
    {
        NativeVideo library = VideoDecoder.Default.Library ?? throw new InvalidOperationException(NativeVideo.LibraryName + " is not built (run scripts/setup)");
        using var clip = new TestClip();
        byte[] original = File.ReadAllBytes(clip.Path);
        string folder = Path.Combine(Path.GetTempPath(), "fablet-video-fuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var random = new Random(20240518);
        int opened = 0, refused = 0;
        try
        {
            for (int n = 0; n < 300; n++)
            {
                string path = Path.Combine(folder, n + ".mov");
                File.WriteAllBytes(path, Mutate(original, random));
                if (Decode(library, path))
                {
                    opened++;
                }
                else
                {
                    refused++;
                }
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        // Both outcomes occur, so the cases reach the decoder and not only the container's parser.
        Assert.True(opened > 0 && refused > 0, opened + " opened, " + refused + " refused");
    }

    private static bool Decode(NativeVideo library, string path)
    {
        VideoInfo info;
        try
        {
            info = library.Probe(path);
        }
        catch (VideoException)
        {
            return false;
        }

        Assert.InRange(info.Width, 1, VideoInfo.MaxSide);
        Assert.InRange(info.Height, 1, VideoInfo.MaxSide);
        try
        {
            using NativeVideo.Decoder decoder = library.Open(path);
            var frame = new byte[decoder.FrameBytes];
            for (int i = 0; i < 1000 && decoder.Next(frame, out _) == 1; i++)
            {
                if (i == 3)
                {
                    _ = decoder.Seek(0.5);
                }
            }
        }
        catch (VideoException)
        {
        }

        if (info.HasAudio)
        {
            try
            {
                float[] pcm = library.DecodeAudio(path, 48000, 2);
                Assert.True(pcm.Length % 2 == 0);
            }
            catch (VideoException)
            {
            }
        }

        return true;
    }

    private static byte[] Mutate(byte[] original, Random random)
    {
        byte[] bytes = (byte[])original.Clone();
        switch (random.Next(4))
        {
            case 0:
                return bytes[..random.Next(bytes.Length)];
            case 1:
                // Repeats a stretch over another, as a bad copy or a hostile edit would.
                int from = random.Next(bytes.Length), to = random.Next(bytes.Length);
                int length = Math.Min(random.Next(1, 4096), Math.Min(bytes.Length - from, bytes.Length - to));
                Array.Copy(original, from, bytes, to, length);
                return bytes;
            default:
                // A few bytes anywhere, often in the container's boxes near the start or the end of the file.
                int count = random.Next(1, 16);
                for (int i = 0; i < count; i++)
                {
                    int at = random.Next(3) switch
                    {
                        0 => random.Next(Math.Min(512, bytes.Length)),
                        1 => bytes.Length - 1 - random.Next(Math.Min(2048, bytes.Length)),
                        _ => random.Next(bytes.Length),
                    };
                    bytes[at] = random.Next(4) == 0 ? (byte)0xff : (byte)random.Next(256);
                }

                return bytes;
        }
    }
}

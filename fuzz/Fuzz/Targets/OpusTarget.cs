using Codecs.Opus;

namespace Fuzz.Targets;

/// <summary>opusfile: opening damaged Ogg Opus files in memory, reading them in both layouts and seeking.</summary>
public sealed class OpusTarget : FuzzTarget
{
    // Two seconds of stereo: enough to pass link boundaries of the short seeds without decoding long files whole.
    private const int MaxFrames = 96000;

    private readonly float[] block = new float[4096];

    public override string Name => "opus";

    public override IReadOnlyList<byte[]> Seeds(SeedCorpus corpus)
    {
        var files = corpus.Files(corpus.OpusFolder, ".opus").Select(File.ReadAllBytes).ToList();

        // Chained files whose links differ in channel count, both ways round.
        files.Add([.. files[0], .. files[1]]);
        files.Add([.. files[1], .. files[0]]);
        files.Add([.. files[2], .. files[0]]);
        return files;
    }

    public override string Run(byte[] input)
    {
        OpusDecoder decoder;
        try
        {
            decoder = OpusDecoder.OpenMemory(input);
        }
        catch (OpusException e)
        {
            return "not opened: " + e.Message;
        }

        using (decoder)
        {
            try
            {
                int frames = 0;
                int n;
                while (frames < MaxFrames && (n = decoder.Read(block)) > 0)
                {
                    frames += n;
                }

                if (decoder.TotalSamples > 1)
                {
                    decoder.Seek(decoder.TotalSamples / 2);
                    decoder.ReadStereo(block);
                    decoder.Seek(0);
                    decoder.ReadStereo(block);
                }

                return "decoded";
            }
            catch (OpusException e)
            {
                return "decoding error: " + e.Message;
            }
        }
    }
}

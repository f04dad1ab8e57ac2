/*
 * Decodes real Opus files for tests through the binding's clip hook: the installed function opens
 * the path, decodes it completely, and returns a loader owning the resulting mono clip until
 * Unload.
 */
using Codecs.Opus;
using Platform.Audio;

namespace Fablet.Tests.Fixtures;

/// <summary>The host's Opus decoding for player tests: the whole file decoded into a clip held in memory.</summary>
internal sealed class OpusFileLoader : OpusLoaderInterface
{
    private OpusFileLoader(AudioClip clip) => audioClip = clip;

    public AudioClip? audioClip { get; private set; }

    public static void Install(PlayerHarness h) => h.Binding.GetOpusAudioClip = (path, _) => Open(path);

    /// <summary>
    /// Clearing the reference after destroying the clip makes a repeated call harmless.
    /// </summary>
    public void Unload()
    {
        audioClip?.Destroy();
        audioClip = null;
    }

    private static OpusFileLoader? Open(string path)
    {
        using OpusDecoder decoder = OpusDecoder.OpenFile(path);
        var pcm = new float[decoder.TotalSamples];
        int read = 0;
        // One read may return fewer samples than asked for, so reading continues at the offset
        // reached until the buffer is full or nothing more comes.
        while (read < pcm.Length)
        {
            int n = decoder.Read(pcm.AsSpan(read));
            if (n <= 0)
            {
                break;
            }

            read += n;
        }

        AudioClip clip = AudioClip.Create(Path.GetFileNameWithoutExtension(path), Math.Max(1, read), 1, OpusDecoder.OutputSampleRate, false);
        clip.SetData(pcm.AsSpan(0, Math.Max(1, read)), 0);
        return new OpusFileLoader(clip);
    }
}

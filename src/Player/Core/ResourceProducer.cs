using Codecs;
using FabletStandartAssets;
using Platform.Core;

namespace Fablet;

/// <summary>
/// Turns the bytes of a resource file into what its consumers receive, by kind: raw bytes, a texture, an audio
/// clip, an opened bundle or a decoded value tree.
/// </summary>
internal sealed class ResourceProducer
{
    private readonly AssetsManager owner;

    public ResourceProducer(AssetsManager owner)
    {
        this.owner = owner;
    }

    /// <summary>Fills the resource's content from <paramref name="bytes"/>; false when nothing came of them.</summary>
    public bool Produce(Resource r, byte[] bytes)
    {
        try
        {
            switch (r.type)
            {
                case AssetsManager.Type.Binary:
                    r.data = bytes;
                    return true;
                case AssetsManager.Type.Image:
                    r.asset = owner.assetFactory.CreateTexture(r.filename, bytes);
                    return r.asset is not null;
                case AssetsManager.Type.ExternalAudio:
                    r.opusLoader = owner.Binding?.CreateOpusAudioClip(r.path, bytes);
                    r.asset = r.opusLoader?.audioClip;
                    return r.asset is not null;
                case AssetsManager.Type.Audio:
                    r.asset = owner.assetFactory.CreateAudioClip(r.filename, bytes);
                    return r.asset is not null;
                case AssetsManager.Type.Bundle:
                    r.assetBundle = ResourceBundle.Open(bytes);
                    if (r.assetBundle is null)
                    {
                        Log.Error("Bundle is not readable: " + r.path);
                    }

                    return r.assetBundle is not null;
                case AssetsManager.Type.LZFCompressedData:
                    return ProduceTree(r, bytes);
                default:
                    return false;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or DllNotFoundException)
        {
            Log.Exception(e, "Resource " + r.path);
            return false;
        }
    }

    /// <summary>
    /// LZF-decompresses <paramref name="compressed"/>; empty (logged) when the stream is corrupt, and
    /// <paramref name="libraryMissing"/> set when liblzf is not installed.
    /// </summary>
    public static byte[] Decompress(byte[] compressed, string what, out bool libraryMissing)
    {
        libraryMissing = false;
        try
        {
            byte[] output = Lzf.Decompress(compressed);
            if (output.Length == 0 && compressed.Length > 0)
            {
                Log.Error("Compressed data is corrupt: " + what);
            }

            return output;
        }
        catch (CodecLibraryMissingException e)
        {
            libraryMissing = true;
            Log.Error(e.Message);
            return [];
        }
    }

    private static bool ProduceTree(Resource r, byte[] bytes)
    {
        byte[] plain = Decompress(bytes, r.path, out _);
        BorFormatException? error = null;
        if (plain.Length > 0 && BOR.TryDecode(plain, out BorValue tree, out error))
        {
            r.objectData = tree;
            return true;
        }

        Log.Error("Compressed resource is not readable: " + r.path + (error is null ? string.Empty : ": " + error.Message));
        return false;
    }
}

/*
 * Makes the sound files once when the fixture is constructed, hands out their paths and bytes by
 * bare name, and deletes the folder with everything in it on Dispose.
 */
using System.Diagnostics;
using System.Globalization;

namespace Store.Tests.Media;

/// <summary>Ogg Opus files made by opusenc from sox tones: mono, stereo and 6-channel, in a temporary folder.</summary>
public sealed class OpusToneFiles : IDisposable
{
    public OpusToneFiles()
    {
        Folder = Directory.CreateTempSubdirectory("store-opus-").FullName;
        Tone("mono", 1, 1.0, "sine", "300");
        Tone("stereo", 2, 1.5, "sine", "440", "sine", "660");
        Tone("surround", 6, 0.5, "sine", "220", "sine", "330", "sine", "440", "sine", "550", "sine", "660", "sine", "770");
    }

    public string Folder { get; }

    public string PathOf(string name) => Path.Combine(Folder, name + ".opus");

    public byte[] Bytes(string name) => File.ReadAllBytes(PathOf(name));

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    /// <summary>
    /// Writes a 48 kHz, 16-bit WAV with sox and encodes it with opusenc. The synth list needs one
    /// type and frequency pair per channel. Numbers are formatted with the invariant culture, since
    /// a decimal comma in "1.5" would break the sox command.
    /// </summary>
    private void Tone(string name, int channels, double seconds, params string[] synth)
    {
        string wav = Path.Combine(Folder, name + ".wav");
        ExternalTool.Run("sox", ["-n", "-r", "48000", "-b", "16", "-c", channels.ToString(CultureInfo.InvariantCulture), wav,
            "synth", seconds.ToString(CultureInfo.InvariantCulture), .. synth, "vol", "0.5"]);
        ExternalTool.Run("opusenc", "--quiet", wav, PathOf(name));
    }
}

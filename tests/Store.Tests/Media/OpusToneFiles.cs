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

    private static void Run(string tool, string package, params string[] arguments)
    {
        var info = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        Process process;
        try
        {
            process = Process.Start(info) ?? throw new InvalidOperationException(tool + " did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException(tool + " not found: install the Debian package " + package + " (scripts/setup lists it)", e);
        }

        using (process)
        {
            Task<string> stderr = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException(tool + " failed (" + process.ExitCode + "): " + stderr.Result);
            }
        }
    }

    private void Tone(string name, int channels, double seconds, params string[] synth)
    {
        string wav = Path.Combine(Folder, name + ".wav");
        Run("sox", "sox", ["-n", "-r", "48000", "-b", "16", "-c", channels.ToString(CultureInfo.InvariantCulture), wav,
            "synth", seconds.ToString(CultureInfo.InvariantCulture), .. synth, "vol", "0.5"]);
        Run("opusenc", "opus-tools", "--quiet", wav, PathOf(name));
    }
}

/*
 * Finds a named program on PATH, runs it to completion and returns its standard output, turning a
 * missing tool, a failed start or a non-zero exit code into an InvalidOperationException. Run
 * resolves the path through Locate first, so a missing tool is reported with its package before a
 * process is started.
 */
using System.Diagnostics;

namespace TestSupport;

/// <summary>Runs the command-line tools fixtures are made with, naming the Debian package when one is missing.</summary>
public static class ExternalTool
{
    private static readonly Dictionary<string, string> Packages = new()
    {
        ["opusenc"] = "opus-tools",
        ["opusdec"] = "opus-tools",
        ["opusinfo"] = "opus-tools",
        ["cwebp"] = "webp",
        ["dwebp"] = "webp",
        ["espeak-ng"] = "espeak-ng",
        ["sox"] = "sox",
        ["ffmpeg"] = "ffmpeg",
    };

    public static string Run(string tool, params string[] arguments)
    {
        string path = Locate(tool);
        var info = new ProcessStartInfo(path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        using Process process = Process.Start(info) ?? throw new InvalidOperationException($"{tool} did not start");
        // Both pipes are drained while the tool runs; waiting first could hang once the tool fills
        // a pipe nobody reads.
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} {string.Join(' ', arguments)} failed ({process.ExitCode}): {stderr.Result}");
        }

        return stdout.Result;
    }

    private static string Locate(string tool)
    {
        // An unset PATH becomes an empty list, which leads to the exception below.
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(folder, tool);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        // A tool missing from the table is reported with its own name as the package.
        string package = Packages.GetValueOrDefault(tool, tool);
        throw new InvalidOperationException($"{tool} not found: install the Debian package {package} (scripts/setup lists it)");
    }
}

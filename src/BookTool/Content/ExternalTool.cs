using System.ComponentModel;
using System.Diagnostics;

namespace BookTool.Content;

/// <summary>
/// Runs a command-line tool without a shell: arguments go through the argument list, so text from a book
/// source (a narrated sentence) can never change what is run.
/// </summary>
internal static class ExternalTool
{
    private static readonly SemaphoreSlim Slots = new(Environment.ProcessorCount);

    /// <summary>Runs <paramref name="program"/>; returns its standard output, throws with its error text when it fails.</summary>
    public static byte[] Run(string program, IEnumerable<string> arguments, TimeSpan? timeout = null)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (string a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        Slots.Wait();
        try
        {
            using var process = Start(info);
            process.StandardInput.Close();
            using var output = new MemoryStream();
            var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
            var error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(timeout ?? TimeSpan.FromMinutes(2)))
            {
                process.Kill(entireProcessTree: true);
                throw new SourceException(program + " did not finish in time");
            }

            copy.Wait();
            if (process.ExitCode != 0)
            {
                throw new SourceException(program + " failed (exit " + process.ExitCode + "): " + error.Result.Trim());
            }

            return output.ToArray();
        }
        finally
        {
            Slots.Release();
        }
    }

    private static Process Start(ProcessStartInfo info)
    {
        try
        {
            return Process.Start(info) ?? throw new SourceException(info.FileName + " could not be started");
        }
        catch (Win32Exception e)
        {
            throw new SourceException(info.FileName + " is not installed (" + e.Message + "); scripts/setup installs it");
        }
    }
}

/*
 * Starts a command-line program, waits for it to end and turns a missing program, a failed start
 * or a non-zero exit code into an InvalidOperationException, so a test stops where its fixture
 * could not be made.
 */
using System.Diagnostics;

namespace Store.Tests;

/// <summary>Runs a tool that makes a test fixture (sox, opusenc, cwebp), naming its Debian package when it is missing.</summary>
internal static class ExternalTool
{
    public static void Run(string tool, string package, params string[] arguments)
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
            // Standard error is read in the background while standard output is drained here.
            // Reading one pipe to its end before the other could hang, because the tool blocks
            // once the unread pipe is full.
            Task<string> stderr = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException(tool + " failed (" + process.ExitCode + "): " + stderr.Result);
            }
        }
    }
}

/*
 * Starts xdg-open as a separate process for a URL and reports only whether it started: it does not
 * wait for it or read an exit code.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace Platform.Core;

/// <summary>Opens URLs with xdg-open, passing the URL as one argument (never through a shell).</summary>
public sealed class XdgOpenLauncher : IUrlLauncher
{
    public bool Open(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var info = new ProcessStartInfo("xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        info.ArgumentList.Add(url.AbsoluteUri);
        try
        {
            using Process? process = Process.Start(info);
            return process is not null;
        }
        catch (Win32Exception e)
        {
            // Process.Start throws this when the program is missing or cannot be executed, so the
            // caller gets false instead of an exception.
            Log.Error("Cannot start xdg-open: " + e.Message);
            return false;
        }
    }
}

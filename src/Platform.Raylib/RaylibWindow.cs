using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Platform.Backends;
using Platform.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Raylib;

/// <summary>
/// The real, resizable window. Raylib's own exit key is switched off so that Escape can be the back key;
/// the close button still quits.
/// </summary>
internal sealed class RaylibWindow : IWindow, IDisposable
{
    private string title;
    private readonly List<Process> tools = [];
    private string? inhibitedWindowId;
    private bool warnedNoWindowId;

    public RaylibWindow(int width, int height, string title)
    {
        this.title = title;

        // Raylib carries on after a failed display connection and then crashes, so look first.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new InvalidOperationException("There is no display (DISPLAY and WAYLAND_DISPLAY are unset)");
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is there a display?)");
        }

        RL.SetExitKey(KeyboardKey.Null);

        // The host paces the frames itself and sleeps in the event wait, never in a busy loop.
        RL.SetTargetFPS(0);
    }

    public int Width => RL.GetScreenWidth();

    public int Height => RL.GetScreenHeight();

    public float Dpi => 96f * Math.Max(1f, RL.GetWindowScaleDPI().X);

    public bool IsFocused => RL.IsWindowFocused();

    public bool ShouldClose => RL.WindowShouldClose();

    public string Title
    {
        get => title;
        set
        {
            title = value ?? string.Empty;
            RL.SetWindowTitle(title);
        }
    }

    /// <summary>The frame loop (<see cref="RaylibHost"/>) reads the rate from the engine's clock and paces itself.</summary>
    public void SetTargetFrameRate(int framesPerSecond)
    {
    }

    /// <summary>
    /// Asks xdg-screensaver to hold the screen saver off for this window; failures are logged. It needs the X11
    /// window id, so elsewhere (Wayland) the screen saver is left alone.
    /// </summary>
    public void SetScreenSaverInhibited(bool inhibited)
    {
        if (inhibited == (inhibitedWindowId is not null))
        {
            return;
        }

        string? windowId = inhibitedWindowId ?? WindowId();
        if (windowId is null)
        {
            if (inhibited && !warnedNoWindowId)
            {
                warnedNoWindowId = true;
                Log.Info("The screen saver cannot be held off: the window has no X11 window id");
            }

            return;
        }

        if (RunScreensaverTool(inhibited ? "suspend" : "resume", windowId))
        {
            inhibitedWindowId = inhibited ? windowId : null;
        }
    }

    public void Dispose()
    {
        SetScreenSaverInhibited(false);
        RL.CloseWindow();
        foreach (Process p in tools)
        {
            p.Dispose();
        }
    }

    private static string? WindowId()
    {
        nuint id = GlfwBridge.X11WindowId;
        return id == 0 ? null : "0x" + ((ulong)id).ToString("x", CultureInfo.InvariantCulture);
    }

    // The tool's own messages go to the log, not to the terminal the application was started from.
    private bool RunScreensaverTool(string verb, string windowId)
    {
        var info = new ProcessStartInfo("xdg-screensaver")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        info.ArgumentList.Add(verb);
        info.ArgumentList.Add(windowId);
        try
        {
            var p = new Process { StartInfo = info, EnableRaisingEvents = true };
            p.OutputDataReceived += (_, e) => LogToolLine(e.Data);
            p.ErrorDataReceived += (_, e) => LogToolLine(e.Data);
            p.Exited += (_, _) =>
            {
                if (p.ExitCode != 0)
                {
                    Log.Warning("xdg-screensaver " + verb + " " + windowId + " ended with code " + p.ExitCode);
                }
            };
            if (!p.Start())
            {
                p.Dispose();
                return false;
            }

            p.StandardInput.Close();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            tools.Add(p);
            Log.Info("Screen saver " + (verb == "suspend" ? "held off" : "allowed again") + " for window " + windowId);
            return true;
        }
        catch (Win32Exception e)
        {
            Log.Warning("Cannot control the screen saver (xdg-screensaver " + verb + "): " + e.Message);
            return false;
        }
    }

    private static void LogToolLine(string? line)
    {
        if (!string.IsNullOrWhiteSpace(line))
        {
            Log.Info("xdg-screensaver: " + line);
        }
    }
}

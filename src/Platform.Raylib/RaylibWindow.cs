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
    private string? inhibitedWindowId;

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
        RL.SetTargetFPS(60);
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

    public void SetTargetFrameRate(int framesPerSecond) => RL.SetTargetFPS(framesPerSecond);

    /// <summary>Asks xdg-screensaver to hold the screen saver off for this window; failures are logged.</summary>
    public void SetScreenSaverInhibited(bool inhibited)
    {
        if (inhibited == (inhibitedWindowId is not null))
        {
            return;
        }

        string windowId = inhibitedWindowId ?? WindowId();
        if (RunScreensaverTool(inhibited ? "suspend" : "resume", windowId))
        {
            inhibitedWindowId = inhibited ? windowId : null;
        }
    }

    public void Dispose()
    {
        SetScreenSaverInhibited(false);
        RL.CloseWindow();
    }

    private static unsafe string WindowId()
    {
        // On X11 Raylib hands out the X window id itself.
        ulong id = (ulong)RL.GetWindowHandle();
        return "0x" + id.ToString("x", CultureInfo.InvariantCulture);
    }

    private static bool RunScreensaverTool(string verb, string windowId)
    {
        var info = new ProcessStartInfo("xdg-screensaver") { UseShellExecute = false };
        info.ArgumentList.Add(verb);
        info.ArgumentList.Add(windowId);
        try
        {
            using Process? p = Process.Start(info);
            Log.Info("Screen saver " + (verb == "suspend" ? "held off" : "allowed again") + " for window " + windowId);
            return p is not null;
        }
        catch (Win32Exception e)
        {
            Log.Warning("Cannot control the screen saver (xdg-screensaver " + verb + "): " + e.Message);
            return false;
        }
    }
}

namespace Platform.Backends;

/// <summary>The application window (or its headless stand-in). Sizes are in pixels.</summary>
internal interface IWindow
{
    int Width { get; }

    int Height { get; }

    /// <summary>Dots per inch of the screen the window is on.</summary>
    float Dpi { get; }

    bool IsFocused { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool ShouldClose { get; }

    string Title { get; set; }

    /// <summary>Frames per second the frame loop should aim for.</summary>
    void SetTargetFrameRate(int framesPerSecond);

    /// <summary>Keeps the screen saver away while true (best effort).</summary>
    void SetScreenSaverInhibited(bool inhibited);
}

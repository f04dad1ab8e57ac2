namespace Platform.Backends.Headless;

/// <summary>A window that exists only as numbers; tests resize it, move the focus and ask it to close.</summary>
internal sealed class HeadlessWindow : IWindow
{
    public HeadlessWindow(int width = 1280, int height = 800)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public float Dpi { get; set; } = 96f;

    public bool IsFocused { get; set; } = true;

    public bool ShouldClose { get; private set; }

    public string Title { get; set; } = string.Empty;

    /// <summary>The last frame rate asked for.</summary>
    public int TargetFrameRate { get; private set; } = 60;

    public bool ScreenSaverInhibited { get; private set; }

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    /// <summary>Acts as if the user closed the window.</summary>
    public void RequestClose() => ShouldClose = true;

    public void SetTargetFrameRate(int framesPerSecond) => TargetFrameRate = framesPerSecond;

    public void SetScreenSaverInhibited(bool inhibited) => ScreenSaverInhibited = inhibited;
}

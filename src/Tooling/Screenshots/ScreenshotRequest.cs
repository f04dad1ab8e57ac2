namespace Tooling.Screenshots;

/// <summary>Where and after how many frames one screenshot of the window is written, and whether it was.</summary>
public sealed class ScreenshotRequest
{
    public ScreenshotRequest(string? path, int afterFrames)
    {
        Path = path;
        AfterFrames = afterFrames;
    }

    public string? Path { get; }

    public int AfterFrames { get; }

    public bool Written { get; set; }
}

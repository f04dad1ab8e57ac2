namespace App.Scenes;

/// <summary>Where and when the placeholder scene writes its screenshot, and whether it did.</summary>
internal sealed class ScreenshotRequest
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

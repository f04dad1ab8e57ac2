/*
 * Waits in a coroutine until Time.frameCount reaches the request's AfterFrames, then captures the
 * screen at the end of that frame and stores the result in Request.Written; without a path it
 * captures nothing.
 */
using System.Collections;
using Platform.Core;

namespace Tooling.Screenshots;

/// <summary>Writes one screenshot once the requested number of frames has been drawn.</summary>
public sealed class ScreenshotTaker : Behaviour
{
    public ScreenshotRequest? Request;

    protected override void Start() => StartCoroutine(Take());

    private IEnumerator Take()
    {
        if (Request?.Path is null)
        {
            yield break;
        }

        while (Time.frameCount < Request.AfterFrames)
        {
            yield return null;
        }

        yield return new WaitForEndOfFrame();
        Request.Written = Engine.Backends.Graphics.CaptureScreen(Request.Path);
    }
}

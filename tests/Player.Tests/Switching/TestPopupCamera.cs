/*
 * Counts down frames in Update to imitate a sliding popup camera, logging the requests in Calls.
 */
using Fablet;
using Platform.Core;

namespace Fablet.Tests.Switching;

/// <summary>A popup camera whose slide takes a given number of frames.</summary>
internal sealed class TestPopupCamera : Behaviour, IPopupCamera
{
    private Action? pending;
    private int left;

    public int Frames { get; set; } = 10;

    public List<string> Calls { get; } = [];

    public void OpenPopup(Action? onComplete) => Begin("open", onComplete);

    public void HidePopup(Action? onComplete) => Begin("hide", onComplete);

    protected override void Update()
    {
        // With Frames at 10 the callback runs in the tenth Update after Begin, since left then
        // reaches 0.
        if (pending is null || --left > 0)
        {
            return;
        }

        Action done = pending;
        // Cleared before the call, so that a callback may begin another slide without having it
        // wiped.
        pending = null;
        done();
    }

    private void Begin(string what, Action? onComplete)
    {
        Calls.Add(what);
        pending = onComplete ?? (() => { });
        left = Frames;
    }
}

/*
 * Runs short scripts against a small headless scene and checks their effects, their log and their
 * outcome. The constructor builds a Go button, a Volume slider and a Pad on the rig's canvas; Run
 * parses a text, attaches a ScriptRunner and steps the engine until the script ends or the frames
 * run out. What reached the scene is read from the slider, the Done label and three small
 * behaviours that record presses, pointer positions and back key releases. One test drives
 * ScriptInputDevice directly, without a runner.
 */
using System.Numerics;
using BookStore.UI.Common;
using BookStore.UI.Popups;
using FabletStandartAssets;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.EventSystems;
using Platform.UI;
using Tooling.Scripting;

namespace Tooling.Tests.Scripting;

/// <summary>The script runner driving a small scene headless through the event system.</summary>
public sealed class ScriptRunnerTests : IDisposable
{
    private readonly ScriptRig rig = new();
    private readonly string output = Path.Combine(Path.GetTempPath(), "script-out-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Shared by the Run calls of a test, so its text accumulates from one script to the next.
    /// </summary>
    private readonly StringWriter log = new();
    private readonly SceneObject done;
    private readonly Slider slider;
    private readonly PressProbe probe;

    public ScriptRunnerTests()
    {
        Transform canvas = rig.Canvas.transform;
        Button go = StoreUi.Button(canvas, "Go", string.Empty, StoreColors.Accent, StoreColors.OnColor);
        // Go, Volume and Pad are centred 200 units apart and at most 100 high, so a pointer aimed
        // at one does not hit another.
        StoreUi.Place((RectTransform)go.transform, new Vector2(0.5f, 0.5f), new Vector2(200f, 80f), new Vector2(0f, 200f));
        done = StoreUi.Label(canvas, "Done", "finished in time", 30, StoreColors.Ink).sceneObject;
        done.SetActive(false);
        // Done appears half a second after the click, so a script has to wait for it; an immediate
        // check would miss it.
        go.onClick += () => Tween.Delay(0.5f, () => done.SetActive(true)).Begin();

        RectTransform area = StoreUi.Place(StoreUi.Node(canvas, "Volume"), new Vector2(0.5f, 0.5f), new Vector2(400f, 40f));
        area.sceneObject.AddComponent<Image>();
        slider = area.sceneObject.AddComponent<Slider>();

        Image pad = StoreUi.Panel(canvas, "Pad", StoreColors.Secondary, 10f, raycastTarget: true);
        StoreUi.Place(pad.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), new Vector2(0f, -200f));
        probe = pad.sceneObject.AddComponent<PressProbe>();
    }

    public void Dispose()
    {
        rig.Dispose();
        if (Directory.Exists(output))
        {
            Directory.Delete(output, true);
        }
    }

    /// <summary>
    /// The limit keeps a stuck script from hanging the test: 2000 frames of 1/60 s are about 33 s
    /// of engine time. A runner can therefore come back still Running, which is why callers check
    /// the outcome.
    /// </summary>
    private ScriptRunner Run(string text, int maxFrames = 2000)
    {
        ScriptRunner runner = ScriptRunner.Attach(Script.Parse(text, "test.txt"), output, log);
        for (int i = 0; i < maxFrames && runner.outcome == ScriptRunner.Outcome.Running; i++)
        {
            rig.Step();
        }

        return runner;
    }

    [Fact]
    public void ClicksByNameWaitsForObjectsAndTextsPrintsAndQuits()
    {
        ScriptRunner runner = Run("""
            wait-for Go
            click Go
            wait-for Done
            wait-text * "in time"
            texts
            print all good
            """);

        Assert.Equal((ScriptRunner.Outcome.Passed, 0), (runner.outcome, runner.ExitCode));
        Assert.True(done.activeSelf);
        Assert.True(rig.Engine.IsQuitRequested);
        string text = log.ToString();
        // texts prints the path from the root object, and the rig's canvas is named Popups.
        Assert.Contains("text Popups/Done: finished in time", text);
        Assert.Contains("all good", text);
        Assert.EndsWith("script: passed", text.TrimEnd());
    }

    [Fact]
    public void TheTextMeshesOfAPageCountAsTexts()
    {
        new SceneObject("Sign").AddComponent<Platform.Rendering.Text.TextMesh>().text = "a page says hello";
        ScriptRunner runner = Run("""
            wait-text Sign "says hello" 1
            wait-text * "page says" 1
            texts
            """);

        Assert.Equal((ScriptRunner.Outcome.Passed, 0), (runner.outcome, runner.ExitCode));
        Assert.Contains("text Sign: a page says hello", log.ToString());
    }

    [Fact]
    public void AWaitThatTimesOutFailsWithTheLineAndStopsTheScript()
    {
        // The wait's own 0.5 s takes precedence over the 5 s set by timeout, and the failure ends
        // the script, so print is not reached.
        ScriptRunner runner = Run("""
            timeout 5
            wait-for Nowhere 0.5
            print never
            """);

        Assert.Equal((ScriptRunner.Outcome.Failed, 1), (runner.outcome, runner.ExitCode));
        Assert.Equal("test.txt:2: wait-for Nowhere 0.5: timed out after 0.5 s waiting for \"Nowhere\" to appear", runner.FailureMessage);
        Assert.DoesNotContain("never", log.ToString());
        Assert.True(rig.Engine.IsQuitRequested);
    }

    [Fact]
    public void AClickWaitsForInputThatAPopupFadeSwitchedOff()
    {
        AlertPopup alert = rig.Popup(PopupTemplates.BuildAlert);
        int ok = 0;
        alert.Show("t", "m", () => ok++, null, null);
        // The script starts right after Show, with no frame stepped in between; the click has to
        // be held back until the button takes input, and it must land just once.
        ScriptRunner runner = Run("""
            click OkButton
            wait-gone AlertPopup
            """);

        Assert.Equal(ScriptRunner.Outcome.Passed, runner.outcome);
        Assert.Equal(1, ok);
    }

    [Fact]
    public void HoldsDragsAndKeysReachTheirTargets()
    {
        var keys = new SceneObject("Keys").AddComponent<BackKeyProbe>();
        ScriptRunner runner = Run("""
            hold Pad 0.5
            drag Volume 150 0 0.2
            key back
            """);

        Assert.Equal(ScriptRunner.Outcome.Passed, runner.outcome);
        // The band around 0.5 s allows for presses starting and ending on whole frames of 1/60 s.
        Assert.InRange(probe.HeldFor, 0.45f, 0.6f);
        Assert.Equal(1, probe.Clicks);
        // From the middle of the 400 wide slider, 150 to the right is 0.5 + 150 / 400 = 0.875.
        Assert.InRange(slider.value, 0.85f, 1f);
        Assert.Equal(1, keys.Seen);
    }

    [Fact]
    public void ADragToTakesThePointerFromOneSceneObjectOntoAnother()
    {
        var eye = new SceneObject("Eye");
        eye.transform.position = new Vector3(0f, 0f, -10f);
        Platform.Rendering.Camera cam = eye.AddComponent<Platform.Rendering.Camera>();
        cam.orthographicSize = 400f;
        var fish = new SceneObject("Fish");
        fish.transform.position = new Vector3(-200f, 100f, 0f);
        var water = new SceneObject("Water");
        water.transform.position = new Vector3(250f, -150f, 0f);
        var trace = new SceneObject("Trace").AddComponent<PointerTrace>();

        ScriptRunner runner = Run("drag-to Fish Water 0.3");

        Assert.Equal(ScriptRunner.Outcome.Passed, runner.outcome);
        Vector3 fishOnScreen = cam.WorldToScreenPoint(fish.transform.position);
        Vector3 waterOnScreen = cam.WorldToScreenPoint(water.transform.position);
        // Fish and Water are scene objects outside the canvas, so the camera's projection gives
        // the expected points; a distance under 1 allows for rounding.
        Assert.True(Vector2.Distance(new Vector2(fishOnScreen.X, fishOnScreen.Y), trace.PressedAt) < 1f, trace.PressedAt.ToString());
        Assert.True(Vector2.Distance(new Vector2(waterOnScreen.X, waterOnScreen.Y), trace.ReleasedAt) < 1f, trace.ReleasedAt.ToString());

        // The missing target has to fail the script within Run's frame limit, or the outcome would
        // still be Running.
        Assert.Equal(ScriptRunner.Outcome.Failed, Run("drag-to Fish Nowhere").outcome);
    }

    [Fact]
    public void ScreenshotsStayInsideTheOutputFolderAndAreSkippedWithoutAWindow()
    {
        ScriptRunner ok = Run("screenshot shots/a.png");
        Assert.Equal(ScriptRunner.Outcome.Passed, ok.outcome);
        Assert.Contains("screenshot skipped (no window): shots/a.png", log.ToString());
        // The capture is requested from the device with its full path even though the log reports
        // it as skipped.
        Assert.Equal([Path.Combine(output, "shots", "a.png")], rig.Graphics.CaptureRequests);

        // Two steps up from the output folder leave it, so the path is refused although it is
        // relative.
        ScriptRunner outside = Run("screenshot ../../escape.png");
        Assert.Equal(ScriptRunner.Outcome.Failed, outside.outcome);
        Assert.Contains("inside the output folder", outside.FailureMessage);

        ScriptRunner rooted = Run("screenshot /tmp/rooted.png");
        Assert.Contains("relative", rooted.FailureMessage);
    }

    [Fact]
    public void TheScriptDeviceTakesThePointerFromTheScriptAndKeysFromBoth()
    {
        var inner = new HeadlessInputDevice();
        var device = new ScriptInputDevice(inner) { OverridePointer = true };
        inner.SetPointer(new Vector2(5f, 5f));
        inner.PressPointer();
        inner.TapKey(KeyCode.A);
        device.SetPointer(new Vector2(100f, 200f));
        device.TapKey(KeyCode.Escape);

        // Input set before BeginFrame is what this frame reports, so the assertions come after it.
        device.BeginFrame();

        Assert.Equal(new Vector2(100f, 200f), device.PointerPosition);
        // The inner device's press is hidden along with its position, while its key A still comes
        // through.
        Assert.False(device.IsPointerDown(0));
        Assert.True(device.WasKeyReleased(KeyCode.Escape));
        Assert.True(device.WasKeyReleased(KeyCode.A));

        // The switch acts on reads at once: no new BeginFrame is needed to see the inner pointer
        // again.
        device.OverridePointer = false;
        Assert.Equal(new Vector2(5f, 5f), device.PointerPosition);
        Assert.True(device.IsPointerDown(0));
    }
}

/// <summary>Records how long the pointer was held down on its object.</summary>
internal sealed class PressProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private float downAt;

    public float HeldFor { get; private set; }

    public int Clicks { get; private set; }

    public void OnPointerDown(PointerEventData eventData) => downAt = Time.time;

    /// <summary>
    /// Measured in engine time; a later press replaces the value.
    /// </summary>
    public void OnPointerUp(PointerEventData eventData) => HeldFor = Time.time - downAt;

    public void OnPointerClick(PointerEventData eventData) => Clicks++;
}

/// <summary>Where the pointer went down and came up, in screen points.</summary>
internal sealed class PointerTrace : Behaviour
{
    /// <summary>
    /// Stays at zero until a press is seen, and a later press overwrites it.
    /// </summary>
    public Vector2 PressedAt { get; private set; }

    public Vector2 ReleasedAt { get; private set; }

    protected override void Update()
    {
        Vector3 p = Input.mousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            PressedAt = new Vector2(p.X, p.Y);
        }

        if (Input.GetMouseButtonUp(0))
        {
            ReleasedAt = new Vector2(p.X, p.Y);
        }
    }
}

/// <summary>Counts the frames in which the back key was released.</summary>
internal sealed class BackKeyProbe : Behaviour
{
    public int Seen { get; private set; }

    protected override void Update()
    {
        if (Input.backKeyReleased)
        {
            Seen++;
        }
    }
}

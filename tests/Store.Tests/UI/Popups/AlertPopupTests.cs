/*
 * Checks the alert popup: which action runs on each way of closing it, which buttons it shows, and
 * its translated texts. UiRig builds the popup from its template and drives the frames; Step
 * advances a few, and Settle lets a fade finish. A click only starts the fade-out, and the chosen
 * action and then the exit action run when it ends, so a test has to settle before it looks for
 * their effects.
 */
using BookStore.Localization;

namespace Store.Tests.UI.Popups;

/// <summary>The alert's buttons, the order of its actions and its translated texts.</summary>
public sealed class AlertPopupTests : IDisposable
{
    private readonly UiRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Pairs a way of closing with the expected log. The back key and a plain Hide choose neither
    /// button, so the exit action runs alone.
    /// </summary>
    public static TheoryData<string, string> Closings => new()
    {
        { "ok", "ok,exit" },
        { "cancel", "cancel,exit" },
        { "back", "exit" },
        { "hide", "exit" },
        { "ok twice", "ok,exit" },
    };

    [Theory]
    [MemberData(nameof(Closings))]
    public void ActionsRunAfterTheFadeOutOnceAndBeforeTheExitAction(string how, string expected)
    {
        AlertPopup alert = rig.Popup(PopupTemplates.BuildAlert);
        var log = new List<string>();
        alert.Show("t", "m", () => log.Add("ok"), () => log.Add("cancel"), () => log.Add("exit"));
        rig.Settle();

        switch (how)
        {
            case "ok": alert.OkButtonClick(); break;
            case "cancel": alert.CancelButtonClick(); break;
            case "back": alert.BackButtonPressed(); break;
            case "hide": alert.Hide(); break;
            // Handles "ok twice": the second click comes three frames into the fade-out and must
            // not run either action again.
            default:
                alert.OkButtonClick();
                rig.Step(3);
                alert.OkButtonClick();
                break;
        }

        // Nothing may run at the click itself, nor, in the double click case, during the first
        // frames of the fade.
        Assert.Empty(log);
        rig.Settle();
        Assert.Equal(expected, string.Join(',', log));
        Assert.False(alert.sceneObject.activeSelf);
    }

    [Theory]
    [InlineData(true, false, true, true, false)]
    [InlineData(false, true, true, false, true)]
    [InlineData(true, true, true, true, true)]
    [InlineData(false, false, true, true, false)]
    public void TheButtonsFollowTheActionsGiven(bool ok, bool cancel, bool row, bool okShown, bool cancelShown)
    {
        AlertPopup alert = rig.Popup(PopupTemplates.BuildAlert);
        alert.Show("t", "m", ok ? () => { } : null, cancel ? () => { } : null, null);

        // Read without stepping, because Show sets the buttons at once and only the fade takes
        // time.
        Assert.Equal(row, alert.buttonsGo!.activeSelf);
        Assert.Equal(okShown, alert.buttonOk!.sceneObject.activeSelf);
        Assert.Equal(cancelShown, alert.buttonCancel!.sceneObject.activeSelf);
    }

    [Fact]
    public void ShowLocalizedTranslatesIntoTheCurrentLanguageIncludingCyrillic()
    {
        AlertPopup alert = rig.Popup(PopupTemplates.BuildAlert);
        // Set before ShowLocalized, which translates the keys into the language current at the
        // call.
        LocalizationManager.CurrentLanguage = "ru";
        alert.ShowLocalized("warning", "first_launch_internet", () => { }, null, null);

        Assert.Equal(LocalizationManager.Translate("warning", "ru"), alert.titleText!.text);
        Assert.Equal(LocalizationManager.Translate("first_launch_internet", "ru"), alert.messageText!.text);
        // The comparisons above would also pass if Translate returned the key unchanged; a
        // Cyrillic letter proves a real translation.
        Assert.Contains(alert.titleText.text, c => c is >= 'А' and <= 'я');
        Assert.True(Platform.Rendering.Text.Font.Default.HasCharacter(alert.titleText.text[0]));
        Assert.Equal(LocalizationManager.Translate("ok", "ru"), alert.buttonOk!.GetComponentInChildren<Platform.UI.Text>()!.text);
    }

    [Fact]
    public void APointerTapOnOkRunsTheOkActionThroughTheEventSystem()
    {
        AlertPopup alert = rig.Popup(PopupTemplates.BuildAlert);
        int ok = 0;
        alert.Show("t", "m", () => ok++, null, null);
        // Input is off while the popup fades in, so a tap before this would be lost.
        rig.Settle();

        System.Numerics.Vector2 at = Tooling.Scripting.ScriptRunner.CentreOf(alert.buttonOk!.sceneObject)!.Value;
        // Moving, pressing and releasing get a frame each, so the event system sees them as
        // separate changes.
        rig.Input.SetPointer(at);
        rig.Step();
        rig.Input.PressPointer();
        rig.Step();
        rig.Input.ReleasePointer();
        rig.Step();
        rig.Settle();

        Assert.Equal(1, ok);
        Assert.Empty(BasePopup.showingPopups);
    }
}

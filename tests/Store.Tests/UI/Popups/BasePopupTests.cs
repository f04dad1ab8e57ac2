/*
 * Checks what popups share: the fade of the canvas group, the static list of showing popups, and
 * the event system that is switched off while a fade runs. Show puts a popup in the list and fades
 * it in; Hide takes it out at once but leaves its object active until the fade ends. Callbacks run
 * at the end of the fade. Tests use Step to look inside a fade and Settle to look after it, with
 * AlertPopup as the concrete popup.
 */
using BookStore.Localization;

namespace Store.Tests.UI.Popups;

/// <summary>Fades, the showing list and input blocking of the popup base, stepped frame by frame.</summary>
public sealed class BasePopupTests : IDisposable
{
    private readonly UiRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void ShowAndHideFadeTheGroupKeepTheListAndSwitchInputOffDuringTheFade()
    {
        AlertPopup a = rig.Popup(PopupTemplates.BuildAlert, "A");
        AlertPopup b = rig.Popup(PopupTemplates.BuildAlert, "B");
        int shown = 0;

        a.Show(() => shown++);
        Assert.True(a.sceneObject.activeSelf);
        // The fade starts from zero within Show itself, and input is already off before the first
        // frame.
        Assert.Equal(0f, a.canvasGroup!.alpha);
        Assert.False(rig.EventSystem.enabled);
        rig.Step(6);
        Assert.InRange(a.canvasGroup.alpha, 0.1f, 0.9f);
        Assert.Equal(0, shown);
        rig.Settle();
        Assert.Equal((1f, 1), (a.canvasGroup.alpha, shown));
        Assert.True(rig.EventSystem.enabled);
        // The base class keeps the event system while input is off and lets go of it after
        // switching it on again.
        Assert.Null(BasePopup.eventSystem);

        b.Show();
        rig.Settle();
        Assert.Equal([a, b], BasePopup.showingPopups);
        // The popup shown last is also the last sibling, which draws it over the other.
        Assert.Equal(1, b.transform.GetSiblingIndex());

        int hidden = 0;
        b.Hide(() => hidden++);
        // The list changes when hiding starts, while the object stays active for the fade.
        Assert.Equal([a], BasePopup.showingPopups);
        Assert.True(b.sceneObject.activeSelf);
        Assert.False(rig.EventSystem.enabled);
        rig.Settle();
        Assert.False(b.sceneObject.activeSelf);
        Assert.Equal(1, hidden);
        Assert.True(rig.EventSystem.enabled);

        // Hiding a popup that is not shown does nothing at all.
        b.Hide(() => hidden++);
        rig.Settle();
        Assert.Equal(1, hidden);
        Assert.True(rig.EventSystem.enabled);
    }

    [Fact]
    public void AShowDuringTheFadeOutEndsItAndFadesInFromZeroWithoutRunningTheCloseAction()
    {
        AlertPopup popup = rig.Popup(PopupTemplates.BuildAlert);
        int closed = 0;
        int disabled = 0;
        popup.Show("t", "m", null, null, () => closed++);
        rig.Settle();
        // Added after the popup has settled, so it counts disables from the interrupted fade-out
        // onward.
        popup.sceneObject.AddComponent<DisableCounter>().Disabled = () => disabled++;

        popup.Hide();
        rig.Step(6);
        popup.Show();

        // Show ends the running fade-out by disabling the object once and enabling it again,
        // before any further frame.
        Assert.Equal(1, disabled);
        Assert.True(popup.sceneObject.activeSelf);
        Assert.Equal(0f, popup.canvasGroup!.alpha);
        rig.Settle();
        // The exit action belonged to the close that was interrupted, so it is dropped and not run
        // late.
        Assert.Equal((1f, 0), (popup.canvasGroup.alpha, closed));
        Assert.Equal([popup], BasePopup.showingPopups);
        Assert.True(rig.EventSystem.enabled);
    }

    [Fact]
    public void InputStaysOffUntilTheLastOfOverlappingFadesEnds()
    {
        AlertPopup a = rig.Popup(PopupTemplates.BuildAlert, "A");
        AlertPopup b = rig.Popup(PopupTemplates.BuildAlert, "B");
        a.Show();
        rig.Step(8);
        b.Show();
        rig.Step(8);
        // After 16 frames the first popup is fully visible, but the second is 8 frames into its
        // fade and still holds input off.
        Assert.Equal(1f, a.canvasGroup!.alpha);
        Assert.False(rig.EventSystem.enabled);
        rig.Settle();
        Assert.True(rig.EventSystem.enabled);
    }

    [Fact]
    public void ACloseActionThatShowsThePopupAgainLeavesItOnScreen()
    {
        // The controller's catalogue retry does this when the loader answers at once.
        AlertPopup alert = rig.Popup(PopupTemplates.BuildAlert);
        int retries = 0;
        void ShowAlert() => alert.Show("t", "m", () => { }, null, () =>
        {
            // The limit stops an endless loop should the alert keep closing itself; here the
            // action runs once, because the new alert stays open.
            if (++retries < 3)
            {
                ShowAlert();
            }
        });

        ShowAlert();
        rig.Settle();
        alert.OkButtonClick();
        rig.Settle();

        Assert.Equal(1, retries);
        // The close has to finish its own clean-up without undoing the Show made inside its
        // action, or the alert would be hidden or missing from the list.
        Assert.True(alert.sceneObject.activeSelf);
        Assert.Equal(1f, alert.canvasGroup!.alpha);
        Assert.Equal([alert], BasePopup.showingPopups);
        Assert.True(rig.EventSystem.enabled);
    }

    [Fact]
    public void TheSafeAreaIsAppliedOnceToTheMarkedRectangles()
    {
        AlertPopup popup = rig.Popup(PopupTemplates.BuildAlert);
        popup.Show();
        // Show applies the safe area and sets this flag, which marks it as done for the popup.
        Assert.True(popup.safeAreaCorrected);
        Assert.Single(popup.safeAreaRects!);
        Assert.Equal(System.Numerics.Vector2.Zero, popup.safeAreaRects![0].offsetMin);
    }
}

/// <summary>Counts OnDisable calls of its object.</summary>
internal sealed class DisableCounter : Platform.Core.Behaviour
{
    /// <summary>
    /// Called on each disable; while it is null, disabling does nothing. The counting itself is
    /// done by the caller's delegate.
    /// </summary>
    public Action? Disabled { get; set; }

    protected override void OnDisable() => Disabled?.Invoke();
}

using BookStore;
using BookStore.UI.Popups;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.EventSystems;
using Platform.UI;

namespace Store.Tests.UI.Popups;

/// <summary>
/// No screen a child can reach from the shelf's corner is a dead end: the parent gate, the settings and every
/// popup the settings open show a close control that leaves them, and the back key leaves them too, back to
/// the screen they were opened from.
/// </summary>
public sealed class WaysBackTests : IAsyncLifetime
{
    private StoreRig rig = null!;

    private HeadlessInputDevice Input => (HeadlessInputDevice)rig.Engine.Backends.Input;

    public async Task InitializeAsync() => rig = await StoreRig.LaunchAsync();

    public async Task DisposeAsync() => await rig.DisposeAsync();

    [Fact]
    public void EveryPopupReachableFromTheShelfHasAVisibleWayBackAndTheBackKeyLeavesIt()
    {
        SettingsPopup settings = rig.Store.GetPopup<SettingsPopup>()!;
        (string Name, Action Open)[] screens =
        [
            ("parent gate", () => ParentGatePopup.Guard(static () => { })),
            ("settings", settings.Show),
            ("language", () => Then(settings.Show, settings.LanguageClick)),
            ("sound", () => Then(settings.Show, settings.SoundClick)),
            ("reading", () => Then(settings.Show, settings.ReadingClick)),
            ("reading progress", () => Then(settings.Show, settings.ProgressClick)),
        ];

        foreach ((string name, Action open) in screens)
        {
            foreach (bool byKey in new[] { false, true })
            {
                open();
                rig.Settle();
                BasePopup top = BasePopup.showingPopups[^1];
                BasePopup[] under = [.. BasePopup.showingPopups.Take(BasePopup.showingPopups.Count - 1)];
                Button? close = VisibleClose(top);
                Assert.True(close is not null, name + " shows no close control");
                if (byKey)
                {
                    Input.TapKey(KeyCode.Escape);
                }
                else
                {
                    close!.OnPointerClick(new PointerEventData());
                }

                rig.Settle();
                Assert.True(!top.sceneObject.activeSelf, name + (byKey ? " stays after the back key" : " stays after its close control"));
                Assert.Equal(under, BasePopup.showingPopups);
                CloseAll();
                Assert.False(rig.Engine.Engine.IsQuitRequested, name);
            }
        }
    }

    // A button of the popup that is drawn and says it closes or goes back.
    private static Button? VisibleClose(BasePopup popup) =>
        popup.sceneObject.GetComponentsInChildren<Button>()
            .FirstOrDefault(b => b.sceneObject.activeInHierarchy && b.IsInteractable()
                && (b.name.Contains("Close", StringComparison.Ordinal) || b.name.Contains("Back", StringComparison.Ordinal)));

    private void Then(Action first, Action second)
    {
        first();
        rig.Settle();
        second();
    }

    private void CloseAll()
    {
        for (int i = 0; i < 10 && BasePopup.showingPopups.Count > 0; i++)
        {
            Input.TapKey(KeyCode.Escape);
            rig.Settle();
        }

        Assert.Empty(BasePopup.showingPopups);
    }
}

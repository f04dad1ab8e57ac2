/*
 * Drives the reading aids popup by clicking its controls, then compares its labels, switches and
 * button colours with the values kept in Preferences.DefaultStore. xUnit makes a new instance for
 * each test case, so the constructor gives each one its own engine and popup, and Dispose shuts
 * that engine down. A test calls Show before it looks at a control, because the stored values are
 * read into the controls at that point.
 */
using BookStore;
using Fablet.Reading;
using Platform.EventSystems;
using Platform.UI;

namespace Store.Tests.UI.Popups;

/// <summary>The reading aids popup driven by clicks on its controls, checked against the stored preferences.</summary>
public sealed class ReadingPopupTests : IDisposable
{
    private readonly UiRig rig = new();
    private readonly ReadingPopup popup;

    public ReadingPopupTests()
    {
        popup = rig.Popup(PopupTemplates.BuildReading);
    }

    public void Dispose() => rig.Dispose();

    private static FabletStandartAssets.Prefs.Data Stored => Preferences.DefaultStore;

    [Fact]
    public void SpeedStepsByAQuarterBetweenTheLimitsAndIsStoredAtOnce()
    {
        popup.Show();
        Assert.Equal("1×", popup.speedText!.text);

        // One click takes the speed from 1 to 1.25, and the store holds the new value without the
        // popup being hidden first.
        Click(popup.fasterButton!);
        Assert.Equal("1.25×", popup.speedText.text);
        Assert.Equal(1.25f, Stored.Get("reading_speed", 0f));

        // From 1.25 three clicks reach the limit (1.5, 1.75, 2); the other three must leave the
        // speed there.
        for (int i = 0; i < 6; i++)
        {
            Click(popup.fasterButton!);
        }

        Assert.Equal("2×", popup.speedText.text);
        Assert.Equal(2f, Stored.Get("reading_speed", 0f));
        Assert.False(popup.fasterButton!.interactable);

        // Going from 2 down to 0.5 takes six steps of 0.25, so the last two clicks hit the lower
        // limit.
        for (int i = 0; i < 8; i++)
        {
            Click(popup.slowerButton!);
        }

        Assert.Equal("0.5×", popup.speedText.text);
        Assert.Equal(0.5f, Stored.Get("reading_speed", 0f));
        Assert.False(popup.slowerButton!.interactable);
        Assert.True(popup.fasterButton.interactable);
    }

    [Fact]
    public void SwitchesAndChoicesWriteTheirKeysAndTheStoredValuesShowOnTheNextOpening()
    {
        popup.Show();
        // With nothing stored yet, pausing starts off and reading aloud starts on, so the clicks
        // below flip them in opposite directions.
        Assert.False(popup.pauseToggle!.isOn);
        Assert.True(popup.readAloudToggle!.isOn);

        Click(popup.pauseToggle);
        Click(popup.readAloudToggle);
        Click(popup.pageTurnToggle!);
        Click(popup.fontToggle!);
        Click(popup.styleButtons[ReadingPopup.Styles.ToList().IndexOf(HighlightStyle.Underline)]);
        // A stored colour is the swatch's index less one: swatch 3 stores 2, and swatch 0 stores
        // -1 for the book's own colour.
        Click(popup.colorButtons[3]);
        Click(popup.sizeButtons[2]);

        // The fallback given to each Get differs from the expected value, so a key that was not
        // written fails the check.
        Assert.True(Stored.Get("reading_pause_after_sentence", false));
        Assert.True(Stored.Get("reading_auto_page_turn", false));
        Assert.True(Stored.Get("reading_dyslexic_font", false));
        Assert.False(Stored.Get("reading_read_aloud", true));
        Assert.Equal("underline", Stored.Get("reading_highlight_style", string.Empty));
        Assert.Equal(2, Stored.Get("reading_highlight_color", -1));
        Assert.Equal(2, Stored.Get("reading_text_size", 0));
        Assert.Equal([false, false, true, false, false], popup.styleButtons.Select(b => b.normalColor == ReadingPopup.ChoiceColor(true)));
        Assert.Equal([false, false, true], popup.sizeButtons.Select(b => b.normalColor == ReadingPopup.ChoiceColor(true)));

        // The book's own colour and look come back with the first swatch and the last style.
        Click(popup.colorButtons[0]);
        Click(popup.styleButtons[^1]);
        Click(popup.pageTurnToggle!);
        Assert.Equal(-1, Stored.Get("reading_highlight_color", 0));
        Assert.Equal("book", Stored.Get("reading_highlight_style", string.Empty));
        Assert.False(Stored.Get("reading_auto_page_turn", true));

        popup.Hide();
        rig.Settle();
        // Written past the popup while it is hidden, so the label can only read 1.5× if Show loads
        // the preferences again.
        Stored.Set("reading_speed", 1.5f);
        popup.Show();
        Assert.Equal("1.5×", popup.speedText!.text);
        Assert.True(popup.pauseToggle.isOn);
        Assert.False(popup.pageTurnToggle!.isOn);
        Assert.True(popup.fontToggle!.isOn);
        Assert.False(popup.readAloudToggle!.isOn);
        Assert.Equal(TextSize.Larger, popup.options.Size);
    }

    [Fact]
    public void TheBackKeyAndTheCloseButtonLeadBack()
    {
        popup.Show();
        rig.Settle();
        popup.BackButtonPressed();
        rig.Settle();
        Assert.False(popup.sceneObject.activeSelf);

        popup.Show();
        rig.Settle();
        Click(popup.transform.Find("SafeFrame/Panel/CloseButton")!.GetComponent<Button>()!);
        rig.Settle();
        Assert.False(popup.sceneObject.activeSelf);
        // The list is shared by all popups, so closing has to take the popup out of it as well as
        // deactivate its object.
        Assert.Empty(BasePopup.showingPopups);
    }

    [Theory]
    [InlineData(0.5f, "0.5×")]
    [InlineData(0.75f, "0.75×")]
    [InlineData(1f, "1×")]
    [InlineData(1.25f, "1.25×")]
    [InlineData(2f, "2×")]
    public void SpeedsAreShownWithoutTrailingZeros(float speed, string shown) =>
        Assert.Equal(shown, ReadingPopup.SpeedLabel(speed));

    /// <summary>
    /// Calls the click handler directly, so screen position and raycasts play no part, and a
    /// control at its limit still receives the call.
    /// </summary>
    private static void Click(Selectable control) => ((IPointerClickHandler)control).OnPointerClick(new PointerEventData());
}

/*
 * Checks the reading progress popup and the parent gate in a store that StoreRig launches anew for
 * each test. The tests change a book's record or its raw preferences, then read the popup's rows
 * or call its formatting methods. Popups open and close over several frames, so Settle runs
 * between an action and the check of what is on screen.
 */
using BookStore;
using BookStore.Localization;
using PlayerStoreBinding = Fablet.PlayerStoreBinding;
using Platform.Core;
using Platform.Rendering.Text;
using Platform.UI;
using Book = BookStore.Structure.Book;

namespace Store.Tests.UI.Popups;

/// <summary>The reading progress and the parent gate in front of the book's social button, in the real store scene.</summary>
public sealed class ReadingProgressPopupTests : IAsyncLifetime
{
    private StoreRig rig = null!;

    public async Task InitializeAsync() => rig = await StoreRig.LaunchAsync();

    public async Task DisposeAsync() => await rig.DisposeAsync();

    [Fact]
    public void InstalledAndReadBooksAreListedWithWhatTheStoreKeptOfThem()
    {
        Book[] books = rig.Store.data!.CurrentLangData()!.books!;
        ReadingProgressPopup popup = rig.Store.GetPopup<ReadingProgressPopup>()!;
        popup.Show();
        rig.Settle();
        Assert.Empty(popup.rows);
        Assert.True(popup.emptyText!.sceneObject.activeSelf);
        popup.Hide();
        rig.Settle();

        // Being installed is enough to be listed: this book has no reading record, so its row
        // shows zeros, a dash and "Not yet".
        books[0].DownloadedVersion = 1;
        // Pages are numbered from 0, so page 4 counts as 5 pages read. The later visit to page 2
        // moves the date to 5 March but does not lower that count.
        books[1].RecordPage(4, new DateTime(2026, 3, 4, 12, 0, 0, DateTimeKind.Utc));
        books[1].RecordPage(2, new DateTime(2026, 3, 5, 12, 0, 0, DateTimeKind.Utc));
        // 3725 s is 62 minutes and 5 seconds: the seconds are dropped and the minutes are padded
        // to two digits, giving "1 h 02 min".
        books[1].TotalReadTime = 3725f;
        books[1].IsLastPageVisited = true;

        popup.Show();
        rig.Settle();
        Assert.False(popup.emptyText.sceneObject.activeSelf);
        Assert.Equal(["One", "0", "0 min", "—", "Not yet"], Cells(popup.rows[0]));
        Assert.Equal(["Two", "5", "1 h 02 min", "2026-03-05", "Yes"], Cells(popup.rows[1]));
        Assert.Equal(2, popup.rows.Count);

        popup.BackButtonPressed();
        rig.Settle();
        Assert.False(popup.sceneObject.activeSelf);
    }

    [Fact]
    public void TheStoredDayIsIsoUtcAndAnUnreadableOneCountsAsNever()
    {
        Book book = rig.Store.data!.CurrentLangData()!.books![0];
        book.RecordPage(0, new DateTime(2026, 12, 25, 6, 30, 15, DateTimeKind.Utc));
        Assert.Equal("2026-12-25T06:30:15Z", Preferences.DefaultStore.Get("book-last-read-1", string.Empty));
        Assert.Equal(new DateTime(2026, 12, 25, 6, 30, 15, DateTimeKind.Utc), book.LastRead);
        // DateTime equality ignores Kind, so it needs a check of its own.
        Assert.Equal(DateTimeKind.Utc, book.LastRead!.Value.Kind);
        Assert.Equal(1, book.PagesRead);

        // These raw values bypass RecordPage: text that is not a date reads as null, and a
        // negative page count reads as 0.
        Preferences.DefaultStore.Set("book-last-read-1", "yesterday");
        Preferences.DefaultStore.Set("book-pages-read-1", -3);
        Assert.Null(book.LastRead);
        Assert.Equal(0, book.PagesRead);
        Assert.Equal("—", ReadingProgressPopup.FormatDay(book.LastRead));
    }

    /// <summary>
    /// Part minutes are cut off, not rounded: 754 s is 12 min 34 s and shows as 12 min. Hours
    /// appear from 3600 s on, and NaN counts as no time.
    /// </summary>
    [Theory]
    [InlineData(0f, "en", "0 min")]
    [InlineData(59f, "en", "0 min")]
    [InlineData(754f, "en", "12 min")]
    [InlineData(3600f, "ru", "1 ч 00 мин")]
    [InlineData(float.NaN, "en", "0 min")]
    public void ReadingTimeIsShownInMinutesAndHours(float seconds, string language, string shown)
    {
        // FormatTime has no language parameter and follows the current language, so this must be
        // set first.
        LocalizationManager.CurrentLanguage = language;
        Assert.Equal(shown, ReadingProgressPopup.FormatTime(seconds));
    }

    [Fact]
    public void TheSocialButtonWaitsForTheGateAndGivesTouchesBackEitherWay()
    {
        var binding = new SceneObject("Binding").AddComponent<PlayerStoreBinding>();
        rig.Store.BindPlayer(binding);
        int done = 0;

        // Closed without an answer: nothing opens, but the book gets its touches back.
        binding.OpenSocialPage("rate://us", () => done++);
        ParentGatePopup gate = Assert.IsType<ParentGatePopup>(Assert.Single(BasePopup.showingPopups));
        Assert.Equal(0, done);
        gate.BackButtonPressed();
        rig.Settle();
        Assert.Equal(1, done);

        // Passed: the page goes ahead and the touches come back once.
        binding.OpenSocialPage("rate://us", () => done++);
        rig.Settle();
        // The answer is worked out from the gate's own two numbers, so the test does not depend on
        // which ones it holds.
        Assert.True(gate.gate.Answer(gate.gate.A + gate.gate.B));
        rig.Settle();
        // The counter runs across both halves: one callback from closing the gate and one from
        // passing it. A third would mean touches were given back twice.
        Assert.Equal(2, done);
        Assert.Empty(BasePopup.showingPopups);
    }

    /// <summary>
    /// Collects a row's texts by child name, in the column order that the expected arrays follow.
    /// </summary>
    private static string[] Cells(RectTransform row) =>
        [.. new[] { "Title", "Pages", "Time", "LastRead", "Finished" }.Select(n => row.transform.Find(n)!.GetComponent<Text>()!.text)];
}

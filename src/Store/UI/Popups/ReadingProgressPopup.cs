using System.Globalization;
using System.Numerics;
using BookStore.Localization;
using BookStore.UI.Common;
using Platform.Core;
using Platform.Rendering.Text;
using Platform.UI;
using Book = BookStore.Structure.Book;

namespace BookStore.UI.Popups;

/// <summary>
/// Reading progress for grown-ups: one line per book of the shelf's language that is installed or was read —
/// pages reached, time spent reading, the day it was last read and whether it was read to the end. Everything
/// comes from the per-book state kept on this machine.
/// </summary>
public class ReadingProgressPopup : BasePopup
{
    private const float ROW_HEIGHT = 60f;
    private const float LIST_WIDTH = 900f;

    /// <summary>The columns: object name, heading term, left edge and width in the list.</summary>
    private static readonly (string Name, string Term, float X, float Width)[] Columns =
    [
        ("Title", "progress_book", 0f, 340f),
        ("Pages", "progress_pages", 350f, 120f),
        ("Time", "progress_time", 480f, 150f),
        ("LastRead", "progress_last_read", 640f, 150f),
        ("Finished", "progress_finished", 800f, 100f),
    ];

    /// <summary>The lines shown, in shelf order; each has a text per column named as in its heading.</summary>
    public List<RectTransform> rows = [];

    /// <summary>Shown instead of the list when no book is installed or read.</summary>
    public Text? emptyText;

    private RectTransform? content;
    private ScrollRect? scroll;

    /// <summary>The books worth a line: installed, or opened or read at least once.</summary>
    public static IReadOnlyList<Book> Tracked(IEnumerable<Book?>? books) =>
        books is null
            ? []
            : [.. books.OfType<Book>().Where(b => b.DownloadedVersion >= 0 || b.ReadsCount > 0 || b.IsRead || b.PagesRead > 0)];

    /// <summary>Reading time as shown: "12 min", "1 h 05 min"; under a minute counts as 0 min.</summary>
    public static string FormatTime(float seconds)
    {
        int minutes = float.IsFinite(seconds) && seconds > 0f ? (int)(seconds / 60f) : 0;
        return minutes < 60
            ? string.Format(CultureInfo.InvariantCulture, LocalizationManager.Translate("progress_minutes"), minutes)
            : string.Format(CultureInfo.InvariantCulture, LocalizationManager.Translate("progress_hours"), minutes / 60, (minutes % 60).ToString("00", CultureInfo.InvariantCulture));
    }

    /// <summary>The day of <paramref name="utc"/> in the reader's time zone, as "2026-12-25"; "—" for never.</summary>
    public static string FormatDay(DateTime? utc) =>
        utc is { } when ? when.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "—";

    protected override void OnEnable() => Refresh();

    /// <summary>Rebuilds the lines from the current per-book state.</summary>
    public void Refresh()
    {
        if (content is null)
        {
            return;
        }

        foreach (RectTransform row in rows)
        {
            if (IsAlive(row))
            {
                EngineObject.Destroy(row.sceneObject);
            }
        }

        rows.Clear();
        IReadOnlyList<Book> books = Tracked(bookStore?.data?.CurrentLangData()?.books);
        for (int i = 0; i < books.Count; i++)
        {
            rows.Add(Line(content, books[i], i));
        }

        content.sizeDelta = new Vector2(0f, books.Count * ROW_HEIGHT);
        scroll?.ResetContentStartPosition(Vector2.Zero);
        if (emptyText is not null)
        {
            emptyText.sceneObject.SetActive(books.Count == 0);
        }
    }

    protected override void BuildView()
    {
        if (content is not null)
        {
            return;
        }

        var size = new Vector2(1000f, 660f);
        PopupFrame frame = PopupFrame.Build(this, size, "progress_title");
        frame.AddCloseButton(this);

        RectTransform heading = StoreUi.Place(StoreUi.Node(frame.Panel, "Heading"), new Vector2(0.5f, 1f), new Vector2(LIST_WIDTH, 44f), new Vector2(0f, -110f));
        foreach ((string name, string term, float x, float width) in Columns)
        {
            Text t = StoreUi.LocalizedLabel(heading, name, term, 22, StoreColors.InkSoft, TextAnchor.MiddleLeft);
            Cell(t.rectTransform, x, width);
        }

        RectTransform view = StoreUi.Place(StoreUi.Node(frame.Panel, "List"), new Vector2(0.5f, 1f), new Vector2(LIST_WIDTH, 420f), new Vector2(0f, -160f));
        view.sceneObject.AddComponent<RectMask2D>();
        Image face = view.sceneObject.AddComponent<Image>();
        face.color = Color.clear;
        scroll = view.sceneObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.vertical = true;
        content = StoreUi.Rect(view, "Content", new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero);
        content.pivot = new Vector2(0.5f, 1f);
        scroll.content = content;

        emptyText = StoreUi.LocalizedLabel(view, "Empty", "progress_empty", 28, StoreColors.InkSoft);

        Text note = StoreUi.LocalizedLabel(frame.Panel, "Note", "progress_note", 20, StoreColors.Muted);
        StoreUi.Place(note.rectTransform, new Vector2(0.5f, 0f), new Vector2(LIST_WIDTH, 40f), new Vector2(0f, 30f));
        Refresh();
    }

    private static void Cell(RectTransform rt, float x, float width)
    {
        rt.anchorMin = new Vector2(0f, 0f);
        rt.anchorMax = new Vector2(0f, 1f);
        rt.pivot = new Vector2(0f, 0.5f);
        rt.sizeDelta = new Vector2(width, 0f);
        rt.anchoredPosition = new Vector2(x, 0f);
    }

    private static RectTransform Line(RectTransform content, Book book, int index)
    {
        RectTransform row = StoreUi.Rect(content, "Row" + index.ToString(CultureInfo.InvariantCulture), new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero);
        row.pivot = new Vector2(0.5f, 1f);
        row.sizeDelta = new Vector2(0f, ROW_HEIGHT - 6f);
        row.anchoredPosition = new Vector2(0f, -index * ROW_HEIGHT);
        StoreUi.Panel(row, index % 2 == 0 ? StoreColors.Card : StoreColors.Surface, 14f);

        string[] values =
        [
            book.title,
            book.PagesRead.ToString(CultureInfo.InvariantCulture),
            FormatTime(book.TotalReadTime),
            FormatDay(book.LastRead),
            LocalizationManager.Translate(book.IsFullyRead ? "progress_finished_yes" : "progress_finished_no"),
        ];
        for (int c = 0; c < Columns.Length; c++)
        {
            Text t = StoreUi.Label(row, Columns[c].Name, values[c], 24, StoreColors.Ink, TextAnchor.MiddleLeft);
            Cell(t.rectTransform, Columns[c].X + (c == 0 ? 14f : 0f), Columns[c].Width - (c == 0 ? 14f : 0f));
        }

        return row;
    }
}

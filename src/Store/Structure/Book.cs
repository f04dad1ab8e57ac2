using System.Globalization;
using FabletStandartAssets;
using Platform.Core;

namespace BookStore.Structure;

/// <summary>
/// One catalogue entry (a book or a game) of one language, with the reader's state of it kept in the
/// preference stores under keys that end in the book id. The download-facing members live in their own file.
/// </summary>
public sealed partial class Book
{
    public string? keywords;
    public int order;

    /// <summary>The current archive version on the server.</summary>
    public int version;

    /// <summary>Not filled from the catalogue.</summary>
    public string? image;

    /// <summary>Version of the cover and screenshots.</summary>
    public int imagesVersion;
    public int playerVersion;
    public int screensCount;
    public int id;
    public string syncId = string.Empty;
    public string title = string.Empty;
    public string description = string.Empty;
    public bool isWebP;
    public bool hasMedium;

    /// <summary>Build name → its file names; an entry is null when the catalogue lists no files for it.</summary>
    public Dictionary<string, string[]?>? builds;
    public int brandId;
    public string type = string.Empty;
    public Brand? Brand;
    public BookType BookType;
    public Language? Language;

    private float readStartTime;

    public Book()
    {
    }

    /// <summary>
    /// Reads a book map of <paramref name="language"/>. A "keywords" that is not a string and a "builds" that is
    /// not a map throw <see cref="InvalidCastException"/>, which rejects the catalogue.
    /// </summary>
    public Book(BorMap map, Language language)
    {
        ArgumentNullException.ThrowIfNull(map);
        Language = language;
        id = map.GetInt("id", 0);
        keywords = map.Get<string>("keywords");
        order = keywords == "top" ? map.GetInt("order", 0) : 0;
        version = map.GetInt("version", 0);
        imagesVersion = map.GetInt("images_version", 0);
        playerVersion = map.GetInt("player_version", 0);
        screensCount = map.GetInt("screens_count", 0);
        syncId = map.Get("sync_id", string.Empty);
        title = map.Get("title", string.Empty);
        description = map.Get("description", string.Empty);
        ReadBuilds(map.Get<BorMap>("builds"));
        type = map.Get("project_type", string.Empty);
        BookType = ParseType(type, id);
        brandId = map.GetInt("brand", 0);
        if (brandId >= 1 && language?.brands is { } brands)
        {
            Brand = brands.FirstOrDefault(b => b.id == brandId);
        }
    }

    /// <summary>The book was never opened from the shelf.</summary>
    public bool IsNew
    {
        get => Defaults.Get("is-new-" + Key, true);
        set => Defaults.Set("is-new-" + Key, value);
    }

    /// <summary>An installed copy exists in a version other than the catalogue's.</summary>
    public bool IsUpdated => Defaults.Get("book-version-" + Key, version) != version;

    /// <summary>Installed archive version; −1 when none. Setting it saves the store at once.</summary>
    public int DownloadedVersion
    {
        get => Defaults.Get("book-version-" + Key, -1);
        set
        {
            Defaults.Set("book-version-" + Key, value);
            Defaults.Save();
        }
    }

    /// <summary>Downloaded size in MiB.</summary>
    public float DownloadedSize
    {
        get => Defaults.Get("book-size-" + Key, 0f);
        set => Defaults.Set("book-size-" + Key, value);
    }

    /// <summary>Download progress 0..1; a negative value (no new value) is not stored.</summary>
    public float DownloadProgress
    {
        get => BooksPrefs.Get("download_progress-" + Key, 0f);
        set
        {
            if (value >= 0f)
            {
                BooksPrefs.Set("download_progress-" + Key, value);
            }
        }
    }

    /// <summary>Times the book was opened.</summary>
    public int ReadsCount
    {
        get => BooksPrefs.Get("reads-count-" + Key, 0);
        set => BooksPrefs.Set("reads-count-" + Key, value);
    }

    /// <summary>Seconds spent reading, including the running reading span.</summary>
    public float TotalReadTime
    {
        get
        {
            float stored = Defaults.Get("book-total-read-time-" + Key, 0f);
            return readStartTime > 0.1f ? stored + (Time.time - readStartTime) : stored;
        }

        set => Defaults.Set("book-total-read-time-" + Key, value);
    }

    public bool IsRead => TotalReadTime > 0.1f;

    public bool IsFullyRead => IsLastPageVisited && TotalReadTime >= 30f;

    public bool IsLastPageVisited
    {
        get => Defaults.Get("book-is-last-page-visited-" + Key, false);
        set => Defaults.Set("book-is-last-page-visited-" + Key, value);
    }

    /// <summary>Pages reached ("book-pages-read-" + id): the highest page index opened + 1; 0 before the first page.</summary>
    public int PagesRead
    {
        get => Math.Max(0, Defaults.Get("book-pages-read-" + Key, 0));
        set => Defaults.Set("book-pages-read-" + Key, Math.Max(0, value));
    }

    /// <summary>
    /// When the book was last read ("book-last-read-" + id, ISO 8601 UTC such as "2026-12-25T06:30:15Z"), or null
    /// when never; a stored date that does not parse counts as never.
    /// </summary>
    public DateTime? LastRead
    {
        get => DateTime.TryParse(
            Defaults.Get("book-last-read-" + Key, string.Empty),
            CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal,
            out DateTime when)
            ? when
            : null;
        set => Defaults.Set("book-last-read-" + Key, value?.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture) ?? string.Empty);
    }

    /// <summary>Engine time at which the running reading span began; 0 when none runs. Not stored.</summary>
    public float ReadStartTime
    {
        get => readStartTime;
        set => readStartTime = value;
    }

    private string Key => id.ToString(CultureInfo.InvariantCulture);

    private static Prefs.Data Defaults => Preferences.DefaultStore;

    private static Prefs.Data BooksPrefs => Preferences.BooksPrefs;

    public void StartReading() => readStartTime = Time.time;

    /// <summary>Adds the running span to the stored total (once) and ends it.</summary>
    public void StopReading()
    {
        if (readStartTime > 0.1f)
        {
            float stored = Defaults.Get("book-total-read-time-" + Key, 0f);
            Defaults.Set("book-total-read-time-" + Key, stored + (Time.time - readStartTime));
        }

        readStartTime = 0f;
    }

    public void VisitLastPage() => IsLastPageVisited = true;

    /// <summary>Notes that page <paramref name="page"/> (from 0) was opened at <paramref name="utcNow"/>.</summary>
    public void RecordPage(int page, DateTime utcNow)
    {
        if (page + 1 > PagesRead)
        {
            PagesRead = page + 1;
        }

        LastRead = utcNow;
    }

    /// <summary>The archive URL under <paramref name="baseUrl"/> for this device's resolution and WebP setting.</summary>
    public string GetDownloadUrl(string baseUrl) =>
        GetDownloadUrl(baseUrl, Common.GetDeviceResolution, Preferences.IsWebpSupport, OperatingSystem.IsIOS());

    /// <summary>The archive URL for the given device class, WebP setting and platform.</summary>
    public string GetDownloadUrl(string baseUrl, Common.DeviceResolution resolution, bool webpSupport, bool isIos)
    {
        string quality = resolution == Common.DeviceResolution.LowRes ? "-lowres"
            : hasMedium && resolution == Common.DeviceResolution.MediumRes ? "-mediumres"
            : string.Empty;
        string platform;
        string variant;
        if (webpSupport && isWebP)
        {
            platform = string.Empty;
            variant = "-webp";
        }
        else
        {
            platform = isIos ? "-ios" : "-android";
            variant = "-vesta2017";
        }

        return baseUrl + "/files/" + Key + platform + "-" + (Language?.language ?? string.Empty) + variant + quality + ".zip";
    }

    public override string ToString() => "Book " + Key + " \"" + title + "\"";

    private static BookType ParseType(string type, int id)
    {
        switch (type)
        {
            case "book":
                return BookType.Book;
            case "game":
                return BookType.Game;
            case "":
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "{0}: type parameter is empty. Book id {1}", nameof(Book), id));
                return BookType.None;
            default:
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "{0}: Unknown type parameter {1}. Book id {2}", nameof(Book), type, id));
                return BookType.None;
        }
    }

    private void ReadBuilds(BorMap? map)
    {
        if (map is null)
        {
            return;
        }

        builds = [];
        foreach (KeyValuePair<BorValue, BorValue> entry in map)
        {
            string name = entry.Key.TryAs<string>(out string? s) ? s : entry.Key.ToString();
            if (!entry.Value.TryAs<List<BorValue>>(out List<BorValue>? list) || list.Count == 0)
            {
                builds[name] = null;
                continue;
            }

            var files = new string[list.Count];
            for (int i = 0; i < list.Count; i++)
            {
                files[i] = list[i].TryAs<string>(out string? file) ? file : string.Empty;
                isWebP |= files[i].Contains("webp", StringComparison.Ordinal);
                hasMedium |= files[i].Contains("medium", StringComparison.Ordinal);
            }

            builds[name] = files;
        }
    }
}

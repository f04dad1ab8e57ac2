using FabletStandartAssets;

namespace BookTool.Content;

/// <summary>
/// The archive names under "/files/" that the store asks for: id + platform + "-" + language + variant +
/// quality + ".zip", with platform "-android" or "-ios" and variant "-vesta2017" for PNG/JPEG builds, no
/// platform and variant "-webp" for WebP builds, and quality "", "-lowres" or "-mediumres".
/// </summary>
internal static class ArchiveNames
{
    public const string ANDROID = "android";
    public const string IOS = "ios";
    public const string WEBP = "webp";
    public const string HIGH = "highres";
    public const string LOW = "lowres";
    public const string MEDIUM = "mediumres";

    public static readonly string[] Platforms = [ANDROID, IOS];

    /// <summary>The file name; <paramref name="platform"/> is "android", "ios" or "webp".</summary>
    public static string Name(int id, string language, string platform, string quality)
    {
        string q = quality == HIGH ? string.Empty : "-" + quality;
        return platform == WEBP
            ? id + "-" + language + "-webp" + q + ".zip"
            : id + "-" + platform + "-" + language + "-vesta2017" + q + ".zip";
    }

    /// <summary>The qualities built for a book: always high and low resolution, medium when the book has it.</summary>
    public static string[] Qualities(bool medium) => medium ? [HIGH, LOW, MEDIUM] : [HIGH, LOW];

    /// <summary>
    /// The catalogue's "builds" map: "png" lists the platforms of PNG/JPEG builds, "webp" is present for books
    /// with WebP builds (the store sees "webp" in it), "quality" lists the resolutions (the store sees "medium").
    /// </summary>
    public static BorMap Builds(bool webp, bool medium)
    {
        var builds = new BorMap
        {
            ["png"] = new List<BorValue> { ANDROID, IOS },
        };
        if (webp)
        {
            builds["webp"] = new List<BorValue> { WEBP };
        }

        builds["quality"] = Qualities(medium).Select(q => (BorValue)q).ToList();
        return builds;
    }

    /// <summary>Every archive name a catalogue "builds" map implies for one book and language.</summary>
    public static IEnumerable<string> Implied(int id, string language, BorMap builds)
    {
        var qualities = Strings(builds, "quality").DefaultIfEmpty(HIGH).ToList();
        if (!qualities.Contains(LOW))
        {
            // The store asks low-resolution devices for "-lowres" whatever the catalogue says.
            qualities.Add(LOW);
        }

        foreach (string platform in Strings(builds, "png"))
        {
            foreach (string q in qualities)
            {
                yield return Name(id, language, platform, q);
            }
        }

        if (Strings(builds, "webp").Any())
        {
            foreach (string q in qualities)
            {
                yield return Name(id, language, WEBP, q);
            }
        }
    }

    private static IEnumerable<string> Strings(BorMap map, string key) =>
        map.TryGetValue(key, out BorValue v) && v.Kind == BorKind.List
            ? v.AsList.Where(x => x.Kind == BorKind.String).Select(x => x.AsString)
            : [];
}

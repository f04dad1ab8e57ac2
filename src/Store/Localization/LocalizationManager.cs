using System.Collections.Frozen;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Platform.Core;

namespace BookStore.Localization;

/// <summary>
/// The store's term tables: one per language, shipped inside the assembly as "Localization/&lt;code&gt;.json"
/// ({"language", "name", "terms": {key: text}}). Keeps the current language and translates term keys into it,
/// falling back to English and then to the key itself.
/// </summary>
public static class LocalizationManager
{
    /// <summary>The language used when no other is known.</summary>
    public const string DEFAULT_LANGUAGE = "en";

    private const string ResourcePrefix = "BookStore.Localization.";

    private static readonly Lazy<FrozenDictionary<string, TermTable>> Tables = new(ReadEmbeddedTables);
    private static readonly EngineLocal<State> Local = new(() => new State());

    /// <summary>Whether the term tables have been read (they are read once per process).</summary>
    public static bool SourcesLoaded => Tables.IsValueCreated;

    /// <summary>The language codes that have a term table, sorted.</summary>
    public static IReadOnlyList<string> Languages => [.. Tables.Value.Keys.Order(StringComparer.Ordinal)];

    /// <summary>The current language code; setting a code without a table is refused (logged).</summary>
    public static string CurrentLanguage
    {
        get => Local.Value.Current;
        set
        {
            if (!HasLanguage(value))
            {
                Log.Warning("Localization: no terms for language " + value);
                return;
            }

            Local.Value.Current = value;
        }
    }

    /// <summary>Reads the term tables once per process; later calls do nothing.</summary>
    public static void LoadSources() => _ = Tables.Value;

    public static bool HasLanguage(string? code) => code is not null && Tables.Value.ContainsKey(code);

    /// <summary>The language's own name ("English", "Русский"), or the code when it has no table.</summary>
    public static string GetLanguageName(string code) => Tables.Value.TryGetValue(code, out TermTable? t) ? t.Name : code;

    /// <summary>The text of <paramref name="term"/> in the current language (then English, then the key itself).</summary>
    public static string Translate(string term) => Translate(term, CurrentLanguage);

    /// <summary>The text of <paramref name="term"/> in <paramref name="language"/> (then English, then the key itself).</summary>
    public static string Translate(string term, string language)
    {
        if (string.IsNullOrEmpty(term))
        {
            return string.Empty;
        }

        FrozenDictionary<string, TermTable> tables = Tables.Value;
        if (tables.TryGetValue(language, out TermTable? table) && table.Terms.TryGetValue(term, out string? text))
        {
            return text;
        }

        if (tables.TryGetValue(DEFAULT_LANGUAGE, out TermTable? fallback) && fallback.Terms.TryGetValue(term, out text))
        {
            return text;
        }

        Log.Warning("Localization: missing term " + term);
        return term;
    }

    /// <summary>
    /// The device language as the store knows it: "ru" when the system locale (the UI culture, or else the
    /// LC_ALL, LC_MESSAGES and LANG variables in that order) is Russian, otherwise "en".
    /// </summary>
    public static string DeviceLanguage(CultureInfo uiCulture, Func<string, string?> getVariable)
    {
        ArgumentNullException.ThrowIfNull(uiCulture);
        ArgumentNullException.ThrowIfNull(getVariable);
        if (uiCulture.TwoLetterISOLanguageName == "ru")
        {
            return "ru";
        }

        // An invariant culture says nothing about the user; the first locale variable that is set decides.
        if (uiCulture.Name.Length == 0)
        {
            foreach (string variable in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
            {
                string? value = getVariable(variable);
                if (!string.IsNullOrEmpty(value))
                {
                    return value.StartsWith("ru", StringComparison.OrdinalIgnoreCase) ? "ru" : DEFAULT_LANGUAGE;
                }
            }
        }

        return DEFAULT_LANGUAGE;
    }

    /// <summary>Reads one term table; null (logged) when the text is not a table.</summary>
    internal static TermTable? ParseTable(string json, string source)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("language", out JsonElement code) || code.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("terms", out JsonElement terms) || terms.ValueKind != JsonValueKind.Object)
            {
                Log.Error("Localization: " + source + " is not a term table");
                return null;
            }

            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (JsonProperty term in terms.EnumerateObject())
            {
                if (term.Value.ValueKind == JsonValueKind.String)
                {
                    map[term.Name] = term.Value.GetString()!;
                }
            }

            string name = root.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : code.GetString()!;
            return new TermTable(code.GetString()!, name, map.ToFrozenDictionary(StringComparer.Ordinal));
        }
        catch (JsonException e)
        {
            Log.Error("Localization: cannot read " + source + ": " + e.Message);
            return null;
        }
    }

    private static FrozenDictionary<string, TermTable> ReadEmbeddedTables()
    {
        var tables = new Dictionary<string, TermTable>(StringComparer.Ordinal);
        Assembly assembly = typeof(LocalizationManager).Assembly;
        foreach (string resource in assembly.GetManifestResourceNames())
        {
            if (!resource.StartsWith(ResourcePrefix, StringComparison.Ordinal) || !resource.EndsWith(".json", StringComparison.Ordinal))
            {
                continue;
            }

            using Stream? stream = assembly.GetManifestResourceStream(resource);
            if (stream is null)
            {
                continue;
            }

            using var reader = new StreamReader(stream);
            if (ParseTable(reader.ReadToEnd(), resource) is { } table)
            {
                tables[table.Language] = table;
            }
        }

        if (tables.Count == 0)
        {
            Log.Error("Localization: no term tables found");
        }

        return tables.ToFrozenDictionary(StringComparer.Ordinal);
    }

    /// <summary>The terms of one language.</summary>
    internal sealed record TermTable(string Language, string Name, FrozenDictionary<string, string> Terms);

    private sealed class State
    {
        public string Current { get; set; } = DEFAULT_LANGUAGE;
    }
}

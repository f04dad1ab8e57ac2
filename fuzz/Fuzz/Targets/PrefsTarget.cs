using FabletStandartAssets;

namespace Fuzz.Targets;

/// <summary>
/// Preference files: a store is loaded from the damaged file (an empty store is the documented fallback),
/// changed, saved and loaded again, and must hold what was saved.
/// </summary>
public sealed class PrefsTarget : FuzzTarget
{
    private readonly string folder = FuzzFolder.Create("fablet-fuzz-prefs-");

    public override string Name => "prefs";

    public override IReadOnlyList<byte[]> Seeds(SeedCorpus corpus) => Documents();

    /// <summary>Preference documents as the store writes them: every kind the stores hold, repeated strings.</summary>
    internal static IReadOnlyList<byte[]> Documents()
    {
        var seeds = new List<byte[]>();
        var random = new Random(2);
        for (int i = 0; i < 16; i++)
        {
            var table = new Dictionary<string, object?>(StringComparer.Ordinal);
            int n = random.Next(1, 30);
            for (int k = 0; k < n; k++)
            {
                string key = (k % 3 == 0 ? "book-version-" : "language-") + random.Next(1000);
                table[key] = (k % 5) switch
                {
                    0 => random.Next(-70000, 70000),
                    1 => (float)random.NextDouble(),
                    2 => random.Next(2) == 0,
                    3 => k % 2 == 0 ? "en" : "русский",
                    _ => new List<object?> { 1, "a", null, 2.5f },
                };
            }

            seeds.Add(BinMsg.Encode(table));
        }

        return seeds;
    }

    public override string Run(byte[] input)
    {
        Prefs.PersistentDataPath = folder;
        File.WriteAllBytes(Prefs.GetPath("fuzz", false), input);
        Prefs.Data store = Prefs.Load("fuzz", false);
        int before = store.GetData().Count;
        store.Set("language", "en");
        store.Set("volume", 0.5f);
        store.Save();
        Prefs.Data again = Prefs.Load("fuzz", false);
        if (again.Get("language", string.Empty) != "en" || !again.Get("volume", 0f).Equals(0.5f))
        {
            throw new FuzzFailure("A saved store did not read back what was saved");
        }

        return before == 0 ? "empty store" : "store read";
    }

    protected override void Dispose(bool disposing) => Directory.Delete(folder, recursive: true);
}

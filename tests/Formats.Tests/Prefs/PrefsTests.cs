/*
 * Checks key-value stores kept in files: naming, saving, loading, damaged files and the default
 * store, all against real files. xUnit makes a new instance for each test, so the constructor
 * points the two static base paths into a fresh temporary folder before the test body runs, and
 * Dispose deletes that folder afterwards. Several tests save through one store object and load a
 * second one by the same id, so the values compared have gone through the file. The dirty flag
 * links the cases: it decides whether a plain Save writes.
 */
using FabletStandartAssets;
using Platform.Core;

namespace Formats.Tests.Prefs;

// The default store and the folders are process-wide, so these tests run one after another.
[Collection(nameof(PrefsTests))]
[CollectionDefinition(nameof(PrefsTests), DisableParallelization = true)]
public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// The GUID gives each instance its own folder, so files left by one test can't be loaded by
    /// another that uses the same store id.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "prefs-tests-" + Guid.NewGuid().ToString("N"));

    public PrefsTests()
    {
        Directory.CreateDirectory(folder);
        // Neither subfolder is created here, so a successful Save has to create the one it writes
        // to.
        FabletStandartAssets.Prefs.PersistentDataPath = Path.Combine(folder, "data");
        FabletStandartAssets.Prefs.TemporaryCachePath = Path.Combine(folder, "cache");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void File_names_follow_the_store_id()
    {
        // The second argument picks the base path: false gives the persistent folder, true the
        // cache folder.
        Assert.Equal(folder + "/data/prefs-books-prefs.txt", FabletStandartAssets.Prefs.GetPath("books-prefs", false));
        Assert.Equal(folder + "/cache/prefs-assets.txt", FabletStandartAssets.Prefs.GetPath("assets", true));
        // An empty id drops the dash too, giving prefs.txt and not prefs-.txt.
        Assert.Equal(folder + "/data/prefs.txt", FabletStandartAssets.Prefs.GetPath("", false));
    }

    [Fact]
    public void Saved_values_load_back_with_their_kinds()
    {
        var store = FabletStandartAssets.Prefs.Load("store-prefs", false);
        store.Set("language", "ru");
        store["music"] = true;
        // 0.25 is exact in binary, so it can be compared below without a tolerance.
        store.Set("volume", 0.25f);
        store.Set("book-version-7", 70000);
        store.Set("title", "Колобок");
        Assert.True(store.Save());

        var back = FabletStandartAssets.Prefs.Load("store-prefs", false);
        // Filling a store from its file doesn't count as a change, so a Save right after loading
        // has nothing to write.
        Assert.False(back.dirty);
        Assert.Equal("ru", back.Get<string>("language"));
        Assert.True(back.Get<bool>("music"));
        Assert.Equal(0.25f, back.Get<float>("volume"));
        Assert.Equal(70000, back.Get<int>("book-version-7"));
        Assert.Equal("Колобок", back["title"]);
        // initialSize is the byte length of the file that was loaded, not the number of entries.
        Assert.Equal(new FileInfo(store.FilePath).Length, back.initialSize);
        Assert.Equal(5, back.Count());
    }

    [Fact]
    public void Get_matches_kinds_exactly()
    {
        var store = new FabletStandartAssets.Prefs.Data("x", folder: folder);
        store.Set("int", 3);
        store.Set("null", null);
        // With a default given, a value of another kind counts as missing: the stored int 3 isn't
        // converted to 3f. Without a default, the same mismatch throws.
        Assert.Equal(0f, store.Get<float>("int", 0f));
        Assert.Equal(3, store.Get("int", 9));
        Assert.Throws<InvalidCastException>(() => store.Get<float>("int"));
        // A stored null reads as the default of the type asked for, here 0, and doesn't throw.
        Assert.Equal(0, store.Get<int>("null"));
        Assert.Null(store.Get<string>("absent"));
        Assert.Equal(9, store.Get("absent", 9));
    }

    [Fact]
    public void Only_changed_stores_are_written()
    {
        var store = FabletStandartAssets.Prefs.Load("assets", true);
        // Loading a store that has no file gives an empty, unchanged one, so Save returns false
        // and creates nothing.
        Assert.False(store.Save());
        Assert.False(File.Exists(store.FilePath));

        // Deleting an absent key, clearing an empty store and replacing nothing with nothing leave
        // the content as it was, so the store stays clean.
        store.DeleteKey("anything");
        store.DeleteAll();
        store.SetData([]);
        Assert.False(store.dirty);

        store.Set("a", 1);
        Assert.True(store.Save());
        File.Delete(store.FilePath);
        // The decision rests on the dirty flag and not on the disk: the first Save cleared it, so
        // the deleted file isn't written again.
        Assert.False(store.Save());
        Assert.False(File.Exists(store.FilePath));

        store.DeleteKey("a");
        Assert.True(store.dirty);
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_and_the_change()
    {
        var store = FabletStandartAssets.Prefs.Load("books-prefs", false);
        store.Set("book-version-1", 1);
        Assert.True(store.Save());
        byte[] before = File.ReadAllBytes(store.FilePath);

        // A folder where the temporary file should go makes the write fail before the old file is touched.
        Directory.CreateDirectory(store.FilePath + ".tmp");
        // The new value 2 lives only in memory while the file still holds 1, which lets the
        // asserts tell the two apart.
        store.Set("book-version-1", 2);
        Assert.False(store.Save());
        Assert.True(store.dirty);
        Assert.Equal(before, File.ReadAllBytes(store.FilePath));
        Assert.Equal(1, FabletStandartAssets.Prefs.Load("books-prefs", false).Get<int>("book-version-1"));

        // With the obstacle gone, the same store object can save again without another Set,
        // because the failed attempt left it dirty.
        Directory.Delete(store.FilePath + ".tmp");
        Assert.True(store.Save());
        Assert.Equal(2, FabletStandartAssets.Prefs.Load("books-prefs", false).Get<int>("book-version-1"));
        // Exactly one file in the folder shows that a successful save leaves no temporary file
        // behind.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(store.FilePath)!));
    }

    [Fact]
    public void A_file_cut_short_loads_empty_and_is_kept_as_bad()
    {
        var store = FabletStandartAssets.Prefs.Load("assets", false);
        store.Set("url", "http://127.0.0.1/");
        store.Set("count", 5);
        store.Save();
        byte[] whole = File.ReadAllBytes(store.FilePath);
        // Dropping the last three bytes leaves a file that starts correctly but ends in the middle
        // of its data.
        byte[] cut = whole.AsSpan(0, whole.Length - 3).ToArray();
        File.WriteAllBytes(store.FilePath, cut);

        var logged = new List<string>();
        void Watch(LogLevel level, string line)
        {
            if (level == LogLevel.Error)
            {
                // The lock keeps the list whole if log lines arrive from more than one thread.
                lock (logged)
                {
                    logged.Add(line);
                }
            }
        }

        Log.LineWritten += Watch;
        FabletStandartAssets.Prefs.Data damaged;
        try
        {
            damaged = FabletStandartAssets.Prefs.Load("assets", false);
        }
        finally
        {
            // LineWritten is a static event, so the handler must come off even when Load throws,
            // or it would go on receiving lines from later tests.
            Log.LineWritten -= Watch;
        }

        Assert.Empty(damaged.GetData());
        Assert.False(damaged.dirty);
        // The damaged bytes are moved, not copied: the .bad file holds them unchanged and the
        // normal path is free for the next save.
        Assert.Equal(cut, File.ReadAllBytes(store.FilePath + ".bad"));
        Assert.False(File.Exists(store.FilePath));
        Assert.Contains(logged, line => line.Contains(store.FilePath, StringComparison.Ordinal) && line.Contains(".bad", StringComparison.Ordinal));

        damaged.Set("count", 6);
        Assert.True(damaged.Save());
        Assert.Equal(6, FabletStandartAssets.Prefs.Load("assets", false).Get<int>("count"));
    }

    [Fact]
    public void A_file_that_holds_no_table_loads_empty()
    {
        FabletStandartAssets.Prefs.Save("odd", new List<object?> { 1, 2 }, false);
        var store = FabletStandartAssets.Prefs.Load("odd", false);
        Assert.Empty(store.GetData());
        // The list can still be read here, so loading it as a store neither changed nor moved the
        // file. Content of the wrong shape is treated differently from a file that can't be
        // decoded.
        Assert.Equal([1, 2], FabletStandartAssets.Prefs.Load<List<object?>>("odd", false)!);
        Assert.Throws<InvalidCastException>(() => FabletStandartAssets.Prefs.Load<Dictionary<string, object?>>("odd", false));
        Assert.Null(FabletStandartAssets.Prefs.Load<List<object?>>("missing", false));
        FabletStandartAssets.Prefs.Remove("odd", false);
        Assert.False(File.Exists(FabletStandartAssets.Prefs.GetPath("odd", false)));
    }

    [Fact]
    public void A_store_without_a_name_is_never_read_or_written()
    {
        string path = FabletStandartAssets.Prefs.GetPath("", false);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The file holds a valid encoded table, so the empty store below results from the missing
        // name and not from unreadable content.
        byte[] bytes = BinMsg.Encode(new Dictionary<string, object?> { ["a"] = 1 });
        File.WriteAllBytes(path, bytes);
        var store = FabletStandartAssets.Prefs.Load("", false);
        Assert.Empty(store.GetData());
        store.Set("a", 2);
        Assert.False(store.Save());
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.Null(FabletStandartAssets.Prefs.Read("", false));
    }

    [Fact]
    public void The_default_store_saves_when_changed_or_forced()
    {
        string path = FabletStandartAssets.Prefs.GetPath("defaults", false);
        FabletStandartAssets.Prefs.Set("first-launch", false);
        Assert.True(FabletStandartAssets.Prefs.HasKey("first-launch"));
        Assert.True(FabletStandartAssets.Prefs.Save(false));
        // Nothing changed since the last save, so the unforced call returns false. Passing true
        // writes even then, which brings the deleted file back.
        Assert.False(FabletStandartAssets.Prefs.Save(false));
        File.Delete(path);
        Assert.True(FabletStandartAssets.Prefs.Save(true));
        Assert.True(File.Exists(path));

        // Pointing at a new folder drops the loaded store; the old folder's file is read again when pointed back.
        FabletStandartAssets.Prefs.PersistentDataPath = Path.Combine(folder, "other");
        Assert.False(FabletStandartAssets.Prefs.HasKey("first-launch"));
        FabletStandartAssets.Prefs.PersistentDataPath = Path.Combine(folder, "data");
        // The default is true, so getting false proves the stored value was read from the file; a
        // missing key would give true.
        Assert.False(FabletStandartAssets.Prefs.Get<bool>("first-launch", true));
        FabletStandartAssets.Prefs.DeleteAll();
        Assert.Null(FabletStandartAssets.Prefs.Get("first-launch"));
    }
}

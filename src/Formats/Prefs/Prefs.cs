using Platform.Core;

namespace FabletStandartAssets;

/// <summary>
/// The application's own key/value preference storage: named stores (<see cref="Data"/>), one BinMsg file
/// per store at folder + "/prefs-" + id + ".txt", written only when changed. The static operations work on
/// the store "defaults", loaded on first use. Files are replaced atomically, so an interrupted save keeps
/// the previous file; a damaged file loads as an empty store and is kept beside it as "&lt;name&gt;.bad".
/// </summary>
public static partial class Prefs
{
    private const int MAX_FILE_SIZE = int.MaxValue;

    private static Data? _defaultPrefs;
    private static string persistentDataPath = DefaultFolder(Environment.SpecialFolder.LocalApplicationData);
    private static string temporaryCachePath = Path.Combine(Path.GetTempPath(), "Fablet");

    /// <summary>
    /// Folder of the stores that are not temporary. The host sets it at start-up (to the platform's persistent
    /// data folder); changing it drops the loaded default store so it is read again from the new folder.
    /// </summary>
    public static string PersistentDataPath
    {
        get => persistentDataPath;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            persistentDataPath = value;
            _defaultPrefs = null;
        }
    }

    /// <summary>Folder of the temporary stores (the platform's temporary cache folder).</summary>
    public static string TemporaryCachePath
    {
        get => temporaryCachePath;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            temporaryCachePath = value;
        }
    }

    private static Data DefaultPrefs => _defaultPrefs ??= Load("defaults", false);

    /// <summary>A new store read from its file (empty when there is none, or it cannot be read).</summary>
    public static Data Load(string id, bool temporary)
    {
        var store = new Data(id, temporary);
        store.Load();
        return store;
    }

    public static object? Get(string key) => DefaultPrefs[key];

    public static T? Get<T>(string key) => DefaultPrefs.Get<T>(key);

    public static T Get<T>(string key, T defaultValue) => DefaultPrefs.Get(key, defaultValue);

    public static void Set(string key, object? value) => DefaultPrefs.Set(key, value);

    public static bool HasKey(string key) => DefaultPrefs.HasKey(key);

    public static void DeleteKey(string key) => DefaultPrefs.DeleteKey(key);

    public static void DeleteAll() => DefaultPrefs.DeleteAll();

    /// <summary>Saves the default store when it changed, or always when <paramref name="force"/> is true.</summary>
    public static bool Save(bool force)
    {
        Data store = DefaultPrefs;
        store.dirty |= force;
        return store.Save();
    }

    /// <summary>
    /// Decodes the whole file of <paramref name="id"/> as one value: default when the file is absent or
    /// unreadable (logged); a value of another kind throws <see cref="InvalidCastException"/>.
    /// </summary>
    public static T? Load<T>(string id, bool temporary)
    {
        string path = GetPath(id, temporary);
        byte[]? bytes = Read(id, temporary);
        if (bytes is null)
        {
            return default;
        }

        object? value;
        try
        {
            value = BinMsg.Decode(bytes);
        }
        catch (BinMsgFormatException e)
        {
            Log.Error("Prefs: cannot read " + path + ": " + e.Message);
            return default;
        }

        return value switch
        {
            null => default,
            T t => t,
            _ => throw new InvalidCastException(path + " holds " + value.GetType().Name + ", not " + typeof(T).Name),
        };
    }

    /// <summary>Encodes any value and writes it as the file of <paramref name="id"/>.</summary>
    public static bool Save(string id, object? o, bool temporary) => Write(id, BinMsg.Encode(o), temporary);

    /// <summary>Deletes the file of <paramref name="id"/> when it exists.</summary>
    public static void Remove(string id, bool temporary)
    {
        string path = GetPath(id, temporary);
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    /// <summary>The file of store <paramref name="id"/>: folder + "/prefs" + "-" + id + ".txt" ("-" + id left out without an id).</summary>
    public static string GetPath(string? id, bool temporary) => GetPath(temporary ? TemporaryCachePath : PersistentDataPath, id);

    /// <summary>The whole file of <paramref name="id"/>, or null with an empty id or no file.</summary>
    public static byte[]? Read(string? id, bool temporary) => string.IsNullOrEmpty(id) ? null : ReadFile(GetPath(id, temporary));

    /// <summary>Replaces the file of <paramref name="id"/> with <paramref name="bytes"/>; nothing with an empty id. False (logged) when writing failed.</summary>
    public static bool Write(string? id, byte[] bytes, bool temporary) => !string.IsNullOrEmpty(id) && WriteFile(GetPath(id, temporary), bytes);

    internal static string GetPath(string folder, string? id) => folder + "/prefs" + (string.IsNullOrEmpty(id) ? string.Empty : "-" + id) + ".txt";

    internal static byte[]? ReadFile(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length >= MAX_FILE_SIZE)
        {
            throw new IOException("Preference file " + path + " is 2 GiB or larger");
        }

        byte[] bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    // Rewriting the file in place would lose every setting if the process died mid-write. The new contents
    // go to a temporary file beside it, reach the disk, and only then replace the old file in one rename.
    internal static bool WriteFile(string path, byte[] bytes)
    {
        string temp = path + ".tmp";
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 8192))
            {
                stream.Write(bytes);
                stream.Flush(true);
            }

            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Prefs: cannot write " + path + ": " + e.Message);
            TryDelete(temp);
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Prefs: cannot delete " + path + ": " + e.Message);
        }
    }

    private static string DefaultFolder(Environment.SpecialFolder folder)
    {
        string root = Environment.GetFolderPath(folder);
        return Path.Combine(string.IsNullOrEmpty(root) ? AppContext.BaseDirectory : root, "Fablet");
    }
}

using System.Collections;
using Platform.Core;

namespace FabletStandartAssets;

public static partial class Prefs
{
    /// <summary>
    /// One named preference store: a table of string keys to values (integers, floats, booleans, strings),
    /// kept in memory and written to its file by <see cref="Save"/> only when it changed.
    /// </summary>
    public sealed class Data : IEnumerable<KeyValuePair<string, object?>>
    {
        /// <summary>The table changed since it was loaded or last saved.</summary>
        public bool dirty;

        /// <summary>The store name; part of the file name.</summary>
        public readonly string id;

        /// <summary>Kept in the temporary cache folder instead of the persistent data folder.</summary>
        public readonly bool temporary;

        /// <summary>The values.</summary>
        public Dictionary<string, object?> data = new(StringComparer.Ordinal);

        /// <summary>Size in bytes of the file when loaded, 256 when there was none; the encoder's size estimate.</summary>
        public int initialSize = 256;

        private readonly string? folder;

        /// <summary>
        /// An empty store named <paramref name="id"/>. Its file lies in <paramref name="folder"/> when given,
        /// otherwise in <see cref="PersistentDataPath"/> or <see cref="TemporaryCachePath"/>.
        /// </summary>
        public Data(string id, bool temporary = false, string? folder = null)
        {
            this.id = id ?? string.Empty;
            this.temporary = temporary;
            this.folder = folder;
        }

        /// <summary>The store's file.</summary>
        public string FilePath => GetPath(folder ?? (temporary ? TemporaryCachePath : PersistentDataPath), id);

        public int Count => data.Count;

        /// <summary>
        /// Reads the file into the table. A missing file or one that holds no table gives an empty store. A
        /// damaged file (cut short, unknown codes) is logged, renamed to "&lt;name&gt;.bad" so nothing is lost
        /// for good, and the store starts empty; the next save writes a fresh file.
        /// </summary>
        public void Load()
        {
            dirty = false;
            data = new Dictionary<string, object?>(StringComparer.Ordinal);
            initialSize = 256;
            if (string.IsNullOrEmpty(id))
            {
                return;
            }

            string path = FilePath;
            byte[]? bytes;
            try
            {
                bytes = ReadFile(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Prefs: cannot read " + path + ": " + e.Message);
                return;
            }

            if (bytes is null)
            {
                return;
            }

            initialSize = bytes.Length;
            try
            {
                if (BinMsg.Decode(bytes) is Dictionary<string, object?> table)
                {
                    data = new Dictionary<string, object?>(table, StringComparer.Ordinal);
                }
            }
            catch (BinMsgFormatException e)
            {
                string bad = path + ".bad";
                Log.Error("Prefs: damaged file " + path + " (" + e.Message + "), starting empty; kept as " + bad);
                try
                {
                    File.Move(path, bad, overwrite: true);
                }
                catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
                {
                    Log.Error("Prefs: cannot keep " + bad + ": " + moveError.Message);
                }
            }
        }

        /// <summary>The value as T; absent or null gives T's empty value; a value of another kind throws <see cref="InvalidCastException"/>.</summary>
        public T? Get<T>(string key)
        {
            if (!data.TryGetValue(key, out object? value) || value is null)
            {
                return default;
            }

            return value is T t
                ? t
                : throw new InvalidCastException("Preference " + key + " is " + value.GetType().Name + ", not " + typeof(T).Name);
        }

        /// <summary>The value when present and exactly of kind T (no numeric conversion), otherwise <paramref name="defaultValue"/>.</summary>
        public T Get<T>(string key, T defaultValue) => data.TryGetValue(key, out object? value) && value is T t ? t : defaultValue;

        /// <summary>Reads a value (null when absent), or stores one with replacement.</summary>
        public object? this[string key]
        {
            get => data.TryGetValue(key, out object? value) ? value : null;
            set => Set(key, value);
        }

        public void Set(string key, object? value)
        {
            data[key] = value;
            dirty = true;
        }

        public bool HasKey(string key) => data.ContainsKey(key);

        public void DeleteKey(string key)
        {
            if (data.Count > 0)
            {
                data.Remove(key);
                dirty = true;
            }
        }

        public void DeleteAll()
        {
            if (data.Count > 0)
            {
                data.Clear();
                dirty = true;
            }
        }

        /// <summary>Replaces the whole table.</summary>
        public void SetData(Dictionary<string, object?> table)
        {
            ArgumentNullException.ThrowIfNull(table);
            if (data.Count > 0 || table.Count > 0)
            {
                dirty = true;
            }

            data = table;
        }

        public Dictionary<string, object?> GetData() => data;

        /// <summary>
        /// Writes the file when the table changed; false when nothing was written. A failed write is logged
        /// and leaves the store changed, so the next save tries again.
        /// </summary>
        public bool Save()
        {
            if (!dirty || string.IsNullOrEmpty(id))
            {
                return false;
            }

            byte[] bytes = BinMsg.Encode(data, initialSize + 32);
            if (!WriteFile(FilePath, bytes))
            {
                return false;
            }

            dirty = false;
            return true;
        }

        public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => data.GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

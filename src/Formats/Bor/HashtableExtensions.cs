namespace FabletStandartAssets;

/// <summary>
/// Typed look-ups with defaults into decoded maps. Every reader of documents goes through these, so their
/// conversion rules are fixed: kinds match exactly except where <see cref="GetFloat"/> and
/// <see cref="GetInt"/> say otherwise.
/// </summary>
public static class HashtableExtensions
{
    /// <summary>
    /// The entry as T. An absent key or a null value gives T's empty value (null, 0, false, zero vector,
    /// zero colour); a value of another kind throws <see cref="InvalidCastException"/>.
    /// </summary>
    public static T? Get<T>(this BorMap data, BorValue key)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!data.TryGetValue(key, out BorValue value) || value.IsNull)
        {
            return default;
        }

        return value.TryAs(out T? result)
            ? result
            : throw new InvalidCastException("Entry " + key + " is " + value.Kind + ", not " + typeof(T).Name);
    }

    /// <summary>The entry when it is present, not null and exactly of kind T; otherwise <paramref name="defaultValue"/>.</summary>
    public static T Get<T>(this BorMap data, BorValue key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(data);
        return data.TryGetValue(key, out BorValue value) && !value.IsNull && value.TryAs(out T? result)
            ? result!
            : defaultValue;
    }

    /// <summary>Integer, float or double entries as a float (doubles narrowed); anything else gives <paramref name="defaultValue"/>.</summary>
    public static float GetFloat(this BorMap data, BorValue key, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!data.TryGetValue(key, out BorValue value))
        {
            return defaultValue;
        }

        return value.Kind switch
        {
            BorKind.Integer => value.RawInt,
            BorKind.Float => value.RawFloat,
            BorKind.Double => (float)value.RawDouble,
            _ => defaultValue,
        };
    }

    /// <summary>
    /// Integer entries as they are, float and double entries truncated toward zero; absent or null gives
    /// <paramref name="defaultValue"/>; any other kind throws <see cref="InvalidCastException"/>.
    /// </summary>
    public static int GetInt(this BorMap data, BorValue key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!data.TryGetValue(key, out BorValue value))
        {
            return defaultValue;
        }

        return value.Kind switch
        {
            BorKind.Null => defaultValue,
            BorKind.Integer => value.RawInt,
            BorKind.Float => (int)value.RawFloat,
            BorKind.Double => (int)value.RawDouble,
            _ => throw new InvalidCastException("Entry " + key + " is " + value.Kind + ", not a number"),
        };
    }

    /// <summary>The colour entry (or <paramref name="defaultColor"/>) with its alpha replaced by opacity × 255.</summary>
    public static BorColor32 GetColor32(this BorMap data, BorValue key, BorColor32 defaultColor, float opacity)
    {
        BorColor32 color = data.Get(key, defaultColor);
        color.a = unchecked((byte)(int)(opacity * 255f));
        return color;
    }
}

using FabletStandartAssets;

namespace Fablet;

/// <summary>
/// An opened bundle file. The bundle format is a BOR document whose root is a map from member name to the
/// member file's bytes (a byte array value); members are named "assets/files/" + file name. Entries of any
/// other shape are ignored. Tools write it with BOR.Encode of such a map.
/// </summary>
public sealed class ResourceBundle
{
    /// <summary>The prefix of every member name.</summary>
    public const string MemberPrefix = "assets/files/";

    private readonly Dictionary<string, byte[]> members;

    private ResourceBundle(Dictionary<string, byte[]> members)
    {
        this.members = members;
    }

    public int Count => members.Count;

    /// <summary>Opens a bundle; null when the bytes are not a BOR map.</summary>
    public static ResourceBundle? Open(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!BOR.TryDecode(bytes, out BorValue root, out _) || root.Kind != BorKind.Map)
        {
            return null;
        }

        var members = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (KeyValuePair<BorValue, BorValue> entry in root.AsMap)
        {
            if (entry.Key.Kind == BorKind.String && entry.Value.Kind == BorKind.ByteArray)
            {
                members[entry.Key.AsString] = entry.Value.AsByteArray;
            }
        }

        return new ResourceBundle(members);
    }

    /// <summary>Encodes members (file name → bytes) as a bundle file.</summary>
    public static byte[] Build(IEnumerable<KeyValuePair<string, byte[]>> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var map = new BorMap();
        foreach (KeyValuePair<string, byte[]> f in files)
        {
            map[MemberPrefix + f.Key] = f.Value;
        }

        return BOR.Encode(map);
    }

    /// <summary>The bytes of member <paramref name="memberName"/>, or null.</summary>
    public byte[]? Load(string memberName) => members.TryGetValue(memberName, out byte[]? bytes) ? bytes : null;
}

using System.Globalization;
using System.Numerics;
using FabletStandartAssets;
using Platform.Core;

namespace Fablet.Popups.Jigsaws;

/// <summary>
/// One entry of a cut pattern's "pieces": where the piece belongs on the board and the shape it has in its atlas.
/// A piece with "duplicate_index" borrows the shape ("w", "h", "vertices", "uv1", "opaque_data") of the piece it
/// names.
/// </summary>
public sealed record PieceShape
{
    public int index { get; init; }

    public int x { get; init; }

    public int y { get; init; }

    public int atlas { get; init; }

    public int width { get; init; }

    public int height { get; init; }

    public Vector3[] vertices { get; init; } = [];

    public Vector2[] uv0 { get; init; } = [];

    public Vector2[] uv1 { get; init; } = [];

    public byte[] opaqueData { get; init; } = [];

    /// <summary>
    /// The pieces of a pattern document, in list order. A piece that cannot be drawn is logged and left out: a
    /// width or height that is not positive, fewer than four vertices or coordinates, or a "duplicate_index"
    /// that names no piece, names the piece itself, or leads round a loop of duplicates. A chain of duplicates
    /// is followed to the piece that has the shape.
    /// </summary>
    public static List<PieceShape> Read(BorMap? pattern)
    {
        var result = new List<PieceShape>();
        if (pattern is null || !pattern.TryGetValue("pieces", out BorValue list) || list.Kind != BorKind.List)
        {
            return result;
        }

        List<BorValue> entries = list.AsList;
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Kind != BorKind.Map)
            {
                Log.Error(Where(i) + "is not a map");
                continue;
            }

            BorMap own = entries[i].AsMap;
            BorMap? shape = ShapeSource(entries, i);
            if (shape is null)
            {
                continue;
            }

            var piece = new PieceShape
            {
                index = i,
                x = own.GetInt("x", 0),
                y = own.GetInt("y", 0),
                atlas = own.GetInt("atlas", 0),
                uv0 = Array(own, "uv0", static v => v.Kind == BorKind.Vector2Array ? v.AsVector2Array : null),
                width = shape.GetInt("w", 0),
                height = shape.GetInt("h", 0),
                vertices = Array(shape, "vertices", static v => v.Kind == BorKind.Vector3Array ? v.AsVector3Array : null),
                uv1 = Array(shape, "uv1", static v => v.Kind == BorKind.Vector2Array ? v.AsVector2Array : null),
                opaqueData = Array(shape, "opaque_data", static v => v.Kind == BorKind.ByteArray ? v.AsByteArray : null),
            };
            if (piece.width <= 0 || piece.height <= 0)
            {
                Log.Error(Where(i) + "has a size of " + piece.width + " × " + piece.height);
                continue;
            }

            if (piece.vertices.Length < 4 || piece.uv0.Length < 4 || piece.uv1.Length < 4)
            {
                Log.Error(Where(i) + "needs four vertices with picture and atlas coordinates");
                continue;
            }

            result.Add(piece);
        }

        return result;
    }

    /// <summary>
    /// The four corners of the shape fitted into a rectangle of <paramref name="rect"/> (keeping the shape's
    /// aspect ratio), in the order of "vertices"; the triangles are (0, 2, 1) and (0, 3, 2).
    /// </summary>
    public Vector2[] Quad(Vector2 rect)
    {
        float fittedHeight = MathF.Min(rect.Y, rect.X * height / width);
        float fittedWidth = MathF.Min(rect.X, width * fittedHeight / height);
        var quad = new Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            quad[i] = new Vector2(vertices[i].X * 100f * fittedWidth / width, vertices[i].Y * 100f * fittedHeight / height);
        }

        return quad;
    }

    private static string Where(int i) => "Jigsaw piece " + i.ToString(CultureInfo.InvariantCulture) + " ";

    // The map that holds the piece's shape: its own, or the end of its chain of duplicates.
    private static BorMap? ShapeSource(List<BorValue> entries, int i)
    {
        var seen = new HashSet<int> { i };
        int at = i;
        while (true)
        {
            BorMap map = entries[at].AsMap;
            int duplicate = map.GetInt("duplicate_index", -1);
            if (duplicate < 0)
            {
                return map;
            }

            if (duplicate >= entries.Count || entries[duplicate].Kind != BorKind.Map || !seen.Add(duplicate))
            {
                Log.Error(Where(i) + "has a duplicate_index of " + duplicate.ToString(CultureInfo.InvariantCulture)
                    + (duplicate == i && at == i ? ", itself" : duplicate >= 0 && duplicate < entries.Count ? ", which leads round a loop" : ", which is not a piece"));
                return null;
            }

            at = duplicate;
        }
    }

    private static T[] Array<T>(BorMap map, string key, Func<BorValue, T[]?> read) =>
        map.TryGetValue(key, out BorValue v) ? read(v) ?? [] : [];
}

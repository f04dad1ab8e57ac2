using System.Numerics;
using FabletStandartAssets;

namespace BookTool.Content;

/// <summary>
/// The general mesh form of a textured rectangle: textured quads need it because the short "width"/"height"
/// form of a mesh carries no material.
/// </summary>
internal static class QuadGeometry
{
    public static void Write(BorMap target, float width, float height, Vector2 pivot)
    {
        float x = width / 2, y = height / 2;
        target["vertices"] = new[]
        {
            new Vector3(-x + pivot.X, -y + pivot.Y, 0),
            new Vector3(x + pivot.X, -y + pivot.Y, 0),
            new Vector3(x + pivot.X, y + pivot.Y, 0),
            new Vector3(-x + pivot.X, y + pivot.Y, 0),
        };
        target["indices"] = new List<BorValue> { new int[] { 0, 1, 2, 0, 2, 3 } };
        target["uv0"] = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
    }
}

using System.Numerics;
using FabletStandartAssets;

namespace BookTool.Content;

/// <summary>
/// The general mesh form of a textured rectangle: textured quads need it because the short "width"/"height"
/// form of a mesh carries no material. The uv rectangle (u0, v0, u1, v1) picks the part of the texture shown,
/// so the frames of a frame animation can share one atlas and one material.
/// </summary>
internal static class QuadGeometry
{
    public static void Write(BorMap target, float width, float height, Vector2 pivot, Vector4 uv)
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
        target["uv0"] = new[] { new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.Y), new Vector2(uv.Z, uv.W), new Vector2(uv.X, uv.W) };
    }
}

/*
 * Builds the triangles for a sprite or a plain colour when the base class finds its cached mesh
 * outdated and calls Populate. Populate first shrinks the rectangle if the aspect is to be kept,
 * then takes one of three routes: nine slices, a rounded fan or a single quad. The texture travels
 * separately through MainDeviceTexture.
 */
using System.Numerics;
using Platform.Backends;
using Platform.Core;

namespace Platform.UI;

/// <summary>
/// A sprite (or plain colour without one) in the rectangle: stretched, kept to its aspect, 9-sliced, and with
/// rounded corners when <see cref="cornerRadius"/> is above 0.
/// </summary>
public sealed class Image : Graphic
{
    private const int CornerSegments = 6;

    public Sprite? sprite { get; set => SetSetting(ref field, value); }

    public ImageType type { get; set => SetSetting(ref field, value); } = ImageType.Simple;

    public bool preserveAspect { get; set => SetSetting(ref field, value); }

    /// <summary>Radius of rounded corners in UI units; 0 for square ones.</summary>
    public float cornerRadius { get; set => SetSetting(ref field, value); }

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (sprite is not null)
        {
            rectTransform.sizeDelta = sprite.rect.size;
        }
    }

    /// <summary>
    /// Sliced divides borders by the texture's size, so a resized texture must change the mesh key
    /// even though no setting did.
    /// </summary>
    private protected override long ContentStamp => SizeStamp(sprite?.texture);

    internal override DeviceTexture? MainDeviceTexture(IGraphicsDevice device, float canvasScale) =>
        sprite is { texture.IsDestroyed: false } s ? s.texture.DeviceTexture : null;

    internal override void Populate(UiMesh mesh, float alpha, float canvasScale)
    {
        Rect r = rectTransform.rect;
        Color c = Faded(alpha);
        Rect uv = sprite?.uvRect ?? new Rect(0, 0, 1, 1);
        if (preserveAspect && sprite is { } sp && sp.rect.height > 0 && r.height > 0)
        {
            float a = sp.rect.width / sp.rect.height;
            // The longer side is cut and the rest centred: a square sprite in a 200 by 100
            // rectangle gives 2 > 1, so the width becomes 100 and x moves by 50.
            if (r.width / r.height > a)
            {
                float w = r.height * a;
                r = new Rect(r.x + ((r.width - w) / 2f), r.y, w, r.height);
            }
            else
            {
                float h = r.width / a;
                r = new Rect(r.x, r.y + ((r.height - h) / 2f), r.width, h);
            }
        }

        // Slicing takes precedence over cornerRadius; a sliced image without a border falls
        // through to the other two shapes.
        if (type == ImageType.Sliced && sprite is { } s9 && s9.border != Vector4.Zero)
        {
            Sliced(mesh, r, s9, c);
        }
        else if (cornerRadius > 0f)
        {
            // Capping at half the shorter side keeps the corner centres from crossing: 100 by 40
            // with radius 30 uses 20.
            Rounded(mesh, r, uv, c, Math.Min(cornerRadius, Math.Min(r.width, r.height) / 2f));
        }
        else
        {
            mesh.AddQuad(r, uv, c);
        }
    }

    private static void Sliced(UiMesh mesh, Rect r, Sprite s, Color c)
    {
        Vector4 b = s.border;
        Rect uv = s.uvRect;
        float tw = s.texture.width;
        float th = s.texture.height;
        // Four cuts per axis bound three cells. Borders count as local units here but as texture
        // fractions below: from 0 to 100 with borders 10 and 20, the cuts are 0, 10, 80, 100.
        float[] xs = [r.xMin, r.xMin + b.X, r.xMax - b.Z, r.xMax];
        float[] ys = [r.yMin, r.yMin + b.Y, r.yMax - b.W, r.yMax];
        float[] us = [uv.xMin, uv.xMin + (b.X / tw), uv.xMax - (b.Z / tw), uv.xMax];
        float[] vs = [uv.yMin, uv.yMin + (b.Y / th), uv.yMax - (b.W / th), uv.yMax];
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                // Drops cells without positive extent, as a zero border or a rectangle smaller
                // than its borders produces.
                if (xs[x + 1] > xs[x] && ys[y + 1] > ys[y])
                {
                    mesh.AddQuad(Rect.MinMaxRect(xs[x], ys[y], xs[x + 1], ys[y + 1]), Rect.MinMaxRect(us[x], vs[y], us[x + 1], vs[y + 1]), c);
                }
            }
        }
    }

    private static void Rounded(UiMesh mesh, Rect r, Rect uv, Color c, float radius)
    {
        Vector2 Uv(Vector2 p) => new(
            uv.x + (r.width > 0 ? (p.X - r.x) / r.width * uv.width : 0f),
            uv.y + (r.height > 0 ? (p.Y - r.y) / r.height * uv.height : 0f));

        // A fan around the centre through the outline: corner arcs joined by straight edges.
        int centre = mesh.VertexCount;
        Vector2 mid = r.center;
        mesh.AddVertex(mid, c, Uv(mid));
        // Counter-clockwise from the upper right, matching the quarter turn that each k adds to
        // the angle below.
        Vector2[] corners =
        [
            new(r.xMax - radius, r.yMax - radius),
            new(r.xMin + radius, r.yMax - radius),
            new(r.xMin + radius, r.yMin + radius),
            new(r.xMax - radius, r.yMin + radius),
        ];
        int first = mesh.VertexCount;
        for (int k = 0; k < 4; k++)
        {
            for (int i = 0; i <= CornerSegments; i++)
            {
                // Both arc ends are included, giving 7 vertices per corner; k = 1, i = 3 points to
                // 135 degrees.
                float angle = (k * MathF.PI / 2f) + (i * MathF.PI / 2f / CornerSegments);
                Vector2 p = corners[k] + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius);
                mesh.AddVertex(p, c, Uv(p));
            }
        }

        int last = mesh.VertexCount - 1;
        for (int i = first; i < last; i++)
        {
            mesh.AddTriangle(centre, i, i + 1);
        }

        // Closes the outline from the last arc back to the first.
        mesh.AddTriangle(centre, last, first);
    }
}

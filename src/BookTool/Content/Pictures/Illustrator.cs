/*
 * Paints pictures with Skia shapes onto a bitmap that the caller then owns. Draw picks a painter
 * by "kind", and Screenshot calls Draw and lays a text band over the result. The painters build on
 * small figure helpers that take a canvas, a position and a size, so that one sun or animal serves
 * both whole scenes and sprites. Random numbers come from a generator that a painter seeds from
 * the description and hands to its helpers, which makes the number and order of draws part of the
 * picture. The shared state is the two typefaces, loaded on first use.
 */
using FabletStandartAssets;
using SkiaSharp;

namespace BookTool.Content.Pictures;

/// <summary>
/// Draws the sample library's pictures from a short description: landscapes with a sky, hills, a sun or moon,
/// clouds, flowers and an animal made of shapes; covers with the title on a banner; round button icons and brand
/// logos. Everything is seeded, so the same description gives the same pixels on every run.
/// </summary>
internal static class Illustrator
{
    private const string FONT_BOLD = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    private const string FONT = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>
    /// The font file is read when a text is first drawn, so pictures without text can be made on a
    /// machine that lacks the fonts. Lazy also keeps an exception from its factory: once a font was
    /// not found, later uses in the same process fail the same way.
    /// </summary>
    private static readonly Lazy<SKTypeface> BoldFace = new(() => LoadFace(FONT_BOLD));
    private static readonly Lazy<SKTypeface> RegularFace = new(() => LoadFace(FONT));

    /// <summary>
    /// A missing file stops the build with its path in the message, while a file that is there but
    /// cannot be read as a font falls back to Skia's default typeface.
    /// </summary>
    private static SKTypeface LoadFace(string path) =>
        File.Exists(path)
            ? SKTypeface.FromFile(path) ?? SKTypeface.Default
            : throw new SourceException(path, "Font not found (Debian package fonts-dejavu-core)");

    /// <summary>
    /// Draws <paramref name="drawing"/> ("kind": "scene", "cover", "button", "logo", "sprite", "label", "texture"
    /// or "maze") at the given size.
    /// </summary>
    public static SKBitmap Draw(BorMap drawing, int width, int height)
    {
        // Ownership of the bitmap passes to the caller, who has to dispose it; the canvas is only
        // needed while drawing and ends with this method.
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        // Buttons, logos, sprites and labels leave part of the picture uncovered, and those pixels
        // must be transparent so the result can be laid over a page.
        canvas.Clear(SKColors.Transparent);
        string kind = drawing.Get("kind", "scene");
        switch (kind)
        {
            case "scene":
                Scene(canvas, drawing, width, height);
                break;
            case "cover":
                Scene(canvas, drawing, width, height);
                Title(canvas, drawing.Get("title", string.Empty), width, height);
                break;
            case "button":
                Button(canvas, drawing, width, height);
                break;
            case "logo":
                Logo(canvas, drawing, width, height);
                break;
            case "sprite":
                Sprite(canvas, drawing, width, height);
                break;
            case "label":
                Label(canvas, drawing, width, height);
                break;
            case "texture":
                Texture(canvas, drawing, width, height);
                break;
            case "maze":
                Games.MazeMap.Draw(canvas, drawing, width, height);
                break;
            default:
                throw new SourceException("Unknown picture kind \"" + kind + "\"");
        }

        canvas.Flush();
        return bitmap;
    }

    /// <summary>A page as the reader sees it: the picture with its text on a light band along the bottom.</summary>
    public static SKBitmap Screenshot(BorMap drawing, string text, int width, int height)
    {
        // The settings are copied before two of them are changed, because the description belongs
        // to the caller and may be drawn again.
        var plain = new BorMap();
        foreach (var e in drawing)
        {
            plain[e.Key] = e.Value;
        }

        // The page's own band and caption are switched off, since the text is laid over the
        // picture below and would otherwise appear twice.
        plain["text_band"] = false;
        plain["caption"] = string.Empty;
        var bitmap = Draw(plain, width, height);
        using var canvas = new SKCanvas(bitmap);
        // Measures are given for a picture 540 pixels high. At 1080 the factor is 2, so the band
        // starts 80 pixels from the left and its top lies 260 pixels above the lower edge.
        float s = height / 540f;
        var band = new SKRect(40 * s, height - (130 * s), width - (40 * s), height - (20 * s));
        using (var paint = new SKPaint { Color = new SKColor(255, 255, 255, 215), IsAntialias = true })
        {
            canvas.DrawRoundRect(band, 18 * s, 18 * s, paint);
        }

        using var font = new SKFont(RegularFace.Value, 30 * s);
        using var ink = new SKPaint { Color = new SKColor(60, 50, 90), IsAntialias = true };
        float y = band.Top + (45 * s);
        // The band has room for two lines, with baselines 45 and 85 units below its top. Further
        // text is left out, and Wrap, being lazy, stops there too.
        foreach (string line in Wrap(text, font, band.Width - (40 * s)).Take(2))
        {
            canvas.DrawText(line, band.Left + (20 * s), y, SKTextAlign.Left, font, ink);
            y += 40 * s;
        }

        canvas.Flush();
        return bitmap;
    }

    /// <summary>
    /// Detach moves the outline out of the builder, so a shape is drawn once per build-up. The path
    /// is disposed here, while the builder stays with the caller to dispose.
    /// </summary>
    private static void DrawPath(SKCanvas c, SKPathBuilder builder, SKPaint paint)
    {
        using var path = builder.Detach();
        c.DrawPath(path, paint);
    }

    /// <summary>
    /// Fills each line with as many words as fit: if "the red" fits and "the red fox" does not, the
    /// lines are "the red" and "fox". Runs of spaces count as one, and blank text gives no lines.
    /// The font is measured while the result is being enumerated, so its size must not change
    /// halfway through.
    /// </summary>
    private static IEnumerable<string> Wrap(string text, SKFont font, float width)
    {
        string line = string.Empty;
        foreach (string word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = line.Length == 0 ? word : line + " " + word;
            // The length check lets a word that is wider than the limit stand on a line of its
            // own, running over the width, and keeps an empty line from being returned before it.
            if (line.Length > 0 && font.MeasureText(candidate) > width)
            {
                yield return line;
                line = word;
            }
            else
            {
                line = candidate;
            }
        }

        if (line.Length > 0)
        {
            yield return line;
        }
    }

    /// <summary>
    /// Far and Near colour the back and front hills, or the top and bottom of the water in a sea
    /// scene. Night replaces the sun with moon and stars and leaves one dim cloud.
    /// </summary>
    private sealed record Palette(SKColor SkyTop, SKColor SkyBottom, SKColor Far, SKColor Near, bool Night);

    /// <summary>
    /// An unknown scene name is not an error: it gets the daytime meadow colours. Scene also
    /// compares the name itself, so such a picture has the hills but not the flowers.
    /// </summary>
    private static Palette PaletteFor(string scene) => scene switch
    {
        "sunset" => new(new SKColor(255, 150, 120), new SKColor(255, 220, 150), new SKColor(150, 190, 90), new SKColor(100, 170, 70), false),
        "night" => new(new SKColor(25, 30, 80), new SKColor(90, 70, 150), new SKColor(50, 90, 90), new SKColor(30, 70, 70), true),
        "snow" => new(new SKColor(150, 200, 250), new SKColor(225, 240, 255), new SKColor(235, 242, 250), new SKColor(255, 255, 255), false),
        "sea" => new(new SKColor(110, 190, 250), new SKColor(200, 235, 255), new SKColor(60, 150, 220), new SKColor(30, 120, 200), false),
        "desert" => new(new SKColor(120, 200, 250), new SKColor(255, 235, 190), new SKColor(240, 200, 120), new SKColor(230, 170, 90), false),
        "forest" => new(new SKColor(130, 210, 240), new SKColor(215, 245, 220), new SKColor(90, 170, 90), new SKColor(60, 140, 70), false),
        _ => new(new SKColor(100, 180, 250), new SKColor(210, 240, 255), new SKColor(140, 210, 100), new SKColor(90, 185, 80), false),
    };

    /// <summary>
    /// Paints from back to front: sky, sun or moon, clouds, ground, animal, text band, caption.
    /// Each random number depends on those drawn before it, so adding, removing or reordering a
    /// draw moves everything random that follows and changes existing pictures.
    /// </summary>
    private static void Scene(SKCanvas c, BorMap drawing, int w, int h)
    {
        var rnd = new Random(drawing.Get("seed", 1));
        string scene = drawing.Get("scene", "meadow");
        var pal = PaletteFor(scene);
        // The scale is 1 at 960 × 540 and follows the tighter side, so that figures fit other
        // shapes: 512 × 512 gives min(512, 910) / 960, about 0.53.
        float s = Math.Min(w, h * 16f / 9f) / 960f;

        using (var sky = new SKPaint())
        {
            // The gradient ends at three quarters of the height; Clamp keeps the lower colour from
            // there down.
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h * 0.75f), [pal.SkyTop, pal.SkyBottom], SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, w, h, sky);
        }

        if (pal.Night)
        {
            using var star = new SKPaint { Color = new SKColor(255, 250, 200), IsAntialias = true };
            for (int i = 0; i < 40; i++)
            {
                // Arguments are evaluated from left to right, so each star takes its x, y and
                // radius from the generator in that order. The factor 0.55 keeps stars in the
                // upper part of the sky.
                c.DrawCircle((float)rnd.NextDouble() * w, (float)rnd.NextDouble() * h * 0.55f, (1.5f + (2 * (float)rnd.NextDouble())) * s, star);
            }

            Moon(c, w * (0.7f + (0.2f * (float)rnd.NextDouble())), h * 0.2f, 45 * s);
        }
        else if (drawing.Get("sun", true))
        {
            // The sun uses two random numbers, one for its place and one for the turn of its rays.
            // With "sun" off they are not drawn, so the clouds and hills of the same seed change
            // as well. It stands on the left, between 10% and 35% of the width, where the moon
            // stands on the right.
            float sx = w * (0.1f + (0.25f * (float)rnd.NextDouble()));
            Sun(c, sx, h * 0.2f, 50 * s, (float)rnd.NextDouble());
        }

        // Next(3) gives 0 to 2, so a day sky has two to four clouds. At night the count is fixed
        // and no number is drawn for it.
        int clouds = pal.Night ? 1 : 2 + rnd.Next(3);
        for (int i = 0; i < clouds; i++)
        {
            Cloud(c, w * (0.3f + (0.65f * (float)rnd.NextDouble())), h * (0.1f + (0.2f * (float)rnd.NextDouble())), (30 + (20 * (float)rnd.NextDouble())) * s, pal.Night);
        }

        if (scene == "sea")
        {
            Sea(c, w, h, s, pal, rnd);
        }
        else
        {
            // The far hill goes first, then the trees or cacti, then the near hill, whose bumps
            // can cover the feet of what stands behind it.
            Hill(c, w, h, h * 0.62f, 70 * s, pal.Far, rnd);
            if (scene == "forest")
            {
                for (int i = 0; i < 9; i++)
                {
                    // Each tree has its own ninth of the width and stands between 30% and 70% of
                    // it, so the trees look scattered but do not bunch up.
                    Tree(c, w * ((i + 0.3f + (0.4f * (float)rnd.NextDouble())) / 9f), h * (0.62f + (0.04f * (float)rnd.NextDouble())), (45 + (25 * (float)rnd.NextDouble())) * s);
                }
            }
            else if (scene == "desert")
            {
                for (int i = 0; i < 3; i++)
                {
                    // The three cacti fall within 15–25%, 45–55% and 75–85% of the width, which
                    // keeps them apart for any seed.
                    Cactus(c, w * (0.15f + (0.3f * i) + (0.1f * (float)rnd.NextDouble())), h * 0.72f, 40 * s);
                }
            }

            Hill(c, w, h, h * 0.74f, 50 * s, pal.Near, rnd);
            if (scene is "meadow" or "sunset")
            {
                Flowers(c, w, h, s, rnd);
            }

            if (scene == "snow")
            {
                Snowflakes(c, w, h, s, rnd);
            }
        }

        string animal = drawing.Get("animal", "none");
        float ax = w * drawing.GetFloat("animal_x", 0.62f);
        // The default height makes room for the text band, which starts at 0.78 of the height. At
        // 960 × 540 a bear reaches 56 pixels below its centre: from 0.64 it ends near 402, above
        // the band at 421, but from 0.72 it would end near 445, behind it. An explicit "animal_y"
        // wins over both defaults.
        float ay = h * drawing.GetFloat("animal_y", scene == "sea" || drawing.Get("text_band", false) ? 0.64f : 0.72f);
        // The size is 80 pixels at scale 1, times "animal_size". A colour that cannot be parsed
        // becomes null, which leaves the animal its own colour.
        Animal(c, animal, ax, ay, 80 * s * drawing.GetFloat("animal_size", 1f), SKColor.TryParse(drawing.Get("animal_color", string.Empty), out var tint) ? tint : (SKColor?)null);

        if (drawing.Get("text_band", false))
        {
            // Room for the page text, where the text block of the page template sits.
            using var band = new SKPaint { Color = new SKColor(255, 255, 255, 190), IsAntialias = true };
            c.DrawRoundRect(new SKRect(w * 0.13f, h * 0.78f, w * 0.87f, h * 0.97f), 20 * s, 20 * s, band);
        }

        // Pages read without narration carry their text in the picture.
        if (drawing.Get("caption", string.Empty) is { Length: > 0 } caption)
        {
            using var font = new SKFont(RegularFace.Value, 30 * s);
            using var ink = new SKPaint { Color = new SKColor(60, 50, 90), IsAntialias = true };
            // At 540 pixels high the two baselines lie near 463 and 501, inside the band's 421 to
            // 524. The caption does not depend on "text_band"; without the band it is written
            // straight onto the ground.
            float y = (h * 0.78f) + (42 * s);
            foreach (string line in Wrap(caption, font, w * 0.7f).Take(2))
            {
                c.DrawText(line, w * 0.15f, y, SKTextAlign.Left, font, ink);
                y += 38 * s;
            }
        }
    }

    /// <summary>
    /// The turn is a fraction of a full circle. With twelve equal rays, a turn of 1/12 looks the
    /// same as none, which Sprite uses for a seamless loop. The rays end at 1.6 r and their round
    /// caps add 0.06 r, so a sun needs about 1.66 r around its centre.
    /// </summary>
    private static void Sun(SKCanvas c, float x, float y, float r, float turn)
    {
        using var ray = new SKPaint { Color = new SKColor(255, 200, 40), StrokeWidth = r * 0.12f, IsAntialias = true, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke };
        for (int i = 0; i < 12; i++)
        {
            double a = ((i / 12.0) + turn) * Math.PI * 2;
            c.DrawLine(x + (float)(Math.Cos(a) * r * 1.25), y + (float)(Math.Sin(a) * r * 1.25), x + (float)(Math.Cos(a) * r * 1.6), y + (float)(Math.Sin(a) * r * 1.6), ray);
        }

        using var body = new SKPaint { IsAntialias = true };
        body.Shader = SKShader.CreateRadialGradient(new SKPoint(x - (r * 0.3f), y - (r * 0.3f)), r * 1.3f, [new SKColor(255, 250, 150), new SKColor(255, 200, 40)], SKShaderTileMode.Clamp);
        c.DrawCircle(x, y, r, body);
        Face(c, x, y + (r * 0.05f), r * 0.8f, new SKColor(200, 110, 30), blush: true);
    }

    private static void Moon(SKCanvas c, float x, float y, float r)
    {
        using var body = new SKPaint { Color = new SKColor(255, 245, 190), IsAntialias = true };
        c.DrawCircle(x, y, r, body);
        using var spot = new SKPaint { Color = new SKColor(235, 220, 160), IsAntialias = true };
        c.DrawCircle(x - (r * 0.35f), y - (r * 0.2f), r * 0.18f, spot);
        c.DrawCircle(x + (r * 0.3f), y + (r * 0.35f), r * 0.12f, spot);
    }

    /// <summary>
    /// Three circles and a rounded bar that fills the gaps beneath them. The cloud reaches 1.85 r
    /// to the left and 1.9 r to the right, so the sprite's radius of a quarter of the frame just
    /// fits.
    /// </summary>
    private static void Cloud(SKCanvas c, float x, float y, float r, bool night)
    {
        using var paint = new SKPaint { Color = night ? new SKColor(200, 200, 230, 120) : new SKColor(255, 255, 255, 235), IsAntialias = true };
        c.DrawCircle(x, y, r, paint);
        c.DrawCircle(x - (r * 1.1f), y + (r * 0.3f), r * 0.75f, paint);
        c.DrawCircle(x + (r * 1.1f), y + (r * 0.3f), r * 0.8f, paint);
        c.DrawRoundRect(x - (r * 1.8f), y + (r * 0.1f), r * 3.6f, r * 0.9f, r * 0.45f, r * 0.45f, paint);
    }

    /// <summary>
    /// Draws a closed outline from the lower left corner up to the base line, over three or four
    /// bumps that each return to it, and down the right side. It uses one random number for the
    /// count and one for each bump, so the count also shifts what is drawn afterwards.
    /// </summary>
    private static void Hill(SKCanvas c, int w, int h, float baseY, float amp, SKColor color, Random rnd)
    {
        using var path = new SKPathBuilder();
        path.MoveTo(0, h);
        path.LineTo(0, baseY);
        int bumps = 3 + rnd.Next(2);
        float step = w / (float)bumps;
        for (int i = 0; i < bumps; i++)
        {
            float x0 = i * step;
            // This is the height of the curve's control points, and a cubic with both of them
            // there rises only three quarters of the way. With an amplitude of 70 they lie 28 to
            // 70 above the base, and the visible crest 21 to 52.5.
            float top = baseY - (amp * (0.4f + (0.6f * (float)rnd.NextDouble())));
            path.CubicTo(x0 + (step * 0.3f), top, x0 + (step * 0.7f), top, x0 + step, baseY);
        }

        path.LineTo(w, h);
        path.Close();
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, baseY - amp), new SKPoint(0, h), [Lighter(color, 25), color], SKShaderTileMode.Clamp);
        DrawPath(c, path, paint);
    }

    /// <summary>
    /// Each channel stops at 255, because the cast to byte would otherwise wrap: 270 would become
    /// 14. Orange (255, 140, 60) raised by 60 gives (255, 200, 120), and white stays white. Alpha
    /// is kept.
    /// </summary>
    private static SKColor Lighter(SKColor c, int by) =>
        new((byte)Math.Min(255, c.Red + by), (byte)Math.Min(255, c.Green + by), (byte)Math.Min(255, c.Blue + by), c.Alpha);

    /// <summary>
    /// The counterpart, stopping at 0: (255, 140, 60) lowered by 50 gives (205, 90, 10). The
    /// pressed look of buttons and labels comes from this.
    /// </summary>
    private static SKColor Darker(SKColor c, int by) =>
        new((byte)Math.Max(0, c.Red - by), (byte)Math.Max(0, c.Green - by), (byte)Math.Max(0, c.Blue - by), c.Alpha);

    /// <summary>
    /// Scatters 18 flowers over the lowest fifth of the picture, which the near hill covers. Every
    /// flower takes four random numbers: x, y, size and colour.
    /// </summary>
    private static void Flowers(SKCanvas c, int w, int h, float s, Random rnd)
    {
        SKColor[] colors = [new(255, 110, 140), new(255, 230, 80), new(180, 120, 255), new(255, 160, 60), new(255, 255, 255)];
        using var stem = new SKPaint { Color = new SKColor(60, 140, 60), StrokeWidth = 3 * s, IsAntialias = true };
        using var petal = new SKPaint { IsAntialias = true };
        using var middle = new SKPaint { Color = new SKColor(255, 210, 60), IsAntialias = true };
        for (int i = 0; i < 18; i++)
        {
            float x = (float)rnd.NextDouble() * w;
            float y = h * (0.8f + (0.18f * (float)rnd.NextDouble()));
            float r = (6 + (5 * (float)rnd.NextDouble())) * s;
            // The stem goes first so that petals and middle cover its upper end.
            c.DrawLine(x, y, x, y + (r * 2.5f), stem);
            petal.Color = colors[rnd.Next(colors.Length)];
            for (int k = 0; k < 5; k++)
            {
                double a = k * Math.PI * 2 / 5;
                // Five petals of radius 0.7 r sit at distance r. Neighbours are about 1.18 r
                // apart, less than two radii, so they overlap into one blossom without gaps.
                c.DrawCircle(x + (float)(Math.Cos(a) * r), y + (float)(Math.Sin(a) * r), r * 0.7f, petal);
            }

            c.DrawCircle(x, y, r * 0.55f, middle);
        }
    }

    /// <summary>
    /// Flakes fall over the whole picture, hills included, but Scene calls this before it draws the
    /// animal, so they stay behind it.
    /// </summary>
    private static void Snowflakes(SKCanvas c, int w, int h, float s, Random rnd)
    {
        using var flake = new SKPaint { Color = new SKColor(255, 255, 255, 220), IsAntialias = true };
        for (int i = 0; i < 50; i++)
        {
            c.DrawCircle((float)rnd.NextDouble() * w, (float)rnd.NextDouble() * h, (2 + (3 * (float)rnd.NextDouble())) * s, flake);
        }
    }

    /// <summary>
    /// The y is about where the trunk meets the ground, and the tree rises 2.1 sizes above it.
    /// </summary>
    private static void Tree(SKCanvas c, float x, float y, float size)
    {
        using var trunk = new SKPaint { Color = new SKColor(130, 85, 50), IsAntialias = true };
        c.DrawRect(x - (size * 0.1f), y - (size * 0.4f), size * 0.2f, size * 0.5f, trunk);
        using var leaves = new SKPaint { Color = new SKColor(40, 130, 70), IsAntialias = true };
        for (int i = 0; i < 3; i++)
        {
            using var path = new SKPathBuilder();
            // Each layer starts 0.45 sizes higher than the last, is narrower and a little lighter.
            // The lowest spans 0.3 to 1.2 sizes above the ground with half width 0.6; the top one
            // spans 1.2 to 2.1 with half width 0.34.
            float top = y - (size * (1.2f + (i * 0.45f)));
            float bottom = y - (size * (0.3f + (i * 0.45f)));
            float half = size * (0.6f - (i * 0.13f));
            path.MoveTo(x, top);
            path.LineTo(x + half, bottom);
            path.LineTo(x - half, bottom);
            path.Close();
            leaves.Color = Lighter(new SKColor(40, 130, 70), i * 15);
            DrawPath(c, path, leaves);
        }
    }

    private static void Cactus(SKCanvas c, float x, float y, float size)
    {
        using var paint = new SKPaint { Color = new SKColor(80, 160, 80), IsAntialias = true };
        c.DrawRoundRect(x - (size * 0.2f), y - (size * 1.6f), size * 0.4f, size * 1.6f, size * 0.2f, size * 0.2f, paint);
        c.DrawRoundRect(x - (size * 0.7f), y - (size * 1.1f), size * 0.3f, size * 0.6f, size * 0.15f, size * 0.15f, paint);
        // This bar joins the arm to the column. It ends 0.1 sizes left of the centre, inside the
        // column's edge at 0.2, so no gap shows between them.
        c.DrawRoundRect(x - (size * 0.7f), y - (size * 0.65f), size * 0.6f, size * 0.25f, size * 0.12f, size * 0.12f, paint);
    }

    /// <summary>
    /// Takes the place of the hills: water fills the lower half, with 14 wave strokes at random
    /// places on it.
    /// </summary>
    private static void Sea(SKCanvas c, int w, int h, float s, Palette pal, Random rnd)
    {
        using (var water = new SKPaint())
        {
            water.Shader = SKShader.CreateLinearGradient(new SKPoint(0, h * 0.5f), new SKPoint(0, h), [pal.Far, pal.Near], SKShaderTileMode.Clamp);
            c.DrawRect(0, h * 0.5f, w, h * 0.5f, water);
        }

        using var wave = new SKPaint { Color = new SKColor(255, 255, 255, 150), Style = SKPaintStyle.Stroke, StrokeWidth = 3 * s, IsAntialias = true, StrokeCap = SKStrokeCap.Round };
        for (int i = 0; i < 14; i++)
        {
            float x = (float)rnd.NextDouble() * w, y = h * (0.55f + (0.4f * (float)rnd.NextDouble()));
            using var path = new SKPathBuilder();
            path.MoveTo(x, y);
            // Two arcs side by side, 60 units wide in all. A quadratic curve rises half as far as
            // its control point, so each crest is 5 units high.
            path.QuadTo(x + (15 * s), y - (10 * s), x + (30 * s), y);
            path.QuadTo(x + (45 * s), y - (10 * s), x + (60 * s), y);
            DrawPath(c, path, wave);
        }

        // A little sail boat on the horizon.
        float bx = w * 0.2f, by = h * 0.52f;
        // The boat uses no random numbers, so it stands at the same place for every seed. Its deck
        // lies at 0.52 of the height, just below the water's upper edge at 0.5.
        using var hull = new SKPaint { Color = new SKColor(200, 80, 60), IsAntialias = true };
        using var hullPath = new SKPathBuilder();
        hullPath.MoveTo(bx - (50 * s), by);
        hullPath.LineTo(bx + (50 * s), by);
        hullPath.LineTo(bx + (35 * s), by + (20 * s));
        hullPath.LineTo(bx - (35 * s), by + (20 * s));
        hullPath.Close();
        DrawPath(c, hullPath, hull);
        using var sail = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var sailPath = new SKPathBuilder();
        sailPath.MoveTo(bx, by - (80 * s));
        sailPath.LineTo(bx + (40 * s), by - (5 * s));
        sailPath.LineTo(bx, by - (5 * s));
        sailPath.Close();
        DrawPath(c, sailPath, sail);
    }

    /// <summary>
    /// Here r is the size of the face, which callers make a little smaller than the head. The ink
    /// colours the mouth only. Call this after the head is filled, or the head will cover it.
    /// </summary>
    private static void Face(SKCanvas c, float x, float y, float r, SKColor ink, bool blush)
    {
        using var eye = new SKPaint { Color = new SKColor(40, 30, 40), IsAntialias = true };
        c.DrawCircle(x - (r * 0.35f), y - (r * 0.15f), r * 0.1f, eye);
        c.DrawCircle(x + (r * 0.35f), y - (r * 0.15f), r * 0.1f, eye);
        using var shine = new SKPaint { Color = SKColors.White, IsAntialias = true };
        c.DrawCircle(x - (r * 0.32f), y - (r * 0.19f), r * 0.035f, shine);
        c.DrawCircle(x + (r * 0.38f), y - (r * 0.19f), r * 0.035f, shine);
        using var mouth = new SKPaint { Color = ink, Style = SKPaintStyle.Stroke, StrokeWidth = r * 0.07f, IsAntialias = true, StrokeCap = SKStrokeCap.Round };
        // Skia counts degrees clockwise from the right, so a start of 20 and a sweep of 140 follow
        // the lower side of the oval and give a smile.
        c.DrawArc(new SKRect(x - (r * 0.3f), y - (r * 0.1f), x + (r * 0.3f), y + (r * 0.35f)), 20, 140, false, mouth);
        if (blush)
        {
            using var cheek = new SKPaint { Color = new SKColor(255, 120, 130, 110), IsAntialias = true };
            c.DrawCircle(x - (r * 0.6f), y + (r * 0.12f), r * 0.13f, cheek);
            c.DrawCircle(x + (r * 0.6f), y + (r * 0.12f), r * 0.13f, cheek);
        }
    }

    /// <summary>
    /// Draws an animal with x and y at the middle of its body, not at its feet. It reaches 0.5 r to
    /// 0.7 r below that point, depending on the animal, while the bunny's ears reach 2.15 r above
    /// it; callers have to leave that room. Without a tint each animal has its own colour. "none"
    /// draws nothing, and an unknown name throws.
    /// </summary>
    private static void Animal(SKCanvas c, string animal, float x, float y, float r, SKColor? tint)
    {
        using var fill = new SKPaint { IsAntialias = true };
        using var inner = new SKPaint { IsAntialias = true };
        switch (animal)
        {
            case "bunny":
                fill.Color = tint ?? new SKColor(245, 240, 235);
                inner.Color = new SKColor(255, 180, 190);
                c.DrawOval(x, y, r * 0.8f, r * 0.65f, fill);
                c.DrawOval(x - (r * 0.25f), y - (r * 1.6f), r * 0.18f, r * 0.55f, fill);
                c.DrawOval(x + (r * 0.25f), y - (r * 1.6f), r * 0.18f, r * 0.55f, fill);
                c.DrawOval(x - (r * 0.25f), y - (r * 1.6f), r * 0.09f, r * 0.4f, inner);
                c.DrawOval(x + (r * 0.25f), y - (r * 1.6f), r * 0.09f, r * 0.4f, inner);
                c.DrawCircle(x, y - (r * 0.8f), r * 0.55f, fill);
                Face(c, x, y - (r * 0.8f), r * 0.5f, new SKColor(120, 60, 70), true);
                c.DrawCircle(x, y - (r * 0.72f), r * 0.06f, inner);
                break;
            case "cat":
                fill.Color = tint ?? new SKColor(250, 170, 80);
                c.DrawOval(x, y, r * 0.75f, r * 0.6f, fill);
                // The ears come before the head, so that the head's circle covers their inner ends
                // and they seem to grow out of it.
                Ears(c, x, y - (r * 0.8f), r * 0.55f, fill, pointed: true);
                c.DrawCircle(x, y - (r * 0.8f), r * 0.55f, fill);
                Face(c, x, y - (r * 0.8f), r * 0.5f, new SKColor(120, 60, 30), true);
                Whiskers(c, x, y - (r * 0.7f), r * 0.5f);
                break;
            case "bear":
                fill.Color = tint ?? new SKColor(170, 110, 70);
                // The bear's muzzle is derived from the fill, so it follows a tint; the inner
                // colours of the bunny, duck and owl are fixed.
                inner.Color = Lighter(fill.Color, 50);
                c.DrawOval(x, y, r * 0.85f, r * 0.7f, fill);
                c.DrawCircle(x - (r * 0.42f), y - (r * 1.25f), r * 0.2f, fill);
                c.DrawCircle(x + (r * 0.42f), y - (r * 1.25f), r * 0.2f, fill);
                c.DrawCircle(x, y - (r * 0.85f), r * 0.58f, fill);
                // The muzzle must be painted before the face, whose mouth lies on top of it.
                c.DrawOval(x, y - (r * 0.68f), r * 0.25f, r * 0.18f, inner);
                Face(c, x, y - (r * 0.85f), r * 0.5f, new SKColor(80, 40, 20), true);
                break;
            case "duck":
                fill.Color = tint ?? new SKColor(255, 220, 60);
                inner.Color = new SKColor(255, 140, 40);
                c.DrawOval(x, y, r * 0.8f, r * 0.55f, fill);
                c.DrawCircle(x + (r * 0.45f), y - (r * 0.65f), r * 0.42f, fill);
                c.DrawOval(x + (r * 0.95f), y - (r * 0.58f), r * 0.25f, r * 0.1f, inner);
                Face(c, x + (r * 0.45f), y - (r * 0.7f), r * 0.38f, new SKColor(150, 90, 20), true);
                break;
            case "fish":
                fill.Color = tint ?? new SKColor(255, 130, 90);
                // The tail's tip lies at 0.6 r, inside the body's half width of 0.8 r, and the
                // body painted afterwards hides the joint. The fish looks to the right, as does
                // the duck; a sprite's "mirror" turns them round.
                using (var tail = new SKPathBuilder())
                {
                    tail.MoveTo(x - (r * 0.6f), y);
                    tail.LineTo(x - (r * 1.2f), y - (r * 0.45f));
                    tail.LineTo(x - (r * 1.2f), y + (r * 0.45f));
                    tail.Close();
                    DrawPath(c, tail, fill);
                }

                c.DrawOval(x, y, r * 0.8f, r * 0.5f, fill);
                Face(c, x + (r * 0.35f), y, r * 0.35f, new SKColor(150, 50, 40), false);
                break;
            case "owl":
                fill.Color = tint ?? new SKColor(150, 110, 190);
                inner.Color = new SKColor(255, 240, 200);
                Ears(c, x, y - (r * 0.55f), r * 0.6f, fill, pointed: true);
                c.DrawOval(x, y - (r * 0.2f), r * 0.7f, r * 0.9f, fill);
                c.DrawCircle(x - (r * 0.28f), y - (r * 0.5f), r * 0.25f, inner);
                c.DrawCircle(x + (r * 0.28f), y - (r * 0.5f), r * 0.25f, inner);
                // A face of 0.8 r puts the eyes 0.35 × 0.8 = 0.28 r to each side, the same offset
                // as the pale discs above. Change the face size and the discs together, or the
                // eyes leave their rings.
                Face(c, x, y - (r * 0.4f), r * 0.8f, new SKColor(230, 150, 40), false);
                break;
            case "none" or "":
                break;
            default:
                throw new SourceException("Unknown animal \"" + animal + "\"");
        }
    }

    /// <summary>
    /// Takes the centre and about the radius of the head, and draws one triangle per side; side is
    /// -1 or 1 and mirrors the x offsets.
    /// </summary>
    private static void Ears(SKCanvas c, float x, float y, float r, SKPaint paint, bool pointed)
    {
        _ = pointed;
        foreach (int side in new[] { -1, 1 })
        {
            using var ear = new SKPathBuilder();
            ear.MoveTo(x + (side * r * 0.2f), y - (r * 0.6f));
            ear.LineTo(x + (side * r * 0.85f), y - (r * 1.2f));
            ear.LineTo(x + (side * r * 0.9f), y - (r * 0.2f));
            ear.Close();
            DrawPath(c, ear, paint);
        }
    }

    private static void Whiskers(SKCanvas c, float x, float y, float r)
    {
        using var line = new SKPaint { Color = new SKColor(90, 60, 40), StrokeWidth = r * 0.04f, IsAntialias = true, StrokeCap = SKStrokeCap.Round };
        foreach (int side in new[] { -1, 1 })
        {
            for (int k = -1; k <= 1; k++)
            {
                // The three lines spread outwards: they start 0.06 r apart near the nose and end
                // 0.15 r apart.
                c.DrawLine(x + (side * r * 0.4f), y + (k * r * 0.06f), x + (side * r * 1.1f), y + (k * r * 0.15f), line);
            }
        }
    }

    /// <summary>
    /// Writes the title on a band at the top, sized for a picture whose shorter side is 512 pixels.
    /// Covers and textures use it, and an empty title leaves the picture without a band.
    /// </summary>
    private static void Title(SKCanvas c, string title, int w, int h)
    {
        if (title.Length == 0)
        {
            return;
        }

        float s = Math.Min(w, h) / 512f;
        using var font = new SKFont(BoldFace.Value, 52 * s);
        // The lines are collected into a list at once, because the loop below changes the size of
        // the font that the lazy Wrap measures with.
        var lines = Wrap(title, font, w - (70 * s)).ToList();
        // Shrinks the text until it fits on two lines, but stops once the size is 20 units or
        // less: from 52 through 44.2, 37.6, 31.9, 27.1 and 23.1 to 19.6. A very long title can
        // therefore keep more than two lines.
        while (lines.Count > 2 && font.Size > 20 * s)
        {
            font.Size *= 0.85f;
            lines = [.. Wrap(title, font, w - (70 * s))];
        }

        float lineHeight = font.Size * 1.2f;
        // The band grows with the lines that are left, so a title that could not be brought down
        // to two still fits. Two lines at size 52 take 2 × 62.4 + 30 = 154.8 units.
        float bandHeight = (lines.Count * lineHeight) + (30 * s);
        var band = new SKRect(20 * s, 22 * s, w - (20 * s), (22 * s) + bandHeight);
        using (var bg = new SKPaint { Color = new SKColor(255, 255, 255, 225), IsAntialias = true })
        {
            c.DrawRoundRect(band, 24 * s, 24 * s, bg);
        }

        using var outline = new SKPaint { Color = new SKColor(255, 140, 60), Style = SKPaintStyle.Stroke, StrokeWidth = 5 * s, IsAntialias = true };
        c.DrawRoundRect(band, 24 * s, 24 * s, outline);
        using var ink = new SKPaint { Color = new SKColor(90, 50, 140), IsAntialias = true };
        float y = band.Top + (15 * s) + font.Size;
        foreach (string line in lines)
        {
            c.DrawText(line, w / 2f, y, SKTextAlign.Center, font, ink);
            y += lineHeight;
        }
    }

    private static void Button(SKCanvas c, BorMap drawing, int w, int h)
    {
        // The button is a circle in the middle of the shorter side, with the rest left
        // transparent. The shadow reaches furthest, 0.92 r + 0.06 r = 0.98 r, and so stays inside
        // the picture.
        float r = Math.Min(w, h) / 2f;
        float x = w / 2f, y = h / 2f;
        // A colour that cannot be parsed gives the same orange as a missing one.
        SKColor color = SKColor.TryParse(drawing.Get("color", "#ff8c3c"), out var parsed) ? parsed : new SKColor(255, 140, 60);
        if (drawing.Get("pressed", false))
        {
            color = Darker(color, 50);
        }

        using (var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 60), IsAntialias = true })
        {
            c.DrawCircle(x, y + (r * 0.06f), r * 0.92f, shadow);
        }

        using (var body = new SKPaint { IsAntialias = true })
        {
            body.Shader = SKShader.CreateRadialGradient(new SKPoint(x - (r * 0.3f), y - (r * 0.35f)), r * 1.4f, [Lighter(color, 60), color], SKShaderTileMode.Clamp);
            c.DrawCircle(x, y, r * 0.88f, body);
        }

        using var rim = new SKPaint { Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = r * 0.08f, IsAntialias = true };
        c.DrawCircle(x, y, r * 0.84f, rim);
        using var ink = new SKPaint { Color = SKColors.White, IsAntialias = true, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        using var path = new SKPathBuilder();
        string icon = drawing.Get("icon", "next");
        switch (icon)
        {
            case "next" or "prev":
                {
                    // One arrow serves both directions: d flips the x offsets, so "next" points
                    // right and "prev" left.
                    float d = icon == "next" ? 1 : -1;
                    path.MoveTo(x - (d * r * 0.25f), y - (r * 0.42f));
                    path.LineTo(x + (d * r * 0.35f), y);
                    path.LineTo(x - (d * r * 0.25f), y + (r * 0.42f));
                    path.Close();
                    DrawPath(c, path, ink);
                    break;
                }

            case "exit":
                {
                    // A little house: the way back to the shelf.
                    path.MoveTo(x, y - (r * 0.45f));
                    path.LineTo(x + (r * 0.45f), y - (r * 0.05f));
                    path.LineTo(x + (r * 0.3f), y - (r * 0.05f));
                    path.LineTo(x + (r * 0.3f), y + (r * 0.4f));
                    path.LineTo(x - (r * 0.3f), y + (r * 0.4f));
                    path.LineTo(x - (r * 0.3f), y - (r * 0.05f));
                    path.LineTo(x - (r * 0.45f), y - (r * 0.05f));
                    path.Close();
                    DrawPath(c, path, ink);
                    break;
                }

            case "sound":
                {
                    path.MoveTo(x - (r * 0.45f), y - (r * 0.15f));
                    path.LineTo(x - (r * 0.2f), y - (r * 0.15f));
                    path.LineTo(x + (r * 0.1f), y - (r * 0.42f));
                    path.LineTo(x + (r * 0.1f), y + (r * 0.42f));
                    path.LineTo(x - (r * 0.2f), y + (r * 0.15f));
                    path.LineTo(x - (r * 0.45f), y + (r * 0.15f));
                    path.Close();
                    DrawPath(c, path, ink);
                    // The speaker above needs the fill style, and the sound wave and the stroke
                    // through it need lines, so the paint is switched only once the speaker has
                    // been drawn.
                    ink.Style = SKPaintStyle.Stroke;
                    ink.StrokeWidth = r * 0.08f;
                    c.DrawArc(new SKRect(x - (r * 0.1f), y - (r * 0.3f), x + (r * 0.4f), y + (r * 0.3f)), -50, 100, false, ink);
                    // For this icon "pressed" also crosses out the speaker, besides the darker
                    // disc that pressed buttons get.
                    if (drawing.Get("pressed", false))
                    {
                        c.DrawLine(x - (r * 0.5f), y - (r * 0.5f), x + (r * 0.5f), y + (r * 0.5f), ink);
                    }

                    break;
                }

            default:
                throw new SourceException("Unknown button icon \"" + icon + "\"");
        }
    }

    // One figure on a transparent ground, to be laid over a page as its own quad. With "frames" the figure is
    // drawn that many times side by side in successive poses (a sun turning, an animal hopping), one atlas
    // for a frame animation whose frames differ only in their uv.
    private static void Sprite(SKCanvas c, BorMap drawing, int w, int h)
    {
        // Zero or a negative count is treated as one frame, which also keeps the division below
        // valid.
        int frames = Math.Max(1, drawing.Get("frames", 1));
        string shape = drawing.Get("shape", "sun");
        bool mirror = drawing.Get("mirror", false);
        // The tint reaches the star, ball, apple, flower, gift and animals. Sun, moon, cloud,
        // bubble, basket and pond keep their own colours.
        SKColor? tint = SKColor.TryParse(drawing.Get("color", string.Empty), out var parsed) ? parsed : null;
        float fw = w / (float)frames;
        for (int i = 0; i < frames; i++)
        {
            // Runs from 0 up to but not including 1. Four frames get 0, 0.25, 0.5 and 0.75, so the
            // step from the last back to the first is as large as the others and the loop has no
            // doubled pose.
            float phase = i / (float)frames;
            // Save and Restore keep the clip, shift and mirroring of one frame from adding up in
            // the next.
            c.Save();
            // The clip stops a figure from painting into its neighbour's frame. It is given in
            // picture coordinates and so has to be set before the shift.
            c.ClipRect(new SKRect(i * fw, 0, (i + 1) * fw, h));
            c.Translate(i * fw, 0);
            if (mirror)
            {
                // Flips around the middle of the frame. Because this follows the shift, each
                // figure turns in its own place and the order of the frames is unchanged.
                c.Scale(-1, 1, fw / 2, 0);
            }

            // The shorter side of one frame, not a radius; each shape below takes the share of it
            // that lets its figure fit.
            float r = Math.Min(fw, h);
            switch (shape)
            {
                case "sun":
                    // A whole cycle turns the sun by the gap between two rays, after which it
                    // looks as it did at the start. With four frames each step is 1/48 of a turn,
                    // or 7.5 degrees.
                    Sun(c, fw / 2, h / 2f, r * 0.27f, phase / 12f);
                    break;
                case "moon":
                    Moon(c, fw / 2, h / 2f, r * 0.45f);
                    break;
                case "cloud":
                    Cloud(c, fw / 2, h * 0.45f, r * 0.25f, false);
                    break;
                case "star":
                    // The star pulses between 0.32 and 0.48 of the frame's shorter side, so even
                    // at its largest it stays inside.
                    Star(c, fw / 2, h / 2f, r * (0.4f + (0.08f * MathF.Sin(phase * MathF.PI * 2))), tint ?? new SKColor(255, 230, 90));
                    break;
                case "bubble":
                    Bubble(c, fw / 2, h / 2f, r * 0.42f);
                    break;
                case "ball":
                    Ball(c, fw / 2, h / 2f, r * 0.45f, tint ?? new SKColor(230, 60, 60));
                    break;
                case "apple":
                    Apple(c, fw / 2, h * 0.55f, r * 0.36f, tint ?? new SKColor(225, 45, 45));
                    break;
                case "flower":
                    Flower(c, fw / 2, h * 0.4f, r * 0.2f, h, tint ?? new SKColor(255, 110, 140));
                    break;
                case "basket":
                    Basket(c, fw, h);
                    break;
                case "pond":
                    Pond(c, fw, h);
                    break;
                case "gift":
                    Gift(c, fw / 2, h / 2f, r * 0.4f, tint ?? new SKColor(150, 90, 230));
                    break;
                case "fish":
                    // Swims on the spot: the body bobs while the frames go round.
                    Animal(c, shape, fw * 0.56f, (h / 2f) + (MathF.Sin(phase * MathF.PI * 2) * r * 0.06f), r * 0.38f, tint);
                    break;
                // Any other shape is taken as an animal's name, so a misspelt shape is reported by
                // Animal as an unknown animal.
                default:
                    // Animals stand on the frame's lower edge and hop: the figure rises and lands once per cycle.
                    float hop = MathF.Abs(MathF.Sin(phase * MathF.PI)) * r * 0.1f;
                    // The share of 0.27 leaves room for the tallest figure: in a square frame the
                    // bunny's ears reach 2.15 × 0.27 = 0.58 above 0.72, which is 0.14 from the
                    // top, and the hop takes at most 0.1 of that.
                    Animal(c, shape, fw / 2, (h * 0.72f) - hop, r * 0.27f, tint);
                    break;
            }

            c.Restore();
        }
    }

    /// <summary>
    /// Ten corners, 36 degrees apart, alternate between the full radius and 0.45 of it. Starting at
    /// minus 90 degrees puts the first point at the top.
    /// </summary>
    private static void Star(SKCanvas c, float x, float y, float r, SKColor color)
    {
        using var path = new SKPathBuilder();
        for (int i = 0; i < 10; i++)
        {
            double a = (i * Math.PI / 5) - (Math.PI / 2);
            float d = i % 2 == 0 ? r : r * 0.45f;
            float px = x + (float)(Math.Cos(a) * d), py = y + (float)(Math.Sin(a) * d);
            if (i == 0)
            {
                path.MoveTo(px, py);
            }
            else
            {
                path.LineTo(px, py);
            }
        }

        path.Close();
        using var paint = new SKPaint { Color = color, IsAntialias = true };
        DrawPath(c, path, paint);
        Face(c, x, y + (r * 0.05f), r * 0.45f, Darker(color, 120), blush: true);
    }

    private static void Apple(SKCanvas c, float x, float y, float r, SKColor color)
    {
        using var stem = new SKPaint { Color = new SKColor(110, 70, 30), StrokeWidth = r * 0.14f, IsAntialias = true, StrokeCap = SKStrokeCap.Round };
        c.DrawLine(x, y - (r * 0.8f), x + (r * 0.12f), y - (r * 1.3f), stem);
        using var leaf = new SKPaint { Color = new SKColor(70, 170, 60), IsAntialias = true };
        c.DrawOval(x + (r * 0.45f), y - (r * 1.15f), r * 0.38f, r * 0.17f, leaf);
        using var body = new SKPaint { IsAntialias = true };
        // The gradient is fixed to the canvas and not to a shape, so the three circles that follow
        // share one shading and look like a single body.
        body.Shader = SKShader.CreateRadialGradient(new SKPoint(x - (r * 0.35f), y - (r * 0.35f)), r * 1.4f, [Lighter(color, 70), color, Darker(color, 40)], SKShaderTileMode.Clamp);
        c.DrawCircle(x - (r * 0.42f), y, r * 0.75f, body);
        c.DrawCircle(x + (r * 0.42f), y, r * 0.75f, body);
        c.DrawCircle(x, y + (r * 0.2f), r * 0.8f, body);
        using var shine = new SKPaint { Color = new SKColor(255, 255, 255, 170), IsAntialias = true };
        c.DrawOval(x - (r * 0.5f), y - (r * 0.3f), r * 0.16f, r * 0.26f, shine);
    }

    // A flower on a stem that reaches the bottom of the picture, so a row of them stands on the ground.
    private static void Flower(SKCanvas c, float x, float y, float r, float h, SKColor color)
    {
        using var stem = new SKPaint { Color = new SKColor(60, 140, 60), StrokeWidth = r * 0.35f, IsAntialias = true };
        // The h passed in is the y coordinate of the picture's lower edge, not a length, so the
        // stem is longer the higher the flower stands.
        c.DrawLine(x, y, x, h, stem);
        using var leaf = new SKPaint { Color = new SKColor(80, 170, 70), IsAntialias = true };
        c.DrawOval(x + (r * 0.8f), y + ((h - y) * 0.55f), r * 0.8f, r * 0.3f, leaf);
        using var petal = new SKPaint { Color = color, IsAntialias = true };
        for (int k = 0; k < 6; k++)
        {
            double a = k * Math.PI * 2 / 6;
            c.DrawCircle(x + (float)(Math.Cos(a) * r * 1.1f), y + (float)(Math.Sin(a) * r * 1.1f), r * 0.75f, petal);
        }

        using var middle = new SKPaint { Color = new SKColor(255, 210, 60), IsAntialias = true };
        c.DrawCircle(x, y, r * 0.7f, middle);
        Face(c, x, y + (r * 0.05f), r * 0.5f, new SKColor(170, 100, 30), blush: true);
    }

    private static void Basket(SKCanvas c, float w, float h)
    {
        using var handle = new SKPaint { Color = new SKColor(150, 95, 45), Style = SKPaintStyle.Stroke, StrokeWidth = h * 0.06f, IsAntialias = true };
        // Starts at the left and sweeps 180 degrees clockwise, over the top, which leaves just the
        // upper half of the oval as the handle.
        c.DrawArc(new SKRect(w * 0.2f, h * 0.08f, w * 0.8f, h * 0.8f), 180, 180, false, handle);
        using var body = new SKPaint { IsAntialias = true };
        body.Shader = SKShader.CreateLinearGradient(new SKPoint(0, h * 0.45f), new SKPoint(0, h * 0.95f), [new SKColor(215, 155, 80), new SKColor(160, 100, 45)], SKShaderTileMode.Clamp);
        using var path = new SKPathBuilder();
        path.MoveTo(w * 0.06f, h * 0.45f);
        path.LineTo(w * 0.94f, h * 0.45f);
        path.LineTo(w * 0.8f, h * 0.95f);
        path.LineTo(w * 0.2f, h * 0.95f);
        path.Close();
        DrawPath(c, path, body);
        using var weave = new SKPaint { Color = new SKColor(130, 80, 35), StrokeWidth = h * 0.02f, IsAntialias = true };
        for (int i = 1; i < 4; i++)
        {
            float y = h * (0.45f + (i * 0.125f));
            // The lines follow the slanting sides: these move in by 0.14 of the width over half
            // the height, which is 0.035 for each step of 0.125.
            c.DrawLine(w * (0.06f + (i * 0.035f)), y, w * (0.94f - (i * 0.035f)), y, weave);
        }
    }

    /// <summary>
    /// All measures follow width and height separately, so a wide frame gives a wide pond. The
    /// smaller water oval leaves a strip of the green rim showing as the bank.
    /// </summary>
    private static void Pond(SKCanvas c, float w, float h)
    {
        using var rim = new SKPaint { Color = new SKColor(120, 160, 90), IsAntialias = true };
        c.DrawOval(w / 2, h / 2, w * 0.48f, h * 0.46f, rim);
        using var water = new SKPaint { IsAntialias = true };
        water.Shader = SKShader.CreateRadialGradient(new SKPoint(w * 0.45f, h * 0.4f), w * 0.5f, [new SKColor(140, 210, 255), new SKColor(40, 120, 210)], SKShaderTileMode.Clamp);
        c.DrawOval(w / 2, h / 2, w * 0.44f, h * 0.4f, water);
        using var ripple = new SKPaint { Color = new SKColor(255, 255, 255, 140), Style = SKPaintStyle.Stroke, StrokeWidth = h * 0.02f, IsAntialias = true };
        c.DrawOval(w * 0.4f, h * 0.42f, w * 0.12f, h * 0.06f, ripple);
        c.DrawOval(w * 0.62f, h * 0.6f, w * 0.08f, h * 0.04f, ripple);
    }

    private static void Gift(SKCanvas c, float x, float y, float r, SKColor color)
    {
        using var box = new SKPaint { Color = color, IsAntialias = true };
        c.DrawRoundRect(x - r, y - (r * 0.55f), r * 2, r * 1.5f, r * 0.1f, r * 0.1f, box);
        using var lid = new SKPaint { Color = Lighter(color, 40), IsAntialias = true };
        c.DrawRoundRect(x - (r * 1.1f), y - (r * 0.85f), r * 2.2f, r * 0.4f, r * 0.1f, r * 0.1f, lid);
        using var ribbon = new SKPaint { Color = new SKColor(255, 220, 70), IsAntialias = true };
        // The ribbon starts at the lid's upper edge and ends at the box's lower one, 0.85 r above
        // and 0.95 r below y. It comes after both so that it runs across them, and the bow's loops
        // lie on top.
        c.DrawRect(x - (r * 0.15f), y - (r * 0.85f), r * 0.3f, r * 1.8f, ribbon);
        c.DrawOval(x - (r * 0.35f), y - (r * 1.0f), r * 0.35f, r * 0.2f, ribbon);
        c.DrawOval(x + (r * 0.35f), y - (r * 1.0f), r * 0.35f, r * 0.2f, ribbon);
    }

    private static void Bubble(SKCanvas c, float x, float y, float r)
    {
        using var fill = new SKPaint { Color = new SKColor(200, 235, 255, 90), IsAntialias = true };
        c.DrawCircle(x, y, r, fill);
        using var rim = new SKPaint { Color = new SKColor(255, 255, 255, 200), Style = SKPaintStyle.Stroke, StrokeWidth = r * 0.08f, IsAntialias = true };
        // The line is 0.08 r wide and centred at 0.96 r, so its outer edge meets the bubble's edge
        // exactly.
        c.DrawCircle(x, y, r * 0.96f, rim);
        using var shine = new SKPaint { Color = new SKColor(255, 255, 255, 220), IsAntialias = true };
        c.DrawOval(x - (r * 0.35f), y - (r * 0.4f), r * 0.18f, r * 0.1f, shine);
    }

    // A beach ball: a coloured disc with a white band across and a shine, so its turning shows.
    private static void Ball(SKCanvas c, float x, float y, float r, SKColor color)
    {
        using var fill = new SKPaint { Color = color, IsAntialias = true };
        c.DrawCircle(x, y, r, fill);
        // The band's ends follow the ball's edge: half the chord at height ±0.2 r.
        float half = r * MathF.Sqrt(1f - 0.04f);
        using var band = new SKPaint { Color = new SKColor(255, 255, 255), IsAntialias = true };
        c.DrawRect(x - half, y - (r * 0.2f), half * 2, r * 0.4f, band);
        using var shine = new SKPaint { Color = new SKColor(255, 255, 255, 200), IsAntialias = true };
        c.DrawOval(x - (r * 0.4f), y - (r * 0.5f), r * 0.2f, r * 0.12f, shine);
    }

    // A rounded band with a text: main-menu buttons (with a darker pressed look), titles and captions.
    // A surface that dresses a 3D book and its table ("pattern": "wood", "tiles" or "cloth", with a base
    // "color"), drawn to repeat seamlessly where it tiles.
    private static void Texture(SKCanvas c, BorMap drawing, int w, int h)
    {
        SKColor color = SKColor.TryParse(drawing.Get("color", "#9a6a40"), out var parsed) ? parsed : new SKColor(154, 106, 64);
        // Only the wood grain uses these numbers, so "seed" makes no difference to the other
        // patterns.
        var random = new Random(drawing.Get("seed", 1));
        using var paint = new SKPaint { IsAntialias = true };
        c.Clear(color);
        switch (drawing.Get("pattern", "wood"))
        {
            case "wood":
                int planks = Math.Max(1, drawing.Get("planks", 4));
                float ph = (float)h / planks;
                for (int i = 0; i < planks; i++)
                {
                    // The shades alternate from plank to plank. An even count carries this on
                    // across a vertical repeat: with four, the last plank is the darker one and
                    // the next copy begins with the base colour.
                    paint.Color = i % 2 == 0 ? color : Darker(color, 14);
                    c.DrawRect(new SKRect(0, i * ph, w, (i + 1) * ph), paint);
                    paint.Color = Darker(color, 35).WithAlpha(90);
                    paint.StrokeWidth = Math.Max(1f, ph / 40f);
                    paint.Style = SKPaintStyle.Stroke;
                    for (int g = 0; g < 6; g++)
                    {
                        float y = (i * ph) + ((g + 0.5f) * ph / 6f);
                        float phase = (float)(random.NextDouble() * Math.PI * 2);
                        // The wavy line is made of about 32 short pieces. Widths under 32 would
                        // give a step of 0 and an endless loop, hence the minimum of 1.
                        int step = Math.Max(1, w / 32);
                        for (int x = 0; x < w; x += step)
                        {
                            // The sine passes through two full periods over the width, so a line
                            // leaves the right edge at the height where it enters on the left, and
                            // copies side by side join up. The random phase keeps the lines from
                            // running in parallel.
                            float y0 = y + (MathF.Sin((x * MathF.PI * 4f / w) + phase) * ph / 18f);
                            float y1 = y + (MathF.Sin(((x + step) * MathF.PI * 4f / w) + phase) * ph / 18f);
                            c.DrawLine(x, y0, x + step, y1, paint);
                        }
                    }

                    // Back to filling, both for the dark joint drawn here and for the next plank,
                    // which would otherwise be only an outline.
                    paint.Style = SKPaintStyle.Fill;
                    paint.Color = Darker(color, 60);
                    c.DrawRect(new SKRect(0, i * ph, w, (i * ph) + Math.Max(1f, ph / 30f)), paint);
                }

                break;
            case "tiles":
                int n = Math.Max(1, drawing.Get("tiles", 4));
                float tw = (float)w / n;
                float th = (float)h / n;
                for (int y = 0; y < n; y++)
                {
                    for (int x = 0; x < n; x++)
                    {
                        // Works like a chessboard. As with planks, an even count keeps the shades
                        // alternating where copies meet, while with three the outer columns have
                        // the same shade.
                        paint.Color = (x + y) % 2 == 0 ? color : Lighter(color, 24);
                        c.DrawRect(new SKRect(x * tw, y * th, (x + 1) * tw, (y + 1) * th), paint);
                    }
                }

                break;
            // "cloth" ends here, and so does any other name: a plain surface with one lighter line
            // near the edge, its inset also serving as the corner radius.
            default:
                paint.Color = Lighter(color, 40);
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = Math.Min(w, h) * 0.02f;
                float inset = Math.Min(w, h) * 0.06f;
                c.DrawRoundRect(new SKRect(inset, inset, w - inset, h - inset), inset, inset, paint);
                break;
        }

        string title = drawing.Get("title", string.Empty);
        // The title band can lie over any of the patterns, for a surface that serves as a book's
        // cover.
        if (title.Length > 0)
        {
            Title(c, title, w, h);
        }
    }

    private static void Label(SKCanvas c, BorMap drawing, int w, int h)
    {
        SKColor color = SKColor.TryParse(drawing.Get("color", "#ff8c3c"), out var parsed) ? parsed : new SKColor(255, 140, 60);
        if (drawing.Get("pressed", false))
        {
            color = Darker(color, 50);
        }

        float s = Math.Min(w, h);
        // The gap at the bottom is twice that at the sides, which leaves room for the shadow: it
        // is shifted down by 0.05 of the shorter side and ends 0.03 above the picture's edge.
        var rect = new SKRect(s * 0.04f, s * 0.04f, w - (s * 0.04f), h - (s * 0.08f));
        using (var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 60), IsAntialias = true })
        {
            c.DrawRoundRect(new SKRect(rect.Left, rect.Top + (s * 0.05f), rect.Right, rect.Bottom + (s * 0.05f)), s * 0.3f, s * 0.3f, shadow);
        }

        using (var body = new SKPaint { IsAntialias = true })
        {
            body.Shader = SKShader.CreateLinearGradient(new SKPoint(0, rect.Top), new SKPoint(0, rect.Bottom), [Lighter(color, 60), color], SKShaderTileMode.Clamp);
            c.DrawRoundRect(rect, s * 0.3f, s * 0.3f, body);
        }

        using var rim = new SKPaint { Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.05f, IsAntialias = true };
        c.DrawRoundRect(rect, s * 0.3f, s * 0.3f, rim);

        string text = drawing.Get("text", string.Empty);
        // Without a text the label is finished here, and the font is not needed.
        if (text.Length == 0)
        {
            return;
        }

        using var font = new SKFont(BoldFace.Value, s * 0.42f);
        // The text stays on one line and shrinks by a tenth at a time until it takes at most 90%
        // of the label. Once the size is 6 or less it stops, so a very long text can still be
        // wider.
        while (font.MeasureText(text) > rect.Width * 0.9f && font.Size > 6)
        {
            font.Size *= 0.9f;
        }

        SKColor ink = SKColor.TryParse(drawing.Get("ink", "#ffffff"), out var inkColor) ? inkColor : SKColors.White;
        using var paint = new SKPaint { Color = ink, IsAntialias = true };
        // Text is placed by its baseline, so it is moved down by about a third of its size to look
        // centred in height.
        c.DrawText(text, w / 2f, rect.MidY + (font.Size * 0.35f), SKTextAlign.Center, font, paint);
    }

    /// <summary>
    /// Fills the picture with a rounded tile whose corners stay transparent, then adds faint dots
    /// and the title.
    /// </summary>
    private static void Logo(SKCanvas c, BorMap drawing, int w, int h)
    {
        var rnd = new Random(drawing.Get("seed", 1));
        SKColor color = SKColor.TryParse(drawing.Get("color", "#5aa0ff"), out var parsed) ? parsed : new SKColor(90, 160, 255);
        float s = Math.Min(w, h);
        using (var bg = new SKPaint { IsAntialias = true })
        {
            bg.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h), [Lighter(color, 70), color], SKShaderTileMode.Clamp);
            c.DrawRoundRect(new SKRect(0, 0, w, h), s * 0.2f, s * 0.2f, bg);
        }

        using var dot = new SKPaint { Color = new SKColor(255, 255, 255, 90), IsAntialias = true };
        for (int i = 0; i < 6; i++)
        {
            // Each dot takes three random numbers: x, y and a radius between 0.05 and 0.13 of the
            // shorter side.
            c.DrawCircle((float)rnd.NextDouble() * w, (float)rnd.NextDouble() * h, s * (0.05f + (0.08f * (float)rnd.NextDouble())), dot);
        }

        string text = drawing.Get("title", string.Empty);
        if (text.Length > 0)
        {
            using var font = new SKFont(BoldFace.Value, s * 0.22f);
            // Shrinks in the same way as a label's text, measured here against the whole picture's
            // width.
            while (font.MeasureText(text) > w * 0.9f && font.Size > 6)
            {
                font.Size *= 0.9f;
            }

            using var ink = new SKPaint { Color = SKColors.White, IsAntialias = true };
            c.DrawText(text, w / 2f, (h / 2f) + (font.Size * 0.35f), SKTextAlign.Center, font, ink);
        }
    }
}

/*
 * Draws a simple animated title screen directly through the graphics device, without UI objects.
 * Start launches the Pulse routine, which advances the phase and the tile heights once a frame;
 * OnDraw only reads them and works out its layout from the current screen size, so a resize needs
 * no extra handling.
 */
using System.Collections;
using System.Numerics;
using Platform.Backends;
using Platform.Core;

namespace App.Scenes;

/// <summary>Draws the title and a row of tiles that a routine keeps pulsing; Escape (back) quits.</summary>
internal sealed class PlaceholderView : Behaviour, IDrawHandler
{
    private static readonly Color[] TileColours =
    [
        new(0.95f, 0.55f, 0.25f),
        new(0.35f, 0.75f, 0.45f),
        new(0.30f, 0.60f, 0.95f),
        new(0.90f, 0.40f, 0.65f),
        new(0.98f, 0.85f, 0.30f),
    ];

    /// <summary>
    /// One height per tile, from 0 to 1. TileColours needs as many entries, and the row width in
    /// OnDraw counts five tiles too.
    /// </summary>
    private readonly float[] heights = new float[5];
    private float phase;

    public int DrawOrder => 0;

    protected override void Start() => StartCoroutine(Pulse());

    protected override void Update()
    {
        if (Input.backKeyReleased)
        {
            Application.Quit();
        }
    }

    public void OnDraw(IGraphicsDevice graphics)
    {
        float w = Screen.width;
        float h = Screen.height;
        const string title = "Fablet";
        float titleSize = Math.Max(24f, h / 8f);
        float titleWidth = graphics.MeasureText(title, titleSize);
        graphics.DrawText(title, new Vector2((w - titleWidth) / 2f, h * 0.18f), titleSize, Color.white);

        const string subtitle = "interactive books";
        float subSize = Math.Max(12f, h / 28f);
        graphics.DrawText(subtitle, new Vector2((w - graphics.MeasureText(subtitle, subSize)) / 2f, (h * 0.18f) + titleSize + 10f), subSize, new Color(0.8f, 0.85f, 0.95f));

        // On a screen 1200 wide a tile is 100 and a gap 33.3, so the row takes 633.3 and starts at
        // 283.3.
        float tile = w / 12f;
        float gap = tile / 3f;
        float left = (w - ((tile * 5) + (gap * 4))) / 2f;
        float baseLine = h * 0.8f;
        for (int i = 0; i < heights.Length; i++)
        {
            // Bars grow upwards from the baseline, between 0.6 and 1.6 tiles high.
            float height = tile * (0.6f + heights[i]);
            graphics.FillRectangle(new Rect(left + (i * (tile + gap)), baseLine - height, tile, height), TileColours[i]);
        }

        // A marker that sweeps along the baseline.
        float x = left + ((phase % 1f) * ((tile * 5) + (gap * 4) - (tile / 4f)));
        graphics.FillRectangle(new Rect(x, baseLine + 12f, tile / 4f, tile / 8f), Color.white);
    }

    private IEnumerator Pulse()
    {
        while (true)
        {
            // Half a turn per second, so a pulse and a marker sweep each last two seconds.
            phase += Time.deltaTime * 0.5f;
            for (int i = 0; i < heights.Length; i++)
            {
                heights[i] = 0.5f + (0.5f * MathF.Sin((phase * MathF.PI * 2f) + (i * 0.7f)));
            }

            yield return null;
        }
    }
}

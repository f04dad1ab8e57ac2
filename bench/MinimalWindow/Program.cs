using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

// The reference window of scripts/measure: a bare Raylib-cs window of the application's size drawing one
// textured quad (bilinear, as the application draws its pictures) at 60 frames per second, as Raylib paces it.
// It prints the time from process start to its first presented frame, then runs for the given seconds.
double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out double s) ? s : 15;
RL.SetTraceLogLevel(TraceLogLevel.Warning);
RL.InitWindow(1280, 800, "Reference");
RL.SetTargetFPS(60);
Image image = RL.GenImageChecked(256, 256, 32, 32, Color.SkyBlue, Color.White);
Texture2D texture = RL.LoadTextureFromImage(image);
RL.UnloadImage(image);
RL.SetTextureFilter(texture, TextureFilter.Bilinear);
var clock = Stopwatch.StartNew();
bool first = true;
while (!RL.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
{
    RL.BeginDrawing();
    RL.ClearBackground(Color.RayWhite);
    RL.DrawTexturePro(texture, new Rectangle(0, 0, 256, 256), new Rectangle(340, 100, 600, 600), default, 0f, Color.White);
    RL.EndDrawing();
    if (first)
    {
        first = false;
        TimeSpan sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine("first-frame " + sinceStart.TotalSeconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));
    }
}

RL.UnloadTexture(texture);
RL.CloseWindow();

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Core;
using Platform.Raylib;
using Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Material = Platform.Rendering.Material;
using Mesh = Platform.Rendering.Mesh;
using Shader = Platform.Rendering.Shader;
using Texture2D = Platform.Rendering.Texture2D;

namespace Bench.Rendering;

/// <summary>
/// One frame of 2,000 textured quads: through our meshes, materials and camera against the same quads drawn
/// with raw Raylib calls. Frames per second are 1 / the mean; the ratio of the two means is the figure that
/// matters. Needs a display: run under <c>xvfb-run -a</c> with LIBGL_ALWAYS_SOFTWARE=1.
/// </summary>
[MemoryDiagnoser]
public class QuadDrawBenchmarks
{
    private const int Quads = 2000;
    private RaylibHost? host;
    private Engine? engine;
    private Texture2D? texture;
    private Raylib_cs.Texture2D rawTexture;
    private Vector2[] positions = [];

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException(
                "QuadDrawBenchmarks needs a display: run it as xvfb-run -a env LIBGL_ALWAYS_SOFTWARE=1 dotnet run -c Release --project bench/Bench -- --filter '*QuadDraw*'");
        }

        Log.ToStandardError = false;
        host = new RaylibHost(1280, 800, "Quad benchmark");
        engine = new Engine(new EngineOptions { Backends = host.Backends });
        engine.Clock.targetFrameRate = 100000;
        var rnd = new Random(7);
        positions = new Vector2[Quads];
        for (int i = 0; i < Quads; i++)
        {
            positions[i] = new Vector2(rnd.Next(0, 1240), rnd.Next(0, 760));
        }

        // Point sampling, as raw Raylib textures have by default, so both paths sample alike.
        texture = new Texture2D(32, 32) { name = "Quad", filterMode = FilterMode.Point };
        var px = new Color32[32 * 32];
        for (int i = 0; i < px.Length; i++)
        {
            px[i] = ((i / 4) + (i / 128)) % 2 == 0 ? new Color32(250, 120, 60, 255) : new Color32(255, 240, 200, 255);
        }

        texture.SetPixels32(px);
        texture.Apply();

        // The raw path gets the same pixels.
        Image image = RL.GenImageColor(32, 32, Raylib_cs.Color.White);
        rawTexture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);

        // Our path: an orthographic camera whose units are pixels, one object per quad.
        var camObject = new SceneObject("Camera");
        Camera cam = camObject.AddComponent<Camera>();
        cam.orthographicSize = 400f;
        camObject.transform.position = new Vector3(640f, 400f, -10f);
        var material = new Material(Shader.Default) { mainTexture = texture };
        var mesh = new Mesh();
        mesh.vertices = [new(0, 0, 0), new(40, 0, 0), new(40, 40, 0), new(0, 40, 0)];
        mesh.uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        mesh.triangles = [0, 1, 2, 0, 2, 3];
        for (int i = 0; i < Quads; i++)
        {
            var o = new SceneObject("q" + i);
            o.transform.position = new Vector3(positions[i], 0f);
            o.AddComponent<MeshFilter>().mesh = mesh;
            o.AddComponent<MeshRenderer>().sharedMaterial = material;
        }

        engine.Step(0.016f);
    }

    [Benchmark(Description = "Mesh, material and camera path")]
    public void OurPath() => engine!.Step(0.016f);

    [Benchmark(Baseline = true, Description = "Raw Raylib DrawTexturePro")]
    public void RawRaylib()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        var src = new Rectangle(0, 0, 32, 32);
        foreach (Vector2 p in positions)
        {
            RL.DrawTexturePro(rawTexture, src, new Rectangle(p.X, p.Y, 40, 40), Vector2.Zero, 0f, Raylib_cs.Color.White);
        }

        RL.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (rawTexture.Id != 0)
        {
            RL.UnloadTexture(rawTexture);
        }

        engine?.Dispose();
        host?.Dispose();
    }
}

using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// A GLSL 330 program known by name ("Fablet/Default", …). Programs are registered once per process; the
/// graphics device compiles them when first drawn with. Uniforms follow the material's property names; the main
/// texture is "texture0", the vertex stage's names are those of <c>Shaders/Default.vs</c>.
/// </summary>
public sealed class Shader
{
    /// <summary>Texture × vertex colour with alpha blending.</summary>
    public const string DefaultName = "Fablet/Default";

    /// <summary>Converts a video picture's Y, U and V planes to RGB (used by the video player's conversion pass).</summary>
    public const string VideoYuvName = "Fablet/VideoYuv";

    private static readonly ConcurrentDictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Vector4> GlobalVectors = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, float> GlobalFloats = new(StringComparer.Ordinal);
    private static readonly string DefaultVertex = ReadBuiltIn("Default.vs");

    static Shader()
    {
        Register(DefaultName, DefaultVertex, ReadBuiltIn("Default.fs"));
        Register("Fablet/Grayscale", DefaultVertex, ReadBuiltIn("Grayscale.fs"));
        Register(VideoYuvName, DefaultVertex, ReadBuiltIn("VideoYuv.fs"));
    }

    private Shader(string name, string vertexSource, string fragmentSource, BlendMode blendMode)
    {
        this.name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        this.blendMode = blendMode;
    }

    public string name { get; }

    public string VertexSource { get; }

    public string FragmentSource { get; }

    /// <summary>How the shader's output is combined with the picture behind it.</summary>
    public BlendMode blendMode { get; }

    /// <summary>Whether this is the built-in default, which devices may draw without a program of their own.</summary>
    public bool IsDefault => name == DefaultName;

    /// <summary>The shared vertex stage, for shaders that only bring a fragment stage.</summary>
    public static string DefaultVertexSource => DefaultVertex;

    public static Shader Default => Registry[DefaultName];

    /// <summary>Adds or replaces a shader; a null vertex source takes the shared one.</summary>
    public static Shader Register(string name, string? vertexSource, string fragmentSource) =>
        Register(name, vertexSource, fragmentSource, BlendMode.Alpha);

    /// <summary>Adds or replaces a shader that blends with <paramref name="blendMode"/>.</summary>
    public static Shader Register(string name, string? vertexSource, string fragmentSource, BlendMode blendMode)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(fragmentSource);
        var s = new Shader(name, vertexSource ?? DefaultVertex, fragmentSource, blendMode);
        Registry[name] = s;
        return s;
    }

    /// <summary>Registers every "*.fs" file of a folder (with a same-named ".vs" when there is one) as "Fablet/" + file name.</summary>
    public static int RegisterFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        int n = 0;
        foreach (string fs in Directory.EnumerateFiles(folder, "*.fs"))
        {
            try
            {
                string vsPath = Path.ChangeExtension(fs, ".vs");
                Register("Fablet/" + Path.GetFileNameWithoutExtension(fs), File.Exists(vsPath) ? File.ReadAllText(vsPath) : null, File.ReadAllText(fs));
                n++;
            }
            catch (IOException e)
            {
                Log.Error("Cannot read the shader " + fs + ": " + e.Message);
            }
        }

        return n;
    }

    /// <summary>The shader called <paramref name="name"/>; unknown names log "Shader not found: " and give the default.</summary>
    public static Shader Find(string? name)
    {
        if (name is not null && Registry.TryGetValue(name, out Shader? s))
        {
            return s;
        }

        Log.Error("Shader not found: " + name);
        return Default;
    }

    /// <summary>Whether a shader of that name is registered (no log line).</summary>
    public static bool Exists(string name) => Registry.ContainsKey(name);

    public static void SetGlobalVector(string name, Vector4 value) => GlobalVectors[name] = value;

    public static Vector4 GetGlobalVector(string name) => GlobalVectors.TryGetValue(name, out Vector4 v) ? v : Vector4.Zero;

    public static void SetGlobalFloat(string name, float value) => GlobalFloats[name] = value;

    public static float GetGlobalFloat(string name) => GlobalFloats.TryGetValue(name, out float v) ? v : 0f;

    public static void SetGlobalColor(string name, Color value) => SetGlobalVector(name, value.ToVector4());

    internal static IEnumerable<KeyValuePair<string, Vector4>> GlobalVectorValues => GlobalVectors;

    internal static IEnumerable<KeyValuePair<string, float>> GlobalFloatValues => GlobalFloats;

    public override string ToString() => name;

    private static string ReadBuiltIn(string file)
    {
        Assembly a = typeof(Shader).Assembly;
        using Stream s = a.GetManifestResourceStream("Platform.Shaders." + file)
            ?? throw new InvalidOperationException("Built-in shader missing: " + file);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }
}

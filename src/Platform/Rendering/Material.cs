/*
 * Keeps shader inputs in three dictionaries keyed by case-sensitive name: texture entries, floats
 * and vectors. Colours have no store of their own and live among the vectors, while ints live
 * among the floats. The property setters write an entry and raise version, and
 * RenderContext.DrawMesh reads the main texture, its scale and offset and the tint back for a
 * draw. Reading a name that was never set gives a default instead of failing.
 */
using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// A shader and named properties: textures with scale and offset, floats, colours and vectors. "_MainTex" and
/// "_Color" (white unless set) are the main texture and tint every shader gets.
/// </summary>
public sealed class Material : EngineObject
{
    public const string MainTexProperty = "_MainTex";
    public const string ColorProperty = "_Color";

    private readonly Dictionary<string, TextureProperty> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private string materialName = string.Empty;
    private Shader shaderValue;

    public Material(Shader shader)
        : base(Engine.Current)
    {
        // A null shader becomes Shader.Default here, and the shader setter makes the same
        // substitution.
        shaderValue = shader ?? Shader.Default;
    }

    /// <summary>A material with the shader of that name (the default, logged, when unknown).</summary>
    public Material(string shaderName)
        : this(Shader.Find(shaderName))
    {
    }

    /// <summary>A copy of <paramref name="source"/>: its shader, name and every property.</summary>
    public Material(Material source)
        : this(source?.shader ?? Shader.Default)
    {
        // The constructor chained above has already run by now; its null-conditional access lets a
        // null source get this far, so the caller sees an ArgumentNullException naming the
        // parameter.
        ArgumentNullException.ThrowIfNull(source);
        materialName = source.materialName;
        // The copy raises this material's own version to 1 instead of taking over the source's, so
        // versions of two materials can't be compared with each other.
        CopyPropertiesFromMaterial(source);
    }

    public override string name
    {
        get => materialName;
        set => materialName = value ?? string.Empty;
    }

    public Shader shader
    {
        get => shaderValue;
        set => shaderValue = value ?? Shader.Default;
    }

    public Texture? mainTexture
    {
        get => GetTexture(MainTexProperty);
        set => SetTexture(MainTexProperty, value);
    }

    public Vector2 mainTextureScale
    {
        get => GetTextureScale(MainTexProperty);
        set => SetTextureScale(MainTexProperty, value);
    }

    public Vector2 mainTextureOffset
    {
        get => GetTextureOffset(MainTexProperty);
        set => SetTextureOffset(MainTexProperty, value);
    }

    public Color color
    {
        // Looks in the dictionary directly because GetColor returns 0, 0, 0, 0 for an unset name,
        // which as a tint would turn the vertex colours to transparent black; white leaves them
        // unchanged.
        get => vectors.TryGetValue(ColorProperty, out Vector4 v) ? new Color(v.X, v.Y, v.Z, v.W) : Color.white;
        set => SetColor(ColorProperty, value);
    }

    /// <summary>Bumped on every change, so caches can tell.</summary>
    public int version { get; private set; }

    /// <summary>
    /// A live view of the dictionary, not a snapshot: later property changes show through it.
    /// </summary>
    internal IReadOnlyDictionary<string, TextureProperty> Textures => textures;

    internal IReadOnlyDictionary<string, float> Floats => floats;

    internal IReadOnlyDictionary<string, Vector4> Vectors => vectors;

    public bool HasProperty(string name) => textures.ContainsKey(name) || floats.ContainsKey(name) || vectors.ContainsKey(name);

    public void SetTexture(string name, Texture? texture)
    {
        // Starting from the existing entry keeps the scale and offset when only the texture
        // changes. The setters may therefore run in any order: a scale set before there is a
        // texture creates an entry from Empty and survives the later SetTexture.
        TextureProperty old = textures.GetValueOrDefault(name) ?? TextureProperty.Empty;
        textures[name] = old with { Texture = texture };
        version++;
    }

    public Texture? GetTexture(string name)
    {
        Texture? t = textures.GetValueOrDefault(name)?.Texture;
        // A destroyed texture reads as null, though its entry stays, so HasProperty still answers
        // true and the scale and offset are kept.
        return t is not null && !t.IsDestroyed ? t : null;
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        TextureProperty old = textures.GetValueOrDefault(name) ?? TextureProperty.Empty;
        textures[name] = old with { Scale = scale };
        version++;
    }

    public Vector2 GetTextureScale(string name) => (textures.GetValueOrDefault(name) ?? TextureProperty.Empty).Scale;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        TextureProperty old = textures.GetValueOrDefault(name) ?? TextureProperty.Empty;
        textures[name] = old with { Offset = offset };
        version++;
    }

    public Vector2 GetTextureOffset(string name) => (textures.GetValueOrDefault(name) ?? TextureProperty.Empty).Offset;

    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        version++;
    }

    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    /// <summary>
    /// The value is stored as a float, so whole numbers are exact only up to 16777216 in magnitude;
    /// 16777217 reads back as 16777216. It also shares its name with SetFloat.
    /// </summary>
    public void SetInt(string name, int value) => SetFloat(name, value);

    /// <summary>
    /// The cast drops the fraction towards zero: a stored 2.9 gives 2 and -2.9 gives -2. An unset
    /// name gives 0.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetColor(string name, Color value) => SetVector(name, value.ToVector4());

    public Color GetColor(string name)
    {
        Vector4 v = GetVector(name);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetVector(string name, Vector4 value)
    {
        vectors[name] = value;
        version++;
    }

    public Vector4 GetVector(string name) => vectors.GetValueOrDefault(name);

    /// <summary>Copies every property of <paramref name="other"/> into this material (the shader stays).</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        // This merges: names found in both are overwritten, and names only this material has stay.
        // Texture entries are shared by reference, which is harmless to the other material because
        // the setters replace an entry instead of editing it. The version rises once for the whole
        // copy.
        ArgumentNullException.ThrowIfNull(other);
        foreach (KeyValuePair<string, TextureProperty> p in other.textures)
        {
            textures[p.Key] = p.Value;
        }

        foreach (KeyValuePair<string, float> p in other.floats)
        {
            floats[p.Key] = p.Value;
        }

        foreach (KeyValuePair<string, Vector4> p in other.vectors)
        {
            vectors[p.Key] = p.Value;
        }

        version++;
    }
}

using System.Collections.Concurrent;
using System.Globalization;
using Platform.Core;
using Platform.Rendering;

namespace Fablet.Components;

/// <summary>
/// The player's shared materials: one per shader and texture keys, so every piece cut from one atlas draws with
/// one material. Textures are asked from the assets manager once per node and material (the manager counts
/// them per node) and fill the material when they arrive.
/// </summary>
public class MaterialPool : Behaviour
{
    /// <summary>Texture property of the second image.</summary>
    public const string SecondTexProperty = "_SecondTex";

    // Shader objects are replaced when re-registered, so their numbers stay unique per registration.
    private static readonly ConcurrentDictionary<Shader, int> ShaderNumbers = new(ReferenceEqualityComparer.Instance);
    private static int lastShaderNumber;

    /// <summary>Material key → material.</summary>
    public Dictionary<string, Material> materials = new(StringComparer.Ordinal);

    /// <summary>Registration keys: node id, "|", material key.</summary>
    public HashSet<string> registrations = new(StringComparer.Ordinal);


    /// <summary>The material key: shader number, ".", main key, and "." + second key when there is one.</summary>
    public static string MaterialKey(Shader shader, string? mainKey, string? secondaryKey)
    {
        ArgumentNullException.ThrowIfNull(shader);
        int number = ShaderNumbers.GetOrAdd(shader, static _ => Interlocked.Increment(ref lastShaderNumber));
        string key = number.ToString(CultureInfo.InvariantCulture) + "." + mainKey;
        return string.IsNullOrEmpty(secondaryKey) ? key : key + "." + secondaryKey;
    }

    /// <summary>The shared material for the shader "Fablet/" + <paramref name="shaderName"/> and the texture keys; null (logged) for an unknown shader.</summary>
    public Material? Register(BaseBehaviour? node, string? shaderName, string? mainKey, string? secondaryKey, Action<Material>? onUpdate) =>
        Register(node, shaderName, mainKey, secondaryKey, onUpdate is null ? null : (m, _) => onUpdate(m), 0);

    /// <summary>As the other form; <paramref name="onUpdate"/> also receives <paramref name="userData"/>.</summary>
    public Material? Register<T>(BaseBehaviour? node, string? shaderName, string? mainKey, string? secondaryKey, Action<Material, T>? onUpdate, T userData)
    {
        string fullName = PlayerShaders.Prefix + (string.IsNullOrEmpty(shaderName) ? "Default" : shaderName);
        if (!PlayerShaders.Exists(fullName))
        {
            Log.Error("Shader not found: " + fullName);
            return null;
        }

        Shader shader = Shader.Find(fullName);
        string materialKey = MaterialKey(shader, mainKey, secondaryKey);
        if (!materials.TryGetValue(materialKey, out Material? material) || material.IsDestroyed)
        {
            material = new Material(shader) { name = materialKey };
            materials[materialKey] = material;
        }

        string registration = (node?.id ?? 0).ToString(CultureInfo.InvariantCulture) + "|" + materialKey;
        if (!registrations.Add(registration))
        {
            return material;
        }

        AssetsManager? assets = node?.player?.assetsManager ?? Player.instance?.assetsManager;
        if (assets is null || node is null)
        {
            return material;
        }

        bool hasSecond = !string.IsNullOrEmpty(secondaryKey);
        Material target = material;
        if (!string.IsNullOrEmpty(mainKey))
        {
            assets.Register<object>(node, mainKey, asset =>
            {
                if (target.IsDestroyed)
                {
                    return;
                }

                Texture? texture = Texture(asset, mainKey);
                target.mainTexture = texture;
                if (!hasSecond && PlayerShaders.HasTexture(target.shader, SecondTexProperty))
                {
                    SetSecond(target, texture);
                }

                onUpdate?.Invoke(target, userData);
            });
        }

        if (hasSecond)
        {
            assets.Register<object>(node, secondaryKey, asset =>
            {
                if (target.IsDestroyed)
                {
                    return;
                }

                SetSecond(target, Texture(asset, secondaryKey!));
                onUpdate?.Invoke(target, userData);
            });
        }

        return material;
    }

    /// <summary>Destroys every pooled material and forgets every registration; textures belong to the resource manager.</summary>
    public void RemoveAll()
    {
        foreach (Material m in materials.Values)
        {
            Destroy(m);
        }

        materials.Clear();
        registrations.Clear();
    }

    protected override void OnDestroy() => RemoveAll();

    private static void SetSecond(Material material, Texture? texture)
    {
        material.SetTexture(SecondTexProperty, texture);
        material.SetFloat(SecondTexProperty + "On", texture is null ? 0f : 1f);
    }

    private static Texture? Texture(object? asset, string key) => TextureConverter.ToTexture(asset, key);
}

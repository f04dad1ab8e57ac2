using System.Reflection;
using Platform.Core;
using Platform.Rendering;

namespace Fablet.Components;

/// <summary>
/// The player's own shaders ("Fablet/DefaultPopup", "Fablet/Glow", "Fablet/GlowPopup", "Fablet/DefaultDialog",
/// "Fablet/DefaultDialogPopup", the text shaders "Fablet/3DText", "Fablet/Font", "Fablet/ScrollText" with their
/// popup forms, "Fablet/Karaoke", "Fablet/Stencil/MaskOneZLess", and the particle, scratch-picture and brush
/// shaders), carried in the assembly and registered with the shader registry once per process.
/// "Fablet/Default" is the platform's. Materials look shaders up through <see cref="Exists"/>, which registers
/// first, so nothing has to call <see cref="Register"/> before the first page is built.
/// </summary>
public static class PlayerShaders
{
    /// <summary>Prefix of every shader name a book uses.</summary>
    public const string Prefix = "Fablet/";

    private static readonly Lazy<int> Registered = new(RegisterAll, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Registers the shaders (once); returns how many there are.</summary>
    public static int Register() => Registered.Value;

    /// <summary>Whether the shader called <paramref name="fullName"/> exists, after registering the player's own.</summary>
    public static bool Exists(string fullName)
    {
        Register();
        return Shader.Exists(fullName);
    }

    /// <summary>Whether the shader reads the texture property <paramref name="property"/>.</summary>
    public static bool HasTexture(Shader shader, string property)
    {
        ArgumentNullException.ThrowIfNull(shader);
        return shader.FragmentSource.Contains("sampler2D " + property, StringComparison.Ordinal);
    }

    private static int RegisterAll()
    {
        Assembly a = typeof(PlayerShaders).Assembly;
        const string ResourcePrefix = "Fablet.Shaders.";
        string? popupVertex = Read(a, ResourcePrefix + "Popup.vs");
        int n = 0;
        foreach (string resource in a.GetManifestResourceNames().Order(StringComparer.Ordinal))
        {
            if (!resource.StartsWith(ResourcePrefix, StringComparison.Ordinal) || !resource.EndsWith(".fs", StringComparison.Ordinal))
            {
                continue;
            }

            // Folders of a shader name are dots in the resource name ("Stencil.MaskOneZLess").
            string name = resource[ResourcePrefix.Length..^3].Replace('.', '/');
            string? fragment = Read(a, resource);
            if (fragment is null)
            {
                continue;
            }

            // Popup forms clip on screen and need the vertex stage that hands them the screen position.
            string? vertex = name.EndsWith("Popup", StringComparison.Ordinal) ? popupVertex : null;
            Shader.Register(Prefix + name, vertex, fragment);
            n++;
        }

        // Text panels draw their letters as scene text does; the panel cuts its text to its area before drawing.
        foreach (string form in new[] { string.Empty, "Popup" })
        {
            if (Shader.Exists(Prefix + "3DText" + form))
            {
                Shader text = Shader.Find(Prefix + "3DText" + form);
                Shader.Register(Prefix + "Font" + form, text.VertexSource, text.FragmentSource);
                n++;
            }
        }

        // Particles draw like pictures do; their additive forms add their light to the page instead of covering it.
        Shader popup = Shader.Exists(Prefix + "DefaultPopup") ? Shader.Find(Prefix + "DefaultPopup") : Shader.Default;
        foreach (string particles in new[] { "Particles", "SoftParticles" })
        {
            Shader.Register(Prefix + particles, null, Shader.Default.FragmentSource);
            Shader.Register(Prefix + particles + "Additive", null, Shader.Default.FragmentSource, BlendMode.Additive);
            Shader.Register(Prefix + particles + "Popup", popup.VertexSource, popup.FragmentSource);
            n += 3;
        }

        return n;
    }

    private static string? Read(Assembly a, string resource)
    {
        using Stream? s = a.GetManifestResourceStream(resource);
        if (s is null)
        {
            Log.Error("Shader resource missing: " + resource);
            return null;
        }

        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }
}

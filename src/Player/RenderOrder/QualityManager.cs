using System.Globalization;
using Platform.Core;

namespace Fablet;

/// <summary>Decides once, when the player starts, whether the graphics device may use soft particles.</summary>
public class QualityManager
{
    /// <summary>Lowest shader level that has soft particles.</summary>
    public const int SOFT_PARTICLES_SHADER_LEVEL = 30;

    /// <summary>PowerVR SGX models below this one draw soft particles wrongly.</summary>
    public const int FIRST_GOOD_SGX_MODEL = 543;

    private const string SgxMarker = "powervr sgx";

    public bool softParticlesEnabled;

    public QualityManager()
        : this(SystemInfo.graphicsShaderLevel, SystemInfo.graphicsDeviceName)
    {
    }

    public QualityManager(int shaderLevel, string? graphicsDeviceName)
    {
        softParticlesEnabled = SoftParticlesAllowed(shaderLevel, graphicsDeviceName);
    }

    public bool SoftParticlesEnabled => softParticlesEnabled;

    public static bool SoftParticlesAllowed(int shaderLevel, string? graphicsDeviceName)
    {
        bool enabled = shaderLevel >= SOFT_PARTICLES_SHADER_LEVEL;
        if (!enabled)
        {
            return false;
        }

        string name = (graphicsDeviceName ?? string.Empty).ToLowerInvariant();
        if (!name.Contains(SgxMarker, StringComparison.Ordinal))
        {
            return true;
        }

        string model = name.Replace(SgxMarker, string.Empty, StringComparison.Ordinal).Trim();

        // A model number that does not read as one leaves the shader level's answer.
        return !int.TryParse(model, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number) || number >= FIRST_GOOD_SGX_MODEL;
    }
}

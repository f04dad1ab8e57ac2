using Platform.Core;
using Platform.Rendering;

namespace Platform.Backends;

/// <summary>
/// Everything about one draw besides its geometry: the material (null: "Fablet/Default" with white), a main
/// texture that overrides the material's (text atlases, UI images), a scissor rectangle in target pixels
/// (bottom-left origin), labels that recordings keep, and whether every pixel it draws is opaque (texture and
/// colours at full alpha under the default shader), so the device may write it without blending.
/// </summary>
internal readonly record struct DrawState(
    Material? Material,
    DeviceTexture? Texture,
    Rect? Scissor,
    string ObjectName,
    int SortingOrder,
    bool Opaque = false);

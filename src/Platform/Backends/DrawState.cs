using Platform.Core;
using Platform.Rendering;

namespace Platform.Backends;

/// <summary>
/// Everything about one draw besides its geometry: the material (null: "Fablet/Default" with white), a main
/// texture that overrides the material's (text atlases, UI images), a scissor rectangle in target pixels
/// (bottom-left origin), and labels that recordings keep.
/// </summary>
internal readonly record struct DrawState(
    Material? Material,
    DeviceTexture? Texture,
    Rect? Scissor,
    string ObjectName,
    int SortingOrder);

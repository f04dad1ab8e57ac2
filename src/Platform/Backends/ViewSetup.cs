using System.Numerics;
using Platform.Core;

namespace Platform.Backends;

/// <summary>
/// Where and how a view draws: the target (null: the window), the viewport in target pixels with the origin at
/// the bottom left, what to clear, and the matrix from world space to OpenGL clip space (row-vector form,
/// v' = v * M). Views draw in order unless <see cref="DepthTest"/> asks the device to keep the nearest surface.
/// <see cref="Covered"/> says that the view's first draw paints every pixel of the viewport opaquely, so nothing
/// drawn or cleared under it before this view can be seen.
/// </summary>
internal readonly record struct ViewSetup(
    string Name,
    DeviceTexture? Target,
    Rect Viewport,
    Matrix4x4 WorldToClip,
    bool ClearColor,
    bool ClearDepth,
    Color Background,
    bool DepthTest = false,
    bool Covered = false);

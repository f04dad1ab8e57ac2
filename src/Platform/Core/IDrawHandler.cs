using Platform.Backends;

namespace Platform.Core;

/// <summary>
/// A behaviour that draws in the frame's drawing phase while it is active and enabled, after the engine's
/// <see cref="Engine.Drawing"/> handlers. Lower <see cref="DrawOrder"/> draws first (further back).
/// </summary>
internal interface IDrawHandler
{
    int DrawOrder { get; }

    void OnDraw(IGraphicsDevice graphics);
}

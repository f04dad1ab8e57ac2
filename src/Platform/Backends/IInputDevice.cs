using System.Numerics;
using Platform.Core;

namespace Platform.Backends;

/// <summary>
/// Pointer and keys, sampled once per frame in <see cref="BeginFrame"/>. The pointer position is in window pixels
/// with the origin at the top left. "Pressed" and "released" mean during the last frame.
/// </summary>
internal interface IInputDevice
{
    /// <summary>Takes the state for the frame that starts.</summary>
    void BeginFrame();

    Vector2 PointerPosition { get; }

    /// <summary>Wheel movement during the last frame (y: away from the user is positive).</summary>
    Vector2 ScrollDelta { get; }

    /// <summary>Button 0 is the primary (left) button, 1 the secondary, 2 the middle.</summary>
    bool IsPointerDown(int button);

    bool WasPointerPressed(int button);

    bool WasPointerReleased(int button);

    bool IsKeyDown(KeyCode key);

    bool WasKeyPressed(KeyCode key);

    bool WasKeyReleased(KeyCode key);

    /// <summary>True when input arrived since the last <see cref="BeginFrame"/> (the frame loop wakes for it).</summary>
    bool HasPendingInput => false;

    /// <summary>
    /// The presses and releases of the last frame in the order they happened, each with the pointer position of
    /// its moment, or null when the device knows only the state (then the Was… members tell what happened).
    /// </summary>
    IReadOnlyList<InputEvent>? Events => null;
}

using System.Numerics;
using Platform.Core;

namespace Platform.Backends;

/// <summary>
/// One press or release from the window system, in the order it happened. <see cref="Position"/> is where the
/// pointer was at that moment (window pixels, origin top left).
/// </summary>
internal readonly record struct InputEvent(InputEventKind Kind, int Button, KeyCode Key, Vector2 Position)
{
    public static InputEvent PointerDown(int button, Vector2 position) => new(InputEventKind.PointerDown, button, KeyCode.None, position);

    public static InputEvent PointerUp(int button, Vector2 position) => new(InputEventKind.PointerUp, button, KeyCode.None, position);

    public static InputEvent KeyDown(KeyCode key, Vector2 position) => new(InputEventKind.KeyDown, -1, key, position);

    public static InputEvent KeyUp(KeyCode key, Vector2 position) => new(InputEventKind.KeyUp, -1, key, position);

    public bool IsPointer => Kind is InputEventKind.PointerDown or InputEventKind.PointerUp;
}

using System.Numerics;
using Platform.Backends;
using Platform.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Raylib;

/// <summary>Mouse as the pointer, keyboard as keys; Raylib samples them when a frame is presented.</summary>
internal sealed class RaylibInputDevice : IInputDevice
{
    private static readonly Dictionary<KeyCode, KeyboardKey> Keys = BuildKeyMap();

    public Vector2 PointerPosition { get; private set; }

    public Vector2 ScrollDelta { get; private set; }

    public void BeginFrame()
    {
        PointerPosition = RL.GetMousePosition();
        ScrollDelta = RL.GetMouseWheelMoveV();
    }

    public bool IsPointerDown(int button) => Button(button) is { } b && RL.IsMouseButtonDown(b);

    public bool WasPointerPressed(int button) => Button(button) is { } b && RL.IsMouseButtonPressed(b);

    public bool WasPointerReleased(int button) => Button(button) is { } b && RL.IsMouseButtonReleased(b);

    public bool IsKeyDown(KeyCode key) => Keys.TryGetValue(key, out KeyboardKey k) && RL.IsKeyDown(k);

    public bool WasKeyPressed(KeyCode key) => Keys.TryGetValue(key, out KeyboardKey k) && RL.IsKeyPressed(k);

    public bool WasKeyReleased(KeyCode key) => Keys.TryGetValue(key, out KeyboardKey k) && RL.IsKeyReleased(k);

    private static MouseButton? Button(int button) => button switch
    {
        0 => MouseButton.Left,
        1 => MouseButton.Right,
        2 => MouseButton.Middle,
        _ => null,
    };

    private static Dictionary<KeyCode, KeyboardKey> BuildKeyMap()
    {
        var map = new Dictionary<KeyCode, KeyboardKey>
        {
            [KeyCode.Escape] = KeyboardKey.Escape,
            [KeyCode.Return] = KeyboardKey.Enter,
            [KeyCode.Space] = KeyboardKey.Space,
            [KeyCode.Backspace] = KeyboardKey.Backspace,
            [KeyCode.Tab] = KeyboardKey.Tab,
            [KeyCode.Delete] = KeyboardKey.Delete,
            [KeyCode.LeftArrow] = KeyboardKey.Left,
            [KeyCode.RightArrow] = KeyboardKey.Right,
            [KeyCode.UpArrow] = KeyboardKey.Up,
            [KeyCode.DownArrow] = KeyboardKey.Down,
            [KeyCode.PageUp] = KeyboardKey.PageUp,
            [KeyCode.PageDown] = KeyboardKey.PageDown,
            [KeyCode.Home] = KeyboardKey.Home,
            [KeyCode.End] = KeyboardKey.End,
            [KeyCode.LeftShift] = KeyboardKey.LeftShift,
            [KeyCode.RightShift] = KeyboardKey.RightShift,
            [KeyCode.LeftControl] = KeyboardKey.LeftControl,
            [KeyCode.RightControl] = KeyboardKey.RightControl,
            [KeyCode.LeftAlt] = KeyboardKey.LeftAlt,
            [KeyCode.RightAlt] = KeyboardKey.RightAlt,
        };
        for (int i = 0; i < 26; i++)
        {
            map[KeyCode.A + i] = KeyboardKey.A + i;
        }

        for (int i = 0; i < 10; i++)
        {
            map[KeyCode.Alpha0 + i] = KeyboardKey.Zero + i;
        }

        for (int i = 0; i < 12; i++)
        {
            map[KeyCode.F1 + i] = KeyboardKey.F1 + i;
        }

        return map;
    }
}

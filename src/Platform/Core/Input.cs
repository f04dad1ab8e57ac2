using System.Numerics;

namespace Platform.Core;

/// <summary>
/// Engine-style access to the input device of <see cref="Engine.Current"/>. Unlike the device, positions here are
/// screen pixels with the origin at the bottom left and y up. Escape released is the back key.
/// </summary>
public static class Input
{
    /// <summary>Pointer position in screen pixels, origin bottom left (z is 0).</summary>
    public static Vector3 mousePosition
    {
        get
        {
            Engine e = Engine.Current;
            Vector2 p = e.Backends.Input.PointerPosition;
            return new Vector3(p.X, e.Backends.Window.Height - p.Y, 0f);
        }
    }

    public static Vector2 mouseScrollDelta => Engine.Current.Backends.Input.ScrollDelta;

    /// <summary>The device's orientation; a desktop has none to report.</summary>
    public static DeviceOrientation deviceOrientation => DeviceOrientation.Unknown;

    /// <summary>True in the frame the back key (Escape) was released.</summary>
    public static bool backKeyReleased => Engine.Current.Backends.Input.WasKeyReleased(KeyCode.Escape);

    public static bool GetMouseButton(int button) => Engine.Current.Backends.Input.IsPointerDown(button);

    public static bool GetMouseButtonDown(int button) => Engine.Current.Backends.Input.WasPointerPressed(button);

    public static bool GetMouseButtonUp(int button) => Engine.Current.Backends.Input.WasPointerReleased(button);

    public static bool GetKey(KeyCode key) => Engine.Current.Backends.Input.IsKeyDown(key);

    public static bool GetKeyDown(KeyCode key) => Engine.Current.Backends.Input.WasKeyPressed(key);

    public static bool GetKeyUp(KeyCode key) => Engine.Current.Backends.Input.WasKeyReleased(key);
}

using System.Numerics;
using Platform.Core;

namespace Platform.Backends.Headless;

/// <summary>
/// Scripted input. Changes made between frames show in the next frame: press a key before a Step and that
/// frame sees it pressed; the frame after still sees it down but no longer "pressed".
/// </summary>
internal sealed class HeadlessInputDevice : IInputDevice
{
    private readonly HashSet<KeyCode> down = [];
    private readonly HashSet<KeyCode> pressed = [];
    private readonly HashSet<KeyCode> released = [];
    private readonly HashSet<KeyCode> pendingPress = [];
    private readonly HashSet<KeyCode> pendingRelease = [];
    private readonly bool[] buttons = new bool[3];
    private readonly bool[] buttonsPressed = new bool[3];
    private readonly bool[] buttonsReleased = new bool[3];
    private readonly bool[] pendingButtonPress = new bool[3];
    private readonly bool[] pendingButtonRelease = new bool[3];
    private Vector2 pendingPointer;
    private Vector2 pendingScroll;

    public Vector2 PointerPosition { get; private set; }

    public Vector2 ScrollDelta { get; private set; }

    public void SetPointer(Vector2 position) => pendingPointer = position;

    public void Scroll(Vector2 delta) => pendingScroll += delta;

    public void PressKey(KeyCode key) => pendingPress.Add(key);

    public void ReleaseKey(KeyCode key) => pendingRelease.Add(key);

    /// <summary>Presses and releases within one frame, as a quick tap does.</summary>
    public void TapKey(KeyCode key)
    {
        pendingPress.Add(key);
        pendingRelease.Add(key);
    }

    public void PressPointer(int button = 0) => pendingButtonPress[button] = true;

    public void ReleasePointer(int button = 0) => pendingButtonRelease[button] = true;

    public void BeginFrame()
    {
        pressed.Clear();
        released.Clear();
        foreach (KeyCode k in pendingPress)
        {
            if (down.Add(k))
            {
                pressed.Add(k);
            }
        }

        foreach (KeyCode k in pendingRelease)
        {
            if (down.Remove(k))
            {
                released.Add(k);
            }
        }

        pendingPress.Clear();
        pendingRelease.Clear();
        for (int i = 0; i < buttons.Length; i++)
        {
            buttonsPressed[i] = pendingButtonPress[i] && !buttons[i];
            buttons[i] |= pendingButtonPress[i];
            buttonsReleased[i] = pendingButtonRelease[i] && buttons[i];
            buttons[i] &= !pendingButtonRelease[i];
            pendingButtonPress[i] = pendingButtonRelease[i] = false;
        }

        PointerPosition = pendingPointer;
        ScrollDelta = pendingScroll;
        pendingScroll = Vector2.Zero;
    }

    public bool IsPointerDown(int button) => Valid(button) && buttons[button];

    public bool WasPointerPressed(int button) => Valid(button) && buttonsPressed[button];

    public bool WasPointerReleased(int button) => Valid(button) && buttonsReleased[button];

    public bool IsKeyDown(KeyCode key) => down.Contains(key);

    public bool WasKeyPressed(KeyCode key) => pressed.Contains(key);

    public bool WasKeyReleased(KeyCode key) => released.Contains(key);

    private static bool Valid(int button) => button is >= 0 and < 3;
}

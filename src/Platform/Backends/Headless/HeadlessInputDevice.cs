using System.Numerics;
using Platform.Core;

namespace Platform.Backends.Headless;

/// <summary>
/// Scripted input. Changes made between frames show in the next frame: press a key before a Step and that
/// frame sees it pressed; the frame after still sees it down but no longer "pressed". Presses and releases are
/// also queued as <see cref="Events"/> in the order they were made, each at the pointer position set before it,
/// so a press and release within one frame reach the event system as a click, as a quick tap on a real window does.
/// </summary>
internal sealed class HeadlessInputDevice : IInputDevice
{
    private readonly HashSet<KeyCode> down = [];
    private readonly HashSet<KeyCode> pressed = [];
    private readonly HashSet<KeyCode> released = [];
    private readonly bool[] buttons = new bool[3];
    private readonly bool[] buttonsPressed = new bool[3];
    private readonly bool[] buttonsReleased = new bool[3];
    private readonly List<InputEvent> pending = [];
    private readonly List<InputEvent> frameEvents = [];
    private Vector2 pendingPointer;
    private Vector2 pendingScroll;

    public Vector2 PointerPosition { get; private set; }

    public Vector2 ScrollDelta { get; private set; }

    public bool HasPendingInput => pending.Count > 0 || pendingPointer != PointerPosition || pendingScroll != Vector2.Zero;

    public IReadOnlyList<InputEvent> Events => frameEvents;

    public void SetPointer(Vector2 position) => pendingPointer = position;

    public void Scroll(Vector2 delta) => pendingScroll += delta;

    public void PressKey(KeyCode key) => pending.Add(InputEvent.KeyDown(key, pendingPointer));

    public void ReleaseKey(KeyCode key) => pending.Add(InputEvent.KeyUp(key, pendingPointer));

    /// <summary>Presses and releases within one frame, as a quick tap does.</summary>
    public void TapKey(KeyCode key)
    {
        PressKey(key);
        ReleaseKey(key);
    }

    public void PressPointer(int button = 0)
    {
        if (Valid(button))
        {
            pending.Add(InputEvent.PointerDown(button, pendingPointer));
        }
    }

    public void ReleasePointer(int button = 0)
    {
        if (Valid(button))
        {
            pending.Add(InputEvent.PointerUp(button, pendingPointer));
        }
    }

    /// <summary>Presses and releases the pointer within one frame, as a quick click does.</summary>
    public void ClickPointer(int button = 0)
    {
        PressPointer(button);
        ReleasePointer(button);
    }

    public void BeginFrame()
    {
        pressed.Clear();
        released.Clear();
        Array.Clear(buttonsPressed);
        Array.Clear(buttonsReleased);
        frameEvents.Clear();

        foreach (InputEvent e in pending)
        {
            if (Apply(e))
            {
                frameEvents.Add(e);
            }
        }

        pending.Clear();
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

    // A press of what is already down, or a release of what is up, changes nothing and is not reported.
    private bool Apply(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
                if (buttons[e.Button])
                {
                    return false;
                }

                buttons[e.Button] = buttonsPressed[e.Button] = true;
                return true;
            case InputEventKind.PointerUp:
                if (!buttons[e.Button])
                {
                    return false;
                }

                buttons[e.Button] = false;
                buttonsReleased[e.Button] = true;
                return true;
            case InputEventKind.KeyDown:
                if (!down.Add(e.Key))
                {
                    return false;
                }

                pressed.Add(e.Key);
                return true;
            default:
                if (!down.Remove(e.Key))
                {
                    return false;
                }

                released.Add(e.Key);
                return true;
        }
    }

    private static bool Valid(int button) => button is >= 0 and < 3;
}

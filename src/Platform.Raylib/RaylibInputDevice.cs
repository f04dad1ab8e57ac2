/*
 * Turns mouse and keyboard activity into per-frame input state. Presses and releases gather in a
 * pending list, filled either by window event handlers or, without those, by SampleState reading
 * Raylib's last poll. BeginFrame replays that list in order into the held, pressed and released
 * sets that the query methods read until the next frame. When sampling, Polled must be called
 * after each Raylib poll, because SampleState takes a given poll only once.
 */
using System.Numerics;
using Platform.Backends;
using Platform.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Raylib;

/// <summary>
/// Mouse as the pointer, keyboard as keys. Presses and releases come from the window system's events as they
/// happen (<see cref="GlfwBridge"/>), so a press and release between two frames are both seen, in order; where
/// the events cannot be reached, Raylib's state is sampled at each poll instead.
/// </summary>
internal sealed class RaylibInputDevice : IInputDevice
{
    private static readonly Dictionary<KeyCode, KeyboardKey> Keys = BuildKeyMap();
    /// <summary>
    /// The reverse map, from window key number to KeyCode. Static fields initialise in the order
    /// written, so it must stay below Keys. Two codes mapped to the same Raylib key would make
    /// ToDictionary throw.
    /// </summary>
    private static readonly Dictionary<int, KeyCode> Codes = Keys.ToDictionary(p => (int)p.Value, p => p.Key);

    /// <summary>
    /// Decided once in the constructor, so the window events have to be installed before this
    /// object is built.
    /// </summary>
    private readonly bool queued;
    /// <summary>
    /// Presses and releases since the last BeginFrame, oldest first.
    /// </summary>
    private readonly List<InputEvent> pending = [];
    /// <summary>
    /// The current frame's events. The list is reused and refilled by each BeginFrame, so a caller
    /// that needs them longer must copy them.
    /// </summary>
    private readonly List<InputEvent> frameEvents = [];
    /// <summary>
    /// Whether each button is held, which carries over between frames; the two arrays below last
    /// for a single frame.
    /// </summary>
    private readonly bool[] buttons = new bool[3];
    private readonly bool[] buttonsPressed = new bool[3];
    private readonly bool[] buttonsReleased = new bool[3];
    private readonly HashSet<KeyCode> down = [];
    private readonly HashSet<KeyCode> pressed = [];
    private readonly HashSet<KeyCode> released = [];
    /// <summary>
    /// True while Raylib's latest poll has not been sampled yet. It starts true so that the first
    /// sample is taken.
    /// </summary>
    private bool polled = true;

    /// <summary>Takes input from the window Raylib opened; open the window first.</summary>
    public RaylibInputDevice()
    {
        queued = GlfwBridge.IsInstalled;
        if (queued)
        {
            GlfwBridge.MouseButton += OnMouseButton;
            GlfwBridge.Key += OnKey;
        }
    }

    public Vector2 PointerPosition { get; private set; }

    public Vector2 ScrollDelta { get; private set; }

    /// <summary>
    /// Pointer movement is judged against the position stored by the last BeginFrame, so a move
    /// counts as pending even though it makes no event.
    /// </summary>
    public bool HasPendingInput => pending.Count > 0 || RL.GetMousePosition() != PointerPosition || RL.GetMouseWheelMoveV() != Vector2.Zero;

    /// <summary>
    /// Null tells the caller that no ordered window events exist and only the sampled state can be
    /// used.
    /// </summary>
    public IReadOnlyList<InputEvent>? Events => queued ? frameEvents : null;

    public void BeginFrame()
    {
        // Takes the latest poll first, so that its presses belong to this frame and not the next.
        if (!queued)
        {
            SampleState();
        }

        Array.Clear(buttonsPressed);
        Array.Clear(buttonsReleased);
        pressed.Clear();
        released.Clear();
        frameEvents.Clear();
        // Replaying in order keeps quick clicks: a press and release between two frames leave the
        // button up, yet both WasPointerPressed and WasPointerReleased answer true.
        foreach (InputEvent e in pending)
        {
            Apply(e);
            frameEvents.Add(e);
        }

        pending.Clear();
        PointerPosition = RL.GetMousePosition();
        ScrollDelta = RL.GetMouseWheelMoveV();
    }

    /// <summary>
    /// Without the window's events: takes the presses and releases Raylib saw in its last poll, so that polls
    /// between frames (while the loop sleeps) lose nothing.
    /// </summary>
    public void SampleState()
    {
        // Raylib reports the same press until its next poll, so sampling twice in between would
        // record it twice.
        if (queued || !polled)
        {
            return;
        }

        polled = false;
        // A poll has no finer timing, so every event sampled from it gets the same pointer
        // position.
        Vector2 at = RL.GetMousePosition();
        for (int b = 0; b < buttons.Length; b++)
        {
            // Never null here, because b stays within the three buttons that Button knows.
            MouseButton mb = Button(b)!.Value;
            if (RL.IsMouseButtonPressed(mb))
            {
                pending.Add(InputEvent.PointerDown(b, at));
            }

            if (RL.IsMouseButtonReleased(mb))
            {
                pending.Add(InputEvent.PointerUp(b, at));
            }
        }

        foreach ((KeyCode code, KeyboardKey key) in Keys)
        {
            if (RL.IsKeyPressed(key))
            {
                pending.Add(InputEvent.KeyDown(code, at));
            }

            if (RL.IsKeyReleased(key))
            {
                pending.Add(InputEvent.KeyUp(code, at));
            }
        }
    }

    /// <summary>Tells the device that Raylib polled the window (a frame was presented, or the idle loop polled).</summary>
    public void Polled() => polled = true;

    public bool IsPointerDown(int button) => Valid(button) && buttons[button];

    public bool WasPointerPressed(int button) => Valid(button) && buttonsPressed[button];

    public bool WasPointerReleased(int button) => Valid(button) && buttonsReleased[button];

    public bool IsKeyDown(KeyCode key) => down.Contains(key);

    public bool WasKeyPressed(KeyCode key) => pressed.Contains(key);

    public bool WasKeyReleased(KeyCode key) => released.Contains(key);

    /// <summary>
    /// Matches the length of the three button arrays. Any other number makes the queries answer
    /// false instead of throwing.
    /// </summary>
    private static bool Valid(int button) => button is >= 0 and < 3;

    /// <summary>
    /// Runs when the window system reports a button, possibly several times between frames, so it
    /// only queues; BeginFrame changes the state. Buttons outside the three known ones are dropped.
    /// </summary>
    private void OnMouseButton(int button, bool press)
    {
        if (Valid(button))
        {
            Vector2 at = RL.GetMousePosition();
            pending.Add(press ? InputEvent.PointerDown(button, at) : InputEvent.PointerUp(button, at));
        }
    }

    private void OnKey(int key, bool press)
    {
        // Keys missing from the map are ignored.
        if (Codes.TryGetValue(key, out KeyCode code))
        {
            Vector2 at = RL.GetMousePosition();
            pending.Add(press ? InputEvent.KeyDown(code, at) : InputEvent.KeyUp(code, at));
        }
    }

    /// <summary>
    /// Updates the held state and marks the press or release for this frame. Sets absorb repeats,
    /// so a second KeyDown for a held key changes nothing in the held set.
    /// </summary>
    private void Apply(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
                buttons[e.Button] = buttonsPressed[e.Button] = true;
                break;
            case InputEventKind.PointerUp:
                buttons[e.Button] = false;
                buttonsReleased[e.Button] = true;
                break;
            case InputEventKind.KeyDown:
                down.Add(e.Key);
                pressed.Add(e.Key);
                break;
            // Handles key releases. Any event kind added later would also land here and be taken
            // for one, so it needs its own case.
            default:
                down.Remove(e.Key);
                released.Add(e.Key);
                break;
        }
    }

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
        // The three loops rely on both enums numbering these keys consecutively: A + 2 is C on
        // either side, Alpha0 + 7 pairs with Zero + 7, and F1 + 11 is F12.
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

using System.Numerics;
using Platform.Backends;
using Platform.Backends.Headless;
using Platform.Core;

namespace Tooling.Scripting;

/// <summary>
/// An input device in front of the real one (the window's mouse and keyboard, or the headless device) that lets
/// a script press keys and move and press the pointer. Keys come from both; while
/// <see cref="OverridePointer"/> is set the pointer comes from the script alone, so a mouse resting in the
/// window cannot interfere with a scripted run.
/// </summary>
public sealed class ScriptInputDevice : IInputDevice
{
    private readonly IInputDevice inner;
    private readonly HeadlessInputDevice injected = new();

    internal ScriptInputDevice(IInputDevice inner)
    {
        this.inner = inner ?? throw new ArgumentNullException(nameof(inner));
    }

    /// <summary>Whether the pointer follows the script instead of the real device.</summary>
    public bool OverridePointer { get; set; }

    public Vector2 PointerPosition => OverridePointer ? injected.PointerPosition : inner.PointerPosition;

    public Vector2 ScrollDelta => OverridePointer ? injected.ScrollDelta : inner.ScrollDelta;

    /// <summary>The same devices with the input wrapped in a script device.</summary>
    public static BackendSet Wrap(BackendSet backends)
    {
        ArgumentNullException.ThrowIfNull(backends);
        return new BackendSet(
            backends.Window,
            backends.Graphics,
            backends.Input is ScriptInputDevice ? backends.Input : new ScriptInputDevice(backends.Input));
    }

    /// <summary>Moves the scripted pointer to a window point (pixels, origin top left) from the next frame.</summary>
    public void SetPointer(Vector2 position) => injected.SetPointer(position);

    public void PressPointer(int button = 0) => injected.PressPointer(button);

    public void ReleasePointer(int button = 0) => injected.ReleasePointer(button);

    public void PressKey(KeyCode key) => injected.PressKey(key);

    public void ReleaseKey(KeyCode key) => injected.ReleaseKey(key);

    /// <summary>Presses and releases a key within the next frame.</summary>
    public void TapKey(KeyCode key) => injected.TapKey(key);

    public void BeginFrame()
    {
        inner.BeginFrame();
        injected.BeginFrame();
    }

    public bool IsPointerDown(int button) => injected.IsPointerDown(button) || (!OverridePointer && inner.IsPointerDown(button));

    public bool WasPointerPressed(int button) => injected.WasPointerPressed(button) || (!OverridePointer && inner.WasPointerPressed(button));

    public bool WasPointerReleased(int button) => injected.WasPointerReleased(button) || (!OverridePointer && inner.WasPointerReleased(button));

    public bool IsKeyDown(KeyCode key) => injected.IsKeyDown(key) || inner.IsKeyDown(key);

    public bool WasKeyPressed(KeyCode key) => injected.WasKeyPressed(key) || inner.WasKeyPressed(key);

    public bool WasKeyReleased(KeyCode key) => injected.WasKeyReleased(key) || inner.WasKeyReleased(key);
}

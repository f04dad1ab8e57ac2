using System.Numerics;
using Platform.Backends;
using Platform.Backends.Headless;
using Platform.Core;

namespace Tooling.Scripting;

/// <summary>The scripted side of an input device: the script device of a window run, or the headless device.</summary>
internal sealed class InputInjector
{
    private readonly Action<Vector2> move;
    private readonly Action press;
    private readonly Action release;
    private readonly Action<KeyCode> tap;

    private InputInjector(Action<Vector2> move, Action press, Action release, Action<KeyCode> tap)
    {
        this.move = move;
        this.press = press;
        this.release = release;
        this.tap = tap;
    }

    /// <summary>The injector for <paramref name="device"/>, or null when its input cannot be scripted.</summary>
    public static InputInjector? For(IInputDevice device) => device switch
    {
        ScriptInputDevice s => new InputInjector(s.SetPointer, () => s.PressPointer(), () => s.ReleasePointer(), s.TapKey),
        HeadlessInputDevice h => new InputInjector(h.SetPointer, () => h.PressPointer(), () => h.ReleasePointer(), h.TapKey),
        _ => null,
    };

    /// <summary>Moves the pointer to a window point (pixels, origin top left).</summary>
    public void Move(Vector2 windowPoint) => move(windowPoint);

    public void Press() => press();

    public void Release() => release();

    public void Tap(KeyCode key) => tap(key);
}

using System.Numerics;
using Platform.Core;
using Platform.EventSystems;

namespace Fablet.Actions;

/// <summary>
/// A page-wide swipe detector, ticked by its scene every frame: a quick, long enough flick fires "Up", "Down",
/// "Left" or "Right" and ends the listening, so one swipe is heard once per start.
/// </summary>
public class SwipeAction : BaseAction
{
    /// <summary>Longest press, in real seconds, that still counts as a swipe.</summary>
    public const float MAX_PRESS_TIME = 0.25f;

    /// <summary>Per-frame speed, in pixels, that one axis must exceed.</summary>
    public const float MIN_SPEED = 20f;

    public bool IsActive;

    public Vector3 initialPosition;

    public Vector3 position;

    public Vector3 speed;

    public float pressTime;

    public bool pressed;

    /// <summary>Directions, in the order of their numbers.</summary>
    public enum Direction
    {
        Up = 0,
        Down = 1,
        Left = 2,
        Right = 3,
    }

    public override void Begin()
    {
        IsActive = true;
        pressed = false;
    }

    public override void StopPlaying() => IsActive = false;

    public override void ResetAction()
    {
        base.ResetAction();
        IsActive = false;
    }

    /// <summary>Forgets the press in progress (the pages panel takes the drag over).</summary>
    public void StopSwipe() => pressed = false;

    public override void Tick()
    {
        if (scene is { IsPaused: true } || !IsActive || EventSystem.current is not { isActiveAndEnabled: true })
        {
            return;
        }

        if (player is { } p && p.currentScene == scene && scene is not null && p.currentPopup is not null)
        {
            pressed = false;
            return;
        }

        Vector3 pointer = Input.mousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            position = initialPosition = pointer;
            pressTime = Time.realtimeSinceStartup;
            pressed = true;
        }

        if (Input.GetMouseButton(0))
        {
            speed = (speed + (pointer - position)) / 2f;
            position = pointer;
        }

        if (Input.GetMouseButtonUp(0) && pressed)
        {
            Release(pointer);
        }
    }

    /// <summary>Fires the direction's exit point when the action has a relation for it (also used by the HUD's swipe buttons).</summary>
    public void Swipe(Direction direction)
    {
        string exitPoint = direction.ToString();
        if (!HasRelation(exitPoint) || scene is { IsPaused: true })
        {
            return;
        }

        StopPlaying();
        InvokeRelations(exitPoint);
    }

    private void Release(Vector3 pointer)
    {
        int shortSide = Math.Min(Screen.width, Screen.height) / 8;
        if (Time.realtimeSinceStartup - pressTime >= MAX_PRESS_TIME
            || (MathF.Abs(speed.X) <= MIN_SPEED && MathF.Abs(speed.Y) <= MIN_SPEED)
            || Vector3.Distance(initialPosition, pointer) <= shortSide)
        {
            return;
        }

        pressed = false;
        Direction d = MathF.Abs(speed.X) <= MathF.Abs(speed.Y)
            ? speed.Y >= 0f ? Direction.Up : Direction.Down
            : speed.X >= 0f ? Direction.Right : Direction.Left;
        Swipe(d);
    }
}

/*
 * Turns pointer events on the maze picture into hero steering: press, drag start and drag share
 * one conversion from screen point to grid cell, while drag end and pointer up both report the
 * finger lifted.
 */
using System.Numerics;
using Platform.Core;
using Platform.EventSystems;

namespace Fablet.Popups.Mazes;

/// <summary>The maze picture's touch: a press and the moves of a held finger steer the hero; lifting stops it.</summary>
public class MazeInput : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// While null, touches are ignored.
    /// </summary>
    public Maze? maze;

    public void OnPointerDown(PointerEventData eventData) => Steer(eventData, true);

    public void OnBeginDrag(PointerEventData eventData) => Steer(eventData, true);

    public void OnDrag(PointerEventData eventData) => Steer(eventData, true);

    public void OnEndDrag(PointerEventData eventData) => maze?.MoveHeroFingerUp();

    public void OnPointerUp(PointerEventData eventData) => maze?.MoveHeroFingerUp();

    private void Steer(PointerEventData eventData, bool pressed)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (maze is null)
        {
            return;
        }

        Vector2 local = BoardView.ScreenToLocal((Platform.UI.RectTransform)maze.transform, eventData.position);
        Vector2 at = maze.BoardToCell(local);
        // Whole numbers are cell centres, so rounding picks the nearest cell: (2.6, 1.3) gives
        // column 3, row 1; an exact half goes to the even number.
        maze.MoveHeroTo(MathF.Round(at.X), MathF.Round(at.Y), pressed);
    }
}

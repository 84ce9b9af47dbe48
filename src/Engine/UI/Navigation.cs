using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.UI;

/// <summary>Moves the selection from code the way the arrow keys do (for sticks and screens' own key rules).</summary>
public static class UINavigation
{
    /// <summary>
    /// One step from the selected widget in a window direction (y down). Returns the widget selected afterwards,
    /// or null when nothing is selected or nothing lies that way.
    /// </summary>
    public static Selectable? Move(EventSystem events, Vector2 direction)
    {
        var current = events.Selected;
        if (current == null || direction == Vector2.Zero) return null;
        if (current is IMoveHandler mh && mh.OnMove(direction)) return current;
        var next = events.Neighbour(UISystem.For(Runtime.Current), current, direction);
        if (next != null) events.Select(next);
        return next;
    }
}

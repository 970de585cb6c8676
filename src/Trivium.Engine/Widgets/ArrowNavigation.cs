using Trivium.Engine.Core;

namespace Trivium.Engine.Widgets;

/// <summary>
/// Lets the arrow keys move the keyboard focus among the focusable controls under this node (a row, a
/// grid, a list or a whole screen): to the nearest one in the arrow's direction, preferring one in line
/// with the focused control. An arrow on the axis this node does not take is offered to the next such node
/// above it; at the end of a row the focus stays, and with no control further up or down a list under
/// this node scrolls by a wheel step (a board of rows without controls is read that way). A control that uses an arrow itself (an input field's caret,
/// an open list) keeps it.
/// </summary>
public sealed class ArrowNavigation : Behaviour
{
    /// <summary>Left and Right move the focus.</summary>
    public bool Horizontal { get; init; } = true;

    /// <summary>Up and Down move the focus.</summary>
    public bool Vertical { get; init; } = true;
}

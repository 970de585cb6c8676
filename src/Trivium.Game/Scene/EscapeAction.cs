using Trivium.Engine.Core;
using Trivium.Engine.Input;

namespace Trivium.Game.Scene;

/// <summary>Escape on a panel or screen does what its back or close button does.</summary>
internal sealed class EscapeAction(Action action) : Behaviour, ICancelHandler
{
    public bool OnCancel()
    {
        if (!IsActiveAndEnabled) return false;
        action();
        return true;
    }
}

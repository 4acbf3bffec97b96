using Stillroom.Engine.Input;
using Stillroom.Engine.UI;

namespace Stillroom.Game.Player;

/// <summary>
/// The scene's UI input: the base module treats a locked cursor as absent, so each step runs with the lock
/// lifted and then put back. The locked pointer sits at the centre of the view, so the player points by looking.
/// </summary>
public sealed class FirstPersonInputModule : UIInputModule
{
    protected override PointerEventData GetPointerData(int pointerId)
    {
        var locked = World.Input.CursorLock;
        World.Input.CursorLock = CursorLockMode.None;
        try
        {
            return base.GetPointerData(pointerId);
        }
        finally
        {
            World.Input.CursorLock = locked;
        }
    }

    protected override void ProcessHover(PointerEventData data)
    {
        var locked = World.Input.CursorLock;
        World.Input.CursorLock = CursorLockMode.None;
        try
        {
            base.ProcessHover(data);
        }
        finally
        {
            World.Input.CursorLock = locked;
        }
    }

    protected override void ProcessDrag(PointerEventData data)
    {
        var locked = World.Input.CursorLock;
        World.Input.CursorLock = CursorLockMode.None;
        try
        {
            base.ProcessDrag(data);
        }
        finally
        {
            World.Input.CursorLock = locked;
        }
    }
}

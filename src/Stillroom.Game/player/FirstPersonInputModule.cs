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
        using (new UnlockedCursor(World.Input))
            return base.GetPointerData(pointerId);
    }

    protected override void ProcessHover(PointerEventData data)
    {
        using (new UnlockedCursor(World.Input))
            base.ProcessHover(data);
    }

    protected override void ProcessDrag(PointerEventData data)
    {
        using (new UnlockedCursor(World.Input))
            base.ProcessDrag(data);
    }

    /// <summary>Lifts the cursor lock for the length of a <c>using</c> and then puts back what was there (a struct: nothing allocated per frame).</summary>
    private readonly ref struct UnlockedCursor
    {
        private readonly InputState input;
        private readonly CursorLockMode locked;

        public UnlockedCursor(InputState input)
        {
            this.input = input;
            locked = input.CursorLock;
            input.CursorLock = CursorLockMode.None;
        }

        public void Dispose() => input.CursorLock = locked;
    }
}

namespace Stillroom.Engine.Core;

/// <summary>
/// What the answers kept about the tree hang on: one number that moves whenever anything a walk of the tree could
/// see changes (an object switched on or off, moved to another parent, destroyed; a component added or gone).
/// Whoever keeps an answer (an object's active-in-hierarchy flag, a canvas's elements, a collider's body) keeps the
/// number it was found at, and finds it again once the number has moved: exact, and nothing to tell anyone.
/// </summary>
public sealed partial class World
{
    // Some component may be ready for its start: one was created or switched on, or the tree changed, since the
    // start pass last began. Without it the pass would look at every component every frame to start none.
    private bool startsMayBeDue;

    /// <summary>Moves on with every change to the tree, its objects' active flags or their components.</summary>
    internal long HierarchyVersion { get; private set; }

    internal void HierarchyChanged()
    {
        HierarchyVersion++;
        startsMayBeDue = true;
    }

    /// <summary>A component was switched on: it may start in the next start pass.</summary>
    internal void ComponentSwitchedOn() => startsMayBeDue = true;
}

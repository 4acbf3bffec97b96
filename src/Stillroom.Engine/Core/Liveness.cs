namespace Stillroom.Engine.Core;

/// <summary>
/// The one idiom for "does this reference still stand for something": a reference to a destroyed object or
/// component is empty. Write <c>if (x.IsAlive())</c>, never <c>x != null</c>, for scene references.
/// </summary>
public static class Liveness
{
    public static bool IsAlive(this SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool IsAlive(this Component? component) => component is not null && !component.IsDestroyed;

    /// <summary>The reference, or null once its target is destroyed: <c>x.OrNull()?.Do()</c>.</summary>
    public static T? OrNull<T>(this T? component)
        where T : Component => component.IsAlive() ? component : null;
}

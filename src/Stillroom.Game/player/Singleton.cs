using Stillroom.Engine.Core;

namespace Stillroom.Game.Player;

/// <summary>
/// Stand-in for the one-per-game base until the HUD and manager land: only the lookup the props use.
/// The lookup is per world, so headless tests that run side by side never share an instance.
/// </summary>
public abstract class Singleton<T> : Component
    where T : Singleton<T>, new()
{
    [ThreadStatic]
    private static T? instance;

    public static T Instance
    {
        get
        {
            var world = World.Current;
            if (instance.IsAlive() && instance!.World == world)
                return instance;
            instance = world.FindFirst<T>() ?? world.CreateObject(typeof(T).Name).Add(new T());
            return instance;
        }
    }
}

using Stillroom.Engine.Core;

namespace Stillroom.Game.Player;

/// <summary>
/// Base of the components the game wants exactly one of. <see cref="Instance"/> finds the registered one, else
/// one in the scene, else makes one on a new object named after the type.
/// </summary>
public abstract class Singleton<T> : Component
    where T : Singleton<T>, new()
{
    // One world runs per thread (the engine's current world is thread-bound too), so the registration is as
    // well: parallel test worlds never see each other's instance.
    [ThreadStatic]
    private static T? instance;

    /// <summary>The one T of the current world; never empty.</summary>
    public static T Instance
    {
        get
        {
            var world = World.Current;
            if (!IsRegisteredIn(world))
                instance = world.FindFirst<T>();
            if (!IsRegisteredIn(world))
            {
                // Adding runs the creation step at once, before the store below.
                var created = world.CreateObject(typeof(T).Name).Add(new T());
                instance = created;
            }

            return instance!;
        }
    }

    /// <summary>The registered T of <paramref name="world"/>, if there is one; never searches or makes one (cheap every frame).</summary>
    public static T? Registered(World world) => IsRegisteredIn(world) ? instance : null;

    /// <summary>A registration counts only while its object lives in the world being asked.</summary>
    private static bool IsRegisteredIn(World world) => instance.IsAlive() && instance!.Owner.World == world;

    /// <summary>Creation step: the first one registers and survives scene loads; a later one removes its own object.</summary>
    protected override void OnCreate()
    {
        if (IsRegisteredIn(World) && instance != this)
        {
            Destroy(Owner);
            return;
        }

        instance = (T)this;
        Owner.KeepAcrossSceneLoads();
    }
}

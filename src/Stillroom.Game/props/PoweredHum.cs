using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;

namespace Stillroom.Game.Props;

/// <summary>
/// The computer's hum runs on the room's power: it plays while any of the room's lights is on, and dies with a
/// wind-down when the lights go out. It watches the lights rather than being one, so the lights events stay as they are.
/// </summary>
public sealed class PoweredHum : Component
{
    public AudioSource hum = null!;
    public AudioClip? powerDown;

    private PowerGrid[] grid = [];
    private bool powered;

    protected override void OnStart()
    {
        grid = World.FindAll<PowerGrid>();
        powered = IsPowered();
        if (powered)
            hum.Play();
    }

    protected override void OnUpdate()
    {
        var now = IsPowered();
        if (now == powered)
            return;
        powered = now;
        if (powered)
        {
            hum.Play();
            return;
        }

        hum.Stop();
        if (powerDown is not null)
            hum.PlayOneShot(powerDown);
    }

    /// <summary>A room with no lights at all has nothing to cut, so its computer simply hums.</summary>
    private bool IsPowered()
    {
        if (grid.Length == 0)
            return true;
        foreach (var light in grid)
        {
            if (light.IsAlive() && light.Owner.ActiveInHierarchy)
                return true;
        }

        return false;
    }
}

using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;
using Stillroom.Game.Content;
using Stillroom.Game.Locale;
using Stillroom.Game.Player;
using Stillroom.Game.Props;
using Stillroom.Game.Render;
using Stillroom.Game.Survey;

namespace Stillroom.Game.Scenes;

/// <summary>What the room adds for the player's comfort once it is built: language, captions, flashing, the storm's light.</summary>
public static class RoomComforts
{
    /// <summary>Where the storm's light stands: outside the window, high, so it falls into the room through it.</summary>
    private static readonly Vector3 LightningPlace = RoomPlan.Window + new Vector3(4f, 3f, 0f);

    public static void Build(World world, GameContext context)
    {
        var accessibility = context.Settings.Accessibility;
        LanguagePick.AddTo(world, context);
        RoomCaptions.Add(world, accessibility);
        foreach (var clock in world.FindAll<AlarmClock>())
            clock.reducedFlashing = accessibility.ReducedFlashing;
        AddLightning(world, accessibility.ReducedFlashing);
        if (world.FindFirst<Camera>() is { IsMain: true } camera)
            camera.Owner.Add(new BrightnessPass { settings = accessibility });
    }

    private static void AddLightning(World world, bool reducedFlashing)
    {
        var storm = world.FindFirst<ThunderGenerator>();
        if (storm is null)
            return;
        var holder = world.CreateObject("Lightning", storm.Owner);
        holder.Position = LightningPlace;
        // Left on until the lightning's start switches it off: started now, its first flash costs nothing then.
        var light = holder.Add(new Light { Kind = LightKind.Point, Color = new Color(0.75f, 0.8f, 1f), Intensity = 0f, Range = 14f });
        storm.lightning = holder.Add(new Lightning { flash = light, reducedFlashing = reducedFlashing });
    }
}

using System.Numerics;
using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;
using Stillroom.Game.Content;
using Stillroom.Game.Props;
using Stillroom.Game.Survey;

namespace Stillroom.Game.Scenes;

/// <summary>The room's steady sounds: its air, the rain at the window, the computer's hum and the keys of the terminal.</summary>
public static class RoomSounds
{
    /// <summary>Level of the room's own air: heard only when everything else is quiet.</summary>
    internal const float RoomToneVolume = 0.088f;

    internal const float RainVolume = 0.22f;

    internal const float HumVolume = 0.07f;

    /// <summary>The typing is the survey's voice: in its own band (2 to 8 kHz) it stands over the rain. Short clicks, so
    /// it covers nothing of the song or the storm.</summary>
    internal const float KeyClickVolume = 1.25f;

    public static void Build(World world, Sounds sounds)
    {
        var air = world.CreateObject("Room Tone");
        air.Position = RoomPlan.Eye;
        air.Add(new AudioSource { Clip = sounds.RoomTone, Loop = true, PlayOnStart = true, Bus = AudioBus.Ambience, Volume = RoomToneVolume });

        // The rain is heard from the window's side of the room, but never only in one ear.
        var rain = world.CreateObject("Rain");
        rain.Position = RoomPlan.Window;
        rain.Add(new AudioSource
        {
            Clip = sounds.Rain, Loop = true, PlayOnStart = true, Bus = AudioBus.Ambience, Volume = RainVolume,
            SpatialBlend = 0.5f, MinDistance = 3f, MaxDistance = 30f,
        });

        var hum = world.CreateObject("Computer Hum");
        hum.Position = RoomPlan.Screen + new Vector3(0f, 0f, 0.2f);
        var humSource = hum.Add(new AudioSource
        {
            Clip = sounds.Hum, Loop = true, Bus = AudioBus.Ambience, Volume = HumVolume,
            SpatialBlend = 1f, MinDistance = 0.8f, MaxDistance = 8f,
        });
        hum.Add(new PoweredHum { hum = humSource, powerDown = sounds.PowerDown });

        var keyboard = world.CreateObject("Keyboard Clicks");
        keyboard.Position = RoomPlan.DeskCenter + new Vector3(0f, 0.02f, -0.25f);
        var keys = keyboard.Add(new AudioSource { Volume = KeyClickVolume, SpatialBlend = 1f, MinDistance = 0.6f, MaxDistance = 5f });
        if (world.FindFirst<SurveyPanel>() is { } panel)
        {
            panel.keyClickSource = keys;
            panel.keyClicks = [.. sounds.KeyClicks];
        }
    }
}

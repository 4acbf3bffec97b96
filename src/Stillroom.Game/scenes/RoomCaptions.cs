using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;
using Stillroom.Game.Player;
using Stillroom.Game.Props;
using Stillroom.Game.Survey;

namespace Stillroom.Game.Scenes;

/// <summary>The room's captions: its sound sources tagged with their caption keys, and the line on the HUD.</summary>
public static class RoomCaptions
{
    /// <summary>Tags the room's sounds and puts a caption line on its HUD; null without a HUD.</summary>
    public static CaptionLine? Add(World world, AccessibilitySettings settings)
    {
        TagRoomSounds(world);
        var hud = world.FindFirst<MainUI>();
        return hud is null ? null : CaptionLine.AddTo(hud, settings);
    }

    /// <summary>Tags the room's sound sources with their captions: the clock, the door, the figures, the storm, the ending song.</summary>
    public static void TagRoomSounds(World world)
    {
        foreach (var clock in world.FindAll<AlarmClock>())
            Tag(clock.Owner.Get<AudioSource>(), "caption.alarm");
        foreach (var door in world.FindAll<Door>())
            Tag(door.Owner.GetInChildren<AudioSource>(), "caption.door");
        foreach (var figure in world.FindAll<HideWhenSeen>())
            Tag(figure.Owner.Get<AudioSource>(), "caption.footsteps");
        foreach (var storm in world.FindAll<ThunderGenerator>())
            Tag(storm.Owner.GetInChildren<AudioSource>(), "caption.thunder");
        var song = world.FindFirst<SurveyPanel>()?.endingSong;
        foreach (var hud in world.FindAll<MainUI>())
            Tag(hud.audioSource, "caption.ending_song", song);
    }

    private static void Tag(AudioSource? source, string key, LateClip? clip = null)
    {
        if (source is not null && source.Owner.Get<CaptionedSound>() is null)
            source.Owner.Add(new CaptionedSound { key = key, clip = clip });
    }
}

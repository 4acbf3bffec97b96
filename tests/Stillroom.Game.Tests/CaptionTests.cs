using System.Numerics;
using Stillroom.Engine.Mathematics;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Testing;
using Stillroom.Game.Content;
using Stillroom.Game.Locale;
using Stillroom.Game.Player;
using Stillroom.Game.Props;
using Stillroom.Game.Scenes;
using Stillroom.Game.Survey;

namespace Stillroom.Game.Tests;

/// <summary>The HUD's caption line in the whole room: it follows the sounds that matter, and keeps off the terminal's text.</summary>
public class CaptionTests
{
    private static TestWorld Room(Action<AccessibilitySettings>? configure = null)
    {
        var settings = OfflineSettings.Create();
        configure?.Invoke(settings.Accessibility);
        return RoomRig.Open(settings, frames: 5);
    }

    private static CaptionLine Line(TestWorld test) => test.World.FindFirst<CaptionLine>()!;

    public static TheoryData<string, string, string> Sounds => new()
    {
        // which sound, its English caption, its Russian caption
        { "alarm", "[the alarm clock rings]", "[звонит будильник]" },
        { "door", "[a door creaks open]", "[со скрипом открывается дверь]" },
        { "figure", "[footsteps behind you]", "[шаги за спиной]" },
        { "ending", "[a slow, sad song plays]", "[звучит медленная печальная песня]" },
    };

    /// <summary>Starts the sound as the game does, and returns how to stop it early (null: it runs to its end).</summary>
    private static Action? Start(TestWorld test, string sound)
    {
        switch (sound)
        {
            case "alarm":
                var clock = test.World.FindFirst<AlarmClock>()!;
                clock.Alarm();
                return clock.ListenButtonPush;
            case "door":
                test.World.FindFirst<Door>()!.PlaySound();
                return null;
            case "figure":
                // The figures stand hidden until their row; one seen plays its sound.
                var figure = test.World.FindFirst<SurveyPanel>()!.hideWhenSeen[0];
                figure.Owner.SetActive(true);
                figure.audioSource.Play();
                return null;
            default:
                MainUI.Instance.audioSource!.PlayOneShot(test.World.FindFirst<SurveyPanel>()!.endingSong!.Clip);
                return null;
        }
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void A_caption_shows_while_its_sound_plays_in_the_players_language_and_goes_with_it(string sound, string english, string russian)
    {
        var test = Room();
        var line = Line(test);
        Assert.Equal("", line.Text);

        var stop = Start(test, sound);
        test.Step();
        Assert.Equal(english, line.Text);
        GameManager.Instance.Language = Language.Russian;
        test.Step();
        Assert.Equal(russian, line.Text);

        if (stop is not null)
            stop();
        else
            test.StepUntil(() => test.World.Audio.Voices.Count(v => !v.Finished && v.Source.Owner.Get<CaptionedSound>() is not null) == 0, timeoutSeconds: 300);
        test.Step();
        Assert.Equal("", line.Text);
    }

    [Fact]
    public void Every_thunder_is_captioned_for_as_long_as_it_rumbles()
    {
        var test = Room();
        var storm = test.World.FindFirst<ThunderGenerator>()!;
        storm.Thunder();
        test.Step();
        // The source, not the voice: voices are pooled, and a finished one may sound again for another source.
        var thunder = test.World.Audio.Voices.Single(v => v.Source.Owner.Name == "TempAudio").Source;

        Assert.Equal("[thunder]", Line(test).Text);
        test.StepUntil(() => !thunder.IsPlaying || thunder.IsDestroyed, 30);
        test.Step();
        Assert.Equal("", Line(test).Text);
    }

    [Fact]
    public void Two_sounds_at_once_show_the_newest_first_and_other_sounds_of_the_HUD_are_not_captioned()
    {
        var test = Room();
        test.World.FindFirst<AlarmClock>()!.Alarm();
        test.Step();
        test.World.FindFirst<Door>()!.PlaySound();
        // The HUD's source plays something else too: only the ending song is captioned there.
        MainUI.Instance.audioSource!.PlayOneShot(new Engine.Audio.AudioClip("other", new float[22050], 22050));
        test.Step();

        Assert.Equal("[a door creaks open]\n[the alarm clock rings]", Line(test).Text);
    }

    [Fact]
    public void Captions_off_show_nothing()
    {
        var test = Room(a => a.Captions = false);
        test.World.FindFirst<AlarmClock>()!.Alarm();
        test.Step();

        Assert.Equal("", Line(test).Text);
    }

    [Theory]
    [InlineData(0f, false)] // facing the terminal: its text is in the middle of the view
    [InlineData(20f, false)] // looking down at the keyboard: the terminal's text is near the top
    [InlineData(180f, false)] // turned round: the terminal is behind
    [InlineData(0f, true)] // zoomed in
    public void The_line_keeps_one_place_above_everything_else_of_the_hud_wherever_the_player_looks(float lookDown, bool zoomed)
    {
        var test = Room();
        var camera = test.World.Graphics.MainCamera!;
        var look = camera.Owner.Get<SmoothMouseLook>();
        if (look is not null)
            look.Enabled = false;
        var toScreen = Vector3.Normalize(RoomPlan.Screen - camera.Owner.Position);
        var yaw = MathF.Atan2(toScreen.X, toScreen.Z) * 180f / MathF.PI;
        var pitch = -MathF.Asin(toScreen.Y) * 180f / MathF.PI;
        camera.Owner.Rotation = lookDown == 180f ? RotationMath.FromEuler(0f, yaw + 180f, 0f) : RotationMath.FromEuler(pitch + lookDown, yaw, 0f);
        if (zoomed)
            camera.FieldOfView = 30f;
        MainUI.Instance.SetInteractText("Pick Up", "picture");
        MainUI.Instance.SetInteractVisible(true);
        test.World.FindFirst<AlarmClock>()!.Alarm();
        test.Step();

        var line = Line(test);
        Assert.NotEqual("", line.Text);
        // Where the line sits on screen: the same share of the view's height, whatever the look and the zoom.
        var onScreen = camera.WorldToViewportPoint(line.line!.Owner.Position);
        Assert.Equal(CaptionLine.Slot, onScreen.Y, 3);
        Assert.Equal(0.5f, onScreen.X, 3);
        // The prompt under the crosshair and a held thing (at the hold point, in the view's middle) lie below its band.
        var prompt = camera.WorldToViewportPoint(MainUI.Instance.interactText!.Owner.Position);
        Assert.True(prompt.Y < CaptionLine.Slot - CaptionLine.SlotHalfHeight, $"the prompt at {prompt.Y} reaches the captions' band");
        var hold = camera.WorldToViewportPoint(test.World.FindFirst<HoldPoint>()!.Owner.Position);
        Assert.True(hold.Y < CaptionLine.Slot - CaptionLine.SlotHalfHeight - 0.2f, $"a held thing at {hold.Y} reaches the captions' band");
    }
}

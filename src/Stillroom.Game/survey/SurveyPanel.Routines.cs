using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Input;
using Stillroom.Engine.Mathematics;
using Stillroom.Engine.Timing;
using Stillroom.Game.Player;

namespace Stillroom.Game.Survey;

/// <summary>The completion routines: each decides when its row is done and then moves the survey on, once.</summary>
public sealed partial class SurveyPanel
{
    /// <summary>How far (degrees) the player must turn from the terminal on the look-around row.</summary>
    public const float LookAroundAngle = 140f;

    /// <summary>How far (degrees) the player must turn from the terminal before the figures come out.</summary>
    public const float ShadowAngle = 120f;

    /// <summary>Length of the timed rows, seconds.</summary>
    public const float WaitTime = 10f;

    /// <summary>The alarm rings this long after its row began, seconds.</summary>
    public const float AlarmDelay = 1f;

    /// <summary>The door's sound plays this long after the lights went out, seconds.</summary>
    public const float DoorSoundDelay = 1f;

    /// <summary>After the door's sound, the lights-off row waits this long before taking an answer, seconds.</summary>
    public const float LightsOffHold = 2f;

    // The ending's phases, on the game clock.
    public const float SongLead = 10f;
    public const float SinkTime = 12f;
    public const float PushTime = 20f;

    /// <summary>Acceleration of the camera along world x during the push, units per second squared.</summary>
    public const float PushAcceleration = 40f;

    /// <summary>Done when the advance action (Backspace) went down in the frame the routine looks.</summary>
    public IEnumerator<Wait> KeyPressCompletion()
    {
        var actions = GameActions.EnsureDefined(World.Actions);
        while (!actions.WentDown(GameActions.Advance))
            yield return Wait.NextFrame;
        GoToNextQuestion();
    }

    /// <summary>Done one frame after the player looks at least 140 degrees away from the terminal.</summary>
    public IEnumerator<Wait> LookAroundCompletion()
    {
        var turn = UntilTurnedAway(LookAroundAngle);
        while (turn.MoveNext())
            yield return turn.Current;
        GoToNextQuestion();
    }

    /// <summary>Done 10 seconds after the row became current, typed out or not.</summary>
    public IEnumerator<Wait> WaitCompletion()
    {
        yield return Wait.ForSeconds(WaitTime);
        GoToNextQuestion();
    }

    /// <summary>The same pause as <see cref="WaitCompletion"/>; kept under its own name for rows that ask for it.</summary>
    public IEnumerator<Wait> WaitShortCompletion() => WaitCompletion();

    /// <summary>The clock rings a second into the row; the row waits for an answer.</summary>
    public IEnumerator<Wait> PanicAttackCompletion()
    {
        yield return Wait.ForSeconds(AlarmDelay);
        alarmClock.OrNull()?.Alarm();
        while (!eitherButtonClicked)
            yield return Wait.NextFrame;
        GoToNextQuestion();
    }

    /// <summary>The lights go out, the door sounds a second later, and the row takes an answer from 3 seconds on.</summary>
    public IEnumerator<Wait> LightsOffCompletion()
    {
        Log.Info("Lights off!");
        SetLights(false);

        yield return Wait.ForSeconds(DoorSoundDelay);
        door.OrNull()?.audioSource.OrNull()?.Play();
        yield return Wait.ForSeconds(LightsOffHold);
        while (!eitherButtonClicked)
            yield return Wait.NextFrame;
        GoToNextQuestion();
    }

    /// <summary>The lights come back, the door stands open, and the row waits for an answer.</summary>
    public IEnumerator<Wait> LightsOnCompletion()
    {
        Log.Info("Lights on!");
        SetLights(true);

        door.OrNull()?.Open();
        while (!eitherButtonClicked)
            yield return Wait.NextFrame;
        GoToNextQuestion();
    }

    /// <summary>Switches every lamp on the grid on or off; a lamp that is gone is passed over.</summary>
    private void SetLights(bool on)
    {
        foreach (var light in powerGrid)
        {
            if (light.IsAlive())
                light.Owner.SetActive(on);
        }
    }

    /// <summary>The folder becomes usable; done once it is open.</summary>
    public IEnumerator<Wait> OpenFolderCompletion()
    {
        if (folderInteractable.IsAlive())
            folderInteractable!.canInteract = true;
        // A room without the folder cannot hold the row: it counts as opened.
        while (folder.IsAlive() && !folder!.isOpen)
            yield return Wait.NextFrame;
        GoToNextQuestion();
    }

    /// <summary>Done once the row is typed out and the folder no longer holds its picture.</summary>
    public IEnumerator<Wait> ThrowAwayImageCompletion()
    {
        while (currentChar < ShownText.Length)
            yield return Wait.NextFrame;
        while (folder.IsAlive() && folder!.hasImage)
            yield return Wait.NextFrame;
        GoToNextQuestion();
    }

    /// <summary>Done one frame after the player looks at least 120 degrees away; the figures then come out.</summary>
    public IEnumerator<Wait> ShadowSeenCompletion()
    {
        var turn = UntilTurnedAway(ShadowAngle);
        while (turn.MoveNext())
            yield return turn.Current;
        ToggleHiddenGuys();
        GoToNextQuestion();
    }

    /// <summary>
    /// Waits until the player has looked at least <paramref name="degrees"/> away from the terminal, measured each frame,
    /// and one frame more. Without a look there is no way to turn away: a single frame passes rather than holding the game.
    /// </summary>
    private IEnumerator<Wait> UntilTurnedAway(float degrees)
    {
        if (!player.IsAlive())
        {
            yield return Wait.NextFrame;
            yield break;
        }

        var dir = Owner.Position - player!.Owner.Position;
        float angle;
        do
        {
            angle = AngleFrom(dir, player.Owner.Forward);
            yield return Wait.NextFrame;
        }
        while (angle < degrees);
    }

    /// <summary>The window becomes usable; once it has been used the ending starts and the closing rows begin.</summary>
    public IEnumerator<Wait> WindowCompletion()
    {
        if (window.IsAlive())
            window!.Enabled = true;
        while (window.IsAlive() && window!.Enabled)
            yield return Wait.NextFrame;
        StartSequence(EndingSequence());
        GoToNextQuestion();
    }

    /// <summary>The song's level: it carries the last minute, over the room's bed.</summary>
    internal const float SongVolume = 1.25f;

    /// <summary>The ending: the song, the house sinking, the camera flung along x, black, quit.</summary>
    public IEnumerator<Wait> EndingSequence()
    {
        if (endingSong is not null)
            MainUI.Instance.audioSource.OrNull()?.PlayOneShot(endingSong.Clip, SongVolume);
        yield return Wait.ForSeconds(SongLead);

        var time2 = Time.Now;
        while (Time.Now < time2 + SinkTime)
        {
            if (otherHouse.IsAlive())
                otherHouse!.Position -= new Vector3(0f, Time.DeltaTime, 0f);
            yield return Wait.NextFrame;
        }

        time2 = Time.Now;
        var vel = 0f;
        while (Time.Now < time2 + PushTime)
        {
            var camera = World.Graphics.MainCamera;
            if (camera is not null)
                camera.Owner.Position += new Vector3(vel * Time.DeltaTime, 0f, 0f);
            vel += PushAcceleration * Time.DeltaTime;
            yield return Wait.NextFrame;
        }

        // The song goes with the picture: it fades as the screen does and is silent when it is black.
        var ui = MainUI.Instance;
        var songSource = ui.audioSource.OrNull();
        var volume = songSource?.Volume ?? 1f;
        ui.ScreenFade(true);
        while (!ui.screenIsBlack)
        {
            if (songSource.IsAlive())
                songSource!.Volume = volume * (1f - ui.Opacity);
            yield return Wait.NextFrame;
        }

        if (songSource.IsAlive())
            songSource!.Volume = 0f;
        World.App.Quit();
    }

    /// <summary>From row 38 on the HUD's dialog line repeats the terminal, so the closing lines can be read at the window.</summary>
    private void MirrorClosingRow()
    {
        if (currentQuestion < 38 || questionText is null)
            return;
        var dialog = MainUI.Instance.dialogText;
        if (dialog.IsAlive() && !ReferenceEquals(dialog!.Text, questionText.Text))
            dialog.Text = questionText.Text;
    }

    /// <summary>Full 3D angle in degrees between two directions; 0 when either has no length.</summary>
    internal static float AngleFrom(Vector3 dir, Vector3 forward)
    {
        var d = MathF.Sqrt(dir.LengthSquared() * forward.LengthSquared());
        if (d < 1e-15f)
            return 0f;
        var c = Math.Clamp(Vector3.Dot(dir, forward) / d, -1f, 1f);
        return MathF.Acos(c) * RotationMath.Rad2Deg;
    }
}

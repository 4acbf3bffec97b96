using System.Globalization;
using Stillroom.Engine.Animation;
using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Text;
using Stillroom.Game.Locale;
using Stillroom.Game.Player;

namespace Stillroom.Game.Props;

/// <summary>
/// The bedside clock: shows local time, rings and blinks on <see cref="Alarm"/>, stops on its button. A clock that
/// has rung for a while unanswered says softly, on the HUD's dialog line, that it can be pressed.
/// </summary>
public sealed class AlarmClock : Component
{
    public TextMesh clockText = null!;
    public TextMesh AM = null!;
    public TextMesh PM = null!;
    public AudioSource alarmSource = null!;
    public bool alarmActive;

    /// <summary>While ringing, the display dims and brightens slowly instead of blinking on and off.</summary>
    public bool reducedFlashing;

    /// <summary>Share of its colour the display keeps in the dim half of the slow pulse.</summary>
    public const float DimShare = 0.45f;

    /// <summary>Seconds of ringing (game time) before the hint that the clock can be pressed shows.</summary>
    public float hintAfterSeconds = 15f;

    private double rungFor;
    private string? shownHint;

    private Color litColor;
    private bool dimmed;

    // The digits are rebuilt only when the minute changes, so the frame builds no strings.
    private long shownMinute = long.MinValue;

    // What the display reads at each minute of a 12-hour face, made with the room: a new minute makes no string.
    private string[] minuteTexts = [];

    protected override void OnStart()
    {
        alarmSource = Owner.GetInChildren<AudioSource>()!;
        litColor = clockText.Color;
        minuteTexts = new string[12 * 60];
        for (var i = 0; i < minuteTexts.Length; i++)
            minuteTexts[i] = FormatTime(new DateTime(2000, 1, 1, i / 60, i % 60, 0, DateTimeKind.Unspecified));
    }

    protected override void OnUpdate()
    {
        var isMorning = World.Platform.LocalNow.Hour < 12;
        AM.Enabled = isMorning;
        PM.Enabled = !isMorning;

        var now = World.Platform.LocalNow;
        var minute = now.Ticks / TimeSpan.TicksPerMinute;
        if (minute != shownMinute)
        {
            shownMinute = minute;
            clockText.Text = minuteTexts.Length > 0 ? minuteTexts[(now.Hour % 12 * 60) + now.Minute] : FormatTime(now);
        }

        // While ringing, the display shows in the first half of every real second; with reduced flashing it stays
        // on and is dimmed every other second: one soft change a second instead of a full blink.
        var visible = Time.RealTimeSinceStartup % 1.0 < 0.5 || !alarmActive || reducedFlashing;
        SetDimmed(alarmActive && reducedFlashing && Time.RealTimeSinceStartup % 2.0 >= 1.0);
        clockText.Owner.SetActive(visible);
        AM.Owner.SetActive(visible);
        PM.Owner.SetActive(visible);
        HintWhileRinging();
    }

    /// <summary>The hint goes up once the clock has rung for a while, and comes down when it stops.</summary>
    private void HintWhileRinging()
    {
        if (!alarmActive)
            return;
        rungFor += Time.DeltaTime;
        if (shownHint is not null || rungFor < hintAfterSeconds - 1e-6)
            return;
        var hud = World.FindFirst<MainUI>();
        if (hud?.dialogText is not { } dialog || dialog.Text.Length > 0)
            return; // the dialog line is someone else's now
        shownHint = UiText.Get("hint.clock", GameManager.LanguageOf(World));
        hud.SetDialogText(shownHint);
        Log.Info("Clock hint shown");
    }

    private void TakeHintDown()
    {
        if (shownHint is not null && World.FindFirst<MainUI>() is { dialogText: { } dialog } hud && ReferenceEquals(dialog.Text, shownHint))
            hud.SetDialogText("");
        shownHint = null;
    }

    private void SetDimmed(bool dim)
    {
        if (dim == dimmed)
            return;
        dimmed = dim;
        var color = dim ? new Color(litColor.R * DimShare, litColor.G * DimShare, litColor.B * DimShare, litColor.A) : litColor;
        clockText.Color = color;
        AM.Color = color;
        PM.Color = color;
    }

    /// <summary>Whether the display shows now, and how bright (1 lit, <see cref="DimShare"/> dimmed, 0 dark).</summary>
    public float DisplayLevel => !clockText.Owner.ActiveSelf ? 0f : dimmed ? DimShare : 1f;

    /// <summary>12-hour "h:mm" with the platform's time separator: 0:30 shows as 12:30, 13:07 as 1:07.</summary>
    internal static string FormatTime(DateTime time) => time.ToString("h:mm", CultureInfo.CurrentCulture);

    public void Alarm()
    {
        Log.Info("Alarm activated!");
        alarmSource.Play();
        alarmActive = true;
    }

    public void ListenButtonPush()
    {
        alarmSource.Stop();
        Owner.GetInChildren<Animator>()?.Play("Click", -1, 0f);
        alarmActive = false;
        rungFor = 0;
        TakeHintDown();
    }
}

using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Input;
using Stillroom.Engine.Physics;
using Stillroom.Engine.Timing;
using Stillroom.Engine.UI;
using Stillroom.Game.Ads.Sdk;
using Stillroom.Game.Content;
using Stillroom.Game.Menus;
using Stillroom.Game.Player;
using Stillroom.Game.Props;
using Stillroom.Game.Survey;

namespace Stillroom.Game.Autoplay;

/// <summary>
/// A built-in player that plays the whole game the way a person does: it looks at things and clicks, through
/// <see cref="VirtualHands"/>. It reads the room as a person reads the screen, but acts only through input.
/// </summary>
public sealed class AutoplayPlayer : Component
{
    /// <summary>How long the player waits for something to happen before trying again, seconds.</summary>
    private const double Patience = 4.0;

    public required VirtualHands Hands { get; init; }

    /// <summary>"en" or "ru".</summary>
    public string Language { get; init; } = "en";

    public bool AnswerNoFirst { get; init; }

    private SurveyPanel? panel;
    private SmoothMouseLook? look;
    private bool atWindow;

    protected override void OnCreate() => Owner.KeepAcrossSceneLoads();

    protected override void OnStart() => StartSequence(Play());

    protected override void OnUpdate()
    {
        // The player's options may change the look at any time (the options page, a saved file read late).
        Calibrate();
        CloseAd();
    }

    private IEnumerator<Wait> Play()
    {
        foreach (var wait in ChoosePlay())
            yield return wait;
        Log.Info("Autoplay: waiting for the survey");
        yield return Wait.Until(() => World.FindFirst<SurveyPanel>() is not null);
        panel = World.FindFirst<SurveyPanel>()!;

        foreach (var wait in ChooseLanguage())
            yield return wait;

        while (panel.IsAlive())
        {
            var row = panel.currentQuestion;
            Log.Info($"Autoplay: row {row}");
            foreach (var wait in PlayRow(row))
                yield return wait;
            yield return Wait.Until(() => !panel.IsAlive() || panel.currentQuestion != row);
        }

        Log.Info("Autoplay: the survey is gone; sitting still");
        Hands.Target = null;
    }

    /// <summary>The title waits for the player: Play is its first row, chosen with the menu's confirm.</summary>
    private IEnumerable<Wait> ChoosePlay()
    {
        if (World.FindFirst<TitleScreen>() is not { } title)
            yield break;
        yield return Wait.Until(() => !title.IsAlive() || title.Done || title.Menu.IsOpen);
        while (title.IsAlive() && !title.Done)
        {
            Log.Info("Autoplay: Play on the title");
            if (Hands.UsePad)
                Hands.Tap(GamepadButton.A);
            else
                Hands.PressKey(Key.Enter);
            yield return Wait.Until(() => !Hands.IsClicking);
            yield return Wait.ForSeconds(0.5);
        }
    }

    /// <summary>Closes a full-screen ad once it can be closed: the pad's B, or Enter (Escape may be the quit).</summary>
    private void CloseAd()
    {
        if (!World.App.FocusSuppressed || Hands.IsClicking || World.FindFirst<AdOverlay>() is not { CanClose: true })
            return;
        if (Hands.UsePad)
            Hands.Tap(GamepadButton.B);
        else
            Hands.PressKey(Key.Enter);
    }

    private void Calibrate()
    {
        // The look is looked for again only once it has gone (a scene load), not among every component in every frame.
        if (!look.IsAlive() || !look!.Owner.ActiveInHierarchy)
            look = World.FindFirst<SmoothMouseLook>();
        if (look is null)
            return;
        var invert = look.invertY ? -1f : 1f;
        Hands.DegreesPerPixelX = look.sensitivityX * World.Touch.MouseAxisScale;
        Hands.DegreesPerPixelY = invert * look.sensitivityY * World.Touch.MouseAxisScale;
        Hands.StickDegreesPerSecondX = look.sensitivityX * World.Actions.StickSensitivity;
        Hands.StickDegreesPerSecondY = invert * look.sensitivityY * World.Actions.StickSensitivity;
        Hands.StickDeadZone = World.Actions.StickDeadZone;
    }

    private IEnumerable<Wait> ChooseLanguage()
    {
        var label = Language == "ru" ? "Русский" : "English";
        while (panel.IsAlive() && panel!.startpanel is { ActiveInHierarchy: true } startPanel)
        {
            var button = FindButton(startPanel, label);
            if (button is null)
            {
                Log.Error($"Autoplay: no \"{label}\" button on the start panel");
                yield break;
            }

            foreach (var wait in ClickOn(() => CanvasPoint(button)))
                yield return wait;
            yield return Wait.ForSeconds(0.2);
        }
    }

    private IEnumerable<Wait> PlayRow(int row)
    {
        // Read the line as it types, as a person would, before doing what it says.
        var shown = (panel!.russian ? panel.questionss : panel.questions)[row].text;
        yield return Wait.Until(() => !panel.IsAlive() || panel.currentQuestion != row || panel.currentChar >= shown.Length);
        if (!panel.IsAlive() || panel.currentQuestion != row)
            yield break;
        var routine = panel.questions[row].enumerator;
        switch (routine)
        {
            case "LookAroundCompletion":
            case "ShadowSeenCompletion":
                // Turn round to face the door; once the row moves on, let whatever is there be seen, then turn back.
                Hands.Target = RoomPlan.Eye + new Vector3(0.3f, 0f, -3f);
                yield return WaitForNextRow(row, 20);
                yield return Wait.ForSeconds(routine == "ShadowSeenCompletion" ? 2.0 : 0.5);
                yield break;
            case "OpenFolderCompletion":
                foreach (var wait in UseUntilRowChanges(row, InteractionKind(Interactable.InteractionTypes.Folder)))
                    yield return wait;
                yield break;
            case "ThrowAwayImageCompletion":
                foreach (var wait in ThrowAwayPicture(row))
                    yield return wait;
                yield break;
            case "WindowCompletion":
                foreach (var wait in UseUntilRowChanges(row, InteractionKind(Interactable.InteractionTypes.Look)))
                    yield return wait;
                atWindow = true;
                yield break;
            case "PanicAttackCompletion":
                foreach (var wait in SilenceTheAlarm())
                    yield return wait;
                break;
        }

        foreach (var wait in Answer(row))
            yield return wait;
    }

    /// <summary>Looks at the terminal and answers once the buttons are up (rows without buttons just wait).</summary>
    private IEnumerable<Wait> Answer(int row)
    {
        var yes = panel!.questions[row].showChoices;
        Hands.Target = atWindow ? RoomPlan.OtherHouse + new Vector3(0, 4, 0) : panel.Owner.Position;
        if (!yes)
            yield break;
        var button = AnswerNoFirst && row == 1 ? panel.buttonNo : panel.buttonYes;
        if (button is null)
        {
            Log.Error("Autoplay: the terminal has no answer buttons");
            yield break;
        }

        while (panel.IsAlive() && panel.currentQuestion == row)
        {
            yield return Wait.Until(() => !panel.IsAlive() || panel.currentQuestion != row || button.Owner.ActiveInHierarchy);
            if (!panel.IsAlive() || panel.currentQuestion != row)
                yield break;
            foreach (var wait in ClickOn(() => CanvasPoint(button)))
                yield return wait;
            yield return WaitForNextRow(row, 1.0);
        }
    }

    private IEnumerable<Wait> SilenceTheAlarm()
    {
        var clock = World.FindFirst<AlarmClock>();
        if (clock is null)
            yield break;
        var until = Time.Now + Patience;
        yield return Wait.Until(() => clock.alarmActive || Time.Now > until);
        var button = InteractionKind(Interactable.InteractionTypes.Button);
        while (clock.IsAlive() && clock.alarmActive && button is not null)
        {
            foreach (var wait in ClickOn(() => AimPoint(button)))
                yield return wait;
            yield return Wait.ForSeconds(0.3);
        }
    }

    private IEnumerable<Wait> ThrowAwayPicture(int row)
    {
        var picture = World.FindFirst<FolderItem>()?.image?.Owner.GetInParent<Interactable>();
        var trash = InteractionKind(Interactable.InteractionTypes.Trash);
        var hold = World.FindFirst<HoldPoint>();
        while (panel.IsAlive() && panel!.currentQuestion == row && picture.IsAlive() && trash is not null)
        {
            if (!(hold?.currentHeldItem).IsAlive())
            {
                foreach (var wait in ClickOn(() => AimPoint(picture!)))
                    yield return wait;
                yield return Wait.ForSeconds(0.5);
                continue;
            }

            foreach (var wait in ClickOn(() => AimPoint(trash)))
                yield return wait;
            yield return Wait.ForSeconds(0.5);
        }

        Hands.Target = panel.IsAlive() ? panel!.Owner.Position : null;
    }

    private IEnumerable<Wait> UseUntilRowChanges(int row, Interactable? prop)
    {
        if (prop is null)
        {
            Log.Error($"Autoplay: nothing to use on row {row}");
            yield break;
        }

        while (panel.IsAlive() && panel!.currentQuestion == row)
        {
            foreach (var wait in ClickOn(() => AimPoint(prop)))
                yield return wait;
            yield return WaitForNextRow(row, 1.5);
        }
    }

    /// <summary>Turns to a point, clicks once the view is on it, and waits for the button to come up again.</summary>
    private IEnumerable<Wait> ClickOn(Func<Vector3> point)
    {
        Hands.Target = point();
        var until = Time.Now + Patience;
        yield return Wait.Until(() =>
        {
            Hands.Target = point();
            return Hands.IsAimed || Time.Now > until;
        });
        // One more frame on target, so the pointer's hover has settled where a person's would.
        yield return Wait.NextFrame;
        Hands.Click();
        yield return Wait.Until(() => !Hands.IsClicking);
    }

    private Wait WaitForNextRow(int row, double seconds)
    {
        var until = Time.Now + seconds;
        return Wait.Until(() => !panel.IsAlive() || panel!.currentQuestion != row || Time.Now > until);
    }

    private Interactable? InteractionKind(Interactable.InteractionTypes kind)
    {
        foreach (var prop in World.FindAll<Interactable>())
        {
            if (prop.interactionType == kind)
                return prop;
        }

        return null;
    }

    /// <summary>Where to look to point at a prop: the middle of its collider.</summary>
    private static Vector3 AimPoint(Component prop)
    {
        var collider = prop.Owner.GetInChildren<Collider>(includeInactive: true);
        return collider is null ? prop.Owner.Position : collider.Owner.TransformPoint(collider.Center);
    }

    private static UIButton? FindButton(SceneObject root, string label)
    {
        var buttons = new List<UIButton>();
        root.GetAllInChildren(buttons);
        foreach (var button in buttons)
        {
            var text = button.Owner.GetInChildren<UIText>();
            if (text is not null && text.Text == label)
                return button;
        }

        return null;
    }

    /// <summary>The world point at the middle of a UI element on a world-space canvas.</summary>
    private static Vector3 CanvasPoint(UIElement element)
    {
        var canvas = element.Canvas;
        if (canvas is null)
            return element.Owner.Position;
        var c = element.Rect.Center;
        var o = canvas.Owner;
        return o.Position
               + (o.Right * ((c.X / canvas.PixelWidth) - 0.5f) * canvas.WorldSize.X)
               + (o.Up * (0.5f - (c.Y / canvas.PixelHeight)) * canvas.WorldSize.Y);
    }
}

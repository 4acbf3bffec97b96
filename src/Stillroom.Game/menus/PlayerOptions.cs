/*
 * Holds the player's options for the menus and carries them into the running game. Rows built by
 * Pages read the current value through closures; stepping one writes the new value first and then
 * runs its apply method, if it has one, which copies a whole group of settings onto the engine or
 * scene objects. OptionsScreen takes the rows once and calls Save as it closes, while PauseMenu
 * calls ApplyAll when the room starts. Language stands apart: it is read from and written to the
 * GameManager rather than the settings object.
 */
using System.Globalization;
using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;
using Stillroom.Engine.Input;
using Stillroom.Engine.Settings;
using Stillroom.Game.Locale;
using Stillroom.Game.Player;
using Stillroom.Game.Render;

namespace Stillroom.Game.Menus;

/// <summary>
/// The player's options as one model over <see cref="GameSettings"/>: every change edits the settings object
/// and is applied to the running game at once, so keeping them is one <see cref="Save"/> of those settings.
/// </summary>
public sealed class PlayerOptions
{
    /// <summary>Mouse sensitivities offered, as multiples of the shipped one (a full turn in about 1,000 px).</summary>
    public static readonly float[] SensitivitySteps = [0.1f, 0.15f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f, 1f, 1.25f, 1.5f, 1.75f, 2f, 2.5f, 3f, 4f, 5f, 6f, 8f];

    /// <summary>Frame caps offered; 0 is none.</summary>
    public static readonly int[] FrameCaps = [0, 30, 60, 120, 144, 240];

    /// <summary>
    /// GameManager, SmoothMouseLook and Vintora are looked up in the world at the moment of use and
    /// not kept in fields, so one that appears after this object was built is still found.
    /// </summary>
    private readonly World world;
    private readonly GameContext context;

    public PlayerOptions(World world, GameContext context)
    {
        this.world = world;
        this.context = context;
    }

    public GameSettings Settings => context.Settings;

    /// <summary>The shipped mouse sensitivity, the middle of the range the options offer.</summary>
    public static float DefaultMouseSensitivity => new InputSettings().MouseSensitivity;

    public Language Language
    {
        // With no manager in the world the texts fall back to English. Reading only looks for a
        // manager, while the setter goes on to GameManager.Instance so that the chosen value has
        // somewhere to live.
        get => world.FindFirst<GameManager>()?.Language ?? Language.English;
        set
        {
            var manager = world.FindFirst<GameManager>() ?? GameManager.Instance;
            manager.Language = value;
        }
    }

    /// <summary>Writes the settings where the player's options are kept; without a store nothing is written.</summary>
    public void Save()
    {
        // Rebinding on the keys page changes world.Actions directly, so the bindings must be
        // gathered here before the store writes, or the file would hold the old ones. It comes
        // before the store check, so the settings in memory follow even when nothing is written.
        Settings.Input.Bindings = GameActions.ChangedBindings(world.Actions);
        if (context.Store is not { } store)
            return;
        // A failed write is logged and swallowed because OptionsScreen.Close saves before it hides
        // itself and runs Closed; an exception let through here would leave the player stuck on
        // the open screen. Other exception types still pass through.
        try
        {
            store.Save(Settings);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"The options could not be saved: {e.Message}");
        }
    }

    /// <summary>Puts every option into the running game: sound, look, controls, window, the retro look.</summary>
    public void ApplyAll()
    {
        // Call this once the room's objects exist: ApplyLook and ApplyDisplay skip a camera look
        // or Vintora they can't find, without an error or a later retry.
        ApplyAudio();
        ApplyControls();
        ApplyLook();
        ApplyDisplay();
    }

    public void ApplyAudio()
    {
        var a = Settings.Audio;
        var audio = world.Audio;
        audio.MasterVolume = a.MasterVolume;
        audio.SetBusVolume(AudioBus.Effects, a.EffectsVolume);
        audio.SetBusVolume(AudioBus.Music, a.MusicVolume);
        audio.SetBusVolume(AudioBus.Ambience, a.AmbienceVolume);
    }

    public void ApplyControls()
    {
        var i = Settings.Input;
        // The axis scale takes the stored sensitivity itself, not the multiple shown on the
        // options row, which is that value divided by DefaultMouseSensitivity.
        world.Touch.MouseAxisScale = i.MouseSensitivity;
        world.Actions.StickDeadZone = i.StickDeadZone;
        world.Actions.StickSensitivity = i.StickSensitivity;
        // Only the Escape choice needs a manager, so the mouse and stick values above apply
        // without one. PauseOnFocusLoss is not copied anywhere, since PauseMenu reads it from the
        // settings when focus is lost.
        if (world.FindFirst<GameManager>() is { } manager)
            manager.escapeQuits = i.EscapeQuits;
    }

    public void ApplyLook()
    {
        // Without a SmoothMouseLook the values simply stay in the settings until the next call
        // that finds one.
        var look = world.FindFirst<SmoothMouseLook>();
        if (look is null)
            return;
        var i = Settings.Input;
        look.invertY = i.InvertY;
        look.smoothing = i.LookSmoothing;
        look.SetBaseFieldOfView(i.FieldOfView);
    }

    /// <summary>The window mode the settings ask for (the options page's Window row shows it).</summary>
    public WindowMode WindowMode => Settings.Window.Mode;

    /// <summary>Takes a window mode the player chose outside the options (F11, Alt+Enter) into the settings and keeps it.</summary>
    public void KeepWindowMode(WindowMode mode)
    {
        // An unchanged mode returns early and so costs no write to the store. Otherwise Save
        // writes the complete settings, and app.WindowMode is left alone because the mode was
        // chosen outside the options.
        if (mode == WindowMode)
            return;
        Settings.Window.Mode = mode;
        Save();
    }

    public void ApplyDisplay()
    {
        var w = Settings.Window;
        var app = world.App;
        app.WindowMode = w.Mode;
        app.VSyncCount = w.VSync ? 1 : 0;
        var r = Settings.Retro;
        // Anything below 1 means no cap and is passed on as -1: 0 and -1 both give -1, while 60
        // stays 60. The frame cap row likewise stores its 0 choice as -1 and reads it back as 0.
        app.TargetFrameRate = r.LimitFramerate >= 1 ? r.LimitFramerate : -1;
        var look = world.FindFirst<Vintora>();
        if (look is null)
            return;
        // When the look is off, or NoRetro is set for this run, neutral values go to Vintora (no
        // inaccuracy, factor 1) while the settings keep the player's own, ready for when it is on
        // again. The frame cap does not depend on this switch.
        var on = r.Enabled && !context.Options.NoRetro;
        look.postProcessing = on && r.PostProcessing;
        look.vertexInaccuracy = on ? r.VertexInaccuracy : 0;
        look.resolutionFactor = on ? r.ResolutionFactor : 1;
        look.limitFramerate = r.LimitFramerate;
    }

    // ---- the rows of the options screen, by page ---------------------------------------------------

    /// <summary>The options screen's pages: a heading key and its rows.</summary>
    public IReadOnlyList<(string TitleKey, IReadOnlyList<MenuItem> Rows)> Pages()
    {
        // The rows capture this one object, so they edit what Save writes only as long as
        // context.Settings keeps returning the same instance.
        var s = Settings;
        // OptionsScreen finds these pages by index, 0 to 3, and puts its keys page at 4 with a
        // fixed count of 5. Adding or removing a page here means changing KeysPage and PageCount
        // there too.
        return
        [
            ("options.page.sound",
            [
                Percent("options.master", () => s.Audio.MasterVolume, v => s.Audio.MasterVolume = v, SettingRange.Of<GameSettings, AudioSettings>(nameof(AudioSettings.MasterVolume)), 0.05f, ApplyAudio),
                Percent("options.effects", () => s.Audio.EffectsVolume, v => s.Audio.EffectsVolume = v, SettingRange.Of<GameSettings, AudioSettings>(nameof(AudioSettings.EffectsVolume)), 0.05f, ApplyAudio),
                Percent("options.music", () => s.Audio.MusicVolume, v => s.Audio.MusicVolume = v, SettingRange.Of<GameSettings, AudioSettings>(nameof(AudioSettings.MusicVolume)), 0.05f, ApplyAudio),
                Percent("options.ambience", () => s.Audio.AmbienceVolume, v => s.Audio.AmbienceVolume = v, SettingRange.Of<GameSettings, AudioSettings>(nameof(AudioSettings.AmbienceVolume)), 0.05f, ApplyAudio),
            ]),
            ("options.page.controls",
            [
                Choice("options.sensitivity", SensitivitySteps, () => s.Input.MouseSensitivity / DefaultMouseSensitivity,
                    v => s.Input.MouseSensitivity = v * DefaultMouseSensitivity, v => v.ToString("0.00", CultureInfo.InvariantCulture) + "x", ApplyControls),
                Toggle("options.invertY", () => s.Input.InvertY, v => s.Input.InvertY = v, ApplyLook),
                Toggle("options.smoothing", () => s.Input.LookSmoothing, v => s.Input.LookSmoothing = v, ApplyLook),
                Number("options.fov", () => s.Input.FieldOfView, v => s.Input.FieldOfView = v, SettingRange.Of<GameSettings, InputSettings>(nameof(InputSettings.FieldOfView)), 5f, "0", ApplyLook),
                Number("options.stickSensitivity", () => s.Input.StickSensitivity, v => s.Input.StickSensitivity = v, SettingRange.Of<GameSettings, InputSettings>(nameof(InputSettings.StickSensitivity)), 1f, "0", ApplyControls),
                Percent("options.deadZone", () => s.Input.StickDeadZone, v => s.Input.StickDeadZone = v, SettingRange.Of<GameSettings, InputSettings>(nameof(InputSettings.StickDeadZone)), 0.05f, ApplyControls),
                Toggle("options.pauseOnFocusLoss", () => s.Input.PauseOnFocusLoss, v => s.Input.PauseOnFocusLoss = v, ApplyControls),
                Toggle("options.escapeQuits", () => s.Input.EscapeQuits, v => s.Input.EscapeQuits = v, ApplyControls),
            ]),
            ("options.page.display",
            [
                Choice("options.windowMode", Enum.GetValues<WindowMode>(), () => s.Window.Mode,
                    v => s.Window.Mode = v, v => Text("options.windowMode." + v), ApplyDisplay),
                Toggle("options.vsync", () => s.Window.VSync, v => s.Window.VSync = v, ApplyDisplay),
                Choice("options.frameCap", FrameCaps, () => Math.Max(0, s.Retro.LimitFramerate), v => s.Retro.LimitFramerate = v == 0 ? -1 : v,
                    v => v == 0 ? Text("options.off") : v.ToString(CultureInfo.InvariantCulture), ApplyDisplay),
                Toggle("options.retro", () => s.Retro.Enabled, v => s.Retro.Enabled = v, ApplyDisplay),
                Number("options.resolutionFactor", () => s.Retro.ResolutionFactor, v => s.Retro.ResolutionFactor = (int)v, SettingRange.Of<GameSettings, RetroSettings>(nameof(RetroSettings.ResolutionFactor)), 1f, "0", ApplyDisplay),
                Percent("options.brightness", () => s.Accessibility.Brightness, v => s.Accessibility.Brightness = v, AccessibilitySettings.BrightnessRange, 0.05f, null),
            ]),
            ("options.page.accessibility",
            [
                Percent("options.textSize", () => s.Accessibility.TextScale, v => s.Accessibility.TextScale = v, AccessibilitySettings.TextScaleRange, 0.1f, null),
                Toggle("options.hudBacking", () => s.Accessibility.HudBacking, v => s.Accessibility.HudBacking = v, null),
                Toggle("options.captions", () => s.Accessibility.Captions, v => s.Accessibility.Captions = v, null),
                Toggle("options.reducedFlashing", () => s.Accessibility.ReducedFlashing, v => s.Accessibility.ReducedFlashing = v, null),
                Choice("options.language", Enum.GetValues<Language>(), () => Language, v => Language = v, v => Text("options.language." + v), null),
            ]),
        ];
    }

    /// <summary>
    /// Rows call this from lambdas, not once at building time, so a change of language shows on
    /// rows that already exist.
    /// </summary>
    private string Text(string key) => UiText.Get(key, Language);

    /// <summary>
    /// The direction of the step is ignored: left and right both flip the value.
    /// </summary>
    private MenuItem Toggle(string key, Func<bool> get, Action<bool> set, Action? apply) => new()
    {
        Id = key,
        Label = () => Text(key),
        Value = () => Text(get() ? "options.on" : "options.off"),
        Step = _ =>
        {
            set(!get());
            // The value must be set before this runs, because the apply methods read the settings
            // and not an argument. Rows with a null apply only store their value.
            apply?.Invoke();
        },
    };

    /// <summary>
    /// Values are stored as fractions and multiplied by 100 only for display, so range and step are
    /// fractions too: a step of 0.05 moves the row by 5 %.
    /// </summary>
    private MenuItem Percent(string key, Func<float> get, Action<float> set, SettingRange range, float step, Action? apply) =>
        Slider(key, get, set, range.Min, range.Max, step, v => (v * 100f).ToString("0", CultureInfo.InvariantCulture) + " %", apply);

    private MenuItem Number(string key, Func<float> get, Action<float> set, SettingRange range, float step, string format, Action? apply) =>
        Slider(key, get, set, range.Min, range.Max, step, v => v.ToString(format, CultureInfo.InvariantCulture), apply);

    /// <summary>
    /// With a range of 0 to 1 and a step of 0.05, a stored 0.52 is 10.4 steps, rounds to 10, and
    /// one step up gives 11, so 0.55; one step down gives 0.45. The clamp stops at the ends without
    /// wrapping, and a maximum that is off the grid can still be reached.
    /// </summary>
    private MenuItem Slider(string key, Func<float> get, Action<float> set, float min, float max, float step, Func<float, string> show, Action? apply) => new()
    {
        Id = key,
        Label = () => Text(key),
        Value = () => show(get()),
        Step = by =>
        {
            // Snapped to the step from the bottom of the range, so repeated steps never drift off the grid.
            var steps = MathF.Round((get() - min) / step) + by;
            set(Math.Clamp(min + (steps * step), min, max));
            apply?.Invoke();
        },
    };

    /// <summary>
    /// Steps stop at the first and last value instead of wrapping. The list must not be empty,
    /// since Math.Clamp throws when its upper bound is -1.
    /// </summary>
    private MenuItem Choice<T>(string key, IReadOnlyList<T> values, Func<T> get, Action<T> set, Func<T, string> show, Action? apply) => new()
    {
        Id = key,
        Label = () => Text(key),
        Value = () => show(get()),
        Step = by =>
        {
            // The current value need not be on the list. A sensitivity multiple of 1.1 is nearest
            // to 1 at index 10, so a step up gives 1.25 and a step down 0.9; until then the row
            // shows 1.10x.
            var at = Nearest(values, get());
            set(values[Math.Clamp(at + by, 0, values.Count - 1)]);
            apply?.Invoke();
        },
    };

    /// <summary>The offered value equal (or, for numbers, nearest) to the current one.</summary>
    private static int Nearest<T>(IReadOnlyList<T> values, T current)
    {
        var best = 0;
        var bestDistance = double.MaxValue;
        for (var i = 0; i < values.Count; i++)
        {
            // Equal values have distance 0 and primitive numbers their difference. Enums are not
            // primitive, so an unequal one gets a huge distance that is still below the starting
            // maximum, and a later exact match wins over it.
            var distance = EqualityComparer<T>.Default.Equals(values[i], current) ? 0
                : values[i] is IConvertible a && current is IConvertible b && typeof(T).IsPrimitive
                    ? Math.Abs(a.ToDouble(CultureInfo.InvariantCulture) - b.ToDouble(CultureInfo.InvariantCulture))
                    : double.MaxValue / 2;
            // The strict comparison keeps the earlier value on a tie: a frame cap of 45 is 15 away
            // from both 30 and 60, and 30 is taken.
            if (distance < bestDistance)
            {
                best = i;
                bestDistance = distance;
            }
        }

        // If nothing matches a value that has no numeric distance, this is 0, so stepping starts
        // from the first choice.
        return best;
    }
}

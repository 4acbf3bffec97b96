using System.Globalization;
using Stillroom.Engine.Core;
using Stillroom.Engine.Input;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Text;
using Stillroom.Engine.UI;
using Stillroom.Game.Locale;
using Stillroom.Game.Render;

namespace Stillroom.Game.Player;

/// <summary>
/// The first start's brightness screen, before the title: a dark figure on black, drawn through the same curve as
/// the room, that the player brightens or darkens until it is barely visible. Done saves the options (so it is
/// not shown again) and brings up the title. The language is not picked yet, so it speaks both.
/// </summary>
public sealed class BrightnessCalibration : Component
{
    /// <summary>Brightness change per key press or wheel notch.</summary>
    public const float Step = 0.05f;

    /// <summary>The figure's colour before the curve: at brightness 1 it is just above the black around it.</summary>
    public static readonly Color MarkColor = new(0.035f, 0.035f, 0.04f);

    private static readonly float Min = AccessibilitySettings.BrightnessRange.Min;
    private static readonly float Max = AccessibilitySettings.BrightnessRange.Max;

    public AccessibilitySettings settings = new();

    public GameSettings? allSettings;

    public IOptionsStore? store;

    /// <summary>Shown once this screen is done (the title).</summary>
    public SceneObject? next;

    public UIImage[] mark = [];

    public UIImage? knob;

    public UIRect track;

    public UIText? value;

    private float shownBrightness = float.NaN;

    public bool Done { get; private set; }

    /// <summary>Shows the screen in front of <paramref name="title"/> when the player has never saved options.</summary>
    public static BrightnessCalibration? ShowBefore(World world, SceneObject title, GameContext context)
    {
        var options = context.Options;
        if (context.Store is not { HasSavedOptions: false } || options.Autoplay || options.Headless || options.TestScene is not null)
            return null;
        title.SetActive(false);
        return Build(world, title, context.Settings, context.Store);
    }

    internal static BrightnessCalibration Build(World world, SceneObject? next, GameSettings settings, IOptionsStore? store)
    {
        var screen = world.CreateObject("Brightness Calibration");
        screen.Add(new Canvas { Mode = CanvasMode.ScreenSpace, PixelWidth = 1280, PixelHeight = 720, SortOrder = 50 });
        world.CreateObject("Backdrop", screen).Add(new UIImage { Rect = new UIRect(0, 0, 1280, 720), Color = Color.Black });
        Line(world, screen, "Title", 60, 56, UiText.Get("calibration.title", Language.English) + " / " + UiText.Get("calibration.title", Language.Russian), 48, 0.85f);

        // One of the room's figures, head and shoulders, in the middle of the screen.
        UIImage Part(string name, UIRect rect) => world.CreateObject(name, screen).Add(new UIImage { Rect = rect, Color = MarkColor });
        UIImage[] figure =
        [
            Part("Mark Head", new UIRect(600, 190, 80, 96)),
            Part("Mark Body", new UIRect(560, 296, 160, 170)),
        ];

        Line(world, screen, "Hint", 486, 32, UiText.Get("calibration.hint", Language.English), 26, 0.8f);
        Line(world, screen, "Hint Russian", 520, 32, UiText.Get("calibration.hint", Language.Russian), 26, 0.8f);
        var track = new UIRect(440, 600, 400, 6);
        world.CreateObject("Track", screen).Add(new UIImage { Rect = track, Color = new Color(0.35f, 0.35f, 0.35f) });
        var knob = world.CreateObject("Knob", screen).Add(new UIImage { Rect = new UIRect(0, 590, 12, 26), Color = new Color(0.85f, 0.85f, 0.8f) });
        var value = Line(world, screen, "Value", 562, 28, "", 24, 0.85f);
        Line(world, screen, "Keys", 650, 24, UiText.Get("calibration.keys", Language.English), 18, 0.55f);
        Line(world, screen, "Keys Russian", 676, 24, UiText.Get("calibration.keys", Language.Russian), 18, 0.55f);

        return screen.Add(new BrightnessCalibration
        {
            settings = settings.Accessibility,
            allSettings = settings,
            store = store,
            next = next,
            mark = figure,
            knob = knob,
            track = track,
            value = value,
        });
    }

    private static UIText Line(World world, SceneObject parent, string name, float y, float height, string text, int size, float grey) =>
        world.CreateObject(name, parent).Add(new UIText
        {
            Rect = new UIRect(0, y, 1280, height), Text = text, FontSize = size, Alignment = TextAnchor.MiddleCenter,
            WordWrap = false, Color = new Color(grey, grey, grey),
        });

    protected override void OnCreate() => GameActions.EnsureDefined(World.Actions);

    /// <summary>The menus' controls, as the player has bound them: right or up brightens, left or down darkens (the
    /// wheel too); confirm, back or the primary action (a click, the pad's A) is done.</summary>
    protected override void OnUpdate()
    {
        if (Done)
            return;
        var actions = World.Actions;
        var change = 0f;
        if (actions.WentDown(GameActions.MenuRight) || actions.WentDown(GameActions.MenuUp))
            change += Step;
        if (actions.WentDown(GameActions.MenuLeft) || actions.WentDown(GameActions.MenuDown))
            change -= Step;
        change += MathF.Sign(Input.ScrollDelta) * Step;
        if (change != 0f)
            settings.Brightness = MathF.Round(Math.Clamp(settings.Brightness + change, Min, Max) * 100f) / 100f;
        Show();

        if (actions.WentDown(GameActions.MenuConfirm) || actions.WentDown(GameActions.MenuBack) || actions.WentDown(GameActions.Use))
            Finish();
    }

    private void Show()
    {
        if (settings.Brightness == shownBrightness)
            return;
        shownBrightness = settings.Brightness;
        var color = BrightnessPass.Apply(MarkColor, shownBrightness);
        foreach (var part in mark)
            part.Color = color;
        if (knob is not null)
        {
            var t = (shownBrightness - Min) / (Max - Min);
            knob.Rect = knob.Rect with { X = track.X + (t * track.Width) - (knob.Rect.Width / 2f) };
        }

        if (value is not null)
            value.Text = (shownBrightness * 100f).ToString("0", CultureInfo.InvariantCulture) + " %";
    }

    /// <summary>Keeps the brightness, saves the options and goes on to the title.</summary>
    public void Finish()
    {
        if (Done)
            return;
        Done = true;
        Log.Info($"Brightness set to {settings.Brightness.ToString("0.00", CultureInfo.InvariantCulture)}");
        if (store is not null && allSettings is not null)
            store.Save(allSettings);
        Owner.SetActive(false);
        next?.SetActive(true);
    }
}

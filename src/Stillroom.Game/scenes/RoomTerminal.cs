using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Text;
using Stillroom.Engine.UI;
using Stillroom.Game.Content;
using Stillroom.Game.Render;
using Stillroom.Game.Survey;

namespace Stillroom.Game.Scenes;

/// <summary>The terminal on the desk: its screen canvas with the question, the answer buttons and the language panel, and the survey that runs it.</summary>
internal static class RoomTerminal
{
    // The terminal's canvas: texels and layout, in canvas pixels (origin top left).
    private const int ScreenPixelsWide = 400;
    private const int ScreenPixelsHigh = 272;

    // The terminal's phosphor green on near-black.
    private static readonly Color ScreenBack = new(0.01f, 0.04f, 0.02f);
    private static readonly Color Phosphor = new(0.35f, 1f, 0.45f);
    private static readonly Color ButtonNormal = new(0.03f, 0.16f, 0.06f);
    private static readonly Color ButtonHover = new(0.08f, 0.38f, 0.14f);
    private static readonly Color ButtonPressed = new(0.02f, 0.09f, 0.03f);

    public static void Build(World world, SceneObject room, GameContext context, RoomPropsRefs? props)
    {
        // The canvas faces the player: its forward is +z, the way the player looks at the desk.
        var screen = world.CreateObject("Terminal Screen", room);
        screen.LocalPosition = RoomPlan.Screen;
        var screenCanvas = screen.Add(new Canvas
        {
            Mode = CanvasMode.WorldSpace, PixelWidth = ScreenPixelsWide, PixelHeight = ScreenPixelsHigh,
            WorldSize = RoomPlan.ScreenSize,
        });
        screen.Add(new TerminalResolution
        {
            canvas = screenCanvas, viewingDistance = MathF.Abs(RoomPlan.Screen.Z - RoomPlan.Eye.Z), settings = context.Settings.Accessibility,
        });
        world.CreateObject("Screen Back", screen).Add(new UIImage
        {
            Rect = new UIRect(0, 0, ScreenPixelsWide, ScreenPixelsHigh), Color = ScreenBack,
        });

        var question = world.CreateObject("Question", screen).Add(new UIText
        {
            Rect = new UIRect(4, 12, ScreenPixelsWide - 8, 176),
            FontSize = 30, BestFit = true, BestFitMinSize = 10, BestFitMaxSize = 60,
            Alignment = TextAnchor.MiddleCenter, WordWrap = true, Color = Phosphor,
        });

        var (buttonYes, yes) = Button(world, screen, "Button Yes", new UIRect(60, 200, 120, 50), "Yes", 30);
        var (buttonNo, no) = Button(world, screen, "Button No", new UIRect(220, 200, 120, 50), "No", 30);

        // The start panel is built last so that it lies over the question and the buttons.
        var startPanel = world.CreateObject("Start Panel", screen);
        // It hides the answer buttons from the pointer too: no row can be answered before a language is picked.
        startPanel.Add(new FadeGroup { Alpha = 1f, BlocksPointer = true });
        startPanel.Add(new UIImage { Rect = new UIRect(0, 0, ScreenPixelsWide, ScreenPixelsHigh), Color = ScreenBack });
        world.CreateObject("Start Title", startPanel).Add(new UIText
        {
            Rect = new UIRect(20, 24, ScreenPixelsWide - 40, 60), FontSize = 20, Alignment = TextAnchor.MiddleCenter,
            Text = "LANGUAGE / ЯЗЫК", Color = Phosphor,
        });
        var (englishButton, _) = Button(world, startPanel, "Button English", new UIRect(70, 104, 260, 56), "English", 30);
        var (russianButton, _) = Button(world, startPanel, "Button Russian", new UIRect(70, 178, 260, 56), "Русский", 30);

        var panel = screen.Add(new SurveyPanel
        {
            yes = yes,
            no = no,
            startpanel = startPanel,
            questionText = question,
            buttonYes = buttonYes,
            buttonNo = buttonNo,
            startQuestion = context.Settings.Survey.StartQuestion,
            AppOpenAdUnitId = context.Settings.Ads.AppOpenAdUnitId,
            window = props?.Window,
            otherHouse = props?.OtherHouse,
            endingSong = props?.EndingSong,
        });
        englishButton.AddClickHandler(panel.englishtext);
        russianButton.AddClickHandler(panel.russiantext);
    }

    private static (UIButton Button, UIText Label) Button(World world, SceneObject parent, string name, UIRect rect, string label, int fontSize)
    {
        var obj = world.CreateObject(name, parent);
        var button = obj.Add(new UIButton
        {
            Rect = rect, NormalColor = ButtonNormal, HoverColor = ButtonHover, PressedColor = ButtonPressed,
        });
        var text = world.CreateObject(name + " Label", obj).Add(new UIText
        {
            Rect = rect, Text = label, FontSize = fontSize, Alignment = TextAnchor.MiddleCenter, WordWrap = false, Color = Phosphor,
        });
        return (button, text);
    }
}

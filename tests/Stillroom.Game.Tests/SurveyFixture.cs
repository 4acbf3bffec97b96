/*
 * Builds the scene the survey tests run in and hands them each part of it. The constructor wires
 * everything in one World.Build call, with the panel last because its fields take the objects made
 * before it, and then normally runs one frame. After that a test moves time on through Test or
 * through the helpers that wait for buttons and answer rows. Progress and errors are read back
 * from the test world's log, so those properties depend on the wording of its messages.
 */
using System.Numerics;
using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;
using Stillroom.Engine.Mathematics;
using Stillroom.Engine.Physics;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Testing;
using Stillroom.Engine.Text;
using Stillroom.Engine.UI;
using Stillroom.Game.Ads;
using Stillroom.Game.Player;
using Stillroom.Game.Props;
using Stillroom.Game.Survey;

namespace Stillroom.Game.Tests;

/// <summary>
/// A small room for the survey: the panel on a world canvas with its text and two buttons, a start panel, the
/// player's look (with the main camera) and, on request, inert stand-ins for the props the survey drives.
/// </summary>
internal sealed class SurveyFixture
{
    /// <summary>
    /// The terminal stands one unit from the eye along +Z at the same height, so an unrotated eye
    /// looks straight at it. TurnAway relies on this when it sets the rotation outright.
    /// </summary>
    public static readonly Vector3 PanelPosition = new(0f, 1f, 1f);
    public static readonly Vector3 EyePosition = new(0f, 1f, 0f);

    /// <summary>
    /// A field rather than a property because Interlocked and Volatile need a reference to it. They
    /// keep the count correct even if the song is made on another thread.
    /// </summary>
    private int songMakes;

    /// <summary>
    /// Without props, the window, house and song stay null and the panel is built without them.
    /// Pass startNow as false to change the panel or the scene before the first frame runs.
    /// </summary>
    public SurveyFixture(float frameTime = 0.05f, int startQuestion = 0, bool props = false, string userName = "tester",
        bool startNow = true)
    {
        Test = new TestWorld(frameTime);
        // Set before the scene is built, so the name is in place before any component can ask for
        // it.
        Test.Platform.UserName = userName;
        Test.World.Build(w =>
        {
            var canvas = w.CreateObject("Terminal");
            canvas.Position = PanelPosition;
            canvas.Add(new Canvas { Mode = CanvasMode.WorldSpace, PixelWidth = 400, PixelHeight = 272, WorldSize = new Vector2(0.5f, 0.34f) });
            Question = w.CreateObject("Question", canvas).Add(new UIText
            {
                Rect = new UIRect(18, 16, 364, 168), BestFit = true, BestFitMinSize = 10, BestFitMaxSize = 60, Alignment = TextAnchor.MiddleCenter,
            });
            ButtonYes = w.CreateObject("Yes", canvas).Add(new UIButton { Rect = new UIRect(60, 200, 120, 50) });
            YesLabel = w.CreateObject("Yes Label", ButtonYes.Owner).Add(new UIText { Rect = new UIRect(60, 200, 120, 50), Text = "Yes" });
            ButtonNo = w.CreateObject("No", canvas).Add(new UIButton { Rect = new UIRect(220, 200, 120, 50) });
            NoLabel = w.CreateObject("No Label", ButtonNo.Owner).Add(new UIText { Rect = new UIRect(220, 200, 120, 50), Text = "No" });
            StartPanel = w.CreateObject("Start Panel", canvas);

            Eye = w.CreateObject("Eye");
            Eye.Position = EyePosition;
            Camera = Eye.Add(new Camera { FieldOfView = 60f });
            // Switched off so that tests can turn the view by hand; the survey still finds it.
            Look = Eye.Add(new SmoothMouseLook { Enabled = false });

            // Must come before the panel is created: its initialiser copies Window, House and
            // LateSong at that moment, and props added later would not reach it.
            if (props)
                AddProps(w);

            Panel = canvas.Add(new SurveyPanel
            {
                yes = YesLabel, no = NoLabel, startpanel = StartPanel, questionText = Question,
                buttonYes = ButtonYes, buttonNo = ButtonNo, startQuestion = startQuestion,
                window = Window, otherHouse = House, endingSong = LateSong,
            });
        });
        // Runs the first frame, so a test normally receives a survey that has already started.
        if (startNow)
            Test.Step();
    }

    public TestWorld Test { get; }

    public World World => Test.World;

    /// <summary>
    /// This and the other properties marked null! are filled inside the build callback, so they are
    /// set by the time the constructor returns.
    /// </summary>
    public SurveyPanel Panel { get; private set; } = null!;

    public UIText Question { get; private set; } = null!;

    public UIText YesLabel { get; private set; } = null!;

    public UIText NoLabel { get; private set; } = null!;

    public UIButton ButtonYes { get; private set; } = null!;

    public UIButton ButtonNo { get; private set; } = null!;

    public SceneObject StartPanel { get; private set; } = null!;

    public SceneObject Eye { get; private set; } = null!;

    public Camera Camera { get; private set; } = null!;

    public SmoothMouseLook Look { get; private set; } = null!;

    /// <summary>
    /// From here down the props are set only by AddProps. Without props they stay null, or empty in
    /// the case of the arrays.
    /// </summary>
    public AlarmClock? Clock { get; private set; }

    public Door? Door { get; private set; }

    public AudioSource? DoorSound { get; private set; }

    public SceneObject[] Lights { get; private set; } = [];

    /// <summary>
    /// A lamp that is already off when the survey starts. It is kept out of Lights, so a test can
    /// tell it from the lamps that begin lit.
    /// </summary>
    public SceneObject? DarkLight { get; private set; }

    public FolderItem? Folder { get; private set; }

    public Interactable? FolderInteractable { get; private set; }

    public Interactable? Window { get; private set; }

    public SceneObject? House { get; private set; }

    /// <summary>
    /// The clip LateSong yields, exposed so that a test can check that the very same object was
    /// played.
    /// </summary>
    public AudioClip? Song { get; private set; }

    /// <summary>The song as the room hands it over: made (counted in <see cref="SongMakes"/>) only when asked for.</summary>
    public LateClip? LateSong { get; private set; }

    public int SongMakes => Volatile.Read(ref songMakes);

    public HideWhenSeen[] Figures { get; private set; } = [];

    public MainUI? Hud { get; private set; }

    public FadeGroup? Blackout { get; private set; }

    /// <summary>Inert stand-ins: components switched off so that only the survey moves them.</summary>
    private void AddProps(World w)
    {
        var clockObj = w.CreateObject("Clock");
        // The inner Add runs first, so the clock's audio source exists before the clock itself is
        // added. The door below gets its source beforehand too.
        Clock = clockObj.Add(new AlarmClock { alarmSource = clockObj.Add(new AudioSource()), Enabled = false });
        var doorObj = w.CreateObject("Door");
        // A new array holds only zeros, so this clip is silent but still has a length.
        DoorSound = doorObj.Add(new AudioSource { Clip = new AudioClip("door", new float[4410]) });
        Door = doorObj.Add(new Door { audioSource = DoorSound, Enabled = false });

        var lights = new List<SceneObject>();
        for (var i = 0; i < 2; i++)
        {
            var light = w.CreateObject($"Lamp {i}");
            light.Add(new PowerGrid());
            light.Add(new Light());
            lights.Add(light);
        }

        Lights = [.. lights];
        DarkLight = w.CreateObject("Switched-off Lamp");
        DarkLight.Add(new PowerGrid());
        DarkLight.SetActive(false);

        var folderObj = w.CreateObject("Folder");
        Folder = folderObj.Add(new FolderItem { Enabled = false });
        FolderInteractable = folderObj.Add(new Interactable { interactionType = Interactable.InteractionTypes.Folder, Enabled = false });

        var windowObj = w.CreateObject("Window");
        windowObj.Add(new BoxCollider());
        // Unlike the folder's, this Interactable is not switched off here.
        Window = windowObj.Add(new Interactable { interactionType = Interactable.InteractionTypes.Look });
        House = w.CreateObject("House");
        // The house starts at height 0, so any sinking shows as a negative Y.
        House.Position = new Vector3(14f, 0f, -1.5f);
        Song = new AudioClip("song", new float[44100]);
        // The factory counts each run and returns the same Song. SongMakes therefore stays 0 until
        // something asks for the clip, and would reach 2 if it were made twice.
        LateSong = new LateClip("song", () =>
        {
            Interlocked.Increment(ref songMakes);
            return Song;
        });

        var figures = new List<HideWhenSeen>();
        for (var i = 0; i < 2; i++)
            figures.Add(w.CreateObject($"Figure {i}").Add(new HideWhenSeen { Enabled = false }));
        Figures = [.. figures];

        // The texts and the blackout are made before MainUI because its initialiser takes them.
        // The blackout starts at alpha 0, fully clear, so a test can see it rise.
        var hud = w.CreateObject("MainUI");
        var dialog = w.CreateObject("Dialog", hud).Add(new TextMesh());
        var prompt = w.CreateObject("Prompt", hud).Add(new TextMesh());
        Blackout = w.CreateObject("Blackout", hud).Add(new FadeGroup { Alpha = 0f });
        Hud = hud.Add(new MainUI
        {
            interactText = prompt, dialogText = dialog, blackout = Blackout, audioSource = hud.Add(new AudioSource()),
            created = AdHooks.OnHudCreated,
        });
    }

    public double Now => Test.Now;

    /// <summary>Error lines other than the wiring's report of the props a small fixture leaves out.</summary>
    public List<string> Errors => [.. Test.Log.Errors.Select(e => e.Message).Where(m => !m.StartsWith("Room wiring:", StringComparison.Ordinal))];

    /// <summary>Game times of every advance so far.</summary>
    public List<double> Advances => [.. Test.Log.Entries.Where(e => e.Message == "Going to next question!").Select(e => e.GameTime)];

    /// <summary>
    /// Needs at least one advance in the log; with none the index is out of range and this throws.
    /// Advances builds its list afresh from the log on each read, so clearing the log also clears
    /// this history.
    /// </summary>
    public double LastAdvance => Advances[^1];

    /// <summary>
    /// Both buttons must be active; one alone does not count as the row being ready.
    /// </summary>
    public bool ButtonsShown => ButtonYes.Owner.ActiveSelf && ButtonNo.Owner.ActiveSelf;

    /// <summary>Steps until both answer buttons are shown.</summary>
    public void StepUntilButtons(double timeout = 10) => Test.StepUntil(() => ButtonsShown, timeout, "answer buttons");

    /// <summary>Waits for the buttons of the current row and clicks yes.</summary>
    public void Answer()
    {
        // Waiting first means the click lands on a finished row. The frame after it lets the
        // survey run once on the answer before the test looks at the result.
        StepUntilButtons();
        ButtonYes.Click();
        Test.Step();
    }

    /// <summary>Turns the look object so that it looks <paramref name="degrees"/> away from the terminal, about the vertical.</summary>
    public void TurnAway(float degrees) => Eye.Rotation = RotationMath.AngleAxis(degrees, Vector3.UnitY);
}

using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;
using Stillroom.Engine.Timing;
using Stillroom.Engine.UI;
using Stillroom.Game.Ads;
using Stillroom.Game.Locale;
using Stillroom.Game.Player;
using Stillroom.Game.Props;

namespace Stillroom.Game.Survey;

/// <summary>
/// The terminal's survey, and the director of the whole game: types each row, shows the answer buttons once it
/// is typed, and starts the completion routine the row names. Only <see cref="GoToNextQuestion"/> moves it on.
/// </summary>
public sealed partial class SurveyPanel : Component
{
    /// <summary>Pause before the first letter of a row, seconds.</summary>
    public const float TypingPause = 1.5f;

    /// <summary>Time per letter, seconds.</summary>
    public const float LetterTime = 0.05f;

    /// <summary>The buttons appear this long after the last letter, seconds.</summary>
    public const float ButtonDelay = 1f;

    /// <summary>A "No" on the first row removes the survey this long after the click, seconds.</summary>
    public const float DismissDelay = 0.1f;

    /// <summary>
    /// Rows ahead of the window's at which the ending's song starts being made on a worker: from the survey's third row,
    /// over two minutes of game time before the window even for the built-in player, so it is ready when the window is
    /// used and the frame never waits for it, even in a run stepped several hundred times faster than real time.
    /// </summary>
    public const int SongLeadRows = 35;

    /// <summary>Best-fit ceiling while a row is measured: the rectangle alone decides.</summary>
    private const int UnboundedFitSize = 99999;

    private const string RussianYes = "Да";
    private const string RussianNo = "Нет";

    public UIText? yes;
    public UIText? no;
    public SceneObject? startpanel;
    public bool english;
    public bool russian;
    public UIText? questionText;
    public UIButton? buttonYes;
    public UIButton? buttonNo;
    public int startQuestion;

    /// <summary>The app-open ad unit the start-up asks for: the same setting as the ad controller's.</summary>
    public string AppOpenAdUnitId = new AdsSettings().AppOpenAdUnitId;

    public SmoothMouseLook? player;
    public AlarmClock? alarmClock;
    public PowerGrid[] powerGrid = [];
    public Door? door;
    public HideWhenSeen[] hideWhenSeen = [];
    public Interactable? folderInteractable;
    public FolderItem? folder;
    public Interactable? window;
    public SceneObject? otherHouse;
    public LateClip? endingSong;

    /// <summary>Where the keys click while a row is typed, and the clicks to take turns with (none: silent typing).</summary>
    public AudioSource? keyClickSource;
    public AudioClip[] keyClicks = [];
    public List<Question> questions = [];
    public List<Question> questionss = [];
    public int currentQuestion;
    public int currentChar;
    public bool eitherButtonClicked;

    private readonly Dictionary<string, Func<IEnumerator<Wait>>> routines = [];

    // The display cuts the shown text only when what it would show changes, so a steady frame allocates nothing.
    private string? displayedSource;
    private int displayedChars = -1;
    private string? displayedText;

    // The one size of the terminal's type in the language on screen, and what it was measured for.
    private int sharedSize;
    private List<Question>? sharedSizeTable;
    private UIRect sharedSizeRect;
    private float sharedSizeGrid = float.NaN;

    // Every typed-so-far form of the row on screen: typing then allocates nothing. Both tables' forms are made
    // with the room, so moving to the next row allocates none either.
    private string[] typedForms = [];
    private string? typedFormsOf;
    private string[][] englishForms = [];
    private string[][] russianForms = [];

    // Each row's routines, made with the room and used once: moving on to a row starts them without allocating.
    private RowRoutines?[] rowRoutines = [];

    /// <summary>The table that is on screen: Russian when chosen, English otherwise.</summary>
    private List<Question> ShownTable => russian ? questionss : questions;

    /// <summary>The current row's text in the language on screen; empty past either end of the table.</summary>
    internal string ShownText => TextOf(ShownTable, currentQuestion);

    protected override void OnCreate()
    {
        routines["DefaultCompletion"] = DefaultCompletion;
        routines["KeyPressCompletion"] = KeyPressCompletion;
        routines["LookAroundCompletion"] = LookAroundCompletion;
        routines["WaitCompletion"] = WaitCompletion;
        routines["WaitShortCompletion"] = WaitShortCompletion;
        routines["PanicAttackCompletion"] = PanicAttackCompletion;
        routines["LightsOffCompletion"] = LightsOffCompletion;
        routines["LightsOnCompletion"] = LightsOnCompletion;
        routines["OpenFolderCompletion"] = OpenFolderCompletion;
        routines["ThrowAwayImageCompletion"] = ThrowAwayImageCompletion;
        routines["ShadowSeenCompletion"] = ShadowSeenCompletion;
        routines["WindowCompletion"] = WindowCompletion;
    }

    /// <summary>Start-up, in its fixed order: ads, state, buttons, room, tables, first row, the extra waiting routine.</summary>
    protected override void OnStart()
    {
        RequestAds();
        currentQuestion = startQuestion;
        buttonYes?.AddClickHandler(OnClickBase);
        buttonNo?.AddClickHandler(OnClickNo);
        WireRoom();
        var userName = World.Platform.UserName ?? "";
        QuestionScript.FillRussian(questionss, userName);
        QuestionScript.FillEnglish(questions, userName);
        englishForms = TypedFormsOf(questions);
        russianForms = TypedFormsOf(questionss);
        PrepareRowRoutines();
        GoToNextQuestion();
        StartSequence(DefaultCompletion());
    }

    /// <summary>The room's ad requests come first in start-up: the app-open load, then the banner's set-up.</summary>
    private void RequestAds() => AdHooks.OnSurveyStartup(AppOpenAdUnitId);

    /// <summary>Picking a language shows the banner, then the app-open ad if one has loaded.</summary>
    private void OnLanguageChosen() => AdHooks.OnLanguageChosen();

    /// <summary>Bound to the start panel's "English" button.</summary>
    public void englishtext() => ChooseLanguage(russianChosen: false);

    /// <summary>Bound to the start panel's "Русский" button.</summary>
    public void russiantext() => ChooseLanguage(russianChosen: true);

    private void ChooseLanguage(bool russianChosen)
    {
        // The player's language is known before the ads it calls up, so their chrome is in it too.
        GameManager.Instance.Language = russianChosen ? Language.Russian : Language.English;
        OnLanguageChosen();
        startpanel?.SetActive(false);
        russian = russianChosen;
        english = !russianChosen;
    }

    /// <summary>Per-frame display: the current row as far as it has been typed, in the language chosen.</summary>
    protected override void OnUpdate()
    {
        if (english)
            Display(questions);
        if (russian)
        {
            if (yes is not null)
                yes.Text = RussianYes;
            if (no is not null)
                no.Text = RussianNo;
            Display(questionss);
        }
    }

    private void Display(List<Question> table)
    {
        var text = TextOf(table, currentQuestion);
        if (text.Length > 0 && questionText is not null)
        {
            var chars = Math.Clamp(currentChar, 0, text.Length);
            if (!ReferenceEquals(text, displayedSource) || chars != displayedChars ||
                !ReferenceEquals(questionText.Text, displayedText))
            {
                if (!ReferenceEquals(text, typedFormsOf))
                    PrepareTypedForms(text);
                displayedSource = text;
                displayedChars = chars;
                displayedText = typedForms[chars];
                questionText.Text = displayedText;
            }
        }

        MirrorClosingRow();
    }

    private void PrepareTypedForms(string text)
    {
        typedForms = Prepared(englishForms, text) ?? Prepared(russianForms, text) ?? TypedForms(text);
        typedFormsOf = text;
    }

    // The current row's forms made with the room, if they are of this very text (a table changed since is cut anew).
    private string[]? Prepared(string[][] forms, string text) =>
        currentQuestion >= 0 && currentQuestion < forms.Length && ReferenceEquals(forms[currentQuestion][^1], text)
            ? forms[currentQuestion]
            : null;

    private static string[][] TypedFormsOf(List<Question> table)
    {
        var forms = new string[table.Count][];
        for (var row = 0; row < table.Count; row++)
            forms[row] = TypedForms(TextOf(table, row));
        return forms;
    }

    private static string[] TypedForms(string text)
    {
        var forms = new string[text.Length + 1];
        for (var i = 0; i < text.Length; i++)
            forms[i] = text[..i];
        forms[text.Length] = text;
        return forms;
    }

    public void OnClickBase()
    {
        Log.Info("Base button clicked!");
        eitherButtonClicked = true;
    }

    public void OnClickNo()
    {
        OnClickBase();
        if (currentQuestion == 1)
            Destroy(Owner, DismissDelay);
    }

    public void OnClickYes() => OnClickBase();

    /// <summary>Moves the survey to the next row and starts everything the row needs, each up to its first wait.</summary>
    public void GoToNextQuestion()
    {
        Log.Info("Going to next question!");
        eitherButtonClicked = false;
        if (currentQuestion + 1 >= questions.Count)
        {
            // The script ends on a row that is never left; only a bad start row can get here.
            Log.Error($"The survey has no row after {currentQuestion}; it stays where it is.");
            return;
        }

        currentQuestion++;
        if (currentQuestion >= 2)
            GameManager.Instance.surveyStarted = true;
        PrepareSongNearTheEnd();
        PrepareTypedForms(ShownText);
        if (questionText is not null)
        {
            questionText.Text = ShownText;
            GetTextSize(questionText);
            questionText.Text = "";
        }

        var prepared = TakeRowRoutines(currentQuestion);
        RunSequence(prepared?.Typing ?? TypeQuestion());
        if (buttonYes is not null)
            RunSequence(prepared?.ShowYes ?? HideShowButton(buttonYes));
        if (buttonNo is not null)
            RunSequence(prepared?.ShowNo ?? HideShowButton(buttonNo));
        if (prepared?.Completion is { } completion)
            RunSequence(completion);
        else
            StartRoutine(questions[currentQuestion].enumerator);
    }

    /// <summary>What moving on to a row starts: the typing, the buttons' showing, the completion the row names.</summary>
    private sealed record RowRoutines(
        IEnumerator<Wait> Typing, UIButton? Yes, IEnumerator<Wait>? ShowYes, UIButton? No, IEnumerator<Wait>? ShowNo,
        string CompletionName, IEnumerator<Wait>? Completion);

    private void PrepareRowRoutines()
    {
        rowRoutines = new RowRoutines?[questions.Count];
        for (var row = 0; row < questions.Count; row++)
        {
            var name = questions[row].enumerator ?? "";
            rowRoutines[row] = new RowRoutines(
                TypeQuestion(),
                buttonYes, buttonYes is null ? null : HideShowButton(buttonYes),
                buttonNo, buttonNo is null ? null : HideShowButton(buttonNo),
                name, routines.TryGetValue(name, out var routine) ? routine() : null);
        }
    }

    /// <summary>The row's routines made with the room, once, while the row and the buttons are still the ones they were made for.</summary>
    private RowRoutines? TakeRowRoutines(int row)
    {
        if (row < 0 || row >= rowRoutines.Length || rowRoutines[row] is not { } prepared)
            return null;
        rowRoutines[row] = null;
        var same = prepared.Yes == buttonYes && prepared.No == buttonNo && row < questions.Count &&
                   prepared.CompletionName == (questions[row].enumerator ?? "");
        return same ? prepared : null;
    }

    private void PrepareSongNearTheEnd()
    {
        if (endingSong is null || endingSong.IsReady)
            return;
        var windowRow = questions.FindIndex(static q => q.enumerator == nameof(WindowCompletion));
        if (windowRow >= 0 && currentQuestion >= windowRow - SongLeadRows)
            endingSong.Prepare();
    }

    /// <summary>Whether a row may name this routine.</summary>
    internal bool HasRoutine(string name) => routines.ContainsKey(name);

    /// <summary>Starts a completion routine by its name; an unknown name starts nothing and the survey waits.</summary>
    private void StartRoutine(string name)
    {
        if (!routines.TryGetValue(name, out var routine))
        {
            Log.Error($"Row {currentQuestion} names an unknown routine \"{name}\"; the survey waits here.");
            return;
        }

        StartSequence(routine());
    }

    /// <summary>Types the current row: a pause, then one letter every 0.05 seconds.</summary>
    public IEnumerator<Wait> TypeQuestion()
    {
        currentChar = 0;
        yield return Wait.ForSeconds(TypingPause);
        while (currentChar < ShownText.Length)
        {
            currentChar++;
            ClickKey(ShownText[currentChar - 1]);
            yield return Wait.ForSeconds(LetterTime);
        }
    }

    /// <summary>A key clicks for every letter typed, never for a space; the clicks take turns so no two in a row match.</summary>
    private void ClickKey(char letter)
    {
        if (char.IsWhiteSpace(letter) || keyClicks.Length == 0 || !keyClickSource.IsAlive())
            return;
        var turn = currentChar % keyClicks.Length;
        keyClickSource!.PlayOneShot(keyClicks[turn], 0.75f + (0.25f * ((currentChar * 7) % 5) / 4f));
    }

    /// <summary>Hides a button, and shows it again a second after the row is typed if the row is answered.</summary>
    public IEnumerator<Wait> HideShowButton(UIButton _button)
    {
        _button.Owner.SetActive(false);
        while (currentChar < ShownText.Length)
            yield return Wait.NextFrame;
        yield return Wait.ForSeconds(ButtonDelay);
        if (currentQuestion >= 0 && currentQuestion < questions.Count && questions[currentQuestion].showChoices)
            _button.Owner.SetActive(true);
    }

    /// <summary>
    /// Fixes the element's best-fit ceiling to the size its whole current text fits at, so the letters never shrink
    /// while typing, and at most the one size of the language on screen: the largest at which its longest row fits
    /// in whole words, so rows of about the same length read at the same size. Only a row that cannot hold that size
    /// keeps its own smaller fit.
    /// </summary>
    public void GetTextSize(UIText text)
    {
        var fit = FitSize(text);
        if (fit is null)
            Log.Error("Failed to generate fit size");
        text.BestFitMaxSize = Math.Min(fit ?? text.BestFitMinSize, SharedSize(text));
    }

    /// <summary>The size the element's current text fits at in its rectangle, at scale 1; null when it does not fit even at the smallest.</summary>
    private static int? FitSize(UIText text)
    {
        text.BestFitMaxSize = UnboundedFitSize;
        text.InvalidateLayout();
        return text.TryGenerateBestFit(out var size) ? size : null;
    }

    /// <summary>The language's one size, measured on its longest row once per table, rectangle and texel grid (the window's size).</summary>
    private int SharedSize(UIText text)
    {
        var table = ShownTable;
        var grid = text.Settings.PixelGrid;
        if (ReferenceEquals(table, sharedSizeTable) && text.Rect == sharedSizeRect && grid.Equals(sharedSizeGrid))
            return sharedSize;
        var longest = "";
        foreach (var row in table)
        {
            if ((row.text ?? "").Length > longest.Length)
                longest = row.text!;
        }

        var shown = text.Text;
        text.Text = longest;
        sharedSize = FitSize(text) ?? UnboundedFitSize;
        text.Text = shown;
        text.InvalidateLayout();
        sharedSizeTable = table;
        sharedSizeRect = text.Rect;
        sharedSizeGrid = grid;
        return sharedSize;
    }

    /// <summary>The plainest routine: the row is done when an answer button has been clicked.</summary>
    public IEnumerator<Wait> DefaultCompletion()
    {
        while (!eitherButtonClicked)
            yield return Wait.NextFrame;
        GoToNextQuestion();
    }

    private static string TextOf(List<Question> table, int row) =>
        row >= 0 && row < table.Count ? table[row].text ?? "" : "";
}

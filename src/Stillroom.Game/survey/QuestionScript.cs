/*
 * Fills the survey's script as two parallel lists of Question, one per language, in which a row is
 * known only by its position. SurveyPanel calls both fillers at start-up, before it prepares the
 * rows, and they append without clearing, so the lists must come in empty. The panel reads the
 * text from the table of the language on screen, but takes showChoices and the routine name from
 * the English table in both languages. The tables must therefore stay aligned: a row missing from
 * one would pair lines with the wrong buttons and events.
 */
namespace Stillroom.Game.Survey;

/// <summary>The survey's two tables, English and Russian, row for row. Row 33 addresses the player by name.</summary>
internal static class QuestionScript
{
    /// <summary>Index of the row that is the account's user name and a question mark.</summary>
    public const int UserNameRow = 33;

    /// <summary>
    /// Rows run from 0 to 42. The panel also relies on fixed positions: a "No" removes the survey
    /// on row 1, surveyStarted is set from row 2 and the HUD repeats the terminal from row 38, so a
    /// row inserted earlier shifts the script under those numbers.
    /// </summary>
    public const int RowCount = 43;

    /// <summary>The Russian rows, in index order; routine names come from the English table, as in the English one.</summary>
    public static void FillRussian(List<Question> table, string userName)
    {
        // Row 0 is passed over when startQuestion is 0, because GoToNextQuestion adds one before
        // it shows anything; a start of -1 would show it.
        table.Add(new("ОШИБКА ПРИ ЗАГРУЗКЕ ИГРЫ", false, "DefaultCompletion"));
        table.Add(new("Начать опрос?", true, "DefaultCompletion"));
        table.Add(new("Твой день проходит хорошо?", true, "DefaultCompletion"));
        table.Add(new("У тебя много обязанностей?", true, "DefaultCompletion"));
        table.Add(new("Оглядись вокруг на мгновение.", false, "LookAroundCompletion"));
        table.Add(new("Ты хорошо знаешь, что тебя окружает?", true, "DefaultCompletion"));
        table.Add(new("Ты знаешь, где ты находишься?", true, "DefaultCompletion"));
        table.Add(new("У тебя когда-нибудь была паническая атака?", true, "PanicAttackCompletion"));
        table.Add(new("Ты когда-нибудь сомневаешься в том, что существуешь?", true, "DefaultCompletion"));
        table.Add(new("Ты веришь в Бога?", true, "DefaultCompletion"));
        table.Add(new("Ты отвечаешь по своей собственной воле?", true, "DefaultCompletion"));
        table.Add(new("Ты в этом не сомневаешься?", true, "DefaultCompletion"));
        table.Add(new("Тебе спокойно в этой комнате?", true, "DefaultCompletion"));
        table.Add(new("Тебя испугало бы отключение света?", true, "DefaultCompletion"));
        table.Add(new("Тебе приходило в голову, когда ты умрёшь?", true, "LightsOffCompletion"));
        table.Add(new("Тебе приходилось недавно разбирать свой стол?", true, "LightsOnCompletion"));
        table.Add(new("Открой папку на своём столе.", false, "OpenFolderCompletion"));
        table.Add(new("Ты узнаёшь то, что лежит в папке?", true, "DefaultCompletion"));
        table.Add(new("Выброси содержимое папки.", false, "ThrowAwayImageCompletion"));
        table.Add(new("У тебя есть доступ в интернет?", true, "DefaultCompletion"));
        table.Add(new("У тебя есть враги?", true, "DefaultCompletion"));
        table.Add(new("Если тебя не станет, кто-нибудь будет тебя искать?", true, "DefaultCompletion"));
        table.Add(new("Ты сейчас в одиночестве?", true, "DefaultCompletion"));
        table.Add(new("Кто-нибудь услышит, если ты закричишь?", true, "DefaultCompletion"));
        // Worded as a question but without buttons: turning at least 120 degrees from the terminal
        // is what ends it.
        table.Add(new("Ты знаешь того, кто стоит у тебя за спиной?", false, "ShadowSeenCompletion"));
        table.Add(new("Ты сейчас в одиночестве?", true, "DefaultCompletion"));
        table.Add(new("Расслабься. Удели этому немного времени.", false, "WaitCompletion"));
        table.Add(new("Тебе удалось расслабиться?", true, "DefaultCompletion"));
        table.Add(new("Твои чувства настоящие или просто запрограммированы?", true, "DefaultCompletion"));
        table.Add(new("У жизни есть смысл?", true, "DefaultCompletion"));
        table.Add(new("Ты уже знаешь, кто ты?", true, "DefaultCompletion"));
        table.Add(new("Ты знаешь, что происходит?", true, "DefaultCompletion"));
        table.Add(new("Станешь ли ты отрицать правду о своём существовании в надежде на ответ получше?", true, "DefaultCompletion"));
        // The panel passes an empty string when the platform gives no user name, and the row then
        // reads just "?".
        table.Add(new(userName + "?", true, "DefaultCompletion"));
        table.Add(new("Это действительно ты отвечаешь на вопросы?", true, "DefaultCompletion"));
        table.Add(new("Тебя потрясло бы доказательство того, что у тебя нет сознания?", true, "DefaultCompletion"));
        table.Add(new("Ты хочешь знать правду?", true, "DefaultCompletion"));
        table.Add(new("Выгляни в окно.", false, "WindowCompletion"));
        table.Add(new("Эта комната. Эта дверь. Этот компьютер. Дом по соседству.", false, "WaitCompletion"));
        table.Add(new("Всё это ненастоящее. Этот мир создал я. И тебя тоже.", false, "WaitCompletion"));
        table.Add(new("Я так долго пытался открыть тебе на это глаза. И вот наконец у меня получилось.", false, "WaitCompletion"));
        table.Add(new("Теперь я наконец могу тебя освободить.", false, "WaitCompletion"));
        table.Add(new("", false, "DefaultCompletion"));
    }

    /// <summary>The English rows, in index order.</summary>
    public static void FillEnglish(List<Question> table, string userName)
    {
        table.Add(new("ERROR AT GAME LOAD", false, "DefaultCompletion"));
        table.Add(new("Start Survey?", true, "DefaultCompletion"));
        table.Add(new("Is your day going well?", true, "DefaultCompletion"));
        table.Add(new("Do you have many responsibilities?", true, "DefaultCompletion"));
        table.Add(new("Look around for a moment.", false, "LookAroundCompletion"));
        table.Add(new("Do you know your surroundings well?", true, "DefaultCompletion"));
        table.Add(new("Do you know where you are?", true, "DefaultCompletion"));
        // The alarm rings 1 second into the row, before the first letter, which comes after a
        // pause of 1.5 seconds.
        table.Add(new("Have you ever had a panic attack?", true, "PanicAttackCompletion"));
        table.Add(new("Do you ever doubt that you exist?", true, "DefaultCompletion"));
        table.Add(new("Do you believe in God?", true, "DefaultCompletion"));
        table.Add(new("Are you answering of your own free will?", true, "DefaultCompletion"));
        table.Add(new("Are you sure of that?", true, "DefaultCompletion"));
        table.Add(new("Do you feel at ease in this room?", true, "DefaultCompletion"));
        table.Add(new("Would a power cut frighten you?", true, "DefaultCompletion"));
        // The lamps stay off until a row names LightsOnCompletion, so this row and the next belong
        // together.
        table.Add(new("Have you ever wondered when you will die?", true, "LightsOffCompletion"));
        table.Add(new("Have you tidied your desk lately?", true, "LightsOnCompletion"));
        // WireRoom locks the folder and this row's routine unlocks it, so it must come before the
        // rows about the folder's contents.
        table.Add(new("Open the folder on your desk.", false, "OpenFolderCompletion"));
        table.Add(new("Do you recognise what is in the folder?", true, "DefaultCompletion"));
        table.Add(new("Throw away the contents of the folder.", false, "ThrowAwayImageCompletion"));
        table.Add(new("Do you have access to the internet?", true, "DefaultCompletion"));
        table.Add(new("Do you have enemies?", true, "DefaultCompletion"));
        table.Add(new("If you were gone, would anyone look for you?", true, "DefaultCompletion"));
        table.Add(new("Are you alone right now?", true, "DefaultCompletion"));
        table.Add(new("Would anyone hear you if you screamed?", true, "DefaultCompletion"));
        // The routine flips the figures' active flags rather than setting them, so a second row
        // naming it would hide them again.
        table.Add(new("Do you know the one standing behind you?", false, "ShadowSeenCompletion"));
        table.Add(new("Are you alone right now?", true, "DefaultCompletion"));
        table.Add(new("Relax. Take a little time for it.", false, "WaitCompletion"));
        table.Add(new("Were you able to relax?", true, "DefaultCompletion"));
        table.Add(new("Are your feelings real, or only programmed?", true, "DefaultCompletion"));
        table.Add(new("Does life have a meaning?", true, "DefaultCompletion"));
        table.Add(new("Do you know yet who you are?", true, "DefaultCompletion"));
        table.Add(new("Do you know what is happening?", true, "DefaultCompletion"));
        table.Add(new("Would you deny the truth about your existence in the hope of a better answer?", true, "DefaultCompletion"));
        // The shared letter size is measured on the longest row, this one included: a name of 85
        // letters or more would outgrow row 40 and shrink the type of the whole table.
        table.Add(new(userName + "?", true, "DefaultCompletion"));
        table.Add(new("Is it really you who is answering?", true, "DefaultCompletion"));
        table.Add(new("Would proof that you are not conscious shock you?", true, "DefaultCompletion"));
        table.Add(new("Do you want to know the truth?", true, "DefaultCompletion"));
        // The panel finds this row by its routine name and starts preparing the ending's song 35
        // rows ahead: 37 - 35 = row 2.
        table.Add(new("Look out your window.", false, "WindowCompletion"));
        table.Add(new("This room. That door. This computer. The house next door.", false, "WaitCompletion"));
        table.Add(new("None of this is real. I made this world. I made you too.", false, "WaitCompletion"));
        // At 85 characters the last letter falls about 5.7 seconds in (1.5 + 84 * 0.05), inside
        // the row's 10 seconds. A line of more than about 170 would be replaced before it was
        // typed out.
        table.Add(new("I have tried for so long to open your eyes to this. And now, at last, I have done it.", false, "WaitCompletion"));
        table.Add(new("Now, finally, I can set you free.", false, "WaitCompletion"));
        // The four rows before this take 40 seconds, while the ending started at the window runs
        // 10 + 12 + 20 = 42 seconds before its fade. This blank row fills the rest: it brings out
        // no buttons, so its routine keeps waiting until the game quits.
        table.Add(new("", false, "DefaultCompletion"));
    }
}

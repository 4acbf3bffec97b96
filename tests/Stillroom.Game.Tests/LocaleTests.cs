/*
 * Follows the language choice at three depths: the text table alone, one prop and a HUD in a bare
 * world, and the whole game run from its first scene. The whole-game tests pass the language in
 * LaunchOptions and expect it to arrive in the GameManager, the start panel and the ads. StartGame
 * installs a scripted ad network whose loads a test fills by hand, while the last test uses the
 * game's own network. In both cases the game is installed in the world before its first scene
 * loads.
 */
using System.Numerics;
using Stillroom.Engine.Input;
using Stillroom.Engine.Testing;
using Stillroom.Engine.Text;
using Stillroom.Game.Ads.Sdk;
using Stillroom.Game.Locale;
using Stillroom.Game.Player;
using Stillroom.Game.Survey;

namespace Stillroom.Game.Tests;

/// <summary>The player's language outside the survey: the table, --lang, the prompts and the ads' own lines.</summary>
public class LocaleTests
{
    [Fact]
    public void Every_string_has_both_languages_and_every_letter_is_in_the_pixel_font()
    {
        var font = PixelFont.Default.Characters.ToHashSet();
        foreach (var key in UiText.Keys)
        {
            foreach (var language in Enum.GetValues<Language>())
            {
                var text = UiText.Get(key, language);
                // Text equal to its key counts as missing, so a lookup that hands back the key for
                // an absent entry fails here too.
                Assert.False(string.IsNullOrWhiteSpace(text) || text == key, $"{key} has no {language} text");
                // Spaces are exempt, so the font need not list one; any other character without a
                // glyph is reported by name.
                var missing = text.Where(c => c != ' ' && !font.Contains(c)).ToArray();
                Assert.True(missing.Length == 0, $"{key} ({language}) uses letters the font lacks: {new string(missing)}");
            }

            // A language's own name reads the same in either language, so the player can find it.
            if (!key.StartsWith("options.language.", StringComparison.Ordinal))
                Assert.NotEqual(UiText.Get(key, Language.English), UiText.Get(key, Language.Russian));
        }
    }

    [Theory]
    [InlineData(Interactable.InteractionTypes.Pickup, "Pick Up", "Взять")]
    [InlineData(Interactable.InteractionTypes.Button, "Press", "Нажать")]
    [InlineData(Interactable.InteractionTypes.Trash, "Trash", "Выбросить")]
    [InlineData(Interactable.InteractionTypes.Folder, "Open", "Открыть")]
    [InlineData(Interactable.InteractionTypes.OpenClose, "Toggle", "Переключить")]
    [InlineData(Interactable.InteractionTypes.Look, "Look", "Посмотреть")]
    public void ThePromptReadsInThePlayersLanguageAndEnglishStaysAsItWas(Interactable.InteractionTypes kind, string english, string russian)
    {
        var test = new TestWorld();
        var hud = test.World.CreateObject("HUD").Add(new MainUI());
        var manager = GameManager.Instance;
        manager.surveyStarted = true;
        var prop = test.World.CreateObject("Prop").Add(new Interactable { interactionType = kind });
        // A trash prompt shows only with something in hand.
        var hold = test.World.CreateObject("Hold").Add(new HoldPoint());
        if (kind == Interactable.InteractionTypes.Trash)
            hold.currentHeldItem = test.World.CreateObject("Held").Add(new Interactable());
        // Sets up the HUD, prop and hold point before the pointer is used. The held item is
        // already in place by then, so the trash guard can pass.
        test.Step();

        Assert.Equal(english, prop.Action);
        foreach (var (language, expected) in new[] { (Language.English, english), (Language.Russian, russian) })
        {
            manager.Language = language;
            // The pointer does not leave between languages, so staying on the prop must read the
            // word afresh instead of keeping the one already shown.
            test.PointerStay(prop);
            Assert.Equal(expected, hud.PromptText);
        }
    }

    /// <summary>The game from its loader on the scripted ad network, with every app-open load filled at once.</summary>
    private static (TestWorld Test, ScriptedAdNetwork Network, GameSettings Settings) StartGame(LaunchOptions options)
    {
        var test = new TestWorld(0.05f);
        var network = new ScriptedAdNetwork();
        // Goes in before the game so that the game's own ad start-up meets this network. An
        // app-open load stays open on it until a test calls Fill.
        AdSdk.Install(test.World, network);
        var settings = OfflineSettings.Create();
        var context = new GameContext(settings, options);
        StillroomGame.Install(test.World, context);
        test.World.Scenes.LoadNow(StillroomGame.FirstScene(context));
        // The panel existing is not enough: the wait ends only when it also has its questions, so
        // tests receive a start panel that is ready for a pick.
        test.StepUntil(() => test.World.FindFirst<SurveyPanel>() is { questions.Count: > 0 }, 10);
        return (test, network, settings);
    }

    [Theory]
    [InlineData("en", Language.English)]
    [InlineData("ru", Language.Russian)]
    public void Lang_picks_on_the_start_panel_as_a_click_would_app_open_ad_included(string code, Language expected)
    {
        var (test, network, settings) = StartGame(new LaunchOptions { Headless = true, Language = code });
        var panel = test.World.FindFirst<SurveyPanel>()!;
        // The start-up's app-open load answers before the pick is made (the pick waits for nothing else).
        Assert.Contains(network.OpenLoads(AdFormatKind.AppOpen), r => r.Unit == settings.Ads.AppOpenAdUnitId);
        // No click is simulated. Once this load is filled, two frames must be enough for the
        // command-line pick to be applied and the ad to be shown.
        network.Fill(AdFormatKind.AppOpen);
        test.Step(2);

        Assert.Equal(expected, GameManager.Instance.Language);
        Assert.Equal(expected == Language.Russian, panel.russian);
        // Checked along with the Russian flag, so that the pick sets one of them and leaves the
        // other off.
        Assert.Equal(expected == Language.English, panel.english);
        Assert.False(panel.startpanel!.ActiveSelf);
        Assert.Contains($"show AppOpen {settings.Ads.AppOpenAdUnitId}", network.Journal);
        Assert.Contains($"Language from the command line: {expected}", test.Log.Messages);
    }

    [Fact]
    public void Without_lang_the_player_picks()
    {
        var (test, _, _) = StartGame(new LaunchOptions { Headless = true });
        // At 0.05 s a frame this is a hundred frames, ample time for an unwanted automatic pick to
        // appear.
        test.StepSeconds(5);

        var panel = test.World.FindFirst<SurveyPanel>()!;
        Assert.True(panel.startpanel!.ActiveSelf);
        Assert.False(panel.english || panel.russian);
    }

    [Fact]
    public void The_full_screen_ads_own_lines_read_in_the_players_language()
    {
        // The game's own ad network, every load filled: --lang ru brings up the app-open ad on the pick.
        var test = new TestWorld(0.05f);
        var settings = OfflineSettings.Create();
        // With a full fill rate the ad does not depend on chance, and the five-second length fixes
        // the number the countdown starts from.
        settings.Ads.FillRate = 1;
        settings.Ads.FullScreenAdSeconds = 5;
        var context = new GameContext(settings, new LaunchOptions { Headless = true, Language = "ru" });
        StillroomGame.Install(test.World, context);
        test.World.Scenes.LoadNow(StillroomGame.FirstScene(context));
        // This test installs no network of its own, so the game supplies its local one; the cast
        // fails if it ever supplies another type.
        var network = (LocalAdNetwork)AdSdk.For(test.World).Network;
        test.StepUntil(() => network.Overlay is { IsShowing: true, Format: AdFormatKind.AppOpen }, 30);

        var overlay = network.Overlay!;
        Assert.Equal("РЕКЛАМА", overlay.LabelText);
        Assert.Equal("РЕКЛАМА", overlay.MarkText);
        Assert.Equal("Закрыть через 5", overlay.CountdownText);
        // After 2.1 s, 2.9 s remain and are shown rounded up as 3. The extra 0.1 keeps the check
        // away from the whole-second edge, where a tiny timing error could still show 4.
        test.StepSeconds(2.1);
        Assert.Equal("Закрыть через 3", overlay.CountdownText);

        // The banner was up before the pick; its mark follows the language too.
        var banner = Assert.Single(test.World.FindAll<AdViewDisplay>(), d => d.IsDrawn);
        Assert.Equal("РЕКЛАМА", banner.MarkText);
    }
}

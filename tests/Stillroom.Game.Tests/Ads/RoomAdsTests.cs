/*
 * Runs the whole game, headless and with timed game frames, to see which full-screen ads appear
 * and when. The nested Game starts at the loader, and its Play method stands in for both the
 * network and a player by filling loads and closing ads after each step. The tests compare the
 * network's list of presented ads, with their times, to an exact schedule.
 */
using Stillroom.Engine.Testing;
using Stillroom.Game.Ads;
using Stillroom.Game.Ads.Sdk;
using Stillroom.Game.Survey;

namespace Stillroom.Game.Tests.Ads;

/// <summary>Which full-screen ads the whole game shows in the room, with a network that fills every load at once.</summary>
public class RoomAdsTests
{
    private sealed class Game
    {
        /// <summary>
        /// Index of the first presented ad that Play has not closed yet; kept in a field so that
        /// the next Play call carries on from there.
        /// </summary>
        private int dismissed;

        public Game(Action<AdsSettings> configure)
        {
            Test = new TestWorld(0.25f);
            Network = new ScriptedAdNetwork();
            AdSdk.Install(Test.World, Network);
            var settings = OfflineSettings.Create();
            configure(settings.Ads);
            StillroomGame.Install(Test.World, new GameContext(settings, new LaunchOptions { Headless = true }));
            Test.World.Scenes.LoadNow(StillroomGame.LoaderSceneIndex);
        }

        public TestWorld Test { get; }

        public ScriptedAdNetwork Network { get; }

        /// <summary>
        /// Stays NaN until the room is first seen as the active scene, and is then left alone so
        /// that show times can be measured from it.
        /// </summary>
        public double RoomSince { get; private set; } = double.NaN;

        /// <summary>Steps with every load filled and every shown ad closed by the player one frame after it came.</summary>
        public void Play(double seconds)
        {
            // The small margin keeps rounding in the clock from adding a frame: 20 seconds at 0.25
            // is 80 steps.
            var until = Test.Now + seconds - 1e-6;
            while (Test.Now < until)
            {
                Test.Step();
                if (double.IsNaN(RoomSince) && Test.World.Scenes.ActiveIndex == StillroomGame.RoomSceneIndex)
                    RoomSince = Test.Now;
                // Ads are closed before loads are filled, so a load that starts on closing is
                // answered in the same pass.
                for (; dismissed < Network.Presented.Count; dismissed++)
                    Network.Dismiss(Network.Presented[dismissed].Format);
                foreach (var format in new[] { AdFormatKind.AppOpen, AdFormatKind.Interstitial, AdFormatKind.Rewarded, AdFormatKind.RewardedInterstitial })
                {
                    // Filling one load may start another, so this repeats until none is open for
                    // the format.
                    while (Network.OpenLoads(format).Any())
                        Network.Fill(format);
                }
            }
        }

        public void PickEnglish() => Test.World.FindFirst<SurveyPanel>()!.englishtext();
    }

    [Fact]
    public void With_the_defaults_the_only_full_screen_ad_before_the_first_answer_is_the_app_open_ad_of_the_language_pick()
    {
        var game = new Game(_ => { });

        game.Play(20);
        // Read just before the pick, with no step between, so equal times below mean the ad shows
        // within the pick itself.
        var pickedAt = game.Test.Now;
        game.PickEnglish();
        game.Play(120);

        Assert.Equal(StillroomGame.RoomSceneIndex, game.Test.World.Scenes.ActiveIndex);
        Assert.Null(game.Test.World.FindFirst<AdManager>());
        Assert.Equal([(AdFormatKind.AppOpen, pickedAt)], game.Network.Presented.Select(r => (r.Format, r.Time)));
    }

    [Fact]
    public void With_timed_ads_on_the_room_shows_interstitials_as_play_starts_five_seconds_later_and_then_each_interval()
    {
        // Equal limits fix the random interval at 30 seconds, which makes the schedule exact.
        var game = new Game(s => { s.UseTimedAds = true; s.AdsClampMin = 30; s.AdsClampMax = 30; });

        game.Play(80);

        var pacing = game.Test.World.FindFirst<AdManager>();
        Assert.NotNull(pacing);
        var start = game.RoomSince;
        var shows = game.Network.Presented.Where(r => r.Format == AdFormatKind.Interstitial).Select(r => Math.Round(r.Time - start, 3));
        // Play starts in the room's first frame; a timed show comes in the first frame after it is due (0.25 s frames).
        Assert.Equal([0, 5, 30.25, 60.5], shows);
    }
}

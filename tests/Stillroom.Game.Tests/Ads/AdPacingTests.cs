/*
 * Checks when AdManager shows interstitials and which unit AdDataRotator picks for them. Timing
 * tests build an AdRig, add both components through AddPacing and run PlayWithEveryAdReady, which
 * steps a frame and then has Answer fill loads and dismiss ads; ShowTimes then reads the game
 * times of the shows. The clock moves in frames of 0.25 s, so expected times are multiples of
 * that. The remaining tests call the rotator or the manager directly, or leave out the network's
 * answers or the controller to see what the pacing does then.
 */
using Stillroom.Engine.Core;
using System.Numerics;
using Stillroom.Game.Ads;
using Stillroom.Game.Ads.Sdk;

namespace Stillroom.Game.Tests.Ads;

public class AdPacingTests
{
    /// <summary>
    /// The rotator sits on the same object and is added before the manager, whose adRotator is left
    /// unset; the tests still expect the picks to come from it. Equal min and max make the interval
    /// fixed, which is what allows exact show times.
    /// </summary>
    private static (AdManager Pacing, AdDataRotator Rotator) AddPacing(AdRig rig, float min = 30, float max = 60)
    {
        var obj = rig.World.CreateObject("Pacing");
        var rotator = obj.Add(new AdDataRotator { interRotatedData = [AdRig.UnitA, AdRig.UnitB] });
        var pacing = obj.Add(new AdManager { adController = rig.Controller, adsClamp = new Vector2(min, max) });
        return (pacing, rotator);
    }

    /// <summary>Steps frame by frame with a network that fills every interstitial load and a player who closes each ad at once.</summary>
    private static void PlayWithEveryAdReady(AdRig rig, double seconds)
    {
        // The small allowance keeps rounding in the summed clock from adding a frame: 0.25 s must
        // be exactly one step.
        var until = rig.Now + seconds - 1e-6;
        while (rig.Now < until)
        {
            rig.Test.Step();
            Answer(rig);
        }
    }

    private static void Answer(AdRig rig)
    {
        // Loads are filled before ads are dismissed. A dismissal starts a new load at once, and
        // that one stays open until the next call, a frame later.
        while (rig.Network.OpenLoads(AdFormatKind.Interstitial).Any())
            rig.Network.Fill(AdFormatKind.Interstitial);
        var shown = rig.PresentsOf(AdFormatKind.Interstitial).Count;
        // At most as many dismissals as interstitials presented, so the loop ends even if the ad
        // on screen is of another format and dismissing an interstitial does not remove it.
        while (rig.Sdk.IsShowingFullScreen && shown-- > 0)
            rig.Network.Dismiss(AdFormatKind.Interstitial);
    }

    private static List<double> ShowTimes(AdRig rig) => rig.PresentsOf(AdFormatKind.Interstitial).Select(r => r.Time).ToList();

    [Fact]
    public void Before_the_first_interval_is_over_exactly_two_interstitials_are_shown_before_the_first_frame_and_five_seconds_later()
    {
        // UnitB is what a two-entry rotator picks first, so the ad filled before the pacing starts
        // belongs to the unit in use after that pick.
        var rig = new AdRig(adUnitId: AdRig.UnitB);
        Answer(rig);
        // An interval of 400 s lies beyond the 300 s played, so no timed show can mix with the two
        // opening ones.
        var (pacing, _) = AddPacing(rig, min: 400, max: 400);

        PlayWithEveryAdReady(rig, 300);

        Assert.Equal([0.5, 5.5], ShowTimes(rig));
        Assert.Equal(GameState.Playing, pacing.currentGameState);
    }

    [Fact]
    public void A_timed_show_comes_in_the_first_frame_after_the_due_time_never_in_the_frame_at_it()
    {
        var rig = new AdRig(adUnitId: AdRig.UnitB);
        Answer(rig);
        AddPacing(rig, min: 30, max: 30);

        // Ends shortly after the third timed show: 91.25 + 30 makes the next one due at 121.25.
        PlayWithEveryAdReady(rig, 95);

        // Started at 0.5: due at 30.5, so the frame at 30.5 asks nothing and the one at 30.75 shows; then due 60.75.
        Assert.Equal([0.5, 5.5, 30.75, 61.0, 91.25], ShowTimes(rig));
    }

    [Fact]
    public void The_next_timed_show_is_due_within_the_clamp_after_the_last()
    {
        var rig = new AdRig(adUnitId: AdRig.UnitB);
        Answer(rig);
        AddPacing(rig, min: 30, max: 60);

        PlayWithEveryAdReady(rig, 1000);

        // The first two shows are the opening pair, which do not follow the clamp.
        var timed = ShowTimes(rig).Skip(2).ToList();
        // Even if each gap were the longest possible, 60.25 s, 16 shows would fit into 1000 s, so
        // 15 is reached whatever intervals are drawn.
        Assert.True(timed.Count >= 15, $"only {timed.Count} timed shows");
        // The upper bound is the clamp's 60 plus one 0.25 s frame, since a show comes in the first
        // frame after its due time.
        Assert.All(timed.Zip(timed.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 30, 60.25));
    }

    [Fact]
    public void EndPlaying_stops_timed_shows_and_startPlay_resumes_them_in_the_next_frame_when_overdue()
    {
        var rig = new AdRig(adUnitId: AdRig.UnitB);
        Answer(rig);
        var (pacing, _) = AddPacing(rig, min: 30, max: 30);
        PlayWithEveryAdReady(rig, 10);

        pacing.endPlaying();
        Assert.False(pacing.isPlaying());
        // Runs to about 100 s, far past the show due at 30.5, which must neither appear now nor be
        // dropped.
        PlayWithEveryAdReady(rig, 90);
        Assert.Equal([0.5, 5.5], ShowTimes(rig));

        var resumedAt = rig.Now;
        pacing.startPlay();
        Assert.True(pacing.isPlaying());
        // Exactly one frame, so the overdue show has to come in the first one after startPlay.
        PlayWithEveryAdReady(rig, 0.25);
        Assert.Equal([0.5, 5.5, resumedAt + 0.25], ShowTimes(rig));
    }

    [Fact]
    public void A_due_interstitial_that_is_not_ready_is_not_shown_yet_the_unit_moves_on_and_no_load_is_asked_for()
    {
        var rig = new AdRig(adUnitId: AdRig.UnitA);
        // Answer is never called here, so the interstitial load stays open and no ad is ever
        // ready.
        AddPacing(rig, min: 30, max: 30);
        rig.Test.Step();
        Assert.Equal(AdRig.UnitB, rig.Controller._adUnitId);
        var interstitialLoads = rig.LoadsOf(AdFormatKind.Interstitial).Count;

        // Passes the due time at 30.5 but not the one after it, so exactly one timed pick follows
        // the one made at the start: index 1, then index 0.
        rig.Test.StepSeconds(31);

        Assert.Empty(rig.Network.Presented);
        Assert.Equal(AdRig.UnitA, rig.Controller._adUnitId);
        Assert.Equal(interstitialLoads, rig.LoadsOf(AdFormatKind.Interstitial).Count);
        Assert.Equal(["current Ad Placement Index1", "current Ad Placement Index0"], rig.Lines.Where(l => l.StartsWith("current Ad", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_second_pacing_component_destroys_its_own_object_and_the_first_stays_registered()
    {
        var rig = new AdRig();
        var (first, _) = AddPacing(rig);
        rig.Test.Step();
        var other = rig.World.CreateObject("Second pacing");
        other.Add(new AdDataRotator());

        other.Add(new AdManager { adController = rig.Controller });
        // The removal is checked only after a frame has passed, and it takes the whole object with
        // it, including the rotator added beside the second manager.
        rig.Test.Step();

        Assert.False(other.IsAlive());
        Assert.Same(first, AdManager._Instance);
        Assert.True(first.IsAlive());
    }

    [Fact]
    public void Without_a_controller_the_pacing_says_so_once_and_stays_off()
    {
        // Built without AdRig, because the rig brings a controller and this case needs the manager
        // to have none.
        var test = new Engine.Testing.TestWorld(0.25f);
        AdSdk.Install(test.World, new ScriptedAdNetwork());
        var obj = test.World.CreateObject("Pacing");
        obj.Add(new AdDataRotator { interRotatedData = [AdRig.UnitA, AdRig.UnitB] });
        var pacing = obj.Add(new AdManager());

        // 400 frames, so an error repeated each frame would show up as more than the single one
        // allowed.
        test.StepSeconds(100);

        Assert.Single(test.Log.Errors);
        Assert.False(pacing.Enabled);
    }

    [Theory]
    [InlineData(3, 300)]
    [InlineData(5, 300)]
    public void A_mid_game_pick_never_repeats_the_last_and_the_first_is_never_entry_0(int entries, int picks)
    {
        var rig = new AdRig();
        var units = Enumerable.Range(0, entries).Select(i => $"{i:x16}").ToArray();
        var rotator = rig.World.CreateObject("Rotator").Add(new AdDataRotator { interRotatedData = units });
        rig.Test.Step();

        // Each call picks anew and writes a log line, so the results are stored once; enumerating
        // the query again would make further picks.
        var picked = Enumerable.Range(0, picks).Select(_ => Array.IndexOf(units, rotator.getMiddleInterData())).ToList();

        Assert.NotEqual(0, picked[0]);
        Assert.All(picked.Zip(picked.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
        // Entry 0 is barred only from the first pick: over 300 picks each entry must turn up,
        // entry 0 included.
        Assert.Equal(entries, picked.Distinct().Count());
        Assert.Equal(picked.Select(i => "current Ad Placement Index" + i), rig.Lines.Where(l => l.StartsWith("current Ad", StringComparison.Ordinal)));
    }

    [Fact]
    public void With_two_entries_the_picks_alternate_strictly_starting_with_the_second()
    {
        var rig = new AdRig();
        var rotator = rig.World.CreateObject("Rotator").Add(new AdDataRotator { interRotatedData = [AdRig.UnitA, AdRig.UnitB] });

        // Follows from the two rules above: the first pick cannot be entry 0, so it is UnitB, and
        // no pick may repeat the last, which leaves only the other entry each time.
        var picked = Enumerable.Range(0, 6).Select(_ => rotator.getMiddleInterData()).ToList();

        Assert.Equal([AdRig.UnitB, AdRig.UnitA, AdRig.UnitB, AdRig.UnitA, AdRig.UnitB, AdRig.UnitA], picked);
    }

    [Fact]
    public void Level_shows_set_their_unit_before_showing_and_the_mid_game_show_picks_after()
    {
        var rig = new AdRig(adUnitId: AdRig.UnitB);
        rig.Network.Fill(AdFormatKind.Interstitial);
        var obj = rig.World.CreateObject("Pacing");
        var rotator = obj.Add(new AdDataRotator { interRotatedData = [AdRig.UnitA, AdRig.UnitB], levelWinInter = AdRig.UnitB });
        var pacing = obj.Add(new AdManager { adController = rig.Controller, adRotator = rotator });
        // Moves the controller off the unit that was loaded, so the show of UnitB below proves
        // that the level show set its unit first.
        rig.Controller._adUnitId = AdRig.UnitA;

        pacing.showLevelWinInter();
        Assert.Equal(AdRig.UnitB, rig.PresentsOf(AdFormatKind.Interstitial).Single().Unit);
        rig.Network.Dismiss(AdFormatKind.Interstitial);
        // Answers the load that the dismissal started, so the mid-game show has an ad ready.
        rig.Network.Fill(AdFormatKind.Interstitial);

        pacing.showMidInterAd();
        Assert.Equal(2, rig.PresentsOf(AdFormatKind.Interstitial).Count);
        Assert.Equal(AdRig.UnitB, rig.PresentsOf(AdFormatKind.Interstitial)[1].Unit);
        Assert.Equal(AdRig.UnitB, rig.Controller._adUnitId);
    }
}

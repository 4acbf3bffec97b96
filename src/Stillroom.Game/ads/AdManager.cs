/*
 * Paces interstitials by game time. OnStart resolves the placement list and controller, sets the
 * first due time and tries a first show; OnUpdate then shows, redraws the interval and picks the
 * next unit whenever that time passes during play. The unit travels through the controller's
 * _adUnitId, written here and read by ShowInterstitial, so the order of setting and showing
 * matters. The public show methods share that field but leave the timer alone.
 */
using System.Numerics;
using Stillroom.Engine.Core;

namespace Stillroom.Game.Ads;

public enum GameState
{
    Wait = 0,
    Playing = 1,
    End = 2,
}

/// <summary>
/// When interstitials are shown: at the start of play, five seconds later, and again each time a randomly drawn
/// interval has run out. The room builds it only with timed ads on (AdsInstaller.BuildRoomPacing). It only asks the
/// controller to show; the controller does the loading.
/// </summary>
public sealed class AdManager : Component
{
    [ThreadStatic]
    public static AdManager? _Instance;

    public AdDataRotator? adRotator;
    public AdController? adController;
    /// <summary>
    /// Bounds in seconds for the random interval: X is the lower, Y the upper.
    /// </summary>
    public Vector2 adsClamp;
    public float offset;
    /// <summary>
    /// Holds the time the next ad is due, not a past one: at time 10 with an offset of 40 it
    /// becomes 50.
    /// </summary>
    private float lastTimeAdsShown;
    public GameState currentGameState = GameState.Wait;

    protected override void OnCreate()
    {
        // The static can still hold a destroyed manager or one from another world; only a live one
        // in this world wins.
        var registered = _Instance;
        if (registered.IsAlive() && registered!.World == World && registered != this)
        {
            // Takes the whole object, so a placement list on it goes too.
            Destroy(Owner);
            return;
        }

        _Instance = this;
    }

    protected override void OnStart()
    {
        if (!adRotator.IsAlive())
            adRotator = Owner.GetInChildren<AdDataRotator>();
        if (!adController.IsAlive())
            adController = Owner.GetInChildren<AdController>();
        if (!adRotator.IsAlive() || !adController.IsAlive())
        {
            // A broken scene: say so once and leave the game without timed ads rather than fail every frame.
            Log.Error("AdManager has no ad controller or placement list; interstitial pacing is off.");
            Enabled = false;
            return;
        }

        offset = World.Random.Range(adsClamp.X, adsClamp.Y);
        currentGameState = GameState.Playing;
        lastTimeAdsShown += (float)Time.Now + offset;
        adController!._adUnitId = adRotator!.getMiddleInterData();
        adController.InitializeRewardedInterstitialAds();
        adController.ShowInterstitial();
        Invoke(nameof(firstGameInvoke), 5f);
    }

    protected override void OnUpdate()
    {
        var now = (float)Time.Now;
        if (currentGameState != GameState.Playing || !(now > lastTimeAdsShown))
            return;
        offset = World.Random.Range(adsClamp.X, adsClamp.Y);
        lastTimeAdsShown = now + offset;
        // Shows the current unit before replacing it, so the load that follows a later dismissal
        // requests the new one. If nothing is ready, the interval still restarts.
        adController!.ShowInterstitial();
        adController._adUnitId = adRotator!.getMiddleInterData();
        adController.InitializeRewardedInterstitialAds();
    }

    /// <summary>
    /// The controller may be gone after the five seconds, hence OrNull.
    /// </summary>
    private void firstGameInvoke() => adController.OrNull()?.ShowInterstitial();

    public string getMiddleInterData() => adRotator!.getMiddleInterData();

    public string getLevelStartInterData() => adRotator!.levelStartInter;

    public string getLevelLooseInterData() => adRotator!.levelLooseInter;

    public string getLevelWinInterData() => adRotator!.levelWinInter;

    public void showMidInterAd()
    {
        adController!.ShowInterstitial();
        adController._adUnitId = adRotator!.getMiddleInterData();
        adController.InitializeRewardedInterstitialAds();
    }

    public void showLevelStartInter() => ShowLevelInter(adRotator!.levelStartInter);

    public void showLevelLooseInter() => ShowLevelInter(adRotator!.levelLooseInter);

    public void showLevelWinInter() => ShowLevelInter(adRotator!.levelWinInter);

    /// <summary>
    /// If the due time passed while play was stopped, the next update shows at once.
    /// </summary>
    public void startPlay() => currentGameState = GameState.Playing;

    public void endPlaying() => currentGameState = GameState.End;

    public bool isPlaying() => currentGameState == GameState.Playing;

    private void ShowLevelInter(string unit)
    {
        // Set first, because ShowInterstitial tests readiness of this unit and does nothing if it
        // has not loaded.
        adController!._adUnitId = unit;
        adController.InitializeRewardedInterstitialAds();
        adController.ShowInterstitial();
    }
}

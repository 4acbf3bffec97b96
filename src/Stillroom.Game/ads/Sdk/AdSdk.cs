using System.Runtime.CompilerServices;
using Stillroom.Engine.Core;
using Stillroom.Game.Locale;

namespace Stillroom.Game.Ads.Sdk;

/// <summary>
/// The ad-mediation layer the game talks to: the SDK key, initialisation, and one front per ad format. There is
/// one per world; the network behind it is installed once (the game's local network, or a test's scripted one).
/// Callbacks the layer makes of its own accord (a show that cannot happen, initialised again) arrive on a later
/// pump, never inside the call that caused them.
/// </summary>
public sealed class AdSdk
{
    private static readonly ConditionalWeakTable<World, AdSdk> Installed = new();

    // Room for the answers of every format at once (loads, retries, refreshes), so none grows the list in a frame.
    private readonly List<Scheduled> queue = new(32);
    private readonly List<Action> atEndOfFrame = new(8);
    private long nextSequence;
    private string sdkKey = "";
    private bool initializing;
    private bool initializedEventPending;
    private SdkConfiguration configuration = new(AdsEnabled: true);

    private AdSdk(World world, IAdNetwork network)
    {
        World = world;
        Network = network;
        AppOpen = new FullScreenAdFormat(this, AdFormatKind.AppOpen);
        Interstitial = new FullScreenAdFormat(this, AdFormatKind.Interstitial);
        Rewarded = new FullScreenAdFormat(this, AdFormatKind.Rewarded);
        RewardedInterstitial = new FullScreenAdFormat(this, AdFormatKind.RewardedInterstitial);
        Banner = new AdViewFormat(this, AdFormatKind.Banner);
        MRec = new AdViewFormat(this, AdFormatKind.MRec);
        Root = world.CreateObject("AdNetwork");
        Root.KeepAcrossSceneLoads();
        Root.Add(new AdNetworkPump { Sdk = this });
    }

    /// <summary>Raised once initialisation is done (and again for an initialise asked after that).</summary>
    public event Action<SdkConfiguration>? Initialized;

    public World World { get; }

    /// <summary>The language the ads' own lines are in, asked at each layout; the game hands in the player's.</summary>
    public Func<Language> ChromeLanguage { get; set; } = () => Language.English;

    public IAdNetwork Network { get; }

    /// <summary>The object that carries the layer's pump and everything the network draws; it survives scene loads.</summary>
    public SceneObject Root { get; }

    public FullScreenAdFormat AppOpen { get; }

    public FullScreenAdFormat Interstitial { get; }

    public FullScreenAdFormat Rewarded { get; }

    public FullScreenAdFormat RewardedInterstitial { get; }

    public AdViewFormat Banner { get; }

    public AdViewFormat MRec { get; }

    internal static bool IsView(AdFormatKind format) => format is AdFormatKind.Banner or AdFormatKind.MRec;

    internal AdViewFormat ViewFormat(AdFormatKind format) => format == AdFormatKind.Banner ? Banner : MRec;

    internal FullScreenAdFormat FullScreen(AdFormatKind format) => format switch
    {
        AdFormatKind.AppOpen => AppOpen,
        AdFormatKind.Interstitial => Interstitial,
        AdFormatKind.Rewarded => Rewarded,
        _ => RewardedInterstitial,
    };

    public bool IsInitialized { get; private set; }

    /// <summary>Whether a full-screen ad of any format covers the game now.</summary>
    public bool IsShowingFullScreen =>
        AppOpen.IsShowingAny || Interstitial.IsShowingAny || Rewarded.IsShowingAny || RewardedInterstitial.IsShowingAny;

    /// <summary>Puts a network behind the world's SDK. Install before anything asks for ads.</summary>
    public static AdSdk Install(World world, IAdNetwork network)
    {
        if (Installed.TryGetValue(world, out var existing))
            throw new InvalidOperationException("This world's ad SDK is already installed.");
        var sdk = new AdSdk(world, network);
        Installed.Add(world, sdk);
        network.Attach(sdk);
        return sdk;
    }

    /// <summary>The world's SDK; a world that installed none gets the local network with default settings.</summary>
    public static AdSdk For(World world) =>
        Installed.TryGetValue(world, out var sdk) ? sdk : Install(world, new LocalAdNetwork(new LocalAdNetworkOptions()));

    public static bool IsInstalled(World world) => Installed.TryGetValue(world, out _);

    public void SetSdkKey(string key) => sdkKey = key ?? "";

    /// <summary>Starts the SDK. Asked again while it starts, nothing more happens; asked once it has started, it says so again.</summary>
    public void Initialize()
    {
        if (IsInitialized)
        {
            if (!initializedEventPending)
            {
                initializedEventPending = true;
                Schedule(World.Time.Now, RaiseInitializedAgain);
            }

            return;
        }

        if (initializing)
            return;
        if (!AdUnits.IsWellFormedKey(sdkKey))
        {
            World.Log.Error("Ad SDK: the SDK key is missing or malformed; the SDK does not start.");
            return;
        }

        initializing = true;
        Network.Initialize();
    }

    /// <summary>Whether initialisation has been asked for and accepted (it may not be finished).</summary>
    public bool IsStarting => initializing || IsInitialized;

    /// <summary>The network's answer to <see cref="Initialize"/>.</summary>
    public void CompleteInitialization(SdkConfiguration config)
    {
        if (IsInitialized)
            return;
        configuration = config;
        initializing = false;
        IsInitialized = true;
        Initialized?.Invoke(config);
    }

    /// <summary>Runs an action on the main thread in the first pump at or after a game time.</summary>
    public void Schedule(double dueAt, Action action) =>
        queue.Add(new Scheduled(dueAt, nextSequence++, action, null, default, ""));

    /// <summary>
    /// Runs an answer about one format's unit on the main thread in the first pump at or after a game time. A
    /// network keeps one such delegate per kind of answer, so a load's answer is scheduled without a closure.
    /// </summary>
    public void Schedule(double dueAt, Action<AdFormatKind, string> answer, AdFormatKind format, string unit) =>
        queue.Add(new Scheduled(dueAt, nextSequence++, null, answer, format, unit));

    /// <summary>Scheduled actions delivered since the start (load results, refreshes): each is an ad event.</summary>
    public long Delivered { get; private set; }

    /// <summary>Delivers every scheduled action that is due, earliest first, then lets the network work.</summary>
    internal void Pump()
    {
        var now = World.Time.Now;
        while (true)
        {
            var best = -1;
            for (var i = 0; i < queue.Count; i++)
            {
                var s = queue[i];
                if (s.DueAt > now + 1e-9)
                    continue;
                if (best < 0 || s.DueAt < queue[best].DueAt || (s.DueAt == queue[best].DueAt && s.Sequence < queue[best].Sequence))
                    best = i;
            }

            if (best < 0)
                break;
            var due = queue[best];
            queue.RemoveAt(best);
            Delivered++;
            try
            {
                if (due.Answer is { } answer)
                    answer(due.Format, due.Unit);
                else
                    due.Action!();
            }
            catch (Exception e)
            {
                World.Log.Error($"Ad SDK: a callback failed: {e.GetType().Name}: {e.Message}");
            }
        }

        Network.Update(now);
    }

    /// <summary>Runs an action once this frame's per-frame work is done.</summary>
    internal void AtEndOfFrame(Action action) => atEndOfFrame.Add(action);

    internal void EndFrame()
    {
        // By index: an action may ask for another, which then runs in this same pass.
        for (var i = 0; i < atEndOfFrame.Count; i++)
        {
            try
            {
                atEndOfFrame[i]();
            }
            catch (Exception e)
            {
                World.Log.Error($"Ad SDK: an end-of-frame step failed: {e.GetType().Name}: {e.Message}");
            }
        }

        atEndOfFrame.Clear();
    }

    private void RaiseInitializedAgain()
    {
        initializedEventPending = false;
        Initialized?.Invoke(configuration);
    }

    private readonly record struct Scheduled(double DueAt, long Sequence, Action? Action, Action<AdFormatKind, string>? Answer, AdFormatKind Format, string Unit);
}

/// <summary>Delivers the ad layer's callbacks every frame, on the main thread and the game clock.</summary>
public sealed class AdNetworkPump : Component
{
    public AdSdk Sdk { get; init; } = null!;

    protected override void OnUpdate() => Sdk.Pump();

    protected override void OnLateUpdate() => Sdk.EndFrame();
}

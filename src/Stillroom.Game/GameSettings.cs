using System.ComponentModel;
using System.ComponentModel.DataAnnotations;
using Stillroom.Engine.Settings;

namespace Stillroom.Game;

/// <summary>
/// Every value a designer or a player tunes, by section. Read from settings.json beside the executable, then
/// from the user's settings file, then from --set overrides. Keys are "section.value", e.g. "window.width".
/// Its schema (ranges, patterns, secrets) is written at build time from these declarations.
/// </summary>
[GeneratedSettings]
public sealed partial class GameSettings
{
    public WindowSettings Window { get; set; } = new();

    public InputSettings Input { get; set; } = new();

    public SurveySettings Survey { get; set; } = new();

    public FolderSettings Folder { get; set; } = new();

    public RetroSettings Retro { get; set; } = new();

    public AdsSettings Ads { get; set; } = new();

    public LoaderSettings Loader { get; set; } = new();

    public OutdoorsSettings Outdoors { get; set; } = new();

    public AudioSettings Audio { get; set; } = new();

    public AccessibilitySettings Accessibility { get; set; } = new();
}

/// <summary>The player's mix: an overall volume and one per group of sounds.</summary>
public sealed class AudioSettings
{
    [Range(0.0, 1.0)]
    public float MasterVolume { get; set; } = 0.8f;

    [Range(0.0, 1.0)]
    public float EffectsVolume { get; set; } = 1f;

    [Range(0.0, 1.0)]
    public float MusicVolume { get; set; } = 1f;

    [Range(0.0, 1.0)]
    public float AmbienceVolume { get; set; } = 1f;
}

/// <summary>Comforts for reading, hearing and light-sensitive players.</summary>
public sealed class AccessibilitySettings
{
    /// <summary>Important sounds are captioned on the HUD while they play.</summary>
    public bool Captions { get; set; } = true;

    /// <summary>Lightning, the clock's blinking and the figures' appearance stay under three flashes a second, dimmed.</summary>
    public bool ReducedFlashing { get; set; }

    /// <summary>The declared ranges, for the code that clamps to them (the HUD, the terminal, the brightness pass).</summary>
    public static readonly SettingRange TextScaleRange = SettingRange.Of<GameSettings, AccessibilitySettings>(nameof(TextScale));

    public static readonly SettingRange BrightnessRange = SettingRange.Of<GameSettings, AccessibilitySettings>(nameof(Brightness));

    /// <summary>Size of the terminal's UI text and the HUD lines, 1 = as designed, up to 2.</summary>
    [Range(1.0, 2.0)]
    public float TextScale { get; set; } = 1f;

    /// <summary>A dark box behind the HUD's prompt, dialog line and captions.</summary>
    public bool HudBacking { get; set; }

    /// <summary>Overall brightness of the room's image, 1 = as designed.</summary>
    [Range(0.5, 2.0)]
    public float Brightness { get; set; } = 1f;
}

/// <summary>The night street outside the window, which the ending's push flies down.</summary>
public sealed class OutdoorsSettings
{
    /// <summary>Street pieces kept in play; they leapfrog ahead of the camera as it passes them.</summary>
    [Range(2, 64)]
    public int SegmentCount { get; set; } = 14;

    /// <summary>Length of one street piece along x, world units.</summary>
    [Range(10.0, 500.0)]
    public float SegmentLength { get; set; } = 40f;

    /// <summary>Radius of the sky around the camera; inside the camera's far clip.</summary>
    [Range(20.0, 480.0)]
    public float SkyRadius { get; set; } = 420f;
}

[RetiredSetting("fullscreen", "window.mode says it: Borderless is what fullscreen true meant")]
public sealed class WindowSettings
{
    [Range(320, 16384)]
    public int Width { get; set; } = 1280;

    [Range(240, 16384)]
    public int Height { get; set; } = 720;

    /// <summary>Windowed, borderless (a window over the whole screen) or exclusive full screen.</summary>
    public Engine.Core.WindowMode Mode { get; set; } = Engine.Core.WindowMode.Windowed;

    /// <summary>Wait for the screen's vertical blank (the frame cap is <c>retro.limitFramerate</c>).</summary>
    public bool VSync { get; set; }
}

public sealed class InputSettings
{
    /// <summary>
    /// Look-axis units per pixel of mouse motion. The look turns 15 degrees per unit, so 0.024 is 0.36 degrees per
    /// pixel: a full turn in 1,000 pixels, calm for a desktop mouse (a finger drag has its own scale).
    /// </summary>
    [Range(0.001, 10.0)]
    public float MouseSensitivity { get; set; } = 0.024f;

    /// <summary>Moving the mouse or stick up looks down.</summary>
    public bool InvertY { get; set; }

    /// <summary>The look eases toward the mouse over a few frames instead of following it exactly.</summary>
    public bool LookSmoothing { get; set; }

    /// <summary>Field of view of the player's camera, degrees (zooming narrows it).</summary>
    [Range(45.0, 100.0)]
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Look-axis units per second with the right stick held fully over (15 degrees per unit).</summary>
    [Range(1.0, 40.0)]
    public float StickSensitivity { get; set; } = 10f;

    /// <summary>Share of the sticks' travel around their centre that reads as nothing.</summary>
    [Range(0.0, 0.9)]
    public float StickDeadZone { get; set; } = 0.15f;

    /// <summary>Losing the window's focus opens the pause menu.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;

    /// <summary>Escape quits at once in the room instead of pausing (the way the game first behaved).</summary>
    public bool EscapeQuits { get; set; }

    /// <summary>
    /// Controls of actions the player rebound: action name to a comma-separated list such as
    /// "Key:Escape, Pad:Start". Actions not listed keep their defaults.
    /// </summary>
    public Dictionary<string, string> Bindings { get; set; } = [];
}

public sealed class SurveySettings
{
    /// <summary>Row index the survey starts from; the first row shown is the next one (0 opens on "Start Survey?").</summary>
    [Range(0, 41)]
    public int StartQuestion { get; set; }
}

/// <summary>Limits on the player's picture that the folder on the desk shows: the file is outside input.</summary>
public sealed class FolderSettings
{
    /// <summary>Largest picture file read, bytes; a bigger one is left alone.</summary>
    [Range(1024, 268_435_456)]
    public int MaxFileBytes { get; set; } = 33_554_432;

    /// <summary>Largest picture decoded, width × height; checked on the header before decoding.</summary>
    [Range(1, 67_108_864)]
    public int MaxPixels { get; set; } = 16_777_216;
}

/// <summary>
/// The low-precision look on the camera (render/Vintora) and the night grade after it. Defaults are
/// the component's own; the room's tuned values ship in settings.json beside the executable.
/// </summary>
public sealed class RetroSettings
{
    /// <summary>The low-precision look at all: off draws the room plainly (as --no-retro does).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Divisor of the screen size for the low-resolution image (past 6 the terminal's text no longer reads).</summary>
    [Range(1, 6)]
    public int ResolutionFactor { get; set; } = 1;

    /// <summary>Use <see cref="CustomResX"/> by <see cref="CustomResY"/> as they are instead of following the screen.</summary>
    public bool Downscale { get; set; }

    [Range(0, 16384)]
    public int CustomResX { get; set; } = 620;

    [Range(0, 16384)]
    public int CustomResY { get; set; } = 480;

    /// <summary>Frames per second; 0 or less: no cap.</summary>
    public int LimitFramerate { get; set; } = -1;

    public bool AffineMapping { get; set; } = true;

    /// <summary>Polygons farther than this are not drawn, world units; 0: no limit.</summary>
    [Range(0.0, 100000.0)]
    public float PolygonalDrawDistance { get; set; }

    /// <summary>Lines of the raster vertices snap to (half of it per clip-space unit); 0 or less: no snapping.</summary>
    public int VertexInaccuracy { get; set; } = 30;

    /// <summary>Vertices snap to the low-resolution image's own lines at every window size (instead of <see cref="VertexInaccuracy"/>).</summary>
    public bool SnapToRaster { get; set; }

    /// <summary>
    /// The scene is drawn straight at the low-resolution size (off: drawn at the window's size and shrunk after,
    /// the same picture for several times the fill; kept for comparisons).
    /// </summary>
    public bool DrawAtRaster { get; set; } = true;

    public int PolygonInaccuracy { get; set; } = 2;

    /// <summary>Bits per colour channel of the full-screen pass.</summary>
    [Range(1, 8)]
    public int ColorDepth { get; set; } = 5;

    public bool Scanlines { get; set; }

    [Range(0, 100)]
    public int ScanlineIntensity { get; set; } = 5;

    public bool VerticalScanlines { get; set; } = true;

    public bool Dithering { get; set; } = true;

    [Range(0.0, 1.0)]
    public float DitherThreshold { get; set; } = 1f;

    [Range(0, 100)]
    public int DitherIntensity { get; set; } = 35;

    [Range(0, 100)]
    public int MaxDarkness { get; set; } = 20;

    [Range(0, 100)]
    public int SubtractFade { get; set; }

    [Range(0.0, 8.0)]
    public float FavorRed { get; set; } = 1f;

    public bool WorldSpaceSnapping { get; set; }

    public bool PostProcessing { get; set; } = true;

    public bool SnapCamera { get; set; } = true;

    /// <summary>Grid step of the camera's position, world units.</summary>
    [Range(0.0001, 100.0)]
    public float CamInaccuracy { get; set; } = 0.05f;

    public bool CamSnapping { get; set; }

    /// <summary>
    /// Host (optionally with a port) of the server that says the look's latest version over HTTPS; empty: not asked.
    /// Plain HTTP only to this machine ("http://127.0.0.1:8080"), for a server a test runs.
    /// </summary>
    [RegularExpression(@"^((http://(127\.0\.0\.1|localhost|\[::1\]))(:[0-9]{1,5})?|[A-Za-z0-9.\-]+(:[0-9]{1,5})?)?$")]
    public string VersionHost { get; set; } = "version.stillroom.example";

    /// <summary>The version request gives up after this long, seconds.</summary>
    [Range(0.05, 120.0)]
    public float VersionTimeoutSeconds { get; set; } = 5f;

    /// <summary>At most this much of the version answer is read, bytes.</summary>
    [Range(16, 65536)]
    public int VersionMaxBodyBytes { get; set; } = 256;

    /// <summary>The night grade starts switched on (C toggles it).</summary>
    public bool ColorGrading { get; set; } = true;
}

/// <summary>
/// The ad layer: the SDK key and unit identifiers of the build, and the in-game ad network's behaviour.
/// The key and the identifiers are never written to the log.
/// </summary>
public sealed class AdsSettings
{
    private const string KeyPattern = "^[A-Za-z0-9_-]{86}$";
    private const string UnitPattern = "^[0-9a-f]{16}$";

    /// <summary>The rewarded-interstitial unit that has no real unit behind it.</summary>
    public const string RewardedInterstitialPlaceholder = "ENTER_REWARD_INTER_AD_UNIT_ID_HERE";

    /// <summary>Off: every load fails with no fill and nothing is ever drawn (also --no-ads).</summary>
    public bool Enabled { get; set; } = true;

    [RegularExpression(KeyPattern), PasswordPropertyText(true)]
    public string SdkKey { get; set; } = "5Gn5j4oi1WMGNS36EWcMw-10STIF_yrr9EYMcGBxtVV_x4qL7b1Yy4dt19FtuwpQ6aJ2LcYuIMKpayjeJy46BQ";

    [RegularExpression(UnitPattern), PasswordPropertyText(true)]
    public string AppOpenAdUnitId { get; set; } = "64b27cec37d60efd";

    [RegularExpression(UnitPattern), PasswordPropertyText(true)]
    public string InterstitialAdUnitId { get; set; } = "3ed90c4cf8ef4212";

    [RegularExpression(UnitPattern), PasswordPropertyText(true)]
    public string RewardedAdUnitId { get; set; } = "e7860fb93828cac5";

    [RegularExpression("^([0-9a-f]{16}|" + RewardedInterstitialPlaceholder + ")$"), PasswordPropertyText(true)]
    public string RewardedInterstitialAdUnitId { get; set; } = RewardedInterstitialPlaceholder;

    [RegularExpression(UnitPattern), PasswordPropertyText(true)]
    public string BannerAdUnitId { get; set; } = "51cf64fb4e935a28";

    [RegularExpression(UnitPattern), PasswordPropertyText(true)]
    public string MRecAdUnitId { get; set; } = "72d406aaed8621ae";

    /// <summary>Mid-game interstitial units the pacing rotates through (two or more; malformed entries are dropped).</summary>
    [PasswordPropertyText(true)]
    public string[] MidGameInterstitialAdUnitIds { get; set; } = ["c025e1927b796a6a", "ebb85c8eb482a35d"];

    [RegularExpression(UnitPattern), PasswordPropertyText(true)]
    public string LevelStartInterstitialAdUnitId { get; set; } = "32ab45a4c52947f3";

    [RegularExpression(UnitPattern), PasswordPropertyText(true)]
    public string LevelWinInterstitialAdUnitId { get; set; } = "5f0bb8ae5be9efda";

    [RegularExpression(UnitPattern), PasswordPropertyText(true)]
    public string LevelLoseInterstitialAdUnitId { get; set; } = "17b5a550ef4f3110";

    /// <summary>Share of loads that the in-game network fills, 0 to 1.</summary>
    [Range(0.0, 1.0)]
    public float FillRate { get; set; } = 0.8f;

    /// <summary>Seconds of game time a load takes to answer.</summary>
    [Range(0.0, 60.0)]
    public float LoadLatencySeconds { get; set; } = 1.5f;

    /// <summary>Seconds of game time the SDK takes to initialise.</summary>
    [Range(0.0, 60.0)]
    public float InitializeLatencySeconds { get; set; } = 0.5f;

    /// <summary>Seconds a full-screen ad stays before it can be closed.</summary>
    [Range(1.0, 60.0)]
    public float FullScreenAdSeconds { get; set; } = 5f;

    /// <summary>Seconds before a banner or medium rectangle that found no ad tries again; 0: never.</summary>
    [Range(0.0, 3600.0)]
    public float ViewRetrySeconds { get; set; } = 30f;

    /// <summary>
    /// Interstitials as play starts, five seconds later and then at random intervals. Off: the room shows no
    /// interstitial at all (the app-open ad on the language pick and the banner stay).
    /// </summary>
    public bool UseTimedAds { get; set; }

    /// <summary>Shortest interval between timed interstitials, seconds.</summary>
    [Range(0.0, 3600.0)]
    public float AdsClampMin { get; set; } = 30f;

    /// <summary>Longest interval between timed interstitials, seconds.</summary>
    [Range(0.0, 3600.0)]
    public float AdsClampMax { get; set; } = 60f;
}

/// <summary>The title screen that the game starts on.</summary>
public sealed class LoaderSettings
{
    /// <summary>Seconds after which the title goes on to the room by itself; 0 (the default): it waits for the player.</summary>
    [Range(0.0, 600.0)]
    public float AutoContinueSeconds { get; set; }
}

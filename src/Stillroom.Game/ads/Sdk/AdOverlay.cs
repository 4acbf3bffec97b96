using System.Globalization;
using Stillroom.Engine.Core;
using Stillroom.Engine.Input;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Text;
using Stillroom.Engine.UI;
using Stillroom.Game.Locale;
using Stillroom.Game.Player;

namespace Stillroom.Game.Ads.Sdk;

/// <summary>
/// A full-screen ad of the in-game network, drawn over everything: the picture, its lines, an "AD" mark, a
/// countdown, and a close button that works once the countdown is over. While it is up the game has no focus (so
/// the host frees the locked cursor) and the cursor is shown, as when another app covers a phone's game.
/// Once the countdown is over it closes on a press on its X, on the release of a press that began on the X
/// (a tap that came a moment early or slid off), and on the menus' back or confirm (Escape, Enter, the pad's B).
/// </summary>
public sealed class AdOverlay : AdSurface
{
    /// <summary>Above every canvas of the game (the banner sits just below).</summary>
    public const int SortOrder = 10000;

    private const int CloseSize = 56;
    private const int Margin = 16;

    // "Close in N" for every N in each language, made once so the countdown builds no strings.
    private string[][] countdownTexts = [];
    private Language language;
    private UIImage backdrop = null!;
    private UIText label = null!;
    private UIText headline = null!;
    private UIText tagline = null!;
    private UIText countdown = null!;
    private UIButton closeButton = null!;
    private UIText closeText = null!;
    private double closableAt;
    private int shownCountdown = -1;
    private bool clicked;
    private bool countdownOver;
    private bool cursorVisibleAfter;
    private bool pressedOnClose;
    private bool holdingFocus;
    private Action releaseFocus = null!;

    /// <summary>The network that showed the ad and hears how it ends.</summary>
    internal LocalAdNetwork Network { get; init; } = null!;

    /// <summary>Seconds before the ad can be closed.</summary>
    public float Seconds { get; init; } = 5f;

    /// <summary>No one can click (no window): the ad closes itself when its countdown is over.</summary>
    public bool CloseByItself { get; init; }

    public bool IsShowing { get; private set; }

    public AdFormatKind Format { get; private set; }

    public string Unit { get; private set; } = "";

    /// <summary>Whether the countdown is over and the close button takes clicks.</summary>
    public bool CanClose => IsShowing && countdownOver;

    /// <summary>The close button, in window pixels (the overlay's canvas matches the window).</summary>
    public UIRect CloseButtonRect => closeButton.Rect;

    public string Headline => headline.Text;

    /// <summary>The line over the ad and the countdown as they read now.</summary>
    public string LabelText => label.Text;

    public string CountdownText => countdown.Text;

    private bool built;

    protected override void OnCreate()
    {
        GameActions.EnsureDefined(World.Actions);
        releaseFocus = ReleaseFocus;
        Build();
    }

    private void Build()
    {
        if (built)
            return;
        built = true;
        var count = (int)MathF.Ceiling(Seconds) + 1;
        var languages = Enum.GetValues<Language>();
        countdownTexts = new string[languages.Length][];
        foreach (var l in languages)
        {
            var texts = countdownTexts[(int)l] = new string[count];
            for (var i = 0; i < count; i++)
                texts[i] = i == 0 ? "" : UiText.Format("ad.close_in", l, i);
        }

        // The ad covers the game: nothing under it takes the pointer.
        AddCanvas(SortOrder);
        backdrop = Child("Backdrop").Add(new UIImage { Color = new Color(0.02f, 0.02f, 0.03f) });
        AddPicture(null);
        AddBadge();
        label = Child("Label").Add(new UIText { Text = UiText.Get("ad.label", Language.English), FontSize = 20, Color = new Color(0.7f, 0.7f, 0.7f), WordWrap = false });
        headline = Child("Headline").Add(new UIText { FontSize = 40, Alignment = TextAnchor.MiddleCenter, WordWrap = false });
        tagline = Child("Tagline").Add(new UIText { FontSize = 22, Alignment = TextAnchor.MiddleCenter, Color = new Color(0.85f, 0.85f, 0.85f), WordWrap = false });
        countdown = Child("Countdown").Add(new UIText { FontSize = 20, Alignment = TextAnchor.MiddleRight, Color = new Color(0.8f, 0.8f, 0.8f), WordWrap = false });
        var close = Child("Close");
        closeButton = close.Add(new UIButton());
        closeButton.AddClickHandler(OnCloseClicked);
        closeText = World.CreateObject("CloseText", close).Add(new UIText { Text = "X", FontSize = 32, Alignment = TextAnchor.MiddleCenter, WordWrap = false });
        Owner.SetActive(false);
    }

    /// <summary>Puts an ad on screen; the countdown starts now.</summary>
    internal void Show(AdFormatKind format, string unit, AdCreative creative)
    {
        Build();
        Format = format;
        Unit = unit;
        IsShowing = true;
        clicked = false;
        pressedOnClose = false;
        countdownOver = false;
        closableAt = Time.Now + Seconds;
        shownCountdown = -1;
        language = ChromeLanguage;
        label.Text = UiText.Get("ad.label", language);
        Picture.Texture = creative.Picture;
        headline.Text = creative.Headline;
        headline.Color = creative.Accent;
        tagline.Text = creative.Tagline;
        closeButton.Interactable = false;
        closeText.Color = new Color(0.4f, 0.4f, 0.4f);
        LayOut();
        UpdateCountdown();
        Owner.SetActive(true);
        // An ad that follows one closed in this same frame keeps what the game had before the first.
        if (!holdingFocus)
            cursorVisibleAfter = World.Touch.CursorVisible;
        holdingFocus = true;
        World.App.FocusSuppressed = true;
        World.Touch.CursorVisible = true;
    }

    /// <summary>Closes the ad if its countdown is over; the network then reports it hidden.</summary>
    public bool TryClose()
    {
        if (!CanClose)
            return false;
        IsShowing = false;
        Owner.SetActive(false);
        // The game gets its focus back once this frame is done: the key or click that closed the ad must not
        // also reach the game's own handlers that run after this one (Escape would leave the game).
        Network.AtEndOfFrame(releaseFocus);
        Network.OnOverlayClosed(Format, Unit);
        return true;
    }

    private void ReleaseFocus()
    {
        if (IsShowing || !holdingFocus)
            return;
        holdingFocus = false;
        World.App.FocusSuppressed = false;
        World.Touch.CursorVisible = cursorVisibleAfter;
    }

    protected override void OnUpdate()
    {
        if (!IsShowing)
            return;
        // Whoever hides the cursor while the ad is up (the look, starting under it) gets its wish once the ad closes.
        if (!World.Touch.CursorVisible)
        {
            cursorVisibleAfter = false;
            World.Touch.CursorVisible = true;
        }

        if (NeedsLayout)
            LayOut();
        UpdateCountdown();
        FollowPointer();
        if (IsShowing && CloseKeyWentDown())
            TryClose();
        if (IsShowing && CloseByItself && countdownOver)
            TryClose();
    }

    private void FollowPointer()
    {
        var pointer = Input.MousePosition;
        if (World.Actions.WentDown(InputActionMap.Primary))
        {
            pressedOnClose = closeButton.Rect.Contains(pointer);
            if (pressedOnClose)
                TryClose();
            else if (!clicked && Picture.Rect.Contains(pointer))
            {
                clicked = true;
                Network.OnOverlayClicked(Format, Unit);
            }
        }
        else if (World.Actions.WentUp(InputActionMap.Primary))
        {
            if (pressedOnClose)
                TryClose();
            pressedOnClose = false;
        }
    }

    // The menus' back and confirm (Escape, Enter, the pad's B...); Alt+Enter is the host's full-screen switch, not a close.
    private bool CloseKeyWentDown()
    {
        var actions = World.Actions;
        return actions.WentDown(GameActions.MenuBack) ||
               (actions.WentDown(GameActions.MenuConfirm) && !Input.GetKey(Key.LeftAlt) && !Input.GetKey(Key.RightAlt));
    }

    protected override void OnDestroyed()
    {
        if (!holdingFocus)
            return;
        holdingFocus = false;
        World.App.FocusSuppressed = false;
        World.Touch.CursorVisible = cursorVisibleAfter;
    }

    private void OnCloseClicked() => TryClose();

    private void UpdateCountdown()
    {
        var left = Math.Max(0, (int)Math.Ceiling(closableAt - Time.Now - 1e-6));
        if (left == shownCountdown)
            return;
        shownCountdown = left;
        var texts = countdownTexts[(int)language];
        countdown.Text = texts[Math.Min(left, texts.Length - 1)];
        if (left == 0 && !countdownOver)
        {
            countdownOver = true;
            closeButton.Interactable = true;
            closeText.Color = Color.White;
            Network.OnOverlayCountdownOver(Format, Unit);
        }
    }

    private void LayOut()
    {
        var (w, h) = FitToWindow();
        backdrop.Rect = new UIRect(0, 0, w, h);
        label.Rect = new UIRect(Margin, Margin, 400, 28);
        countdown.Rect = new UIRect(w - Margin - CloseSize - 230, Margin, 220, CloseSize);
        closeButton.Rect = new UIRect(w - Margin - CloseSize, Margin, CloseSize, CloseSize);
        closeText.Rect = closeButton.Rect;

        // The picture keeps its 16:9 shape in at most 70 % of the width and 60 % of the height.
        var pw = w * 0.7f;
        var ph = pw * 9f / 16f;
        if (ph > h * 0.6f)
        {
            ph = h * 0.6f;
            pw = ph * 16f / 9f;
        }

        var px = (w - pw) / 2f;
        var py = (h * 0.42f) - (ph / 2f);
        Picture.Rect = new UIRect(px, py, pw, ph);
        Badge.Rect = new UIRect(px + 8, py + 8, FitBadge(32), 32);
        BadgeText.Rect = Badge.Rect;
        BadgeText.FontSize = 24;
        headline.Rect = new UIRect(0, py + ph + 16, w, 48);
        tagline.Rect = new UIRect(0, py + ph + 68, w, 30);
    }
}

using Stillroom.Engine.Core;
using Stillroom.Engine.Input;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Text;
using Stillroom.Engine.UI;

namespace Stillroom.Game.Ads.Sdk;

/// <summary>
/// A banner or medium rectangle on screen: a strip across the bottom in the view's background colour with the
/// ad in its centre (banner), or a box at the bottom centre (medium rectangle). Drawn only while shown and loaded.
/// A drawn banner keeps its strip for itself: the game view sits above it, and gets the whole window back
/// when the banner goes.
/// </summary>
public sealed class AdViewDisplay : AdSurface
{
    /// <summary>Banner height and medium-rectangle size at a window 720 pixels high, as on a phone.</summary>
    private const float BannerHeight = 60f;
    private const float MRecWidth = 300f;
    private const float MRecHeight = 250f;

    private UIImage strip = null!;
    private UIText headline = null!;
    private AdCreative creative = null!;
    private bool impressionPaid;
    private bool built;
    private bool reservedStrip;

    public AdView View { get; init; } = null!;

    public AdViewFormat Format { get; init; } = null!;

    /// <summary>Whether the view is on screen now.</summary>
    public bool IsDrawn => Owner.ActiveSelf;

    /// <summary>The ad's picture, in window pixels.</summary>
    public UIRect PictureRect => Picture.Rect;

    /// <summary>The background strip (banner) or box, in window pixels.</summary>
    public UIRect StripRect => strip.Rect;

    protected override void OnCreate() => Build();

    /// <summary>Follows the view: position, colour, and whether to draw it at all.</summary>
    internal void Refresh(bool networkEnabled)
    {
        Build();
        strip.Color = View.Kind == AdFormatKind.Banner ? View.BackgroundColor : Color.Clear;
        var drawn = networkEnabled && View.Visible && View.HasAd;
        if (!drawn)
        {
            impressionPaid = false;
            ReleaseStrip();
        }

        Owner.SetActive(drawn);
        if (!drawn)
            return;
        LayOut();
        if (!impressionPaid)
        {
            impressionPaid = true;
            Format.ReportRevenuePaid(View.Unit);
        }
    }

    protected override void OnDestroyed() => ReleaseStrip();

    protected override void OnUpdate()
    {
        if (NeedsLayout)
            LayOut();
        if (World.Actions.WentDown(InputActionMap.Primary) && Picture.Rect.Contains(Input.MousePosition))
            Format.ReportClicked(View.Unit);
    }

    private void Build()
    {
        if (built)
            return;
        built = true;
        var set = View.Kind == AdFormatKind.Banner ? AdCreatives.Banner : AdCreatives.MRec;
        // The same unit always shows the same picture (string hashes change from run to run).
        var pick = 0;
        foreach (var c in View.Unit)
            pick += c;
        creative = set[pick % set.Count];
        AddCanvas(AdOverlay.SortOrder - 1);
        strip = Child("Strip").Add(new UIImage { Color = Color.Black });
        AddPicture(creative.Picture);
        AddBadge();
        headline = Child("Headline").Add(new UIText { Text = creative.Headline, Color = creative.Accent, Alignment = TextAnchor.MiddleCenter, WordWrap = false });
        Owner.SetActive(false);
    }

    private void ReserveStrip(int height)
    {
        reservedStrip = true;
        World.Graphics.ViewInsetBottom = height;
    }

    private void ReleaseStrip()
    {
        if (!reservedStrip)
            return;
        reservedStrip = false;
        World.Graphics.ViewInsetBottom = 0;
    }

    private void LayOut()
    {
        var (w, h) = FitToWindow();
        var scale = h / 720f;
        UIRect box;
        if (View.Kind == AdFormatKind.Banner)
        {
            // Whole pixels, so the strip and the view above it meet without a gap or an overlap.
            var sh = MathF.Max(1, MathF.Round(BannerHeight * scale));
            ReserveStrip((int)sh);
            var pw = MathF.Min(w, sh * 6.4f);
            strip.Rect = new UIRect(0, h - sh, w, sh);
            box = new UIRect((w - pw) / 2f, h - sh, pw, sh);
            headline.FontSize = (int)MathF.Max(8, sh * 0.4f);
            headline.Rect = new UIRect(box.X + (sh * 0.9f), box.Y, box.Width - (sh * 0.9f), sh);
        }
        else
        {
            var bw = MRecWidth * scale;
            var bh = MRecHeight * scale;
            box = new UIRect((w - bw) / 2f, h - bh, bw, bh);
            strip.Rect = box;
            headline.FontSize = (int)MathF.Max(8, 22 * scale);
            headline.Rect = new UIRect(box.X, box.Y + (bh * 0.72f), bw, bh * 0.2f);
        }

        Picture.Rect = box;
        var bs = MathF.Max(16, 28 * scale);
        Badge.Rect = new UIRect(box.X + 4, box.Y + 4, FitBadge(bs), bs);
        BadgeText.FontSize = (int)(bs * 0.8f);
        BadgeText.Rect = Badge.Rect;
    }
}

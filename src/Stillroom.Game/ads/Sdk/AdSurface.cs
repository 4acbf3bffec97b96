using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Text;
using Stillroom.Engine.UI;
using Stillroom.Game.Locale;

namespace Stillroom.Game.Ads.Sdk;

/// <summary>
/// What every ad on screen has: its own canvas over the whole window that keeps the pointer from the game under it, the
/// ad's picture with a yellow "AD" mark in its corner, and a fresh layout whenever the window changes size.
/// </summary>
public abstract class AdSurface : Component
{
    private Canvas canvas = null!;
    private int laidOutWidth;
    private int laidOutHeight;

    protected UIImage Picture { get; private set; } = null!;

    protected UIImage Badge { get; private set; } = null!;

    protected UIText BadgeText { get; private set; } = null!;

    /// <summary>The mark on the ad's corner as it reads now ("AD").</summary>
    public string MarkText => BadgeText.Text;

    private Language laidOutLanguage;

    /// <summary>Whether the window has changed size, or the player's language changed, since the last layout.</summary>
    protected bool NeedsLayout =>
        World.App.ScreenWidth != laidOutWidth || World.App.ScreenHeight != laidOutHeight || ChromeLanguage != laidOutLanguage;

    /// <summary>The canvas, over the game at this sort order; nothing under it takes the pointer.</summary>
    protected void AddCanvas(int sortOrder)
    {
        canvas = Owner.Add(new Canvas { Mode = CanvasMode.ScreenSpace, SortOrder = sortOrder, CoversWindow = true });
        Owner.Add(new FadeGroup { BlocksPointer = true });
    }

    protected void AddPicture(Texture? texture) => Picture = Child("Picture").Add(new UIImage { Texture = texture });

    protected void AddBadge()
    {
        Badge = Child("Badge").Add(new UIImage { Color = new Color(1f, 0.85f, 0.1f) });
        BadgeText = Child("BadgeText").Add(new UIText { Text = "AD", Color = Color.Black, Alignment = TextAnchor.MiddleCenter, WordWrap = false });
    }

    /// <summary>The language the ad's own lines are in: the player's, once picked.</summary>
    protected Language ChromeLanguage => AdSdk.For(World).ChromeLanguage();

    /// <summary>Puts the mark in the player's language and gives the badge's width for its height: wide enough for the word.</summary>
    protected float FitBadge(float height)
    {
        laidOutLanguage = ChromeLanguage;
        BadgeText.Text = UiText.Get("ad.mark", laidOutLanguage);
        var units = 0;
        foreach (var c in BadgeText.Text)
            units += PixelFont.Default.GetGlyph(c).Width + PixelFont.Spacing;
        // The mark's text is 0.8 of the badge's height; a margin of half a height around it.
        var textWidth = units * (height * 0.8f / PixelFont.CellHeight);
        return MathF.Max(height * 1.6f, textWidth + (height * 0.5f));
    }

    /// <summary>Sizes the canvas to the window and gives its size in pixels (at least 1 by 1).</summary>
    protected (int Width, int Height) FitToWindow()
    {
        var w = Math.Max(1, World.App.ScreenWidth);
        var h = Math.Max(1, World.App.ScreenHeight);
        laidOutWidth = w;
        laidOutHeight = h;
        canvas.PixelWidth = w;
        canvas.PixelHeight = h;
        return (w, h);
    }

    protected SceneObject Child(string name) => World.CreateObject(name, Owner);
}

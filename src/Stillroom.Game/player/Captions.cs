using System.Numerics;
using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Text;
using Stillroom.Engine.UI;
using Stillroom.Game.Locale;

namespace Stillroom.Game.Player;

/// <summary>Marks a sound source whose sounds are captioned: the caption's text key, and optionally the one clip meant.</summary>
public sealed class CaptionedSound : Component
{
    public string key = "";

    /// <summary>Only this clip of the source is captioned (one made late too); null: everything it plays.</summary>
    public LateClip? clip;

    public bool Matches(Voice voice) => clip is null || clip.Is(voice.Clip);
}

/// <summary>
/// The caption line of the HUD: what the important sounds playing now are, in the player's language, in one place
/// of the view that nothing else of the HUD uses: a band at the top, above the crosshair's prompt, the held
/// picture and the dialog line. It never moves, so it never jumps while the player reads it; it has a box behind
/// it, so it reads over whatever of the room lies there (the terminal's text when looking down). Follows the zoom,
/// so it keeps its place and size on screen.
/// </summary>
public sealed class CaptionLine : Component
{
    /// <summary>At most this many captions at once, newest first.</summary>
    public const int MaxLines = 2;

    /// <summary>Where the line sits, viewport height (0 bottom, 1 top) of its middle.</summary>
    public const float Slot = 0.89f;

    /// <summary>Viewport height the line takes around its slot (two lines at the largest text size).</summary>
    public const float SlotHalfHeight = 0.07f;

    /// <summary>Screen height of one line, as a share of the view's height at text size 1.</summary>
    private const float LineShare = 0.032f;

    public TextMesh? line;

    /// <summary>Distance of the line in front of the camera, world units.</summary>
    public float distance = 0.5f;

    /// <summary>Captions on (the player's option).</summary>
    public bool captionsOn = true;

    /// <summary>Text size of the HUD lines, 1 to 2.</summary>
    public float textScale = 1f;

    private readonly string?[] keys = new string?[MaxLines];
    private readonly string?[] shownKeys = new string?[MaxLines];
    // The lines made so far, searched in order: a handful, looked at only when what plays changes, and a lookup
    // that allocates nothing (a dictionary keyed by the three was measured allocating in a window run's lookup).
    private readonly List<(string First, string? Second, Language Language, string Text)> texts = new(64);
    private Language shownLanguage;

    /// <summary>What the line shows now; empty when nothing captioned plays or captions are off.</summary>
    public string Text => line.IsAlive() ? line!.Text : "";

    /// <summary>Puts a caption line on the HUD.</summary>
    public static CaptionLine AddTo(MainUI hud, AccessibilitySettings settings)
    {
        var holder = hud.World.CreateObject("Caption", hud.Owner);
        var text = holder.Add(new TextMesh
        {
            Color = new Color(0.95f, 0.93f, 0.85f), Anchor = TextAnchor.MiddleCenter, Overlay = true,
            // Readable like the HUD's other lines: whole pixels, a shadow, and the backing box when asked for.
            SnapToPixels = true, Shadow = new Color(0f, 0f, 0f, 0.85f),
            // Always boxed: the band lies over the room, and the room may show text there (the terminal's).
            Backing = new Color(0f, 0f, 0f, settings.HudBacking ? 0.62f : 0.5f),
        });
        return hud.Owner.Add(new CaptionLine
        {
            line = text,
            captionsOn = settings.Captions,
            textScale = settings.TextScale,
        });
    }

    /// <summary>Every line the captions of the sounds already tagged can make, in every language, made with the room.</summary>
    protected override void OnStart()
    {
        var tagged = World.FindAll<CaptionedSound>().Select(c => c.key).Distinct().ToList();
        foreach (var language in Enum.GetValues<Language>())
        {
            foreach (var first in tagged)
            {
                TextOf(first, null, language);
                foreach (var second in tagged)
                {
                    if (second != first)
                        TextOf(first, second, language);
                }
            }
        }
    }

    protected override void OnLateUpdate()
    {
        if (!line.IsAlive())
            return;
        CollectPlaying();
        var language = GameManager.Instance.Language;
        if (keys[0] != shownKeys[0] || keys[1] != shownKeys[1] || language != shownLanguage)
        {
            shownKeys[0] = keys[0];
            shownKeys[1] = keys[1];
            shownLanguage = language;
            line!.Text = TextOf(keys[0], keys[1], language);
        }

        if (World.Graphics.MainCamera is { } camera)
            Place(camera);
    }

    /// <summary>The newest captioned voices, one line per caption.</summary>
    private void CollectPlaying()
    {
        keys[0] = keys[1] = null;
        if (!captionsOn)
            return;
        var voices = World.Audio.Voices;
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var voice = voices[i];
            if (voice.Finished || voice.Source.IsDestroyed || voice.Source.Owner.Get<CaptionedSound>() is not { } tag || !tag.Matches(voice))
                continue;
            if (keys[0] is null)
                keys[0] = tag.key;
            else if (keys[0] != tag.key && keys[1] is null)
                keys[1] = tag.key;
        }
    }

    private string TextOf(string? first, string? second, Language language)
    {
        if (first is null)
            return "";
        foreach (var made in texts)
        {
            if (made.Language == language && string.Equals(made.First, first, StringComparison.Ordinal) &&
                string.Equals(made.Second, second, StringComparison.Ordinal))
                return made.Text;
        }

        var text = second is null ? UiText.Get(first, language) : UiText.Get(first, language) + "\n" + UiText.Get(second, language);
        texts.Add((first, second, language, text));
        return text;
    }

    /// <summary>Puts the line in its band, at the camera's field of view of this frame.</summary>
    private void Place(Camera camera)
    {
        var tanHalf = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        var viewHeight = 2f * distance * tanHalf;
        line!.Owner.LocalPosition = new Vector3(0f, (Slot - 0.5f) * viewHeight, distance);
        line.LineHeight = LineShare * viewHeight * Math.Clamp(textScale, 1f, 2f);
    }
}

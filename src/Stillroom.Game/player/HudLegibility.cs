using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Text;

namespace Stillroom.Game.Player;

/// <summary>
/// Keeps the HUD's lines readable: the player's text size, a shadow that stands out on any wall, the dark backing
/// box when the player wants it, and wrapping so a long line never runs off the sides at any window shape. Settings
/// are read every frame, so a change in the options shows at once.
/// </summary>
public sealed class HudLegibility : Component
{
    /// <summary>Share of the view's width a HUD line may use.</summary>
    private const float WidthShare = 0.9f;

    public TextMesh[] lines = [];
    public AccessibilitySettings settings = new();
    public Color shadow = new(0f, 0f, 0f, 0.85f);
    public Color backing = new(0f, 0f, 0f, 0.62f);

    private float[] designed = [];

    protected override void OnStart()
    {
        designed = new float[lines.Length];
        for (var i = 0; i < lines.Length; i++)
        {
            designed[i] = lines[i].LineHeight;
            lines[i].SnapToPixels = true;
            lines[i].Shadow = shadow;
        }
    }

    protected override void OnLateUpdate()
    {
        var scale = AccessibilitySettings.TextScaleRange.Clamp(settings.TextScale);
        var camera = World.Graphics.MainCamera;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (!line.IsAlive())
                continue;
            line.LineHeight = designed[i] * scale;
            line.Backing = settings.HudBacking ? backing : null;
            if (camera is not null)
                line.WrapWidth = WrapWidth(line, camera);
        }
    }

    /// <summary>Font pixels that fit across the share of the view at the line's distance.</summary>
    private static float WrapWidth(TextMesh line, Camera camera)
    {
        var depth = MathF.Max(0.01f, System.Numerics.Vector3.Dot(line.Owner.Position - camera.Owner.Position, camera.Owner.Forward));
        var viewWidth = 2f * depth * MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * camera.Aspect;
        var fontPixel = line.WorldUnitsPerPixel * MathF.Max(1e-4f, MathF.Abs(line.Owner.LossyScale.X));
        // Whole font pixels, so the wrap does not flicker as the prompt's scale animates.
        return MathF.Floor(WidthShare * viewWidth / fontPixel);
    }
}

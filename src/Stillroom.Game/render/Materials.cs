using Stillroom.Engine.Rendering;

namespace Stillroom.Game.Render;

/// <summary>
/// The room's materials, made in one place so every surface reads the low-precision look's global values.
/// Scene code asks here instead of naming shaders.
/// </summary>
public static class Materials
{
    /// <summary>Shader of lit room surfaces (vertex-lit, reads the retro globals).</summary>
    public const string SurfaceShader = "Stillroom/Lit";

    /// <summary>Shader of unlit, glowing surfaces (lamp bulbs, the terminal's screen, the sky).</summary>
    public const string GlowShader = "Stillroom/Unlit";

    public static Material Surface(Color color, Texture? texture = null) =>
        new(SurfaceShader) { Color = color, MainTexture = texture };

    public static Material Glow(Color color, Texture? texture = null) =>
        new(GlowShader) { Color = color, MainTexture = texture };
}

using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;

namespace Stillroom.Game.Render;

/// <summary>
/// The player's brightness on the room's finished image, after the look and the grade: a gamma curve, so the
/// darks open up (or close) while black stays black and white stays white. At 1 it takes no part at all.
/// </summary>
public sealed class BrightnessPass : Component
{
    public const string ShaderName = "Stillroom/Brightness";

    /// <summary>The player's options, read every frame, so a change on the options screen shows at once.</summary>
    public AccessibilitySettings settings = new();

    private Material? material;

    /// <summary>The curve the pass applies to each colour channel (0 to 1); the calibration screen draws with it too.</summary>
    public static float Apply(float channel, float brightness) =>
        MathF.Pow(Math.Clamp(channel, 0f, 1f), 1f / AccessibilitySettings.BrightnessRange.Clamp(brightness));

    public static Color Apply(Color color, float brightness) =>
        new(Apply(color.R, brightness), Apply(color.G, brightness), Apply(color.B, brightness), color.A);

    /// <summary>Whether the image is changed at all now.</summary>
    public bool Changes => MathF.Abs(settings.Brightness - 1f) > 1e-3f;

    public Material? PassMaterial => material;

    protected override bool HandlesCameraImage => Changes;

    protected override void OnCreate()
    {
        if (World.Graphics.FindShader(ShaderName) is null)
            World.Graphics.RegisterShader(new ShaderSource(ShaderName, ShaderChunks.PlainVertex, Fragment));
        material = new Material(ShaderName);
        material.SetFloat("_Brightness", settings.Brightness);
    }

    protected override void OnUpdate() => material?.SetFloat("_Brightness", AccessibilitySettings.BrightnessRange.Clamp(settings.Brightness));

    protected override void OnCameraImage(RenderImage source, RenderImage destination) =>
        World.Graphics.Blit(source, destination, material);

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float _Brightness;
        out vec4 finalColor;

        void main()
        {
            vec3 c = clamp(texture(texture0, fragTexCoord).rgb, 0.0, 1.0);
            finalColor = vec4(pow(c, vec3(1.0 / _Brightness)), 1.0);
        }
        """;
}

using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;

namespace Stillroom.Game.Render;

/// <summary>
/// The game's night grade on the camera's image: cooler and a little washed out, shadows lifted towards blue,
/// a slight vignette. Switched off it takes no part in the image at all.
/// </summary>
public sealed class ColorGrading : Component, IColorGradingEffect
{
    public float exposure = 1.1f;

    /// <summary>0: colours as drawn; 1: the full blue shift.</summary>
    public float coolness = 0.8f;

    public float saturation = 0.8f;

    /// <summary>Where black ends up: this much of a night blue (blue channel), the rest scaled down.</summary>
    public float lift = 0.08f;

    public float vignette = 0.35f;

    private Material? material;

    /// <summary>The grade is applied; the game manager's C key inverts it.</summary>
    public bool Active
    {
        get => Enabled;
        set => Enabled = value;
    }

    public Material? GradingMaterial => material;

    private long drawnByLookFrame = -1;

    /// <summary>
    /// The look draws the grade in its own colour pass this frame (<see cref="Vintora.ColorPassMaterial"/>): this pass
    /// leaves itself out. Said anew every frame, so a look that stops saying it (switched off) gives the grade back.
    /// </summary>
    public bool DrawnByLook
    {
        get => drawnByLookFrame == World.Time.FrameCount;
        set => drawnByLookFrame = value ? World.Time.FrameCount : -1;
    }

    protected override bool HandlesCameraImage => !DrawnByLook;

    protected override void OnCreate()
    {
        if (World.Graphics.FindShader(RetroShaders.GradingShader) is null)
            Log.Error($"Shader \"{RetroShaders.GradingShader}\" is not registered; the night grade is not applied.");
        material = new Material(RetroShaders.GradingShader);
        Write(material);
    }

    protected override void OnUpdate()
    {
        if (material is not null)
            Write(material);
    }

    /// <summary>Writes the grade's values into a material (its own; the look's, when the look draws the grade).</summary>
    public void Write(Material m)
    {
        m.SetFloat("_Exposure", exposure);
        m.SetFloat("_Coolness", coolness);
        m.SetFloat("_Saturation", saturation);
        m.SetFloat("_Lift", lift);
        m.SetFloat("_Vignette", vignette);
    }

    protected override void OnCameraImage(RenderImage source, RenderImage destination)
    {
        var known = World.Graphics.FindShader(RetroShaders.GradingShader) is not null;
        World.Graphics.Blit(source, destination, known ? material : null);
    }
}

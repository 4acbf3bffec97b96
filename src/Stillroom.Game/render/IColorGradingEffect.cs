namespace Stillroom.Game.Render;

/// <summary>A colour-grading effect whose active flag the C key flips (the retro look provides one).</summary>
public interface IColorGradingEffect
{
    bool Active { get; set; }
}

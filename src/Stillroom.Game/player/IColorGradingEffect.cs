namespace Stillroom.Game.Player;

/// <summary>A colour-grading effect on the final image that the game manager's C key switches on and off.</summary>
public interface IColorGradingEffect
{
    bool Active { get; set; }
}

using Stillroom.Engine.Core;

namespace Stillroom.Game.Autoplay;

/// <summary>Puts the built-in player into a run and returns its hands for the host to apply before each frame.</summary>
public static class AutoplaySetup
{
    public static VirtualHands Attach(World world, LaunchOptions options)
    {
        var hands = new VirtualHands();
        world.CreateObject("Autoplay").Add(new AutoplayPlayer
        {
            Hands = hands,
            Language = options.Language ?? "en",
            AnswerNoFirst = options.AnswerNoFirst,
        });
        world.Log.Info($"Autoplay: playing in {(options.Language == "ru" ? "Russian" : "English")}");
        return hands;
    }
}

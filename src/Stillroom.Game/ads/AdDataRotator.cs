using Stillroom.Engine.Core;

namespace Stillroom.Game.Ads;

/// <summary>The interstitial placements: a mid-game list picked at random without repeating, and one per level event.</summary>
public sealed class AdDataRotator : Component
{
    public string[] interRotatedData = [];
    public string levelStartInter = "";
    public string levelWinInter = "";
    public string levelLooseInter = "";
    private int lastIndex;

    protected override void OnStart() => lastIndex = 0;

    /// <summary>A mid-game unit, never the one picked last. With a single entry that entry; with none, no unit.</summary>
    public string getMiddleInterData()
    {
        var n = interRotatedData.Length;
        if (n == 0)
            return "";
        var i = 0;
        if (n > 1)
        {
            do
            {
                i = World.Random.Range(0, n);
            }
            while (i == lastIndex);
        }

        lastIndex = i;
        Log.Info("current Ad Placement Index" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return interRotatedData[i];
    }

    public string _getLevelStartInter() => levelStartInter;

    public string _getLevelWinInter() => levelWinInter;

    public string _getLevelLooseInter() => levelLooseInter;

    public int randomIndex(int start, int end) => World.Random.Range(start, end);
}

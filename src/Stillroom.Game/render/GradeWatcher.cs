using Stillroom.Engine.Core;

namespace Stillroom.Game.Render;

/// <summary>Logs "Night grade on" / "Night grade off" whenever the grade is switched.</summary>
public sealed class GradeWatcher : Component
{
    public IColorGradingEffect grade = null!;
    private bool? last;

    protected override void OnLateUpdate()
    {
        var now = grade.Active;
        if (last is { } before && before != now)
            Log.Info(now ? "Night grade on" : "Night grade off");
        last = now;
    }
}

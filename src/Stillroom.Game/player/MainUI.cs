using Stillroom.Engine.Timing;

namespace Stillroom.Game.Player;

/// <summary>Stand-in HUD: the prompt and the fade that the props drive.</summary>
public sealed class MainUI : Singleton<MainUI>
{
    public bool screenIsBlack;

    private Sequence? fade;

    internal string PromptText { get; private set; } = "";

    internal bool PromptVisible { get; private set; }

    internal float Opacity { get; private set; }

    public void SetInteractText(string action, string name)
    {
        _ = name;
        PromptText = action;
    }

    public void SetInteractVisible(bool isVisible) => PromptVisible = isVisible;

    public void ScreenFade(bool blackout)
    {
        StopSequence(fade);
        fade = StartSequence(FadeScreenUntil(blackout ? 1 : 0));
    }

    private IEnumerator<Wait> FadeScreenUntil(int target)
    {
        while (Opacity != target)
        {
            var step = 2f * Time.DeltaTime;
            Opacity = MathF.Abs(target - Opacity) <= step ? target : Opacity + MathF.CopySign(step, target - Opacity);
            yield return Wait.NextFrame;
        }

        screenIsBlack = Opacity == 1f;
        yield return Wait.NextFrame;
    }
}

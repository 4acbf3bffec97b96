using Stillroom.Engine.Animation;
using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;
using Stillroom.Engine.Text;
using Stillroom.Engine.Timing;
using Stillroom.Engine.UI;

namespace Stillroom.Game.Player;

/// <summary>The HUD: the prompt under the pointer, the dialog line, the full-screen fade and the HUD's sound source.</summary>
public sealed class MainUI : Singleton<MainUI>
{
    /// <summary>Opacity units per second of a fade: clear to black in half a second.</summary>
    public const float FadeSpeed = 2f;

    /// <summary>The prompt line; other parts change it only through <see cref="SetInteractText"/>.</summary>
    internal TextMesh? interactText;

    /// <summary>The dialog line; mirrors the terminal during the closing rows.</summary>
    public TextMesh? dialogText;

    /// <summary>Plays the prompt's "In" and "Out"; taken from the HUD's own object before the first frame.</summary>
    public Animator? animator;

    /// <summary>Full-screen black overlay: 0 clear, 1 black.</summary>
    public FadeGroup? blackout;

    /// <summary>Whether the last finished fade ended fully black.</summary>
    public bool screenIsBlack;

    /// <summary>The HUD's sound source (the ending song plays on it).</summary>
    public AudioSource? audioSource;

    private bool visible;

    /// <summary>The action word last put on the prompt (kept even when the HUD has no prompt line).</summary>
    internal string PromptText { get; private set; } = "";

    /// <summary>The prompt visibility last requested.</summary>
    internal bool PromptVisible => visible;

    private Sequence? fade;

    // A HUD made on an empty scene has no overlay; its fades still run on this value so callers waiting for
    // black are not left hanging.
    private float detachedOpacity;

    /// <summary>The overlay's opacity (0 clear, 1 black).</summary>
    internal float Opacity
    {
        get => blackout.IsAlive() ? blackout!.Alpha : detachedOpacity;
        private set
        {
            if (blackout.IsAlive())
                blackout!.Alpha = value;
            else
                detachedOpacity = value;
        }
    }

    /// <summary>Called first when the HUD is created, before anything else it does (the scene hangs the banner's request here).</summary>
    public Action? created;

    /// <summary>Creation step. The HUD belongs to its scene: it is neither registered nor kept across loads.</summary>
    protected override void OnCreate()
    {
        created?.Invoke();
        if (interactText.IsAlive())
            interactText!.Text = "";
        if (dialogText.IsAlive())
            dialogText!.Text = "";
    }

    protected override void OnStart() => animator = Owner.Get<Animator>();

    /// <summary>Puts the action word on the prompt; the prop's name is not shown.</summary>
    public void SetInteractText(string action, string name)
    {
        _ = name;
        PromptText = action;
        if (interactText.IsAlive())
            interactText!.Text = action;
    }

    public void SetDialogText(string text)
    {
        if (dialogText.IsAlive())
            dialogText!.Text = text;
    }

    /// <summary>Shows or hides the prompt through the animator's "In" and "Out" states.</summary>
    public void SetInteractVisible(bool isVisible)
    {
        if (isVisible == visible)
            return;
        animator.OrNull()?.CrossFadeInFixedTime(isVisible ? "In" : "Out", 0.1f, -1, 0f);
        visible = isVisible;
    }

    /// <summary>Fades the overlay to black or to clear, from wherever an earlier fade left it.</summary>
    public void ScreenFade(bool blackout)
    {
        if (fade is { IsRunning: true })
            StopSequence(fade);
        fade = StartSequence(FadeScreenUntil(blackout ? 1 : 0));
    }

    private IEnumerator<Wait> FadeScreenUntil(int target)
    {
        while (Opacity != target)
        {
            Opacity = MoveTowards(Opacity, target, FadeSpeed * Time.DeltaTime);
            yield return Wait.NextFrame;
        }

        screenIsBlack = Opacity == 1f;
        yield return Wait.NextFrame;
    }

    /// <summary>Moves toward a target by at most a step, landing exactly on it when that close.</summary>
    internal static float MoveTowards(float current, float target, float maxStep)
    {
        var distance = target - current;
        if (MathF.Abs(distance) <= maxStep)
            return target;
        return current + (MathF.Sign(distance) * maxStep);
    }
}

using System.Numerics;
using Stillroom.Engine.Animation;
using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;
using Stillroom.Engine.Mathematics;
using Stillroom.Engine.Physics;
using Stillroom.Engine.Timing;
using Stillroom.Game.Locale;

namespace Stillroom.Game.Player;

/// <summary>A usable prop: shows a prompt under the pointer and does its one kind of action on release.</summary>
public sealed class Interactable : Component
{
    public enum InteractionTypes
    {
        Pickup = 0,
        Button = 1,
        Trash = 2,
        Folder = 3,
        OpenClose = 4,
        Look = 5,
    }

    /// <summary>How fast a held prop closes in on the hold point and turns toward its angle (fraction per second).</summary>
    private const float HoldFollowRate = 5f;

    /// <summary>Degrees per second of turn for each notch of the scroll wheel.</summary>
    private const float ScrollTurnRate = 2000f;

    private bool isHeld;

    /// <summary>Master switch the survey uses to hold a prop back until its moment.</summary>
    public bool canInteract = true;

    public HoldPoint? holdPoint;
    private float heldRotation;
    private Rigidbody? rb;
    private Collider? collider;
    private SceneObject? startParent;
    private bool isOpen;
    public AudioClip? soundEffect;
    public SceneObject? lookPoint;
    private string action = "Use";
    private string promptKey = "prompt.use";
    public InteractionTypes interactionType = InteractionTypes.Pickup;

    /// <summary>The prompt word this prop shows.</summary>
    public string Action => action;

    public bool IsHeld => isHeld;

    public bool IsOpen => isOpen;

    public float HeldRotation => heldRotation;

    protected override void OnStart()
    {
        startParent = Owner.Parent;
        holdPoint = World.FindFirst<HoldPoint>();
        try
        {
            rb = Owner.GetInChildren<Rigidbody>();
        }
        catch (Exception)
        {
            Log.Info("No Rigidbody.");
        }

        collider = Owner.GetInChildren<Collider>();
        promptKey = PromptKey(interactionType);
        action = UiText.Get(promptKey, Language.English);
    }

    /// <summary>The prompt's text key for a kind of prop.</summary>
    internal static string PromptKey(InteractionTypes kind) => kind switch
    {
        InteractionTypes.Pickup => "prompt.pickup",
        InteractionTypes.Button => "prompt.press",
        InteractionTypes.Trash => "prompt.trash",
        InteractionTypes.Folder => "prompt.open",
        InteractionTypes.OpenClose => "prompt.toggle",
        InteractionTypes.Look => "prompt.look",
        _ => "prompt.use",
    };

    private bool HandsFull => holdPoint.IsAlive() && holdPoint!.currentHeldItem.IsAlive();

    /// <summary>Whether the pointer may offer this prop now: a pick-up only with empty hands, a trash only with full ones.</summary>
    private bool PointerGuard() =>
        Enabled &&
        GameManager.Instance.surveyStarted &&
        canInteract &&
        !(HandsFull && interactionType == InteractionTypes.Pickup) &&
        !(!HandsFull && interactionType == InteractionTypes.Trash);

    protected override void OnPointerEnter() => ShowPrompt();

    protected override void OnPointerStay() => ShowPrompt();

    protected override void OnPointerExit()
    {
        if (PointerGuard())
            MainUI.Instance.SetInteractVisible(false);
    }

    private void ShowPrompt()
    {
        if (!PointerGuard())
            return;
        var hud = MainUI.Instance;
        // The table's strings are made once, so the prompt in either language allocates nothing per frame.
        hud.SetInteractText(UiText.Get(promptKey, GameManager.Instance.Language), Owner.Name);
        hud.SetInteractVisible(true);
    }

    protected override void OnPointerRelease()
    {
        // Pointer events reach switched-off components too, so the switch is tested here.
        if (!Enabled || !GameManager.Instance.surveyStarted || !canInteract)
            return;
        switch (interactionType)
        {
            case InteractionTypes.Pickup:
                if (!HandsFull && holdPoint.IsAlive())
                {
                    isHeld = true;
                    holdPoint!.currentHeldItem = this;
                }

                break;
            case InteractionTypes.Button:
                // The clock may sit on this object or above or below it; a failing receiver must not stop the other direction.
                try
                {
                    World.BroadcastMessage(Owner, "ListenButtonPush");
                }
                catch (Exception)
                {
                }

                try
                {
                    World.SendMessageUpwards(Owner, "ListenButtonPush");
                }
                catch (Exception)
                {
                }

                break;
            case InteractionTypes.Trash:
                if (HandsFull)
                {
                    Destroy(holdPoint!.currentHeldItem!.Owner);
                    holdPoint.currentHeldItem = null;
                    Owner.Get<Animator>()?.Play("Bounce", -1);
                }

                break;
            case InteractionTypes.Folder:
                World.BroadcastMessage(Owner, "Open");
                // Gone after this handler: the folder opens once.
                var own = Owner.Get<Interactable>();
                if (own is not null)
                    Destroy(own);
                break;
            case InteractionTypes.OpenClose:
                Owner.Get<Animator>()?.CrossFade(isOpen ? "Close" : "Open", 0.5f, -1, 0);
                isOpen = !isOpen;
                break;
            case InteractionTypes.Look:
                Enabled = false;
                StartSequence(SendPlayerToPoint());
                break;
        }

        MainUI.Instance.SetInteractVisible(false);
    }

    /// <summary>Carries the main camera to the look point while the screen is black, then fades back.</summary>
    public IEnumerator<Wait> SendPlayerToPoint()
    {
        MainUI.Instance.ScreenFade(true);
        while (true)
        {
            var hud = MainUI.Instance;
            if (hud.screenIsBlack)
            {
                var camera = World.Graphics.MainCamera;
                if (camera is not null && lookPoint.IsAlive())
                    camera.Owner.Position = lookPoint!.Position;
                hud.ScreenFade(false);
                yield break;
            }

            yield return Wait.NextFrame;
        }
    }

    /// <summary>Plays <see cref="soundEffect"/> once where the prop stands now; the sound stays there if the prop moves.</summary>
    public void PlaySoundEffect()
    {
        if (soundEffect is null)
            return;
        var holder = World.CreateObject("TempAudio");
        holder.Position = Owner.Position;
        var source = holder.Add(new AudioSource { Clip = soundEffect, SpatialBlend = 1f, Volume = 1f });
        source.Play();
        Destroy(holder, soundEffect.Length);
    }

    protected override void OnLateUpdate()
    {
        if (!GameManager.Instance.surveyStarted || !canInteract)
            return;
        var dt = Time.DeltaTime;
        if (isHeld)
        {
            if (holdPoint.IsAlive())
                Owner.SetParent(holdPoint!.Owner, keepWorldPlacement: true);
            var t = Math.Clamp(HoldFollowRate * dt, 0f, 1f);
            Owner.LocalPosition += (Vector3.Zero - Owner.LocalPosition) * t;
            Owner.LocalRotation = RotationMath.Nlerp(Owner.LocalRotation, RotationMath.FromEuler(0f, heldRotation, 0f), HoldFollowRate * dt);
            if (rb.IsAlive())
                rb!.IsKinematic = true;
            if (collider.IsAlive())
                collider!.Enabled = false;
            heldRotation += dt * (Input.ScrollDelta * ScrollTurnRate);
        }
        else if (interactionType != InteractionTypes.Pickup)
        {
            Owner.SetParent(startParent.IsAlive() ? startParent : null, keepWorldPlacement: true);
            if (rb.IsAlive())
                rb!.IsKinematic = false;
            if (collider.IsAlive())
                collider!.Enabled = true;
            heldRotation = 0f;
        }
    }
}

/// <summary>The point where a picked-up prop is carried; the held prop becomes a child of its object.</summary>
public sealed class HoldPoint : Component
{
    public Interactable? currentHeldItem;
}

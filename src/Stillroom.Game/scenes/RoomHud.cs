using System.Numerics;
using Stillroom.Engine.Animation;
using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Text;
using Stillroom.Engine.UI;
using Stillroom.Game.Ads;
using Stillroom.Game.Player;

namespace Stillroom.Game.Scenes;

/// <summary>The HUD on the player's camera: the crosshair, the prompt and its animation, the dialogue line, the blackout, the HUD's sound.</summary>
internal static class RoomHud
{
    // The HUD lines stand this far in front of the camera.
    private const float HudDistance = 0.5f;

    public static void Build(World world, SceneObject camera, AccessibilitySettings accessibility)
    {
        var hud = world.CreateObject("MainUI", camera);

        var prompt = world.CreateObject("Prompt", hud);
        var promptPosition = new Vector3(0f, -0.045f, HudDistance);
        prompt.LocalPosition = promptPosition;
        prompt.LocalScale = Vector3.Zero;
        var promptText = prompt.Add(new TextMesh
        {
            LineHeight = 0.024f, Color = new Color(0.92f, 0.9f, 0.82f), Anchor = TextAnchor.MiddleCenter, Overlay = true,
        });

        // Three screen pixels per font pixel at 720 lines; at other sizes the lines snap to whole pixels, and long
        // closing lines wrap (see HudLegibility).
        var dialog = world.CreateObject("Dialog", hud);
        dialog.LocalPosition = new Vector3(0f, -0.2f, HudDistance);
        var dialogText = dialog.Add(new TextMesh
        {
            LineHeight = 0.024f, Color = new Color(0.85f, 0.88f, 0.95f), Anchor = TextAnchor.MiddleCenter, Overlay = true,
        });

        var animator = hud.Add(new Animator());
        animator.AddState(PromptState("In", promptPosition, 0f, 1f));
        animator.AddState(PromptState("Out", promptPosition, 1f, 0f));
        hud.Add(new HudLegibility { lines = [promptText, dialogText], settings = accessibility });
        var source = hud.Add(new AudioSource { SpatialBlend = 0f, Bus = AudioBus.Music, Volume = 0.6f });

        // A small dot at the centre of the view: the pointer while the cursor is locked.
        var hudCanvas = world.CreateObject("HUD Canvas", hud);
        hudCanvas.Add(new Canvas { Mode = CanvasMode.ScreenSpace, PixelWidth = 1280, PixelHeight = 720, SortOrder = 10 });
        // A light dot in a dark ring: it shows on the pale door as well as on the darkest wall.
        world.CreateObject("Crosshair Ring", hudCanvas).Add(new UIImage
        {
            Rect = new UIRect(635, 355, 10, 10), Color = new Color(0f, 0f, 0f, 0.6f),
        });
        world.CreateObject("Crosshair", hudCanvas).Add(new UIImage
        {
            Rect = new UIRect(638, 358, 4, 4), Color = new Color(0.95f, 0.95f, 0.9f, 0.9f),
        });

        var blackoutCanvas = world.CreateObject("Blackout", hud);
        blackoutCanvas.Add(new Canvas { Mode = CanvasMode.ScreenSpace, PixelWidth = 1280, PixelHeight = 720, SortOrder = 100 });
        var blackout = blackoutCanvas.Add(new FadeGroup { Alpha = 0f, BlocksPointer = false });
        // Three canvases each way: the fade covers the whole game view whatever its shape (the view clips it).
        world.CreateObject("Black", blackoutCanvas).Add(new UIImage { Rect = new UIRect(-1280, -720, 3840, 2160), Color = Color.Black });

        hud.Add(new MainUI
        {
            interactText = promptText,
            dialogText = dialogText,
            animator = animator,
            blackout = blackout,
            audioSource = source,
            created = AdHooks.OnHudCreated,
        });
    }

    /// <summary>The prompt grows into view ("In") or shrinks away ("Out") at its place below the crosshair.</summary>
    private static AnimationState PromptState(string name, Vector3 position, float fromScale, float toScale) =>
        new(name, 0.1f, false,
        [
            new PlacementTrack("Prompt",
            [
                new PlacementKey(0f, position, Quaternion.Identity, new Vector3(fromScale)),
                new PlacementKey(0.1f, position, Quaternion.Identity, new Vector3(toScale)),
            ]),
        ]);
}

using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;
using Stillroom.Game.Content;
using Stillroom.Game.Player;
using Stillroom.Game.Render;

namespace Stillroom.Game.Scenes;

/// <summary>The seated player: the camera rig with its listener and look, then its controls, its retro look and the game manager.</summary>
internal static class PlayerRig
{
    // Degrees the seated view starts below the horizon.
    private const float SeatedGlanceDown = 6f;

    public static SceneObject Build(World world)
    {
        var rig = world.CreateObject("Player");
        rig.LocalPosition = RoomPlan.Eye;
        rig.Add(new Camera { FieldOfView = 60f, IsMain = true, NearClip = 0.03f, FarClip = 500f });
        rig.Add(new AudioListener());
        // A seated glance: a little down, so the keyboard and desk sit in view under the terminal. It is the look's
        // starting pitch, not the rig's rotation, so turning sideways keeps the horizon level.
        rig.Add(new SmoothMouseLook { startPitch = -SeatedGlanceDown });
        return rig;
    }

    /// <summary>The pointer's input module, the camera's low-precision look and night grade, and the manager that switches the grade (C).</summary>
    public static void Equip(World world, SceneObject rig, GameContext context)
    {
        world.CreateObject("EventSystem").Add(new FirstPersonInputModule());
        // The camera wears the low-precision look and the night grade; C on the manager switches the grade.
        var grading = RetroCamera.Attach(rig, context.Settings, context.Options.NoRetro);
        // The manager may have come along from the title (the options there set its language): it takes the grade.
        if (world.FindFirst<GameManager>() is { } manager)
            manager.colorGrading = grading;
        else
            world.CreateObject("GameManager").Add(new GameManager { colorGrading = grading });
    }
}

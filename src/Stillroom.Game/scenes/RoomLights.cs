using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Mathematics;
using Stillroom.Engine.Rendering;
using Stillroom.Game.Content;

namespace Stillroom.Game.Scenes;

/// <summary>The room's night light: the ambient, the moon through the window, a faint fill, the terminal's glow.</summary>
internal static class RoomLights
{
    /// <summary>The light every surface gets whatever lamps are on.</summary>
    public static readonly Color NightAmbient = new(0.045f, 0.05f, 0.075f);

    public static void Build(World world, SceneObject room)
    {
        // A night's ambient: the lamps make the room warm, and without them it sinks to blue-black.
        world.Graphics.AmbientLight = NightAmbient;

        var moon = world.CreateObject("Moonlight", room);
        moon.LocalRotation = RotationMath.FromEuler(28f, -90f, 0f);
        moon.Add(new Light { Kind = LightKind.Directional, Color = new Color(0.45f, 0.52f, 0.78f), Intensity = 0.2f });

        var fill = world.CreateObject("Night Fill", room);
        fill.LocalPosition = new Vector3(0f, RoomPlan.Height - 0.4f, (RoomPlan.Front + RoomPlan.Back) / 2f);
        fill.Add(new Light { Kind = LightKind.Point, Color = new Color(0.35f, 0.38f, 0.55f), Intensity = 0.12f, Range = 6f });

        // The terminal's own glow on the desk and the player's face.
        var glow = world.CreateObject("Screen Glow", room);
        glow.LocalPosition = RoomPlan.Screen + new Vector3(0f, 0f, -0.3f);
        glow.Add(new Light { Kind = LightKind.Point, Color = new Color(0.3f, 0.9f, 0.45f), Intensity = 0.35f, Range = 1.8f });
    }
}
